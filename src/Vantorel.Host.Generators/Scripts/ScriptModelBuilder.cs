/*
 * Decides what of a type scripts can reach and describes it for the emitter. Three factories, for
 * marked types, data rows and exports, each make a builder, run the matching check of the type and
 * call Build once. Build collects enum values, the declared members or the listed members, and
 * each member goes through an Add method that classifies its types with ScriptValueTypes. Problems
 * gather in m_Diagnostics along the way and leave with the model. A bad type or script name marks
 * the whole model as faulty, while a bad member is just left out.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Text.RegularExpressions;
using System.Threading;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Vantorel.Host.Generators.Scripts;

/// <summary>Reads a published type's symbols into a <see cref="TypeModel"/>: what to bind, and what cannot be bound.</summary>
internal sealed class ScriptModelBuilder
{
    public const string HiddenAttribute = "Vantorel.Scripting.ScriptHiddenAttribute";
    public const string EngineObject = "Vantorel.Engine.EngineObject";
    private const string GeneratedCodeAttribute = "System.CodeDom.Compiler.GeneratedCodeAttribute";

    /// <summary>Framework components live as long as the application; scripts may use them while it shuts down.</summary>
    public const string FrameworkComponent = "Vantorel.Framework.FrameworkComponent";

    /// <summary>
    /// ASCII letters, digits and underscores, not starting with a digit: "Item_2" passes, "2nd" and
    /// "a-b" do not. Lua keywords pass too and are tested apart.
    /// </summary>
    private static readonly Regex s_Identifier = new("^[A-Za-z_][A-Za-z0-9_]*$", RegexOptions.CultureInvariant);

    /// <summary>
    /// Compared with case, as Lua does: "end" is refused as a script name, "End" is allowed.
    /// </summary>
    private static readonly HashSet<string> s_LuaKeywords = new(StringComparer.Ordinal)
    {
        "and", "break", "do", "else", "elseif", "end", "false", "for", "function", "goto", "if", "in",
        "local", "nil", "not", "or", "repeat", "return", "then", "true", "until", "while",
    };

    /// <summary>
    /// Methods of these names are not bound, even when the type overrides them or an export lists
    /// them; a listed one is reported as an unknown member.
    /// </summary>
    private static readonly HashSet<string> s_ObjectMembers = new(StringComparer.Ordinal)
    {
        "ToString", "Equals", "GetHashCode", "GetType", "Finalize",
    };

    private readonly INamedTypeSymbol m_Type;
    private readonly IAssemblySymbol m_Assembly;
    /// <summary>
    /// True for [assembly: ScriptExport] alone; data rows count as declared. It selects the advice
    /// in diagnostics and turns off the override links of properties.
    /// </summary>
    private readonly bool m_IsExport;
    private readonly CancellationToken m_CancellationToken;
    /// <summary>
    /// Filled by the checks and the collecting methods, and read when Build creates the model, so
    /// everything that can report must run before that point.
    /// </summary>
    private readonly List<DiagnosticInfo> m_Diagnostics = [];
    private readonly string m_Clr;
    /// <summary>
    /// The fallback of Locate for members without source. Build sets it, after the type checks have
    /// run; that is why the checks take their location as a parameter.
    /// </summary>
    private Location? m_Location;
    /// <summary>
    /// Starts from the type itself in Build and turns true when a bound member is obsolete. Members
    /// that are left out do not count.
    /// </summary>
    private bool m_UsesObsolete;

    /// <summary>
    /// A builder gathers the state of one publication, so each factory call makes its own and calls
    /// Build once.
    /// </summary>
    private ScriptModelBuilder(INamedTypeSymbol type, IAssemblySymbol assembly, bool isExport, CancellationToken cancellationToken)
    {
        m_Type = type;
        m_Assembly = assembly;
        m_IsExport = isExport;
        m_CancellationToken = cancellationToken;
        m_Clr = ScriptValueTypes.Qualified(type);
    }

    /// <summary>A type of this compilation marked [ScriptType]: its declared public members.</summary>
    public static TypeModel ForScriptType(INamedTypeSymbol type, AttributeData attribute, IAssemblySymbol assembly, CancellationToken cancellationToken)
    {
        var builder = new ScriptModelBuilder(type, assembly, isExport: false, cancellationToken);
        string luaName = ScriptValueTypes.NamedString(attribute, "Name") ?? type.Name;
        Location? location = type.Locations.FirstOrDefault();
        // The check is an argument and so runs before the body of Build; its diagnostics are
        // already in the list when Build starts.
        return builder.Build("T:" + builder.m_Clr, luaName, location, builder.CheckDeclaredType(location), exported: null);
    }

    /// <summary>
    /// A data row type of a referenced assembly, published by [assembly: ScriptDataRows] as if it were marked
    /// [ScriptType] there: its declared public members and its column groups, without the members the row
    /// generator wrote. Diagnostics go to <paramref name="location"/>, the publishing attribute.
    /// </summary>
    public static TypeModel ForDataRow(INamedTypeSymbol type, IAssemblySymbol assembly, Location? location, CancellationToken cancellationToken)
    {
        // Built with isExport false, so the rules for marked types apply: all public members are
        // taken, overrides are linked, and the advice speaks of [ScriptHidden]. The script name is
        // the type's own.
        var builder = new ScriptModelBuilder(type, assembly, isExport: false, cancellationToken);
        return builder.Build("T:" + builder.m_Clr, type.Name, location, builder.CheckDeclaredType(location), exported: null);
    }

    /// <summary>An [assembly: ScriptExport]: the listed members of a type, usually of another assembly; null when the type does not resolve.</summary>
    public static TypeModel? ForExport(AttributeData attribute, IAssemblySymbol assembly, CancellationToken cancellationToken)
    {
        // A type that does not resolve is already a compiler error, so no second diagnostic is
        // made.
        if (attribute.ConstructorArguments.Length != 2 || attribute.ConstructorArguments[0].Value is not ITypeSymbol exported || exported.TypeKind == TypeKind.Error)
        {
            return null;
        }

        Location? location = attribute.ApplicationSyntaxReference?.GetSyntax(cancellationToken).GetLocation();
        // The key is the place of the attribute, for example "E:Exports.cs:120". Two exports of
        // one type thus get different keys, and the generator can reject the second and keep the
        // first.
        string key = "E:" + (location?.SourceTree?.FilePath ?? "") + ":" + (location?.SourceSpan.Start ?? 0).ToString(CultureInfo.InvariantCulture);
        // typeof(int[]) gives an array symbol, which is no named type and cannot enter a builder.
        // The model made here exists to carry the diagnostic to the output step; it is marked as
        // faulty, so nothing is emitted for it.
        if (exported is not INamedTypeSymbol type)
        {
            string display = exported.ToDisplayString();
            var diagnostic = DiagnosticInfo.Create(Diagnostics.UnbindableType, location, display, "only classes, interfaces and enums can be published");
            return new TypeModel(key, display, display, display, ScriptKind.Class, "", default, false, default, default,
                new EquatableArray<DiagnosticInfo>([diagnostic]), true, false, LocationInfo.From(location));
        }

        var members = new List<string>();
        foreach (TypedConstant member in attribute.ConstructorArguments[1].Values)
        {
            // A name listed twice is taken once, or its member would be bound twice. Null entries
            // are ignored.
            if (member.Value is string name && !members.Contains(name))
            {
                members.Add(name);
            }
        }

        var builder = new ScriptModelBuilder(type, assembly, isExport: true, cancellationToken);
        string luaName = ScriptValueTypes.NamedString(attribute, "Name") ?? type.Name;
        return builder.Build(key, luaName, location, builder.CheckExportedType(location), members);
    }

    /// <summary>
    /// Returns a model even for an invalid type, because the diagnostics travel in it. An invalid
    /// type skips the collection of members, so its members add no further messages.
    /// </summary>
    private TypeModel Build(string key, string luaName, Location? location, bool typeIsValid, List<string>? exported)
    {
        m_Location = location;
        bool valid = typeIsValid;
        if (!s_Identifier.IsMatch(luaName) || s_LuaKeywords.Contains(luaName))
        {
            m_Diagnostics.Add(DiagnosticInfo.Create(Diagnostics.InvalidScriptName, location, luaName, m_Type.ToDisplayString()));
            valid = false;
        }

        // Interfaces have no kind of their own and are published as Class.
        ScriptKind kind = m_Type.TypeKind == TypeKind.Enum ? ScriptKind.Enum : m_Type.IsStatic ? ScriptKind.Static : ScriptKind.Class;
        m_UsesObsolete = IsObsolete(m_Type);
        var members = new List<MemberModel>();
        var values = new List<EnumValueModel>();
        if (valid)
        {
            if (kind == ScriptKind.Enum)
            {
                CollectEnumValues(values, exported, location);
            }
            else if (exported is null)
            {
                CollectDeclared(members);
            }
            else
            {
                CollectExported(members, exported, location);
            }
        }

        var bases = new List<TypeLink>();
        // Nearest base first, without System.Object. An interface has no BaseType and gets an
        // empty list; the interfaces a type implements are not listed.
        for (INamedTypeSymbol? t = m_Type.BaseType; t is not null && t.SpecialType != SpecialType.System_Object; t = t.BaseType)
        {
            bases.Add(ScriptValueTypes.Link(t, m_Assembly));
        }

        // The flag for engine objects is true for types under EngineObject, except those under
        // FrameworkComponent. Validity is passed inverted, as the error flag, and covers the type
        // and its script name; a member that could not be bound does not set it.
        return new TypeModel(
            key,
            m_Clr,
            m_Type.ToDisplayString(),
            luaName,
            kind,
            DocSummary.Of(m_Type, m_CancellationToken),
            new EquatableArray<TypeLink>(bases),
            ScriptValueTypes.DerivesFrom(m_Type, EngineObject) && !ScriptValueTypes.DerivesFrom(m_Type, FrameworkComponent),
            new EquatableArray<MemberModel>(members),
            new EquatableArray<EnumValueModel>(values),
            new EquatableArray<DiagnosticInfo>(m_Diagnostics),
            !valid,
            m_UsesObsolete,
            LocationInfo.From(location));
    }

    /// <summary>
    /// Stops at the first problem, so a type gets at most one diagnostic from here. Structs come
    /// first because they have a message of their own.
    /// </summary>
    private bool CheckDeclaredType(Location? location)
    {
        if (m_Type.TypeKind == TypeKind.Struct)
        {
            m_Diagnostics.Add(DiagnosticInfo.Create(Diagnostics.ScriptStruct, location, m_Type.ToDisplayString()));
            return false;
        }

        // The containing types count as well: a public class inside a private one cannot be named
        // by generated code, and one inside Outer<T> is generic through its container.
        for (INamedTypeSymbol? t = m_Type; t is not null; t = t.ContainingType)
        {
            if (t.IsGenericType)
            {
                return Unbindable(location, "generic types cannot be published");
            }

            // Protected internal is not in the list, as its internal half is enough for code in
            // the same assembly.
            if (t.IsFileLocal || t.DeclaredAccessibility is Accessibility.Private or Accessibility.Protected or Accessibility.ProtectedAndInternal)
            {
                return Unbindable(location, "the generated bindings cannot reach it; make it public or internal");
            }
        }

        return true;
    }

    private bool CheckExportedType(Location? location)
    {
        // Closed generic types may be exported: typeof(List<int>) passes here, typeof(List<>) does
        // not.
        if (m_Type.IsUnboundGenericType || m_Type.TypeArguments.Any(a => a.TypeKind == TypeKind.TypeParameter))
        {
            return Unbindable(location, "an open generic type has no members to call");
        }

        if (m_Type.TypeKind == TypeKind.Struct)
        {
            m_Diagnostics.Add(DiagnosticInfo.Create(Diagnostics.ScriptStruct, location, m_Type.ToDisplayString()));
            return false;
        }

        // Of the remaining kinds, delegates are the likely one to be listed, hence the hint in the
        // message.
        if (m_Type.TypeKind is not (TypeKind.Class or TypeKind.Interface or TypeKind.Enum))
        {
            return Unbindable(location, "only classes, interfaces and enums can be published; delegates are passed as functions");
        }

        for (INamedTypeSymbol? t = m_Type; t is not null; t = t.ContainingType)
        {
            // The && binds tighter than the ||: a type passes when it is public, or when it is
            // internal or protected internal and belongs to the compiling assembly. An internal
            // type of another assembly is refused even if that assembly shares its internals. One
            // unreachable container is enough to refuse the type.
            if (t.IsFileLocal || !(t.DeclaredAccessibility == Accessibility.Public
                || t.DeclaredAccessibility is Accessibility.Internal or Accessibility.ProtectedOrInternal && SymbolEqualityComparer.Default.Equals(t.ContainingAssembly, m_Assembly)))
            {
                return Unbindable(location, "the generated bindings cannot reach it");
            }
        }

        return true;
    }

    /// <summary>
    /// Returns false, so that a check can report and fail in one statement.
    /// </summary>
    private bool Unbindable(Location? location, string reason)
    {
        m_Diagnostics.Add(DiagnosticInfo.Create(Diagnostics.UnbindableType, location, m_Type.ToDisplayString(), reason));
        return false;
    }

    /// <summary>
    /// Takes all constants of the enum, whether the type is marked or exported. The names listed by
    /// an export do not narrow the values; they are just checked against them.
    /// </summary>
    private void CollectEnumValues(List<EnumValueModel> values, List<string>? exported, Location? location)
    {
        foreach (ISymbol member in m_Type.GetMembers())
        {
            if (member is IFieldSymbol { HasConstantValue: true } field)
            {
                object value = field.ConstantValue!;
                // A ulong keeps its bits and may turn negative: ulong.MaxValue becomes -1.
                // Convert.ToInt64 would throw on values above long.MaxValue; the other underlying
                // types fit into a long.
                values.Add(new EnumValueModel(field.Name, value is ulong u ? unchecked((long)u) : Convert.ToInt64(value, CultureInfo.InvariantCulture)));
            }
        }

        // The list is null for a marked enum, which then has nothing to check.
        foreach (string name in exported ?? [])
        {
            if (!values.Any(v => v.Name == name))
            {
                m_Diagnostics.Add(DiagnosticInfo.Create(Diagnostics.UnknownExportMember, location, m_Type.ToDisplayString(), name));
            }
        }
    }

    /// <summary>The public members declared on the type itself, method groups at the place of their first overload.</summary>
    private void CollectDeclared(List<MemberModel> members)
    {
        bool isRow = ScriptValueTypes.HasAttribute(m_Type, DataRowGenerator.RowTypeAttribute);
        // For a row from another assembly, the members written by the row generator are visible in
        // metadata. They are skipped below because AddRowGroups adds them; otherwise they would be
        // published twice. For a row in source they are not visible, since generators do not see
        // each other's output.
        bool isCompiledRow = isRow && m_Type.DeclaringSyntaxReferences.IsEmpty;
        var groups = new Dictionary<string, List<IMethodSymbol>>(StringComparer.Ordinal);
        // Holds a string for a method group and the symbol itself for a property or field. The
        // second loop tells them apart by type and looks the names up in groups, so the overloads
        // stay together while the order of members is kept.
        var order = new List<object>();
        foreach (ISymbol member in m_Type.GetMembers())
        {
            m_CancellationToken.ThrowIfCancellationRequested();
            // The && binds tighter than the ||, so the last test applies to compiled rows alone;
            // generated members of other types stay. CanBeReferencedByName drops constructors,
            // accessors and operators.
            if (member.DeclaredAccessibility != Accessibility.Public || member.IsImplicitlyDeclared || !member.CanBeReferencedByName
                || ScriptValueTypes.HasAttribute(member, HiddenAttribute) || isCompiledRow && ScriptValueTypes.HasAttribute(member, GeneratedCodeAttribute))
            {
                continue;
            }

            switch (member)
            {
                case IMethodSymbol method when IsBindableMethod(method):
                    if (!groups.TryGetValue(method.Name, out List<IMethodSymbol>? group))
                    {
                        groups[method.Name] = group = [];
                        order.Add(method.Name);
                    }

                    group.Add(method);
                    break;
                case IPropertySymbol property when IsBindableProperty(property):
                    order.Add(property);
                    break;
                case IFieldSymbol field:
                    order.Add(field);
                    break;
            }
        }

        foreach (object item in order)
        {
            switch (item)
            {
                case string name:
                    AddMethodGroup(members, name, groups[name], ServedByOverrides);
                    break;
                case IPropertySymbol property:
                    AddProperty(members, property);
                    break;
                case IFieldSymbol field:
                    AddField(members, field);
                    break;
            }
        }

        // Runs last, so the group members follow the declared ones.
        if (isRow)
        {
            AddRowGroups(members);
        }
    }

    /// <summary>
    /// Handles each listed name by itself and reports the ones that lead to nothing. Constructors
    /// are asked for by the name ".ctor" and are not sought on base types, as they are not
    /// inherited.
    /// </summary>
    private void CollectExported(List<MemberModel> members, List<string> names, Location? location)
    {
        foreach (string name in names)
        {
            m_CancellationToken.ThrowIfCancellationRequested();
            bool found = false;
            if (name == ".ctor")
            {
                found = AddConstructors(members);
            }
            else
            {
                // The search goes from the type towards its bases and stops at the first one that
                // has the name. If the type declares M(int) and its base M(string), an export of M
                // publishes M(int) alone.
                for (INamedTypeSymbol? t = m_Type; t is not null && !found; t = t.BaseType)
                {
                    found = AddNamedMembers(t, name, members);
                }
            }

            if (!found)
            {
                m_Diagnostics.Add(DiagnosticInfo.Create(Diagnostics.UnknownExportMember, location, m_Type.ToDisplayString(), name));
            }
        }
    }

    /// <summary>The members named <paramref name="name"/> declared on <paramref name="owner"/> (the exported type or a base); false when it has none to publish.</summary>
    private bool AddNamedMembers(INamedTypeSymbol owner, string name, List<MemberModel> members)
    {
        var methods = new List<IMethodSymbol>();
        // Within one C# type a name belongs to a method group or to a single property or field, so
        // the first property or field ends the search.
        foreach (ISymbol member in owner.GetMembers(name))
        {
            if (member.DeclaredAccessibility != Accessibility.Public || ScriptValueTypes.HasAttribute(member, HiddenAttribute))
            {
                continue;
            }

            switch (member)
            {
                case IMethodSymbol method when IsBindableMethod(method):
                    methods.Add(method);
                    break;
                case IPropertySymbol property when IsBindableProperty(property):
                    AddProperty(members, property);
                    return true;
                case IFieldSymbol field:
                    AddField(members, field);
                    return true;
            }
        }

        AddMethodGroup(members, name, methods, static _ => default);
        // Says whether methods were found, not whether they could be bound. An overload with an
        // unsupported type has its own diagnostic already and must not be reported as unknown as
        // well. The returns after AddProperty and AddField follow the same rule.
        return methods.Count > 0;
    }

    /// <summary>
    /// A static abstract method can be called just through a type parameter, and a generic one
    /// would need type arguments that a script call does not give. The Ordinary kind leaves out
    /// accessors and operators.
    /// </summary>
    private static bool IsBindableMethod(IMethodSymbol method) =>
        method.MethodKind == MethodKind.Ordinary && !method.IsGenericMethod && !(method.IsStatic && method.IsAbstract) && !s_ObjectMembers.Contains(method.Name);

    /// <summary>
    /// An indexer has parameters, which a plain value read or write has no place for.
    /// </summary>
    private static bool IsBindableProperty(IPropertySymbol property) => !property.IsIndexer && !(property.IsStatic && property.IsAbstract);

    // ---- members ----

    /// <summary>
    /// One member per method group; instance and static overloads of one name become two members, since scripts
    /// reach them apart (on instances and on the class table) and their arguments start at different indices.
    /// </summary>
    private void AddMethodGroup(List<MemberModel> members, string name, List<IMethodSymbol> methods, Func<IMethodSymbol, EquatableArray<TypeLink>> servedBy)
    {
        // Instance overloads come first, then static ones. An empty half adds no member.
        foreach (bool isStatic in new[] { false, true })
        {
            var overloads = new List<OverloadModel>();
            foreach (IMethodSymbol method in methods)
            {
                // The static test stands before BuildOverload on purpose: BuildOverload adds
                // diagnostics, and without the test each method would be built, and reported, in
                // both passes.
                if (method.IsStatic == isStatic && BuildOverload(method, servedBy(method)) is { } overload)
                {
                    overloads.Add(overload);
                }
            }

            if (overloads.Count > 0)
            {
                // The first overload with a summary speaks for the group; each overload keeps its
                // own as well.
                string summary = overloads.Select(o => o.Summary).FirstOrDefault(s => s.Length > 0) ?? "";
                members.Add(new MemberModel(name, ScriptMemberKind.Method, isStatic, summary, new EquatableArray<OverloadModel>(overloads), null, false, false, null, default));
            }
        }
    }

    private bool AddConstructors(List<MemberModel> members)
    {
        // False makes the caller report ".ctor" as an unknown member, which is the answer for
        // types that cannot be created with new.
        if (m_Type.IsAbstract || m_Type.IsStatic || m_Type.TypeKind != TypeKind.Class)
        {
            return false;
        }

        var overloads = new List<OverloadModel>();
        // The list includes the implicit constructor: a class that declares none still offers its
        // public constructor without parameters.
        foreach (IMethodSymbol constructor in m_Type.InstanceConstructors)
        {
            if (constructor.DeclaredAccessibility == Accessibility.Public && !ScriptValueTypes.HasAttribute(constructor, HiddenAttribute)
                && BuildOverload(constructor, default) is { } overload)
            {
                overloads.Add(overload);
            }
        }

        if (overloads.Count > 0)
        {
            string summary = overloads.Select(o => o.Summary).FirstOrDefault(s => s.Length > 0) ?? "";
            // Marked static because no instance exists yet when a script calls it.
            members.Add(new MemberModel(".ctor", ScriptMemberKind.Constructor, true, summary, new EquatableArray<OverloadModel>(overloads), null, false, false, null, default));
        }

        // Asks whether there was a constructor to publish, not whether one was bound. If the sole
        // constructor takes an unsupported type, that is reported once and not again as an unknown
        // member.
        return m_Type.InstanceConstructors.Any(c => c.DeclaredAccessibility == Accessibility.Public && !ScriptValueTypes.HasAttribute(c, HiddenAttribute));
    }

    /// <summary>
    /// Describes one method or constructor, or returns null when a parameter or the return type
    /// cannot be bound. A null drops this overload alone; the rest of its group is still published.
    /// </summary>
    private OverloadModel? BuildOverload(IMethodSymbol method, EquatableArray<TypeLink> servedBy)
    {
        Location? location = Locate(method);
        string display = Display(m_Type) + "." + (method.MethodKind == MethodKind.Constructor ? m_Type.Name : method.Name)
            + "(" + string.Join(", ", method.Parameters.Select(p => p.Type.ToDisplayString())) + ")";
        // Each failure clears the flag but the loop goes on, so one build reports all bad
        // parameters and not just the first. Unsupported and its diagnostic run even when the flag
        // is already false, as &= does not short-circuit.
        bool ok = true;
        var parameters = new List<ParameterModel>();
        TypeLink? extensionOf = null;
        bool extensionIsEngineObject = false;
        foreach (IParameterSymbol parameter in method.Parameters)
        {
            bool isThis = method.IsExtensionMethod && parameter.Ordinal == 0;
            // Values and out parameters pass; ref, in and ref readonly do not. The && binds
            // tighter than the ||, so the second test is about params alone: params int[] passes,
            // params Span<int> does not.
            if (parameter.RefKind is not (RefKind.None or RefKind.Out) || parameter.IsParams && parameter.Type is not IArrayTypeSymbol)
            {
                ok &= Unsupported(display, RefPrefix(parameter) + parameter.Type.ToDisplayString(), location);
                continue;
            }

            if (isThis)
            {
                // The extended type must be a class or interface that the compiler does not treat
                // as special. An extension of string is refused by its SpecialType, one of int or
                // of a type parameter by its TypeKind.
                if (parameter.Type is not INamedTypeSymbol { TypeKind: TypeKind.Class or TypeKind.Interface } extended || extended.SpecialType != SpecialType.None)
                {
                    m_Diagnostics.Add(DiagnosticInfo.Create(Diagnostics.UnboundExtensionTarget, location, display, parameter.Type.ToDisplayString()));
                    ok = false;
                    continue;
                }

                extensionOf = ScriptValueTypes.Link(extended, m_Assembly);
                // The same rule as for the flag of a published type in Build; the two should
                // change together.
                extensionIsEngineObject = ScriptValueTypes.DerivesFrom(extended, EngineObject) && !ScriptValueTypes.DerivesFrom(extended, FrameworkComponent);
            }

            // A params int[] is described as int with IsParams set; the array is not part of the
            // value.
            ITypeSymbol valueType = parameter.IsParams ? ((IArrayTypeSymbol)parameter.Type).ElementType : parameter.Type;
            ValueModel? value = ScriptValueTypes.Classify(valueType, m_Assembly, out ITypeSymbol offending);
            // An element that has elements of its own is refused under params, even though
            // Classify accepted it.
            if (value is null || parameter.IsParams && value.Element is not null)
            {
                ok &= Unsupported(display, offending.ToDisplayString(), location);
                continue;
            }

            (string? code, string? lua) = parameter.IsOptional ? Defaults(parameter) : (null, null);
            parameters.Add(new ParameterModel(parameter.Name, value, parameter.RefKind == RefKind.Out, parameter.IsParams, parameter.IsOptional, code, lua, isThis));
        }

        ValueModel? returns = null;
        if (method.ReturnsByRef || method.ReturnsByRefReadonly)
        {
            ok &= Unsupported(display, "ref " + method.ReturnType.ToDisplayString(), location);
        }
        else if (!method.ReturnsVoid && method.MethodKind != MethodKind.Constructor)
        {
            // A void method keeps a null here without failing, so null in the finished overload
            // means that there is no result.
            returns = ScriptValueTypes.Classify(method.ReturnType, m_Assembly, out ITypeSymbol offending);
            if (returns is null)
            {
                ok &= Unsupported(display, offending.ToDisplayString(), location);
            }
        }

        if (!ok)
        {
            return null;
        }

        // Reached after all tests passed, so an obsolete method that is left out does not set the
        // flag.
        m_UsesObsolete |= IsObsolete(method);
        // A constructor and a static method are named in full. An instance method gives its bare
        // name, because the object it is called on is not part of the target.
        string target = method.MethodKind == MethodKind.Constructor ? "new " + m_Clr
            : method.IsStatic ? m_Clr + "." + Identifier(method.Name)
            : Identifier(method.Name);
        return new OverloadModel(
            target,
            display,
            new EquatableArray<ParameterModel>(parameters),
            returns,
            extensionOf,
            extensionIsEngineObject,
            servedBy,
            DocSummary.Of(method, m_CancellationToken),
            LocationInfo.From(location));
    }

    private void AddProperty(List<MemberModel> members, IPropertySymbol property)
    {
        // The accessors count, not just the property: "public int X { get; private set; }" is
        // read-only to scripts. An init accessor works during object creation alone and so does
        // not make the property writable.
        bool canRead = property.GetMethod is { DeclaredAccessibility: Accessibility.Public };
        bool canWrite = property.SetMethod is { DeclaredAccessibility: Accessibility.Public, IsInitOnly: false };
        if (!canRead && !canWrite)
        {
            return;
        }

        Location? location = Locate(property);
        string display = Display(m_Type) + "." + property.Name;
        if (property.ReturnsByRef || property.ReturnsByRefReadonly)
        {
            // The result is not needed here: Unsupported has added the diagnostic, and returning
            // leaves the property out.
            Unsupported(display, "ref " + property.Type.ToDisplayString(), location);
            return;
        }

        ValueModel? value = ScriptValueTypes.Classify(property.Type, m_Assembly, out ITypeSymbol offending);
        if (value is null)
        {
            Unsupported(display, offending.ToDisplayString(), location);
            return;
        }

        m_UsesObsolete |= IsObsolete(property);
        var servedBy = new List<TypeLink>();
        // Links each base that declares the overridden property, nearest first. For an export the
        // condition fails at once and the list stays empty, as it does for exported methods.
        for (IPropertySymbol? p = property.OverriddenProperty; p is not null && !m_IsExport; p = p.OverriddenProperty)
        {
            servedBy.Add(ScriptValueTypes.Link(p.ContainingType, m_Assembly));
        }

        members.Add(new MemberModel(property.Name, ScriptMemberKind.Property, property.IsStatic, DocSummary.Of(property, m_CancellationToken), default, value,
            canRead, canWrite, Access(property), new EquatableArray<TypeLink>(servedBy)));
    }

    private void AddField(List<MemberModel> members, IFieldSymbol field)
    {
        // Preset because a fixed-size buffer skips Classify, which would otherwise set it; the
        // diagnostic then names the type of the field.
        ITypeSymbol offending = field.Type;
        ValueModel? value = field.IsFixedSizeBuffer ? null : ScriptValueTypes.Classify(field.Type, m_Assembly, out offending);
        if (value is null)
        {
            Unsupported(Display(m_Type) + "." + field.Name, offending.ToDisplayString(), Locate(field));
            return;
        }

        m_UsesObsolete |= IsObsolete(field);
        bool isStatic = field.IsStatic || field.IsConst;
        // Fields have no accessors: a public one can be read, and written unless it is readonly or
        // const.
        members.Add(new MemberModel(field.Name, ScriptMemberKind.Field, isStatic, DocSummary.Of(field, m_CancellationToken), default, value,
            true, !field.IsReadOnly && !field.IsConst, Access(field), default));
    }

    /// <summary>The members DataRowGenerator writes for each numbered column group, which no symbol shows here.</summary>
    private void AddRowGroups(List<MemberModel> members)
    {
        // Works the row model out again from the symbol, because the output of the row generator
        // cannot be seen from here. A row with errors gets no group members.
        RowModel row = DataRowGenerator.BuildModel(m_Type, m_CancellationToken);
        if (row.HasErrors)
        {
            return;
        }

        // Serves twice: as the value of the count property and as the parameter of both getters.
        var index = new ValueModel(ValueKind.Int32, "int", "int", null, default, "integer", false, false, false);
        foreach (GroupModel group in row.Groups)
        {
            // Expects each name in the group to be a property of this type; First throws if one is
            // missing.
            IPropertySymbol[] columns = [.. group.Members.Select(name => m_Type.GetMembers(name).OfType<IPropertySymbol>().First())];
            if (columns.Any(c => ScriptValueTypes.HasAttribute(c, HiddenAttribute)))
            {
                continue;
            }

            Location? location = Locate(columns[0]);
            // The type of the first column stands for the whole group, as one getter returns any
            // of its columns.
            ValueModel? value = ScriptValueTypes.Classify(columns[0].Type, m_Assembly, out ITypeSymbol offending);
            if (value is null)
            {
                // Generated members cannot carry [ScriptHidden]: hiding a column hides its group.
                m_Diagnostics.Add(DiagnosticInfo.Create(Diagnostics.UnsupportedScriptType, location, Display(m_Type) + ".Get" + group.Stem,
                    offending.ToDisplayString(), "mark its columns [ScriptHidden]"));
                continue;
            }

            string stem = group.Stem;
            // A group with the stem Reward gives RewardCount, GetReward(id) and
            // GetRewardAt(index). The names must match what DataRowGenerator writes, or the
            // bindings will not compile. The ids start at 1 and the indices at 0.
            members.Add(new MemberModel(stem + "Count", ScriptMemberKind.Property, false, "The number of " + stem + " columns.", default,
                index, true, false, "self." + stem + "Count", default));
            members.Add(RowGetter("Get" + stem, "id", value, "The " + stem + " column numbered id (from 1)."));
            members.Add(RowGetter("Get" + stem + "At", "index", value, "The " + stem + " column at index (from 0)."));

            // Builds an instance method with one int parameter. Its target is the name as it
            // stands: it starts with "Get", so it cannot be a C# keyword and needs no Identifier.
            MemberModel RowGetter(string name, string parameter, ValueModel result, string summary)
            {
                var argument = new ParameterModel(parameter, index, false, false, false, null, null, false);
                var overload = new OverloadModel(name, Display(m_Type) + "." + name + "(int)", new EquatableArray<ParameterModel>([argument]), result, null, false, default, summary, LocationInfo.From(location));
                return new MemberModel(name, ScriptMemberKind.Method, false, summary, new EquatableArray<OverloadModel>([overload]), null, false, false, null, default);
            }
        }
    }

    // ---- helpers ----

    private EquatableArray<TypeLink> ServedByOverrides(IMethodSymbol method)
    {
        var links = new List<TypeLink>();
        // Walks from the nearest override to the method that first declared the slot. A method
        // that overrides nothing gives an empty list; interface members that it implements are not
        // included.
        for (IMethodSymbol? m = method.OverriddenMethod; m is not null; m = m.OverriddenMethod)
        {
            links.Add(ScriptValueTypes.Link(m.ContainingType, m_Assembly));
        }

        return new EquatableArray<TypeLink>(links);
    }

    /// <summary>Where a diagnostic about a member goes: the member, or for one from another assembly the export naming it.</summary>
    private Location? Locate(ISymbol member) => member.Locations.FirstOrDefault(l => l.IsInSource) ?? m_Location;

    /// <summary>
    /// Returns false so that BuildOverload can fold it into its flag. The advice depends on the
    /// publication: a marked type can hide the member where it is declared, while an export can
    /// just stop listing it.
    /// </summary>
    private bool Unsupported(string member, string type, Location? location)
    {
        string advice = m_IsExport ? "leave the member out of the export" : "mark the member [ScriptHidden]";
        m_Diagnostics.Add(DiagnosticInfo.Create(Diagnostics.UnsupportedScriptType, location, member, type, advice));
        return false;
    }

    /// <summary>
    /// The C# expression for the value: the qualified type and the name for a static member or
    /// constant, "self.Name" for an instance one. AddRowGroups writes the same form by hand for its
    /// count.
    /// </summary>
    private string Access(ISymbol member) => member.IsStatic || member is IFieldSymbol { IsConst: true }
        ? m_Clr + "." + Identifier(member.Name)
        : "self." + Identifier(member.Name);

    private static string Display(INamedTypeSymbol type) => type.Name;

    /// <summary>
    /// Puts back the modifier that the type's display text lacks, so the message shows what was
    /// refused.
    /// </summary>
    private static string RefPrefix(IParameterSymbol parameter) => parameter.RefKind switch
    {
        RefKind.Ref => "ref ",
        RefKind.In => "in ",
        RefKind.RefReadOnlyParameter => "ref readonly ",
        _ => parameter.IsParams ? "params " : "",
    };

    private static string Identifier(string name) =>
        SyntaxFacts.GetKeywordKind(name) != SyntaxKind.None ? "@" + name : name;

    private static bool IsObsolete(ISymbol symbol) => ScriptValueTypes.HasAttribute(symbol, "System.ObsoleteAttribute");

    /// <summary>An optional parameter's default as C# and as Lua text.</summary>
    private static (string Code, string Lua) Defaults(IParameterSymbol parameter)
    {
        // The C# text is compiled into the binding and the Lua text goes into the description, so
        // the two are worked out apart.
        ITypeSymbol type = parameter.Type;
        bool isNullable = type.IsReferenceType || type.OriginalDefinition.SpecialType == SpecialType.System_Nullable_T;
        // A null default has two meanings. For a nullable type it is null itself; for a struct, as
        // in "DateTime d = default", it stands for the default value, which C# must write as
        // "default". An optional parameter without a stated default takes the same path.
        if (!parameter.HasExplicitDefaultValue || parameter.ExplicitDefaultValue is null)
        {
            if (!isNullable)
            {
                return ("default", "nil");
            }

            // The "!" keeps the compiler from warning when null goes to a reference type that is
            // not annotated as nullable.
            return (type.IsReferenceType && type.NullableAnnotation == NullableAnnotation.NotAnnotated ? "null!" : "null", "nil");
        }

        object value = parameter.ExplicitDefaultValue;
        // Unwraps Nullable<T>, so that the default of an optional "Color?" gets the enum cast
        // below as well.
        ITypeSymbol underlying = type is INamedTypeSymbol { OriginalDefinition.SpecialType: SpecialType.System_Nullable_T } nullable ? nullable.TypeArguments[0] : type;
        // The arms for float and double must stand before IFormattable, which would catch them
        // too. The "R" format keeps digits that read back as the same number. An enum default
        // arrives as its number, so the Lua text shows 2 and not the constant's name.
        string lua = value switch
        {
            bool b => b ? "true" : "false",
            string s => LuaString(s),
            float f => f.ToString("R", CultureInfo.InvariantCulture),
            double d => d.ToString("R", CultureInfo.InvariantCulture),
            IFormattable number => number.ToString(null, CultureInfo.InvariantCulture),
            _ => value.ToString() ?? "nil",
        };
        string code = Literal(value);
        if (underlying.TypeKind == TypeKind.Enum)
        {
            // The inner parentheses are needed for negative values: (Color)(-1) is a cast, while
            // (Color)-1 is read as a subtraction.
            code = "(" + ScriptValueTypes.Qualified(underlying) + ")(" + code + ")";
        }

        return (code, lua);
    }

    /// <summary>
    /// Writes a constant so that it has the same type in C#: 1.5f gives "1.5f", and the short -3
    /// gives "(short)(-3)", with parentheses for the sign. NaN and the infinities have no literal
    /// and must be matched before the general arms. The invariant culture keeps the decimal point a
    /// point on each machine.
    /// </summary>
    private static string Literal(object value) => value switch
    {
        bool b => b ? "true" : "false",
        string s => SymbolDisplay.FormatLiteral(s, quote: true),
        char c => SymbolDisplay.FormatLiteral(c, quote: true),
        float f when float.IsNaN(f) => "float.NaN",
        float f when float.IsPositiveInfinity(f) => "float.PositiveInfinity",
        float f when float.IsNegativeInfinity(f) => "float.NegativeInfinity",
        float f => f.ToString("R", CultureInfo.InvariantCulture) + "f",
        double d when double.IsNaN(d) => "double.NaN",
        double d when double.IsPositiveInfinity(d) => "double.PositiveInfinity",
        double d when double.IsNegativeInfinity(d) => "double.NegativeInfinity",
        double d => d.ToString("R", CultureInfo.InvariantCulture) + "d",
        decimal m => m.ToString(CultureInfo.InvariantCulture) + "m",
        int i => i.ToString(CultureInfo.InvariantCulture),
        long l => l.ToString(CultureInfo.InvariantCulture) + "L",
        uint u => u.ToString(CultureInfo.InvariantCulture) + "U",
        ulong u => u.ToString(CultureInfo.InvariantCulture) + "UL",
        short s => "(short)(" + s.ToString(CultureInfo.InvariantCulture) + ")",
        ushort s => "(ushort)" + s.ToString(CultureInfo.InvariantCulture),
        byte b => "(byte)" + b.ToString(CultureInfo.InvariantCulture),
        sbyte s => "(sbyte)(" + s.ToString(CultureInfo.InvariantCulture) + ")",
        _ => "default",
    };

    /// <summary>
    /// Quotes the text as a Lua string. It goes character by character, so the backslash of an
    /// escape just written is not escaped again: a"b gives "a\"b". Characters without a case below
    /// are copied as they are.
    /// </summary>
    private static string LuaString(string text)
    {
        var builder = new System.Text.StringBuilder("\"");
        foreach (char c in text)
        {
            switch (c)
            {
                case '"': builder.Append("\\\""); break;
                case '\\': builder.Append("\\\\"); break;
                case '\n': builder.Append("\\n"); break;
                case '\r': builder.Append("\\r"); break;
                case '\t': builder.Append("\\t"); break;
                default: builder.Append(c); break;
            }
        }

        return builder.Append('"').ToString();
    }
}
