/*
 * Builds the Markdown reference in two passes over the same grouped types. The first pass assigns
 * an anchor to each heading, because the contents list and links between types need anchors before
 * the headings are written. The second prints the intro, the contents and each type through
 * WriteType, which feeds WriteSection with signatures rendered by Call. Both passes must visit
 * headings in the same order, or the numbered anchors point to the wrong place.
 */
using System.Text;

namespace Vantorel.Scripting.Binding;

public static partial class ScriptApiDocs
{
    /// <summary>
    /// Used for both the printed heading and its reserved slug, so the two stay equal.
    /// </summary>
    private const string ReferenceTitle = "Script API reference";

    /// <summary>
    /// The row order is the order of the sections. A type is printed only if its kind has a row
    /// here.
    /// </summary>
    private static readonly (ScriptTypeKind Kind, string Heading, string Label)[] s_Groups =
    [
        (ScriptTypeKind.Class, "Classes", "Class"),
        (ScriptTypeKind.Static, "Static classes", "Static class"),
        (ScriptTypeKind.Enum, "Enums", "Enum"),
        (ScriptTypeKind.Value, "Value types", "Value type"),
    ];

    /// <summary>
    /// The notation explained here is what Call and Access produce, so a change to either side
    /// needs the other to follow.
    /// </summary>
    private const string ReferenceIntro =
        """
        Scripts reach the host through the types below.

        - Instance methods are called with a colon, `obj:Method(a, b)`; fields and properties are read and written
          with a dot, `obj.Name`.
        - Static members belong to the type's global table: `Type.Method(a)`, `Type.Name`. An extension method is a
          static method, `Type.Method(obj, a)`, and also a method of the type it extends, `obj:Method(a)`.
        - Arguments shown as `name?: type` or `name: type = default` may be left out, from the end of the list.
        - Out-results come back as extra return values after the result itself: `local ok, value = obj:TryGet(key)`.
        - Arrays (`T[]`) are 1-based sequences, in both directions.
        - Enums are numbers: pass `Enum.Name` or the number.
        - `Vector2`, `Vector3`, `Vector4`, `Quaternion` and `Color` are values that scripts build with `Vector3(x, y, z)`
          or `Vector3.New(x, y, z)`, read with `v.X`, and compute with `+ - * / ==`.
        - A call with an argument that does not fit raises a Lua error that names the member and the argument.
        """;

    /// <summary>The Markdown reference for script authors: every type with its members' Lua signatures and summaries.</summary>
    public static string WriteReference(IEnumerable<ScriptTypeInfo> types)
    {
        Model model = BuildModel(types);
        // Kinds without types are dropped before anchors are assigned, so they leave neither a
        // heading nor a contents entry. Within a group the model's name order is kept.
        var groups = s_Groups
            .Select(g => (g.Heading, g.Label, Types: model.Types.Where(t => t.Kind == g.Kind).ToList()))
            .Where(g => g.Types.Count > 0)
            .ToList();

        // Anchors are assigned in heading order, the way Markdown renderers number repeated headings.
        var slugs = new Dictionary<string, int>(StringComparer.Ordinal);
        // The two headings printed before the groups claim their slugs first; a type named
        // "Contents" therefore gets "contents-1".
        Slug(slugs, ReferenceTitle);
        Slug(slugs, "Contents");
        var anchors = new Dictionary<string, string>(StringComparer.Ordinal);
        var groupAnchors = new List<string>();
        foreach (var group in groups)
        {
            groupAnchors.Add(Slug(slugs, group.Heading));
            foreach (ScriptTypeInfo type in group.Types)
            {
                // The Slug argument is evaluated even when TryAdd finds the name present. A
                // duplicate type thus still uses up a number, as its heading will, while links
                // lead to the first one.
                anchors.TryAdd(type.Name, Slug(slugs, type.Name));
            }
        }

        // A name without a heading, such as an unpublished base type, becomes plain code instead
        // of a dead link.
        string Link(string name) => anchors.TryGetValue(name, out string? anchor) ? $"[`{name}`](#{anchor})" : $"`{name}`";

        var md = new StringBuilder();
        // The raw string carries the line ends of the source file, so they are normalised to keep
        // the output the same on each platform.
        md.Append("# ").Append(ReferenceTitle).Append("\n\n").Append(ReferenceIntro.Replace("\r\n", "\n")).Append("\n\n");
        md.Append("## Contents\n\n");
        // The index pairs each group with its anchor; both lists were filled in the same order.
        for (int g = 0; g < groups.Count; g++)
        {
            md.Append("- [").Append(groups[g].Heading).Append("](#").Append(groupAnchors[g]).Append(")\n");
            foreach (ScriptTypeInfo type in groups[g].Types)
            {
                md.Append("  - ").Append(Link(type.Name)).Append('\n');
            }
        }

        foreach (var group in groups)
        {
            md.Append("\n## ").Append(group.Heading).Append('\n');
            foreach (ScriptTypeInfo type in group.Types)
            {
                WriteType(md, model, type, group.Label, Link);
            }
        }

        return md.ToString();
    }

