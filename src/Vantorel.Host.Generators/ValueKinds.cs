using Microsoft.CodeAnalysis;

namespace Vantorel.Host.Generators;

/// <summary>
/// The value types a column may hold, named as in Vantorel.DataValueKind; the name is also the stem of the helper
/// methods (DataTableExtension.Parse{Kind}, BinaryReaderExtension.Read{Kind}Array ...).
/// </summary>
internal static class ValueKinds
{
    /// <summary>The kind of a scalar column type, or null when rows can not hold it.</summary>
    public static string? Classify(ITypeSymbol type)
    {
        switch (type.SpecialType)
        {
            case SpecialType.System_Int32: return "Int32";
            case SpecialType.System_UInt32: return "UInt32";
            case SpecialType.System_Int64: return "Int64";
            case SpecialType.System_UInt64: return "UInt64";
            case SpecialType.System_Int16: return "Int16";
            case SpecialType.System_UInt16: return "UInt16";
            case SpecialType.System_Byte: return "Byte";
            case SpecialType.System_SByte: return "SByte";
            case SpecialType.System_Single: return "Single";
            case SpecialType.System_Double: return "Double";
            case SpecialType.System_Decimal: return "Decimal";
            case SpecialType.System_Boolean: return "Boolean";
            case SpecialType.System_Char: return "Char";
            case SpecialType.System_String: return "String";
            case SpecialType.System_DateTime: return "DateTime";
        }

        if (type is not INamedTypeSymbol named || named.IsGenericType || named.ContainingType is not null)
        {
            return null;
        }

        switch (named.ContainingNamespace.ToDisplayString() + "." + named.MetadataName)
        {
            case "System.Numerics.Vector2": return "Vector2";
            case "System.Numerics.Vector3": return "Vector3";
            case "System.Numerics.Vector4": return "Vector4";
            case "System.Numerics.Quaternion": return "Quaternion";
            case "Vantorel.Engine.Rect": return "Rect";
            case "Vantorel.Engine.Color": return "Color";
            case "Vantorel.Color32": return "Color32";
            default: return null;
        }
    }

    /// <summary>The stem of the scalar binary helpers: 32- and 64-bit integers are 7-bit encoded.</summary>
    public static string BinaryStem(string kind) => kind switch
    {
        "Int32" or "UInt32" or "Int64" or "UInt64" => "7BitEncoded" + kind,
        _ => kind,
    };
}
