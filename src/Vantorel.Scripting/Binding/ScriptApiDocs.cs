using System.Globalization;
using System.Text.RegularExpressions;

namespace Vantorel.Scripting.Binding;

/// <summary>
/// Writes what script authors read about the published types: a Markdown reference and a Lua file of annotations
/// for the Lua language server. Both outputs depend only on the descriptions passed in: types in name order,
/// "\n" line ends.
/// </summary>
public static partial class ScriptApiDocs
{
    private static readonly HashSet<string> s_Keywords =
    [
        "and", "break", "do", "else", "elseif", "end", "false", "for", "function", "goto", "if", "in", "local", "nil",
        "not", "or", "repeat", "return", "then", "true", "until", "while",
    ];

    private static readonly HashSet<string> s_LuaTypes =
        ["nil", "any", "boolean", "string", "number", "integer", "function", "table", "thread", "userdata"];

    /// <summary>Trailing words of a type name that say what it is rather than what it holds.</summary>
    private static readonly string[] s_RoleWords = ["Component", "Manager", "Mgr"];

    /// <summary>Members that stand for operators, by their CLR or metamethod name.</summary>
    private static readonly Dictionary<string, string> s_OperatorNames = new(StringComparer.Ordinal)
    {
        ["op_Addition"] = "add",
        ["op_Subtraction"] = "sub",
        ["op_Multiply"] = "mul",
        ["op_Division"] = "div",
        ["op_Modulus"] = "mod",
        ["op_UnaryNegation"] = "unm",
        ["op_Equality"] = "eq",
        ["__add"] = "add",
        ["__sub"] = "sub",
        ["__mul"] = "mul",
        ["__div"] = "div",
        ["__mod"] = "mod",
        ["__unm"] = "unm",
        ["__eq"] = "eq",
    };

    private static readonly Dictionary<string, string> s_OperatorSymbols = new(StringComparer.Ordinal)
    {
        ["add"] = "+",
        ["sub"] = "-",
        ["mul"] = "*",
        ["div"] = "/",
        ["mod"] = "%",
        ["unm"] = "-",
        ["eq"] = "==",
    };

    private static readonly ScriptSignature s_NoSignature = new([], []);

    private sealed record Model(
        IReadOnlyList<ScriptTypeInfo> Types,
        IReadOnlyDictionary<string, ScriptTypeInfo> ByName,
        ILookup<string, Extension> ExtensionsByTarget)
    {
        public bool IsPublished(string? name) => name is not null && ByName.ContainsKey(name);
    }

    /// <summary>An extension method of <see cref="Owner"/>, seen from the type it extends.</summary>
    private readonly record struct Extension(ScriptTypeInfo Owner, ScriptMemberInfo Member);

    /// <summary>A binary operator (<see cref="Left"/> op <see cref="Right"/>) or, with no <see cref="Right"/>, a unary one.</summary>
    private readonly record struct Operator(string Name, string Left, string? Right, string Result);

    private static Model BuildModel(IEnumerable<ScriptTypeInfo> types)
    {
        ArgumentNullException.ThrowIfNull(types);
        List<ScriptTypeInfo> sorted = [.. types.OrderBy(t => t.Name, StringComparer.Ordinal)];
        var byName = new Dictionary<string, ScriptTypeInfo>(StringComparer.Ordinal);
        foreach (ScriptTypeInfo type in sorted)
        {
            byName.TryAdd(type.Name, type);
        }

        ILookup<string, Extension> extensions = sorted
            .SelectMany(t => Members(t).Where(m => m.ExtensionOf is not null).Select(m => new Extension(t, m)))
            .OrderBy(e => e.Member.Name, StringComparer.Ordinal)
            .ThenBy(e => e.Owner.Name, StringComparer.Ordinal)
            .ToLookup(e => e.Member.ExtensionOf!, StringComparer.Ordinal);
        return new Model(sorted, byName, extensions);
    }

    /// <summary>
    /// The members of a type without its operators, overloads described apart merged into one member: constructors,
    /// then properties and fields, then methods, each by name; a value type's fields keep their order (X, Y, Z).
    /// </summary>
    private static List<ScriptMemberInfo> Members(ScriptTypeInfo type)
    {
        var merged = new List<ScriptMemberInfo>();
        var index = new Dictionary<(string, ScriptMemberKind, bool, string?), int>();
        foreach (ScriptMemberInfo member in type.Members)
        {
            if (IsOperator(member))
            {
                continue;
            }

            var key = (member.Kind == ScriptMemberKind.Constructor ? "" : member.Name, member.Kind, member.IsStatic, member.ExtensionOf);
            if (member.Kind is ScriptMemberKind.Method or ScriptMemberKind.Constructor && index.TryGetValue(key, out int at))
            {
                ScriptMemberInfo first = merged[at];
                merged[at] = first with
                {
                    Signatures = [.. Signatures(first), .. Signatures(member)],
                    Summary = first.Summary.Length > 0 ? first.Summary : member.Summary,
                };
                continue;
            }

            index[key] = merged.Count;
            merged.Add(member);
        }

        return
        [
            .. merged
                .OrderBy(m => m.Kind switch { ScriptMemberKind.Constructor => 0, ScriptMemberKind.Method => 2, _ => 1 })
                .ThenBy(m => type.Kind == ScriptTypeKind.Value && m.Kind is ScriptMemberKind.Field or ScriptMemberKind.Property ? "" : m.Name,
                    StringComparer.Ordinal),
        ];
    }