    private static void WriteType(StringBuilder md, Model model, ScriptTypeInfo type, string label, Func<string, string> link)
    {
        md.Append("\n### ").Append(type.Name).Append("\n\n").Append(label);
        if (type.BaseName is { Length: > 0 } baseName)
        {
            md.Append(", based on ").Append(link(baseName));
        }

        md.Append(".\n");
        List<string> summary = Lines(type.Summary);
        if (summary.Count > 0)
        {
            md.Append('\n').AppendJoin('\n', summary).Append('\n');
        }

        List<ScriptMemberInfo> members = Members(type);
        // Examples call instance members on a readable variable, such as "sound" for
        // "SoundComponent".
        string self = InstanceName(type.Name);

        // A value type lists both ways to build it, Vector3(...) and Vector3.New(...), each with
        // the type as the fallback result.
        WriteSection(md, "Constructors", members.Where(m => m.Kind == ScriptMemberKind.Constructor), member =>
            [
                .. Signatures(member).Select(s => Call(type.Name, s, type.Name)),
                .. type.Kind == ScriptTypeKind.Value ? Signatures(member).Select(s => Call(type.Name + ".New", s, type.Name)) : [],
            ], member => OneLine(member.Summary));

        // Static members are shown on the type and instance members on the example variable, as in
        // "sound.Volume: number (read-only)".
        WriteSection(md, "Properties", members.Where(m => m.Kind is ScriptMemberKind.Property or ScriptMemberKind.Field), member =>
            [$"{(member.IsStatic ? type.Name : self)}.{member.Name}: {member.Type ?? "any"}{Access(member)}"],
            member => OneLine(member.Summary));

        WriteSection(md, "Methods", members.Where(m => m.Kind == ScriptMemberKind.Method), member =>
        {
            // An extension method is listed in both call forms under its owner: all overloads as
            // "LuaHelper.Play(sound: SoundComponent)", then all as "sound:Play()".
            if (member.ExtensionOf is { } target)
            {
                string instance = InstanceName(target);
                return
                [
                    .. Signatures(member).Select(s => Call($"{type.Name}.{member.Name}", s, leading: $"{Unique(instance, s)}: {target}")),
                    .. Signatures(member).Select(s => Call($"{instance}:{member.Name}", s)),
                ];
            }

            string callee = (member.IsStatic ? type.Name + "." : self + ":") + member.Name;
            return [.. Signatures(member).Select(s => Call(callee, s))];
        }, member => OneLine(member.Summary));

        // These are declared by other types, so each entry links to its owner.
        WriteSection(md, "Extension methods", model.ExtensionsByTarget[type.Name],
            extension => [.. Signatures(extension.Member).Select(s => Call($"{self}:{extension.Member.Name}", s))],
            extension => $"{OneLine(extension.Member.Summary)} From {link(extension.Owner.Name)}.".TrimStart());

        // Unlike the annotation file, this lists equality and operators whose left operand is
        // another type. A missing right operand occurs only for negation, so the minus sign can be
        // fixed.
        WriteSection(md, "Operators", Operators(type), op =>
            [op.Right is null ? $"-{op.Left} -> {op.Result}" : $"{op.Left} {s_OperatorSymbols[op.Name]} {op.Right} -> {op.Result}"],
            _ => "");

        if (type.EnumValues.Count > 0)
        {
            md.Append("\n**Values**\n\n| Name | Value |\n| --- | --- |\n");
            foreach (ScriptEnumValue value in type.EnumValues)
            {
                md.Append("| `").Append(value.Name).Append("` | ").Append(Invariant(value.Value)).Append(" |\n");
            }
        }
    }

