using System.Buffers;
using System.Text;

namespace Vantorel.Engine.UI;

/// <summary>
/// What an input field accepts: line breaks by <see cref="LineType"/>, characters by <see cref="ContentType"/>, and at
/// most <see cref="CharacterLimit"/> user-perceived characters (0 for no limit).
/// </summary>
public readonly record struct InputFieldRules(InputLineType LineType, InputContentType ContentType, int CharacterLimit)
{
    /// <summary>The text cut to <see cref="CharacterLimit"/>.</summary>
    public string ApplyLimit(string value) => CharacterLimit > 0 ? TextElements.Take(value, CharacterLimit) : value;

    /// <summary>
    /// The characters of <paramref name="input"/> the field accepts between <paramref name="before"/> and
    /// <paramref name="after"/>; "\r\n" and a lone "\r" count as one line break.
    /// </summary>
    public string Filter(string input, string before, string after)
    {
        var accepted = new StringBuilder(input.Length);
        bool newlines = LineType == InputLineType.MultiLineNewline;
        for (int i = 0; i < input.Length;)
        {
            if (Rune.DecodeFromUtf16(input.AsSpan(i), out Rune rune, out int used) != OperationStatus.Done)
            {
                i++;
                continue;
            }

            i += used;
            int cp = rune.Value;
            if (cp == '\r')
            {
                if (i < input.Length && input[i] == '\n')
                {
                    continue;
                }

                cp = '\n';
            }

            if (cp == '\n')
            {
                if (newlines && ContentType is InputContentType.Standard)
                {
                    accepted.Append('\n');
                }

                continue;
            }

            if (Rune.IsControl(rune) || !Accepts(cp, before, accepted, after))
            {
                continue;
            }

            accepted.Append(rune.ToString());
        }

        return accepted.ToString();
    }

    private bool Accepts(int cp, string before, StringBuilder accepted, string after)
    {
        bool digit = cp is >= '0' and <= '9';
        bool leadingMinus = cp == '-' && before.Length == 0 && accepted.Length == 0 && !after.StartsWith('-');
        return ContentType switch
        {
            InputContentType.IntegerNumber => digit || leadingMinus,
            InputContentType.DecimalNumber => digit || leadingMinus
                || (cp == '.' && !before.Contains('.') && !after.Contains('.') && accepted.ToString().IndexOf('.') < 0),
            InputContentType.Alphanumeric => digit || cp is >= 'a' and <= 'z' or >= 'A' and <= 'Z',
            _ => true,
        };
    }
}
