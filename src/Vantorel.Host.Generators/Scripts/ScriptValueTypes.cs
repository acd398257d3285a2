/*
 * Turns Roslyn type symbols into ValueModel and TypeLink records that carry strings and flags
 * instead of symbols. The public Classify hands over to a recursive private one, which tries
 * special types, arrays, nullable value types, enums, types known by metadata name and collection
 * interfaces, and lastly falls back to an opaque class or interface. Collections and delegates
 * send their type arguments back through it with stricter rules for elements. Chain and Link
 * supply the names under which enums and host objects may be published. The class holds no mutable
 * state, so its methods can be called in any order.
 */
using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis;

namespace Vantorel.Host.Generators.Scripts;

/// <summary>Which C# types scripts can pass, and how: the reader, pusher, test and script name of each.</summary>
internal static class ScriptValueTypes
{
    /// <summary>
    /// Compared with ToDisplayString() of the attribute class, so it is written with its namespace
    /// but without "global::".
    /// </summary>
    public const string ScriptTypeAttribute = "Vantorel.Scripting.ScriptTypeAttribute";

    /// <summary>
    /// Keeps the '?' of reference types, which Qualified drops by using the plain format:
    /// List&lt;string?&gt; keeps its inner '?' here, while the publishing key has
    /// List&lt;string&gt;.
    /// </summary>
    public static readonly SymbolDisplayFormat TypeFormat = SymbolDisplayFormat.FullyQualifiedFormat
        .AddMiscellaneousOptions(SymbolDisplayMiscellaneousOptions.IncludeNullableReferenceTypeModifier);

    /// <summary>The value model of <paramref name="type"/>, or null with the type scripts cannot pass in <paramref name="offending"/>.</summary>
    public static ValueModel? Classify(ITypeSymbol type, IAssemblySymbol compilation, out ITypeSymbol offending) =>
        Classify(type, compilation, element: false, out offending);

    /// <summary>The type and its base types as links, nearest first, without object.</summary>
    public static EquatableArray<TypeLink> Chain(INamedTypeSymbol type, IAssemblySymbol compilation)
    {
        var links = new List<TypeLink>();
        // An interface has no BaseType, so its chain is the interface alone; interfaces it extends
        // are not walked. A class Dog : Animal gives Dog, then Animal.
        for (INamedTypeSymbol? t = type; t is not null && t.SpecialType != SpecialType.System_Object; t = t.BaseType)
        {
            links.Add(Link(t, compilation));
        }

        return new EquatableArray<TypeLink>(links);
    }

    /// <summary>
    /// DeclaredName is null both for a type of the assembly being compiled and for an outside type
    /// without the attribute, so null alone does not mean that the type is unpublished.
    /// </summary>
    public static TypeLink Link(INamedTypeSymbol type, IAssemblySymbol compilation) => new(
        Qualified(type),
        SymbolEqualityComparer.Default.Equals(type.ContainingAssembly, compilation) ? null : DeclaredScriptName(type));

