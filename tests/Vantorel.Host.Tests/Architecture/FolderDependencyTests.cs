/*
 * Tests that the source folders of each listed assembly form no cycle outside the known ones.
 * FolderGraph.Read opens the assembly and its symbols, TypeFolders maps types to folders, and
 * TypeUses walks one type's signatures, attributes and IL for the types it names. Each use that
 * crosses folders becomes an edge, Cycles groups the folders that reach each other, and Describe
 * prints a sample type pair per edge. Types and methods are passed around as metadata handles,
 * which mean something only with the reader they came from.
 */
using System.Collections.Immutable;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Vantorel.Tests.Architecture;

/// <summary>
/// Folders inside one assembly are layers: a folder may use the folders below it, never one that
/// uses it back. The compiled assembly is the truth, so the check reads its metadata and method
/// bodies, and the debug symbols say which folder each type's source lives in.
/// </summary>
public sealed class FolderDependencyTests
{
    /// <summary>
    /// One type stands for each assembly, and only its file path is passed on. Read expects a
    /// portable .pdb with the same name beside that path.
    /// </summary>
    public static TheoryData<string> Assemblies => new()
    {
        typeof(Vantorel.Engine.EngineObject).Assembly.Location,
        typeof(Vantorel.Framework.BaseComponent).Assembly.Location,
        typeof(Vantorel.Scripting.LuaEnv).Assembly.Location,
        typeof(Vantorel.DRBadWord).Assembly.Location,
        typeof(Vantorel.GameEntry).Assembly.Location,
    };

    /// <summary>
    /// Cycles not yet broken, by assembly. The host's folders still meet in the entry point and the
    /// script host, which most folders use and which use most folders back. A cycle passes only
    /// inside one of these groups, so they may shrink but never take in another folder.
    /// </summary>
    private static readonly Dictionary<string, string[][]> s_KnownCycles = new()
    {
        ["Vantorel.Host"] = [["Boot", "DataTables", "Entry", "Localization", "Media", "Procedures", "ScriptHost", "UI"]],
    };

    /// <summary>
    /// An assembly without an entry in s_KnownCycles gets an empty list, so any cycle in it fails.
    /// With the host's entry, a cycle of Boot and UI passes because one group holds both, while
    /// Boot, UI and a folder outside the group fails as a whole.
    /// </summary>
    [Theory]
    [MemberData(nameof(Assemblies))]
    public void Folders_do_not_use_each_other_in_a_cycle(string assemblyPath)
    {
        var graph = FolderGraph.Read(assemblyPath);
        var known = s_KnownCycles.GetValueOrDefault(Path.GetFileNameWithoutExtension(assemblyPath)) ?? [];

        var cycles = graph.Cycles().Where(c => !known.Any(k => c.All(k.Contains))).ToList();

        Assert.True(cycles.Count == 0,
            $"{Path.GetFileName(assemblyPath)} has folder cycles:\n" + string.Join("\n", cycles.Select(graph.Describe)));
    }

    private sealed class FolderGraph
    {
        /// <summary>
        /// Using folder, then used folder, then one sample type pair. A folder that uses no other
        /// has no key here, even when others use it.
        /// </summary>
        private readonly Dictionary<string, Dictionary<string, string>> m_Edges = new(StringComparer.Ordinal);

