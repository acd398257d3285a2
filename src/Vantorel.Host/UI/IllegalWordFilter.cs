using System.Collections;
using System.Globalization;

/// <summary>
/// Finds forbidden words in a text, also when filler characters (spaces, punctuation, symbols) break them up.
/// Per-unit tables reject almost every position with one lookup; the word set is consulted only when a
/// candidate's last unit can end a word of a length that can begin with its first unit. Not thread-safe.
/// </summary>
public sealed class IllegalWordFilter
{
    private const int UnitCount = char.MaxValue + 1;
    private const int MaxTrackedLength = 8;

    private static readonly string SkipList =
        " \t\r\n~!@#$%^&*()_+-=【】、{}|;':\""
        + "，。、《》？αβγδεζηθικλμνξοπρστυφχψωΑΒΓΔΕΖΗΘΙΚΛΜΝΞΟΠΡΣΤΥΦΧΨΩ。，、；：？！…—·ˉ¨‘’“”々～‖∶＂＇｀｜〃〔〕〈〉《》「」『』．〖〗【】（）［］｛｝"
        + "ⅠⅡⅢⅣⅤⅥⅦⅧⅨⅩⅪⅫ⒈⒉⒊⒋⒌⒍⒎⒏⒐⒑⒒⒓⒔⒕⒖⒗⒘⒙⒚⒛㈠㈡㈢㈣㈤㈥㈦㈧㈨㈩①②③④⑤⑥⑦⑧⑨⑩⑴⑵⑶⑷⑸⑹⑺⑻⑼⑽⑾⑿⒀⒁⒂⒃⒄⒅⒆⒇"
        + "≈≡≠＝≤≥＜＞≮≯∷±＋－×÷／∫∮∝∞∧∨∑∏∪∩∈∵∴⊥∥∠⌒⊙≌∽√§№☆★○●◎◇◆□℃‰€■△▲※→←↑↓〓¤°＃＆＠＼︿＿￣―♂♀"
        + "┌┍┎┐┑┒┓─┄┈├┝┞┟┠┡┢┣│┆┊┬┭┮┯┰┱┲┳┼┽┾┿╀╁╂╃└┕┖┗┘┙┚┛━┅┉┤┥┦┧┨┩┪┫┃┇┋┴┵┶┷┸┹┺┻╋╊╉╈╇╆╅╄";

    private static readonly BitArray SkipBitArray = BuildSkipBits();

    /// <summary>The forbidden words, lower-cased (A to Z only).</summary>
    private readonly HashSet<string> wordsSet = new(WordComparer.Instance);

    private readonly HashSet<string>.AlternateLookup<ReadOnlySpan<char>> m_WordLookup;

    /// <summary>Bit i (0..6): the unit occurs at position i of some word; bit 7: at a position of 7 or more.</summary>
    private readonly byte[] fastCheck = new byte[UnitCount];

    /// <summary>For words beginning with the unit: bit k − 1 for each length k (capped at 8).</summary>
    private readonly byte[] fastLength = new byte[UnitCount];

    /// <summary>For words beginning with the unit: the largest length, capped at 8; 0 if none.</summary>
    private readonly byte[] startCache = new byte[UnitCount];

    /// <summary>Set when the unit is the last unit of some word.</summary>
    private readonly BitArray endCache = new(UnitCount);

    /// <summary>Holds the candidate word during detection; reused across calls, only grows.</summary>
    private char[]? dectectedBuffer;

    /// <summary>The length of the longest word ever added; no longer candidate can match.</summary>
    private int m_LongestWord;

    /// <summary>Holds the lower-cased text during detection; reused across calls, only grows.</summary>
    private char[]? m_LowerBuffer;

    public IllegalWordFilter() => m_WordLookup = wordsSet.GetAlternateLookup<ReadOnlySpan<char>>();

    /// <summary>The filler characters, in list order (duplicates included).</summary>
    public static string FillerCharacters => SkipList;

    /// <summary>The number of distinct words the filter holds.</summary>
    public int WordCount => wordsSet.Count;

    /// <summary>Adds <paramref name="badwords"/> to the filter; null and empty elements are skipped.</summary>
    public void Add(string?[]? badwords)
    {
        if (badwords is null || badwords.Length == 0)
        {
            return;
        }

        int longest = 0;
        foreach (string? word in badwords)
        {
            if (string.IsNullOrEmpty(word))
            {
                continue;
            }

            string w = OriginalToLower(word);
            int length = w.Length;
            longest = Math.Max(longest, length);
            for (int i = 0; i < length; i++)
            {
                fastCheck[w[i]] |= (byte)(i <= 6 ? 1 << i : 0x80);
            }

            int k = Math.Min(MaxTrackedLength, length);
            fastLength[w[0]] |= (byte)(1 << (k - 1));
            if (k > startCache[w[0]])
            {
                startCache[w[0]] = (byte)k;
            }

            endCache[w[length - 1]] = true;
            wordsSet.Add(w);
        }

        dectectedBuffer = new char[longest];
        m_LongestWord = Math.Max(m_LongestWord, longest);
    }

    /// <summary>
    /// Every forbidden word found in <paramref name="text"/>: start index → units up to the word's last unit,
    /// filler characters inside the word included; ascending by start.
    /// </summary>
    public Dictionary<int, int> DetectIllegalWords(string? text)
    {
        var result = new Dictionary<int, int>();
        if (!string.IsNullOrEmpty(text))
        {
            Scan(text, result);
        }

        return result;
    }