    /// <summary>The fully qualified name without nullable annotations, the key of a published type.</summary>
    public static string Qualified(ITypeSymbol type) => type.WithNullableAnnotation(NullableAnnotation.NotAnnotated).ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);

    /// <summary>The script name a [ScriptType] attribute gives a type, or null when it has none.</summary>
    public static string? DeclaredScriptName(INamedTypeSymbol type)
    {
        foreach (AttributeData attribute in type.GetAttributes())
        {
            if (attribute.AttributeClass?.ToDisplayString() == ScriptTypeAttribute)
            {
                // Type.Name has neither namespace nor arity, so a type without a Name argument is
                // called by its short name.
                return NamedString(attribute, "Name") ?? type.Name;
            }
        }

        return null;
    }

    /// <summary>
    /// Looks at named arguments (Name = "x") and not at constructor arguments; a null or non-string
    /// value counts as absent.
    /// </summary>
    public static string? NamedString(AttributeData attribute, string name)
    {
        foreach (KeyValuePair<string, TypedConstant> argument in attribute.NamedArguments)
        {
            if (argument.Key == name && argument.Value.Value is string text)
            {
                return text;
            }
        }

        return null;
    }

    /// <summary>
    /// Starts at the base type, so a type does not derive from itself, and interfaces are not
    /// considered. Generic bases are matched by arity, as in "Ns.Base`1", whatever their type
    /// arguments.
    /// </summary>
    public static bool DerivesFrom(ITypeSymbol type, string metadataName)
    {
        for (INamedTypeSymbol? t = type.BaseType; t is not null; t = t.BaseType)
        {
            if (FullMetadataName(t) == metadataName)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// With element set, type is a collection item or a delegate's type argument, where byte,
    /// arrays, nullable value types and collections are refused. The order of the tests matters:
    /// specific types must be caught before the Reference fallback. Callers should read offending
    /// only when the result is null, since a successful nested call may leave an inner type in it.
    /// </summary>
    private static ValueModel? Classify(ITypeSymbol type, IAssemblySymbol compilation, bool element, out ITypeSymbol offending)
    {
        // The default for each refusal below; nested calls overwrite it with the inner type that
        // failed.
        offending = type;
        switch (type.SpecialType)
        {
            case SpecialType.System_Boolean: return Fixed(type, ValueKind.Boolean, "boolean");
            case SpecialType.System_Int32: return Fixed(type, ValueKind.Int32, "integer");
            case SpecialType.System_Int64: return Fixed(type, ValueKind.Int64, "integer");
            case SpecialType.System_SByte:
            case SpecialType.System_Int16:
            case SpecialType.System_UInt16:
            case SpecialType.System_UInt32:
                return Fixed(type, ValueKind.Narrow, "integer");
            // A lone byte is an integer, but List<byte> is refused with byte as the offender. A
            // byte[] never gets here for its element, as the array branch handles it whole.
            case SpecialType.System_Byte: return element ? null : Fixed(type, ValueKind.Narrow, "integer");
            // Kept apart from Narrow, which goes through a signed 64-bit integer: ulong reaches
            // 18446744073709551615, beyond long's 9223372036854775807.
            case SpecialType.System_UInt64: return Fixed(type, ValueKind.UInt64, "integer");
            case SpecialType.System_Single: return Fixed(type, ValueKind.Single, "number");
            case SpecialType.System_Double: return Fixed(type, ValueKind.Double, "number");
            case SpecialType.System_Decimal: return Fixed(type, ValueKind.Decimal, "number");
            case SpecialType.System_String: return Fixed(type, ValueKind.String, "string");
            case SpecialType.System_Object: return Fixed(type, ValueKind.Object, "any", loose: true);
        }

        if (type is IArrayTypeSymbol array)
        {
            // Refuses multidimensional arrays such as int[,]; a jagged int[][] passes this test
            // but fails on its element int[].
            if (!array.IsSZArray)
            {
                return null;
            }

            // Must come before the general array case, which would refuse the byte element.
            if (array.ElementType.SpecialType == SpecialType.System_Byte)
            {
                return element ? null : Fixed(type, ValueKind.Bytes, "string");
            }

            return element ? null : Collection(type, ValueKind.Array, array.ElementType, compilation, out offending);
        }

        // Type parameters and pointers are not named types; ref-like structs such as Span<int>
        // cannot be boxed or stored on the heap.
        if (type is not INamedTypeSymbol named || named.IsRefLikeType)
        {
            return null;
        }

        if (named.OriginalDefinition.SpecialType == SpecialType.System_Nullable_T)
        {
            if (element)
            {
                return null;
            }

            // For DateTime? the offender becomes DateTime, the type that really failed, and not
            // the nullable around it.
            ValueModel? inner = Classify(named.TypeArguments[0], compilation, element: false, out offending);
            if (inner is null || inner.Kind is not (ValueKind.Boolean or ValueKind.Int32 or ValueKind.Int64 or ValueKind.Narrow or ValueKind.UInt64
                or ValueKind.Single or ValueKind.Double or ValueKind.Decimal or ValueKind.Enum or ValueKind.Value))
            {
                return null;
            }

            // The '?' belongs to the value type itself, so Type and Bare are the same. The chain
            // stays empty here: for a nullable enum, the links are in Element.Chain.
            return new ValueModel(ValueKind.Nullable, Display(type), Display(type), inner, default, inner.FixedName, AcceptsNil: true, NotNull: false, Loose: false);
        }

        if (named.TypeKind == TypeKind.Enum)
        {
            // One link is enough, because an enum's base types are never published under its name.
            return new ValueModel(ValueKind.Enum, Display(type), Display(type), null, new EquatableArray<TypeLink>([Link(named, compilation)]), "integer", false, false, false);
        }

        string metadataName = FullMetadataName(named);
        switch (metadataName)
        {
            case "System.Numerics.Vector2": return Fixed(type, ValueKind.Value, "Vector2");
            case "System.Numerics.Vector3": return Fixed(type, ValueKind.Value, "Vector3");
            case "System.Numerics.Vector4": return Fixed(type, ValueKind.Value, "Vector4");
            case "System.Numerics.Quaternion": return Fixed(type, ValueKind.Value, "Quaternion");
            case "Vantorel.Engine.Color": return Fixed(type, ValueKind.Value, "Color");
            case "Vantorel.Scripting.LuaFunction": return Fixed(type, ValueKind.Function, "function");
            case "Vantorel.Scripting.LuaTable": return Fixed(type, ValueKind.Table, "table", loose: true);
            case "System.Collections.Generic.List`1":
                return element ? null : Collection(type, ValueKind.List, named.TypeArguments[0], compilation, out offending);
            case "System.Action":
            case "System.Action`1":
            case "System.Action`2":
            case "System.Action`3":
            case "System.Action`4":
            case "System.Func`1":
            case "System.Func`2":
            case "System.Func`3":
            case "System.Func`4":
            case "System.Func`5":
                // A Func's return type is its last type argument, so it follows the same rules as
                // the parameters. Plain Action has none and passes at once; Action<int[]> fails
                // with int[] as the offender.
                foreach (ITypeSymbol argument in named.TypeArguments)
                {
                    if (Classify(argument, compilation, element: true, out offending) is null)
                    {
                        return null;
                    }
                }

                // The loop left the last argument here, for example string after Func<int,
                // string>, so it is set back to the whole type.
                offending = type;
                return Fixed(type, ValueKind.Delegate, "function");
        }

        // These interfaces must be caught before the fallback, which would accept them as opaque
        // references.
        switch (named.OriginalDefinition.SpecialType)
        {
            case SpecialType.System_Collections_Generic_IReadOnlyList_T:
                return element ? null : Collection(type, ValueKind.ReadOnlyList, named.TypeArguments[0], compilation, out offending);
            case SpecialType.System_Collections_Generic_IEnumerable_T:
            case SpecialType.System_Collections_Generic_IList_T:
            case SpecialType.System_Collections_Generic_ICollection_T:
            case SpecialType.System_Collections_Generic_IReadOnlyCollection_T:
                return element ? null : Collection(type, ValueKind.Sequence, named.TypeArguments[0], compilation, out offending);
        }

        // Structs not recognised above and custom delegate types end here, with the type itself as
        // the offender.
        if (named.IsValueType || named.TypeKind == TypeKind.Delegate || named.TypeKind is not (TypeKind.Class or TypeKind.Interface))
        {
            return null;
        }

        return new ValueModel(ValueKind.Reference, Display(type), Bare(type), null, Chain(named, compilation), "any", true, IsNotNull(type), false);
    }

    /// <summary>
    /// The element decides both success and offender: List&lt;int[]&gt; is refused and reports
    /// int[], not the list.
    /// </summary>
    private static ValueModel? Collection(ITypeSymbol type, ValueKind kind, ITypeSymbol elementType, IAssemblySymbol compilation, out ITypeSymbol offending)
    {
        ValueModel? item = Classify(elementType, compilation, element: true, out offending);
        if (item is null)
        {
            return null;
        }

        // The element is written into generic arguments exactly as declared, so that it matches the declared collection.
        item = item with { Type = elementType.ToDisplayString(TypeFormat) };
        return new ValueModel(kind, Display(type), Bare(type), item, default, "table", true, IsNotNull(type), Loose: true);
    }

    /// <summary>
    /// AcceptsNil follows from the type being a reference type, and NotNull narrows it: int gives
    /// false and false, string? true and false, a non-nullable string true and true.
    /// </summary>
    private static ValueModel Fixed(ITypeSymbol type, ValueKind kind, string name, bool loose = false) =>
        new(kind, Display(type), Bare(type), null, default, name, type.IsReferenceType, IsNotNull(type), loose);

    /// <summary>
    /// A type without nullable context has annotation None and so counts as possibly null.
    /// </summary>
    private static bool IsNotNull(ITypeSymbol type) => type.IsReferenceType && type.NullableAnnotation == NullableAnnotation.NotAnnotated;

    /// <summary>The type as a local is declared: a reference type without annotations (from a library without nullable context) may be null.</summary>
    private static string Display(ITypeSymbol type) =>
        (type.IsReferenceType && type.NullableAnnotation == NullableAnnotation.None ? type.WithNullableAnnotation(NullableAnnotation.Annotated) : type)
        .ToDisplayString(TypeFormat);

    /// <summary>
    /// Removes the outer '?' but keeps inner ones: List&lt;string?&gt;? becomes
    /// List&lt;string?&gt;.
    /// </summary>
    private static string Bare(ITypeSymbol type) => type.WithNullableAnnotation(NullableAnnotation.NotAnnotated).ToDisplayString(TypeFormat);

    /// <summary>
    /// MetadataName carries the arity and not the arguments, so List&lt;int&gt; gives
    /// "System.Collections.Generic.List`1", and its nested enumerator adds "+Enumerator".
    /// </summary>
    private static string FullMetadataName(INamedTypeSymbol type)
    {
        if (type.ContainingType is not null)
        {
            return FullMetadataName(type.ContainingType) + "+" + type.MetadataName;
        }

        // The global namespace displays as a placeholder text, not as an empty name, so it must
        // not be put in front.
        return type.ContainingNamespace is null || type.ContainingNamespace.IsGlobalNamespace
            ? type.MetadataName
            : type.ContainingNamespace.ToDisplayString() + "." + type.MetadataName;
    }

    /// <summary>
    /// Sees attributes applied directly to the symbol, not inherited ones. The comparison uses the
    /// display name, so a nested attribute class is written with '.', not with the '+' of
    /// FullMetadataName.
    /// </summary>
    public static bool HasAttribute(ISymbol symbol, string metadataName) =>
        symbol.GetAttributes().Any(a => a.AttributeClass?.ToDisplayString() == metadataName);
}