        public static FolderGraph Read(string assemblyPath)
        {
            using var stream = File.OpenRead(assemblyPath);
            using var pe = new PEReader(stream);
            // The provider owns the stream it is given and closes it on disposal. A missing .pdb
            // throws here, so the test fails instead of passing on an empty graph.
            using var pdb = MetadataReaderProvider.FromPortablePdbStream(File.OpenRead(Path.ChangeExtension(assemblyPath, ".pdb")));
            var metadata = pe.GetMetadataReader();
            // The assembly's file name doubles as the name of the project directory that Folder
            // looks for in source paths.
            var folders = TypeFolders(metadata, pdb.GetMetadataReader(), Path.GetFileNameWithoutExtension(assemblyPath));

            var graph = new FolderGraph();
            foreach (var type in metadata.TypeDefinitions)
            {
                // Types without a known folder, such as those declared only in generated files,
                // add no edges of their own.
                if (!folders.TryGetValue(type, out var from))
                {
                    continue;
                }

                // A new TypeUses is needed for each type, because its set of found types is never
                // emptied and would credit one type's uses to the next.
                foreach (var used in new TypeUses(metadata, pe).Of(type))
                {
                    // The lookup drops used types without a folder, and the comparison drops uses
                    // within one folder, so no folder ever has an edge to itself.
                    if (folders.TryGetValue(used, out var to) && to != from)
                    {
                        graph.Add(from, to, $"{Name(metadata, type)} -> {Name(metadata, used)}");
                    }
                }
            }
            return graph;
        }

        private void Add(string from, string to, string example)
        {
            if (!m_Edges.TryGetValue(from, out var targets))
            {
                m_Edges[from] = targets = new Dictionary<string, string>(StringComparer.Ordinal);
            }

            // The first pair found stays as the example, and later uses between the same two
            // folders change nothing.
            targets.TryAdd(to, example);
        }

        /// <summary>Strongly connected groups of more than one folder (Tarjan).</summary>
        public List<List<string>> Cycles()
        {
            // index holds the order of first visit, and low the smallest index a node is known to
            // reach among nodes still on the stack. For A -> B -> A, A gets 0 and B gets 1; B then
            // sees A on the stack and its low drops to 0, so both come off as one group when A
            // finishes.
            var index = new Dictionary<string, int>();
            var low = new Dictionary<string, int>();
            var stack = new Stack<string>();
            var result = new List<List<string>>();

            void Visit(string node)
            {
                // The count is read before the node is added, so the first node gets 0 and the
                // numbers have no gaps.
                index[node] = low[node] = index.Count;
                stack.Push(node);
                // A folder that is only used by others has no entry in m_Edges and is treated as
                // having no targets.
                foreach (var next in m_Edges.GetValueOrDefault(node)?.Keys ?? Enumerable.Empty<string>())
                {
                    // A visited node that has left the stack already belongs to a finished group.
                    // Letting it lower this node's value would leave this node waiting for a root
                    // that is gone.
                    if (!index.ContainsKey(next))
                    {
                        Visit(next);
                        low[node] = Math.Min(low[node], low[next]);
                    }
                    else if (stack.Contains(next))
                    {
                        low[node] = Math.Min(low[node], index[next]);
                    }
                }
                // A lower value means the node belongs to a group whose root was visited earlier,
                // so it stays on the stack for that root to collect.
                if (low[node] != index[node])
                {
                    return;
                }

                var group = new List<string>();
                string member;
                // Everything above the root on the stack belongs to its group, and the root itself
                // comes off last.
                do
                {
                    member = stack.Pop();
                    group.Add(member);
                }
                while (member != node);
                // A lone folder is no cycle, since edges to itself are never added.
                if (group.Count > 1)
                {
                    result.Add(group.Order(StringComparer.Ordinal).ToList());
                }
            }

            // Sorted starting points keep the search from depending on the order in which types
            // were read.
            foreach (var node in m_Edges.Keys.Order(StringComparer.Ordinal))
            {
                if (!index.ContainsKey(node))
                {
                    Visit(node);
                }
            }
            return result;
        }

        public string Describe(List<string> group)
        {
            // Only edges between members are listed. The direct lookup in m_Edges holds because
            // each member of a group has at least one outgoing edge.
            var lines = from source in @group
                        from edge in m_Edges[source]
                        where @group.Contains(edge.Key)
                        select $"    {source} -> {edge.Key} (e.g. {edge.Value})";
            return $"  cycle {string.Join(", ", group)}:\n" + string.Join("\n", lines);
        }
    }