    /// <summary>True if <paramref name="text"/> holds a forbidden word; the same rule as <see cref="DetectIllegalWords"/>, without allocating.</summary>
    public bool ContainsIllegalWords(ReadOnlySpan<char> text) => !text.IsEmpty && Scan(text, null);

    /// <summary><paramref name="text"/> with every unit of every found word replaced by the first character of <paramref name="mask"/>.</summary>
    public string? Filter(string? text, string mask)
    {
        Dictionary<int, int> found = DetectIllegalWords(text);
        if (found.Count == 0)
        {
            return text;
        }

        ArgumentException.ThrowIfNullOrEmpty(mask);
        char[] chars = text!.ToCharArray();
        foreach ((int start, int length) in found)
        {
            chars.AsSpan(start, length).Fill(mask[0]);
        }

        return new string(chars);
    }

    /// <summary>Empties the word set; the per-unit tables keep their bits, so one-unit words are still found.</summary>
    public void ClearWords() => wordsSet.Clear();

    /// <summary>
    /// Walks the text; with a <paramref name="result"/> records every match, without one stops at the first.
    /// True if anything was found.
    /// </summary>
    private bool Scan(ReadOnlySpan<char> text, Dictionary<int, int>? result)
    {
        int n = text.Length;
        if (EnsuranceLower(text))
        {
            if (m_LowerBuffer is null || m_LowerBuffer.Length < n)
            {
                m_LowerBuffer = new char[Math.Max(n, (m_LowerBuffer?.Length ?? 0) * 2)];
            }

            Span<char> lowered = m_LowerBuffer.AsSpan(0, n);
            text.ToLower(lowered, CultureInfo.CurrentCulture);
            text = lowered;
        }

        if (dectectedBuffer is null || dectectedBuffer.Length < n)
        {
            dectectedBuffer = new char[Math.Max(n, (dectectedBuffer?.Length ?? 0) * 2)];
        }

        char[] candidate = dectectedBuffer;
        byte[] check = fastCheck;
        int longestWord = m_LongestWord;
        bool found = false;
        for (int p = 0; p < n; p++)
        {
            char c0 = text[p];
            if ((check[c0] & 1) == 0)
            {
                continue;
            }

            int maxStart = startCache[c0];
            int lengths = fastLength[c0];
            if (maxStart != 0 && (lengths & 1) != 0)
            {
                if (result is null)
                {
                    return true;
                }

                result[p] = 1;
                found = true;
            }

            candidate[0] = c0;
            int count = 1;
            int skipped = 0;
            int remaining = n - p;
            for (int j = 1; j < remaining; j++)
            {
                char c = text[p + j];
                if (SkipBitArray[c])
                {
                    skipped++;
                    continue;
                }

                int q = j - skipped;
                if (check[c] >> Math.Min(q, 7) == 0)
                {
                    break;
                }

                // Past the longest word the set cannot hold the candidate, and the candidate only grows.
                if (count == longestWord)
                {
                    break;
                }

                candidate[count++] = c;
                if (lengths >> Math.Min(q - 1, 7) != 0 && endCache[c])
                {
                    if (m_WordLookup.Contains(candidate.AsSpan(0, count)))
                    {
                        if (result is null)
                        {
                            return true;
                        }

                        result[p] = j + 1;
                        found = true;
                        p += j;
                        break;
                    }

                    continue;
                }

                if (q > maxStart)
                {
                    break;
                }
            }
        }

        return found;
    }

    /// <summary>Turns every unit A–Z into its lower-case letter; other units stay as they are.</summary>
    private static string OriginalToLower(string text)
    {
        if (!EnsuranceLower(text))
        {
            return text;
        }

        return string.Create(text.Length, text, static (span, source) =>
        {
            for (int i = 0; i < span.Length; i++)
            {
                char c = source[i];
                span[i] = c is >= 'A' and <= 'Z' ? (char)(c | 0x20) : c;
            }
        });
    }

    /// <summary>True if the text holds at least one unit A–Z.</summary>
    private static bool EnsuranceLower(ReadOnlySpan<char> text)
    {
        foreach (char c in text)
        {
            if ((uint)(c - 'A') <= 'Z' - 'A')
            {
                return true;
            }
        }

        return false;
    }

    private static BitArray BuildSkipBits()
    {
        var bits = new BitArray(UnitCount);
        foreach (char c in SkipList)
        {
            bits[c] = true;
        }

        return bits;
    }

    /// <summary>
    /// Ordinal equality with a cheap multiplicative hash: words are short and come from the content tables, so the
    /// randomised string hash buys nothing here and costs most of a lookup.
    /// </summary>
    private sealed class WordComparer : IEqualityComparer<string>, IAlternateEqualityComparer<ReadOnlySpan<char>, string>
    {
        public static readonly WordComparer Instance = new();

        public bool Equals(string? x, string? y) => string.Equals(x, y, StringComparison.Ordinal);

        public int GetHashCode(string obj) => Hash(obj);

        public bool Equals(ReadOnlySpan<char> alternate, string other) => alternate.SequenceEqual(other);

        public int GetHashCode(ReadOnlySpan<char> alternate) => Hash(alternate);

        public string Create(ReadOnlySpan<char> alternate) => alternate.ToString();

        private static int Hash(ReadOnlySpan<char> text)
        {
            uint hash = 2166136261;
            foreach (char c in text)
            {
                hash = (hash ^ c) * 16777619;
            }

            return (int)(hash ^ (hash >> 15));
        }
    }
}
