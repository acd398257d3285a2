/*
 * Turns type descriptions into the text of a Lua annotation file. WriteAnnotations builds the
 * model once, then walks its sorted types, sending enums to WriteEnum and the others to
 * WriteClass, and finishes with extension targets that have no published type. WriteClass gathers
 * header lines before WriteClassBlock prints them above the table, and a callback then fills in
 * the methods through WriteFunction. The StringBuilder is shared by the writers, so the order of
 * calls is the order of the text.
 */
using System.Text;

namespace Vantorel.Scripting.Binding;

public static partial class ScriptApiDocs
{
    /// <summary>
    /// A Lua definition file for the Lua language server: a class per type, the fields, operators and constructors
    /// on it, its methods as empty functions, enums as tables of their values. Types scripts reach by name are
    /// globals; the others are locals of their own block. The file also runs as plain Lua.
    /// </summary>
    public static string WriteAnnotations(IEnumerable<ScriptTypeInfo> types)
    {
        // BuildModel throws on a null sequence and sorts by ordinal name, so the order of the
        // input types does not shape the file.
        Model model = BuildModel(types);
        var lua = new StringBuilder();
        lua.Append("---@meta\n-- Annotations of the types the host publishes to scripts.\n");
        foreach (ScriptTypeInfo type in model.Types)
        {
            lua.Append('\n');
            if (type.Kind == ScriptTypeKind.Enum)
            {
                WriteEnum(lua, type);
            }
            else
            {
                WriteClass(lua, model, type);
            }
        }

        // Extension methods onto types that are not published still show on instances of that name.
        foreach (IGrouping<string, Extension> extensions in model.ExtensionsByTarget.OrderBy(g => g.Key, StringComparer.Ordinal))
        {
            // Published targets already get these methods from WriteClass. Built-in names such as
            // "string" are skipped, so no class is declared over them; the method still appears as
            // a static function on its owner.
            if (!model.IsPublished(extensions.Key) && !s_LuaTypes.Contains(extensions.Key))
            {
                lua.Append('\n');
                // The annotation keeps the target's exact name, while the Lua variable needs the
                // cleaned one.
                WriteClassBlock(lua, LocalName(extensions.Key), isGlobal: false, ["---@class " + extensions.Key],
                    body => WriteExtensions(body, LocalName(extensions.Key), extensions.Key, extensions));
            }
        }

        return lua.ToString();
    }

    private static void WriteEnum(StringBuilder lua, ScriptTypeInfo type)
    {
        Comment(lua, type.Summary);
        // A name that is no Lua identifier cannot be a global variable: "Outer.Mode" keeps that
        // name in the annotation but its table becomes "local Outer_Mode".
        bool global = IsIdentifier(type.Name);
        lua.Append("---@enum ").Append(type.Name).Append('\n')
            .Append(global ? type.Name : "local " + LocalName(type.Name)).Append(" = {\n");
        foreach (ScriptEnumValue value in type.EnumValues)
        {
            // A value named with a keyword or odd characters needs a bracketed key: "end" with
            // value 3 gives ["end"] = 3.
            lua.Append("    ").Append(IsIdentifier(value.Name) ? value.Name : $"[{Quote(value.Name)}]")
                .Append(" = ").Append(Invariant(value.Value)).Append(",\n");
        }

        lua.Append("}\n");
    }