    /// <summary>
    /// The first folder under the project of the file that declares each type; files at the
    /// project's top level count as one folder of their own. Generated files are left out.
    /// </summary>
    private static Dictionary<TypeDefinitionHandle, string> TypeFolders(MetadataReader metadata, MetadataReader pdb, string project)
    {
        // A partial type can have several documents. They are kept in the order noted, those from
        // methods first, and that order decides which folder wins below.
        var documents = new Dictionary<TypeDefinitionHandle, List<DocumentHandle>>();
        void Note(TypeDefinitionHandle type, DocumentHandle document)
        {
            if (!documents.TryGetValue(type, out var list))
            {
                documents[type] = list = [];
            }

            list.Add(document);
        }

        foreach (var type in metadata.TypeDefinitions)
        {
            foreach (var method in metadata.GetTypeDefinition(type).GetMethods())
            {
                var info = pdb.GetMethodDebugInformation(method);
                // The method's own document is nil when it has no sequence points or when they
                // span several files. In the second case the points name the documents, and the
                // first one is enough.
                if (!info.Document.IsNil)
                {
                    Note(type, info.Document);
                }
                else if (!info.SequencePointsBlob.IsNil)
                {
                    foreach (var point in info.GetSequencePoints())
                    {
                        Note(type, point.Document);
                        break;
                    }
                }
            }
        }

        // Types without method bodies (interfaces, enums) name their files in a custom record.
        var typeDocuments = new Guid("932E74BC-DBA9-4478-8D46-0F32A7BAB3D3");
        foreach (var handle in pdb.CustomDebugInformation)
        {
            var record = pdb.GetCustomDebugInformation(handle);
            // The table holds other kinds of records and other kinds of parents, whose blobs have
            // a different layout and must not be read as document numbers.
            if (record.Parent.Kind != HandleKind.TypeDefinition || pdb.GetGuid(record.Kind) != typeDocuments)
            {
                continue;
            }

            var blob = pdb.GetBlobReader(record.Value);
            // The blob is a plain run of compressed document row numbers without a count, so it is
            // read until it is empty.
            while (blob.RemainingBytes > 0)
            {
                Note((TypeDefinitionHandle)record.Parent, MetadataTokens.DocumentHandle(blob.ReadCompressedInteger()));
            }
        }

        var folders = new Dictionary<TypeDefinitionHandle, string>();
        foreach (var (type, list) in documents)
        {
            // Documents that give no folder are passed over, so a type with one part under obj and
            // one under UI counts as UI.
            var folder = list.Select(d => Folder(pdb.GetString(pdb.GetDocument(d).Name), project)).FirstOrDefault(f => f is not null);
            if (folder is not null)
            {
                folders[type] = folder;
            }
        }

        // Nested types (lambdas' closures, state machines) live where their outer type lives.
        foreach (var type in metadata.TypeDefinitions)
        {
            // Climbs to the outermost type, however deep the nesting. Its folder replaces one
            // found for the nested type itself; if the outermost type has none, the nested type
            // keeps what it had.
            var outer = type;
            while (!metadata.GetTypeDefinition(outer).GetDeclaringType().IsNil)
            {
                outer = metadata.GetTypeDefinition(outer).GetDeclaringType();
            }

            if (outer != type && folders.TryGetValue(outer, out var folder))
            {
                folders[type] = folder;
            }
        }
        return folders;
    }

    private const string TopLevel = "(top level)";

    /// <summary>
    /// For project Vantorel.Host, a path ending in Vantorel.Host/UI/Forms/A.cs gives UI,
    /// Vantorel.Host/A.cs gives the top-level name, and anything under its obj or bin gives null,
    /// as does a path without the project directory.
    /// </summary>
    private static string? Folder(string documentPath, string project)
    {
        var parts = documentPath.Replace('\\', '/').Split('/');
        // The last match counts, so a parent directory with the project's name does not shift the
        // result.
        var at = Array.LastIndexOf(parts, project);
        if (at < 0 || at + 1 >= parts.Length || parts[at + 1] is "obj" or "bin")
        {
            return null;
        }

        return at + 2 == parts.Length ? TopLevel : parts[at + 1];
    }