    private static IReadOnlyList<ScriptSignature> Signatures(ScriptMemberInfo member) =>
        member.Signatures.Count > 0 ? member.Signatures : [s_NoSignature];

    private static bool IsOperator(ScriptMemberInfo member) =>
        member is { Kind: ScriptMemberKind.Method, IsStatic: true, ExtensionOf: null } && s_OperatorNames.ContainsKey(member.Name);

    /// <summary>The operators a type describes; a value type that describes none gets the arithmetic every value type has.</summary>
    private static List<Operator> Operators(ScriptTypeInfo type)
    {
        var operators = new List<Operator>();
        foreach (ScriptMemberInfo member in type.Members.Where(IsOperator))
        {
            string name = s_OperatorNames[member.Name];
            foreach (ScriptSignature signature in member.Signatures)
            {
                string result = signature.Returns.Count > 0 ? signature.Returns[0] : name == "eq" ? "boolean" : type.Name;
                IReadOnlyList<ScriptParameter> operands = signature.Parameters;
                if (name == "unm")
                {
                    operators.Add(new Operator(name, type.Name, null, result));
                }
                else if (operands.Count == 2)
                {
                    operators.Add(new Operator(name, operands[0].Type, operands[1].Type, result));
                }
            }
        }

        if (operators.Count == 0 && type.Kind == ScriptTypeKind.Value)
        {
            string t = type.Name;
            operators.AddRange(
            [
                new("add", t, t, t), new("sub", t, t, t), new("mul", t, "number", t), new("div", t, "number", t),
                new("unm", t, null, t), new("eq", t, t, "boolean"),
            ]);
        }

        return [.. operators.Distinct()];
    }

    /// <summary>True when scripts reach the type by its global name.</summary>
    private static bool IsGlobal(ScriptTypeInfo type) =>
        IsIdentifier(type.Name) &&
        (type.Kind != ScriptTypeKind.Class || type.Members.Any(m => m.IsStatic || m.Kind == ScriptMemberKind.Constructor));

    /// <summary>The variable name examples use for an instance: "SoundComponent" is "sound", "LuaHelper" is "helper".</summary>
    private static string InstanceName(string typeName)
    {
        List<string> words = [.. WordPattern().Matches(typeName).Select(m => m.Value)];
        while (words.Count > 1 && s_RoleWords.Contains(words[^1]))
        {
            words.RemoveAt(words.Count - 1);
        }

        string name = words.Count > 0 ? words[^1].ToLowerInvariant() : "";
        return IsIdentifier(name) ? name : "obj";
    }

    /// <summary><paramref name="name"/>, or it with a number appended when a parameter already has that name.</summary>
    private static string Unique(string name, ScriptSignature signature)
    {
        string candidate = name;
        for (int n = 2; signature.Parameters.Any(p => p.Name == candidate); n++)
        {
            candidate = name + n.ToString(CultureInfo.InvariantCulture);
        }

        return candidate;
    }

    private static bool IsIdentifier(string name) => IdentifierPattern().IsMatch(name) && !s_Keywords.Contains(name);

    private static string ElementType(string type) => type.EndsWith("[]", StringComparison.Ordinal) ? type[..^2] : type;

    private static string OrNil(string type) => type.EndsWith('?') ? type : type + "?";

    private static bool HasValueDefault(ScriptParameter p) => p.Optional && p.Default is not null and not "nil";

    /// <summary>The lines of a summary, trimmed, without leading or trailing blank lines.</summary>
    private static List<string> Lines(string? text)
    {
        List<string> lines = [.. (text ?? "").Replace("\r\n", "\n").Split('\n').Select(l => l.Trim())];
        while (lines.Count > 0 && lines[^1].Length == 0)
        {
            lines.RemoveAt(lines.Count - 1);
        }

        return [.. lines.SkipWhile(l => l.Length == 0)];
    }

    private static string OneLine(string? text) => string.Join(" ", Lines(text).Where(l => l.Length > 0));

    private static string Invariant(long value) => value.ToString(CultureInfo.InvariantCulture);

    [GeneratedRegex("[A-Z]+(?![a-z])|[A-Z]?[a-z0-9]+|[0-9]+")]
    private static partial Regex WordPattern();

    [GeneratedRegex("^[A-Za-z_][A-Za-z0-9_]*$")]
    private static partial Regex IdentifierPattern();
}