    private static void WriteClass(StringBuilder lua, Model model, ScriptTypeInfo type)
    {
        List<ScriptMemberInfo> members = Members(type);
        List<string> header = [.. Lines(type.Summary).Select(DocLine)];
        // The base is named only when it is published too, so the class line does not point at a
        // type this file leaves undeclared.
        header.Add($"---@class {type.Name}{(model.IsPublished(type.BaseName) ? " : " + type.BaseName : "")}");
        foreach (ScriptMemberInfo constructor in members.Where(m => m.Kind == ScriptMemberKind.Constructor))
        {
            // Constructors become overloads of the class itself, which types the call form
            // Vector3(x, y, z). The type's own name stands in as the result when a signature lists
            // no returns.
            header.AddRange(Signatures(constructor).Select(s => $"---@overload {FunType(s, type.Name)}"));
        }

        // The annotation sits on the left operand's class, so "number * Vector3" is dropped here
        // while "Vector3 * number" becomes "mul(number): Vector3". Equality gets no line.
        foreach (Operator op in Operators(type).Where(o => o.Left == type.Name && o.Name != "eq"))
        {
            header.Add(op.Right is null ? $"---@operator {op.Name}: {op.Result}" : $"---@operator {op.Name}({op.Right}): {op.Result}");
        }

        foreach (ScriptMemberInfo field in members.Where(m => m.Kind is ScriptMemberKind.Property or ScriptMemberKind.Field))
        {
            // CanWrite is tested first, so a member that can be neither read nor written is
            // labelled read-only.
            string access = !field.CanWrite ? "Read-only." : !field.CanRead ? "Write-only." : "";
            string description = $"{access} {OneLine(field.Summary)}".Trim();
            string name = IsIdentifier(field.Name) ? field.Name : $"[{Quote(field.Name)}]";
            header.Add($"---@field {name} {field.Type ?? "any"}{(description.Length > 0 ? " " + description : "")}");
        }

        // IsGlobal also demands an identifier, so a cleaned name is used only for a local table.
        string table = IsIdentifier(type.Name) ? type.Name : LocalName(type.Name);
        WriteClassBlock(lua, table, IsGlobal(type), header, body =>
        {
            // Properties and fields fall through every branch because the header already declares
            // them.
            foreach (ScriptMemberInfo member in members)
            {
                if (member.Kind == ScriptMemberKind.Constructor && type.Kind == ScriptTypeKind.Value)
                {
                    // Only value types get a New function; constructors of other kinds appear
                    // solely as the overloads in the header.
                    WriteFunction(body, table, "New", member.Summary, Signatures(member), implied: type.Name);
                }
                else if (member is { Kind: ScriptMemberKind.Method, ExtensionOf: { } target })
                {
                    // On its owner an extension method is called with a dot, so the extended
                    // instance is spelled out as the first parameter.
                    WriteFunction(body, table, member.Name, member.Summary, Signatures(member), extended: target);
                }
                else if (member.Kind == ScriptMemberKind.Method)
                {
                    // Passing a self type selects the colon form; null for a static member selects
                    // the dot.
                    WriteFunction(body, table, member.Name, member.Summary, Signatures(member), self: member.IsStatic ? null : type.Name);
                }
            }

            // A lookup returns an empty sequence for an absent key, so a type nobody extends needs
            // no check.
            WriteExtensions(body, table, type.Name, model.ExtensionsByTarget[type.Name]);
        });
    }

    /// <summary>The class comment and its table: a global, or a local of its own do block (a chunk holds at most 200 locals).</summary>
    private static void WriteClassBlock(StringBuilder lua, string table, bool isGlobal, List<string> header, Action<StringBuilder> writeBody)
    {
        if (!isGlobal)
        {
            lua.Append("do\n");
        }

        // The header must stand directly above the assignment, since annotations attach to the
        // statement that follows them. The body comes next, before "end", while a local table is
        // still in scope.
        lua.AppendJoin('\n', header).Append('\n').Append(isGlobal ? "" : "local ").Append(table).Append(" = {}\n");
        writeBody(lua);
        if (!isGlobal)
        {
            lua.Append("end\n");
        }
    }

    private static void WriteExtensions(StringBuilder lua, string table, string typeName, IEnumerable<Extension> extensions)
    {
        foreach (Extension extension in extensions)
        {
            // With an empty summary the text would begin with a space, hence the trim: it becomes
            // just "From `LuaHelper`."
            string summary = $"{OneLine(extension.Member.Summary)} From `{extension.Owner.Name}`.".TrimStart();
            WriteFunction(lua, table, extension.Member.Name, summary, Signatures(extension.Member), self: typeName);
        }
    }