    /// <summary>
    /// Builds Outer.Inner by recursion through the declaring types; the namespace is left out.
    /// </summary>
    private static string Name(MetadataReader metadata, TypeDefinitionHandle handle)
    {
        var type = metadata.GetTypeDefinition(handle);
        var name = metadata.GetString(type.Name);
        return type.GetDeclaringType().IsNil ? name : Name(metadata, type.GetDeclaringType()) + "." + name;
    }

    /// <summary>Every type of the same assembly that one type's declarations and code name.</summary>
    private sealed class TypeUses(MetadataReader metadata, PEReader pe) : ISignatureTypeProvider<object?, object?>
    {
        /// <summary>
        /// Operand kinds by opcode value, taken from the public fields of OpCodes. The key is a
        /// signed short, so two-byte opcodes have negative keys.
        /// </summary>
        private static readonly Dictionary<short, OperandType> s_Operands = typeof(OpCodes)
            .GetFields()
            .Select(f => (OpCode)f.GetValue(null)!)
            .ToDictionary(o => o.Value, o => o.OperandType);

        /// <summary>
        /// Filled by Entity and by the signature callbacks. It may include the inspected type
        /// itself, which Read drops as a use within one folder.
        /// </summary>
        private readonly HashSet<TypeDefinitionHandle> m_Found = [];

        public IEnumerable<TypeDefinitionHandle> Of(TypeDefinitionHandle handle)
        {
            var type = metadata.GetTypeDefinition(handle);
            Entity(type.BaseType);
            foreach (var implementation in type.GetInterfaceImplementations())
            {
                Entity(metadata.GetInterfaceImplementation(implementation).Interface);
            }

            Attributes(type.GetCustomAttributes());
            foreach (var field in type.GetFields())
            {
                var definition = metadata.GetFieldDefinition(field);
                // The decoded result is ignored; decoding matters for its calls back into
                // GetTypeFromDefinition.
                definition.DecodeSignature(this, null);
                Attributes(definition.GetCustomAttributes());
            }
            // Property types need no decoding here, because they appear in the signatures of the
            // accessors, which are among the methods below.
            foreach (var property in type.GetProperties())
            {
                Attributes(metadata.GetPropertyDefinition(property).GetCustomAttributes());
            }

            foreach (var method in type.GetMethods())
            {
                var definition = metadata.GetMethodDefinition(method);
                definition.DecodeSignature(this, null);
                Attributes(definition.GetCustomAttributes());
                // Abstract and interface methods without a body have address zero, and there is no
                // IL to read.
                if (definition.RelativeVirtualAddress != 0)
                {
                    Body(pe.GetMethodBody(definition.RelativeVirtualAddress));
                }
            }
            return m_Found;
        }

        private void Attributes(CustomAttributeHandleCollection attributes)
        {
            foreach (var attribute in attributes)
            {
                // The constructor leads to the attribute's type: directly for one defined in this
                // assembly, through a member reference otherwise.
                Entity(metadata.GetCustomAttribute(attribute).Constructor);
            }
        }

