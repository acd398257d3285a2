/*
 * Picks the script-side word for a .NET type by testing cases from top to bottom and returning the
 * first match, with nullable types and arrays recursing on their inner type.
 */
using Vantorel.Scripting.Binding;

namespace Vantorel.Scripting;

/// <summary>The names scripts know host types by, for error messages.</summary>
internal static class ScriptNames
{
    public static string Of(Type type)
    {
        if (Nullable.GetUnderlyingType(type) is { } underlying)
        {
            return Of(underlying);
        }

        if (type == typeof(bool))
        {
            return "boolean";
        }

        // Has to come before the array case, which would turn byte[] into "integer[]".
        if (type == typeof(string) || type == typeof(byte[]))
        {
            return "string";
        }

        if (type == typeof(float) || type == typeof(double) || type == typeof(decimal))
        {
            return "number";
        }

        // float, double and bool are primitives too, so this is right only after the cases above;
        // char also lands here.
        if (type.IsPrimitive || type.IsEnum)
        {
            return "integer";
        }

        if (type == typeof(LuaFunction) || typeof(Delegate).IsAssignableFrom(type))
        {
            return "function";
        }

        if (type == typeof(LuaTable))
        {
            return "table";
        }

        if (type == typeof(object))
        {
            return "any";
        }

        if (ScriptValues.KindOf(type) is { } kind)
        {
            return ScriptValues.s_Kinds[(int)kind].Name;
        }

        if (type.IsArray)
        {
            return Of(type.GetElementType()!) + "[]";
        }

        return ScriptTypeRegistry.Find(type)?.Name ?? type.Name;
    }
}