    /// <summary>A bold label and a list item per entry: its signatures as code, one per line, then its summary.</summary>
    private static void WriteSection<T>(StringBuilder md, string title, IEnumerable<T> entries, Func<T, List<string>> signatures,
        Func<T, string> summary)
    {
        // The title waits for the first entry, so an empty section prints nothing and the sequence
        // is enumerated just once.
        bool first = true;
        foreach (T entry in entries)
        {
            if (first)
            {
                md.Append("\n**").Append(title).Append("**\n\n");
                first = false;
            }

            List<string> parts = [.. signatures(entry).Select(s => $"`{s}`")];
            if (summary(entry) is { Length: > 0 } text)
            {
                parts.Add(text);
            }

            // A backslash at the line end is a Markdown hard break, and the two-space indent keeps
            // the next signature or the summary inside the same list item.
            md.Append("- ").AppendJoin("\\\n  ", parts).Append('\n');
        }
    }

    /// <summary>A call in Lua notation: "callee(leading, name: type, ...) -> returns".</summary>
    private static string Call(string callee, ScriptSignature signature, string? implied = null, string? leading = null)
    {
        // The order of the arms matters. Variadic parameters come first, then optional ones
        // without a usable default, as "name?: type". What reaches the last arm is either required
        // or has a default to print, as in "volume: number = 1".
        IEnumerable<string> parameters = signature.Parameters.Select(p => p switch
        {
            { IsParams: true } => $"...: {ElementType(p.Type)}",
            { Optional: true } when !HasValueDefault(p) => $"{p.Name}?: {p.Type}",
            _ => $"{p.Name}: {(p.Nullable ? OrNil(p.Type) : p.Type)}{(p.Optional ? " = " + p.Default : "")}",
        });
        if (leading is not null)
        {
            parameters = parameters.Prepend(leading);
        }

        // Several returns are joined by commas; with none and no implied type the arrow is left
        // out.
        IReadOnlyList<string> returns = signature.Returns.Count > 0 ? signature.Returns : implied is null ? [] : [implied];
        return $"{callee}({string.Join(", ", parameters)}){(returns.Count > 0 ? " -> " + string.Join(", ", returns) : "")}";
    }

    private static string Access(ScriptMemberInfo member) =>
        !member.CanWrite ? " (read-only)" : !member.CanRead ? " (write-only)" : "";

    /// <summary>The anchor a Markdown renderer gives a heading: lower case, punctuation dropped, spaces as dashes, repeats numbered.</summary>
    private static string Slug(Dictionary<string, int> taken, string heading)
    {
        // "Script API reference" becomes "script-api-reference", and "List<int>" becomes
        // "listint".
        var slug = new StringBuilder();
        foreach (char c in heading.ToLowerInvariant())
        {
            if (char.IsLetterOrDigit(c) || c is '_' or '-')
            {
                slug.Append(c);
            }
            else if (c == ' ')
            {
                slug.Append('-');
            }
        }

        string text = slug.ToString();
        // The stored count is the next suffix to hand out: the first "sound" stays bare and stores
        // 1, the second returns "sound-1" and stores 2, the third returns "sound-2".
        if (taken.TryGetValue(text, out int count))
        {
            taken[text] = count + 1;
            return $"{text}-{count}";
        }

        taken[text] = 1;
        return text;
    }
}