        private void Body(MethodBodyBlock body)
        {
            if (!body.LocalSignature.IsNil)
            {
                metadata.GetStandaloneSignature(body.LocalSignature).DecodeLocalSignature(this, null);
            }

            var il = body.GetILReader();
            // Each pass must consume exactly one opcode and its whole operand. One byte too few or
            // too many and operand data would be read as opcodes.
            while (il.RemainingBytes > 0)
            {
                short code = il.ReadByte();
                // 0xFE opens a two-byte opcode. The bytes FE 01 (ceq) become 0xFE01, which is -511
                // as a short and matches the key in s_Operands.
                if (code == 0xFE)
                {
                    code = (short)(0xFE00 | il.ReadByte());
                }

                switch (s_Operands[code])
                {
                    case OperandType.InlineNone:
                        break;
                    case OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar:
                        il.ReadByte();
                        break;
                    case OperandType.InlineVar:
                        il.ReadInt16();
                        break;
                    case OperandType.InlineI8 or OperandType.InlineR:
                        il.ReadInt64();
                        break;
                    case OperandType.InlineSwitch:
                        // The operand is a count followed by that many four-byte offsets, so 3
                        // targets mean 12 more bytes to skip.
                        var targets = il.ReadInt32();
                        il.Offset += 4 * targets;
                        break;
                    case OperandType.InlineField or OperandType.InlineMethod or OperandType.InlineTok or OperandType.InlineType:
                        Entity(MetadataTokens.EntityHandle(il.ReadInt32()));
                        break;
                    // The remaining kinds, such as long branches, int and float constants and
                    // string tokens, take four bytes.
                    default:
                        il.ReadInt32();
                        break;
                }
            }
        }

        private void Entity(EntityHandle handle)
        {
            // Interfaces have no base type, so their handle arrives here as nil.
            if (handle.IsNil)
            {
                return;
            }

            // Type references have no case, because they point outside this assembly and cannot be
            // one of its folders.
            switch (handle.Kind)
            {
                case HandleKind.TypeDefinition:
                    m_Found.Add((TypeDefinitionHandle)handle);
                    break;
                case HandleKind.TypeSpecification:
                    metadata.GetTypeSpecification((TypeSpecificationHandle)handle).DecodeSignature(this, null);
                    break;
                case HandleKind.FieldDefinition:
                    m_Found.Add(metadata.GetFieldDefinition((FieldDefinitionHandle)handle).GetDeclaringType());
                    break;
                case HandleKind.MethodDefinition:
                    m_Found.Add(metadata.GetMethodDefinition((MethodDefinitionHandle)handle).GetDeclaringType());
                    break;
                case HandleKind.MemberReference:
                    var member = metadata.GetMemberReference((MemberReferenceHandle)handle);
                    // For a member of a generic instance such as List<Foo>, the parent is a type
                    // specification, and following it finds Foo.
                    Entity(member.Parent);
                    if (member.GetKind() == MemberReferenceKind.Method)
                    {
                        member.DecodeMethodSignature(this, null);
                    }
                    else
                    {
                        member.DecodeFieldSignature(this, null);
                    }

                    break;
                case HandleKind.MethodSpecification:
                    var specification = metadata.GetMethodSpecification((MethodSpecificationHandle)handle);
                    Entity(specification.Method);
                    specification.DecodeSignature(this, null);
                    break;
            }
        }

        /// <summary>
        /// Records each type of this assembly that a signature mentions. The decoder calls it for
        /// the inner types of arrays, pointers and generic instances before it calls the methods
        /// below, so those can return null without losing a type.
        /// </summary>
        public object? GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind)
        {
            m_Found.Add(handle);
            return null;
        }

        public object? GetArrayType(object? elementType, ArrayShape shape) => null;
        public object? GetByReferenceType(object? elementType) => null;
        public object? GetFunctionPointerType(MethodSignature<object?> signature) => null;
        public object? GetGenericInstantiation(object? genericType, ImmutableArray<object?> typeArguments) => null;
        public object? GetGenericMethodParameter(object? genericContext, int index) => null;
        public object? GetGenericTypeParameter(object? genericContext, int index) => null;
        public object? GetModifiedType(object? modifier, object? unmodifiedType, bool isRequired) => null;
        public object? GetPinnedType(object? elementType) => null;
        public object? GetPointerType(object? elementType) => null;
        public object? GetPrimitiveType(PrimitiveTypeCode typeCode) => null;
        public object? GetSZArrayType(object? elementType) => null;
        public object? GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind) => null;
        public object? GetTypeFromSpecification(MetadataReader reader, object? genericContext, TypeSpecificationHandle handle, byte rawTypeKind)
            => reader.GetTypeSpecification(handle).DecodeSignature(this, genericContext);
    }
}