    /// <summary>
    /// One function: the first signature as its parameters and returns, the others as overloads. <paramref name="self"/>
    /// makes it a method of that type; <paramref name="extended"/> makes it an extension method called statically, its
    /// first parameter an instance of that type; <paramref name="implied"/> is the result when the signature gives none.
    /// </summary>
    private static void WriteFunction(StringBuilder lua, string table, string name, string summary,
        IReadOnlyList<ScriptSignature> signatures, string? self = null, string? extended = null, string? implied = null)
    {
        // Callers pass the result of Signatures, which substitutes an empty signature for an empty
        // list, so index 0 exists.
        ScriptSignature main = signatures[0];
        // The instance must not share a name with a real parameter: for "SoundComponent" it is
        // "sound", or "sound2" if the signature already has a "sound".
        string? instanceName = extended is null ? null : Unique(InstanceName(extended), main);
        lua.Append('\n');
        Comment(lua, summary);
        if (extended is not null)
        {
            lua.Append("---@param ").Append(instanceName).Append(' ').Append(extended).Append('\n');
        }

        foreach (ScriptParameter p in main.Parameters)
        {
            // The question mark belongs to the name and marks an argument that may be left out; a
            // nullable type gets its own mark from AnnotationType. An optional number with default
            // 1 reads "volume? number Default: 1."
            lua.Append("---@param ").Append(p.IsParams ? "..." : ParameterName(p) + (p.Optional ? "?" : ""))
                .Append(' ').Append(AnnotationType(p));
            if (HasValueDefault(p))
            {
                lua.Append(" Default: ").Append(p.Default).Append('.');
            }

            lua.Append('\n');
        }

        // Each result gets its own line, in order, so out-results follow the main one. The implied
        // type counts only when the signature lists none.
        foreach (string result in main.Returns.Count > 0 ? main.Returns : implied is null ? [] : [implied])
        {
            lua.Append("---@return ").Append(result).Append('\n');
        }

        foreach (ScriptSignature overload in signatures.Skip(1))
        {
            // A function type has no colon form, so an overload of a method must list self
            // explicitly. The instance name is worked out again because each overload has its own
            // parameter names.
            string[] leading = self is not null ? [$"self: {self}"]
                : extended is not null ? [$"{Unique(InstanceName(extended), overload)}: {extended}"]
                : [];
            lua.Append("---@overload ").Append(FunType(overload, implied, leading)).Append('\n');
        }

        // These names go through the same cleaning as the param lines above; if the two differed,
        // the annotations would no longer match the function.
        List<string> names = [.. main.Parameters.Select(p => p.IsParams ? "..." : ParameterName(p))];
        if (instanceName is not null)
        {
            names.Insert(0, instanceName);
        }

        string parameters = string.Join(", ", names);
        // Lua allows the dot and colon forms only with an identifier. A method named "end" is
        // instead assigned as T["end"] = function(self, a) end, where self has to be written out
        // because no colon supplies it.
        if (IsIdentifier(name))
        {
            lua.Append("function ").Append(table).Append(self is null ? '.' : ':').Append(name)
                .Append('(').Append(parameters).Append(") end\n");
        }
        else
        {
            string withSelf = self is null ? parameters : parameters.Length > 0 ? "self, " + parameters : "self";
            lua.Append(table).Append('[').Append(Quote(name)).Append("] = function(").Append(withSelf).Append(") end\n");
        }
    }

    /// <summary>A signature as a function type, after the <paramref name="leading"/> parameters ("self: Name").</summary>
    private static string FunType(ScriptSignature signature, string? implied, params string[] leading)
    {
        // Leading parameters come first, giving for example "fun(self: Sound, volume?: number,
        // ...: string): boolean".
        IEnumerable<string> parameters = leading.Concat(signature.Parameters.Select(p =>
            p.IsParams ? "...: " + AnnotationType(p) : $"{ParameterName(p)}{(p.Optional ? "?" : "")}: {AnnotationType(p)}"));
        IReadOnlyList<string> returns = signature.Returns.Count > 0 ? signature.Returns : implied is null ? [] : [implied];
        return $"fun({string.Join(", ", parameters)}){(returns.Count > 0 ? ": " + string.Join(", ", returns) : "")}";
    }

    /// <summary>
    /// A variadic parameter is described by one element, so "number[]" becomes "number". Otherwise
    /// a nullable "string" becomes "string?", and OrNil does not add a second mark.
    /// </summary>
    private static string AnnotationType(ScriptParameter p) => p.IsParams ? ElementType(p.Type) : p.Nullable ? OrNil(p.Type) : p.Type;

    private static string ParameterName(ScriptParameter p) => IsIdentifier(p.Name) ? p.Name : LocalName(p.Name);

    /// <summary>A Lua name for <paramref name="name"/>: other characters become underscores, a keyword gets one appended.</summary>
    private static string LocalName(string name)
    {
        // Only ASCII letters and digits survive: "List<int>" gives "List_int_", "2D" gives "_2D",
        // an empty name gives "_" and "end" gives "end_".
        string cleaned = new([.. name.Select(c => char.IsAsciiLetterOrDigit(c) || c == '_' ? c : '_')]);
        if (cleaned.Length == 0 || char.IsAsciiDigit(cleaned[0]))
        {
            cleaned = "_" + cleaned;
        }

        return s_Keywords.Contains(cleaned) ? cleaned + "_" : cleaned;
    }

    private static void Comment(StringBuilder lua, string? text)
    {
        // Null or blank text yields no lines, so nothing is written.
        foreach (string line in Lines(text))
        {
            lua.Append(DocLine(line)).Append('\n');
        }
    }

    /// <summary>A description line; one that starts with '@' is set off so it is not read as an annotation.</summary>
    private static string DocLine(string line) => line.StartsWith('@') ? "--- " + line : "---" + line;

    private static string Quote(string text)
    {
        var quoted = new StringBuilder("\"");
        foreach (char c in text)
        {
            // Control characters are padded to three decimal digits because Lua reads up to three:
            // a tab becomes \009, and a digit after it cannot be taken into the escape.
            quoted.Append(c switch
            {
                '"' => "\\\"",
                '\\' => "\\\\",
                '\n' => "\\n",
                '\r' => "\\r",
                _ when char.IsControl(c) => $"\\{(int)c:D3}",
                _ => c.ToString(),
            });
        }

        return quoted.Append('"').ToString();
    }
}
