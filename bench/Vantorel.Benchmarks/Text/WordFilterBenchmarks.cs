using System.Text;
using System.Text.RegularExpressions;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;

namespace Vantorel.Benchmarks.Text;

/// <summary>
/// The word filter over 10,000 made-up words (4 to 8 letters) checking a clean 20-character name and a clean
/// 2,000-character text (letters of the same alphabet, filler characters, a few ideographs), against one compiled
/// regular expression over the same words that allows the same filler characters between letters. Clean texts
/// make both scan everything. Times are per check.
/// </summary>
[MemoryDiagnoser]
[CategoriesColumn]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
public class WordFilterBenchmarks
{
    private const int WordCount = 10_000;

    private readonly IllegalWordFilter m_Filter = new();
    private Regex m_Regex = null!;
    private string m_Name = string.Empty;
    private string m_Text = string.Empty;

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(20_261_225);
        var words = new HashSet<string>(StringComparer.Ordinal);
        while (words.Count < WordCount)
        {
            int length = random.Next(4, 9);
            var word = new StringBuilder(length);
            for (int i = 0; i < length; i++)
            {
                word.Append((char)('a' + random.Next(26)));
            }

            words.Add(word.ToString());
        }

        string[] list = [.. words];
        m_Filter.Add(list);

        string gap = "[" + FillerClass() + "]*";
        var pattern = new StringBuilder();
        foreach (string word in list)
        {
            if (pattern.Length > 0)
            {
                pattern.Append('|');
            }

            for (int i = 0; i < word.Length; i++)
            {
                pattern.Append(i == 0 ? "" : gap).Append(word[i]);
            }
        }

        m_Regex = new Regex("(?:" + pattern + ")", RegexOptions.Compiled | RegexOptions.IgnoreCase | RegexOptions.CultureInvariant);
        m_Name = CleanText(random, 20);
        m_Text = CleanText(random, 2_000);
        if (m_Regex.IsMatch(m_Name) || m_Regex.IsMatch(m_Text))
        {
            throw new InvalidOperationException("The filter and the regular expression disagree on the benchmark texts.");
        }
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Name20")]
    public bool RegexName20() => m_Regex.IsMatch(m_Name);

    [Benchmark, BenchmarkCategory("Name20")]
    public bool FilterName20() => m_Filter.ContainsIllegalWords(m_Name);

    [Benchmark(Baseline = true), BenchmarkCategory("Text2000")]
    public bool RegexText2000() => m_Regex.IsMatch(m_Text);

    [Benchmark, BenchmarkCategory("Text2000")]
    public bool FilterText2000() => m_Filter.ContainsIllegalWords(m_Text);

    /// <summary>Random letters with fillers and ideographs; every start of a found word becomes a digit until none is left.</summary>
    private string CleanText(Random random, int length)
    {
        const string others = " ，。_-青梧镇栖木书店";
        char[] text = new char[length];
        for (int i = 0; i < length; i++)
        {
            text[i] = random.Next(8) == 0 ? others[random.Next(others.Length)] : (char)('a' + random.Next(26));
        }

        while (true)
        {
            Dictionary<int, int> found = m_Filter.DetectIllegalWords(new string(text));
            if (found.Count == 0)
            {
                return new string(text);
            }

            foreach (int start in found.Keys)
            {
                text[start] = '0';
            }
        }
    }

    /// <summary>The filler characters as the body of a character class, consecutive units joined into ranges.</summary>
    private static string FillerClass()
    {
        char[] units = [.. IllegalWordFilter.FillerCharacters.Distinct().Order()];
        var body = new StringBuilder();
        for (int i = 0; i < units.Length;)
        {
            int j = i;
            while (j + 1 < units.Length && units[j + 1] == units[j] + 1)
            {
                j++;
            }

            body.Append(Escape(units[i]));
            if (j > i)
            {
                body.Append('-').Append(Escape(units[j]));
            }

            i = j + 1;
        }

        return body.ToString();
    }

    private static string Escape(char c) => c is '\\' or ']' or '[' or '^' or '-' ? "\\" + c : c < ' ' ? $"\\u{(int)c:X4}" : c.ToString();
}
