/*
 * Checks the illegal word filter: which spans it finds, how words are added and cleared, how text
 * is masked, and that a plain check allocates no memory. Filter builds a filter from a word list,
 * and Found turns its result into a "start:length" string that the tests compare. Fixed examples
 * pin the single rules, while random texts are compared with PlainSearch, a slow search written
 * independently of the filter's tables. The last test covers the static IllegalWordDetection
 * wrapper, whose words are shared by everything in the process.
 */
namespace Vantorel.Host.Tests.UI;

/// <summary>
/// Rules behind the examples: filler is skipped only inside a word, so "_bad" is found at 1, not 0.
/// An ASCII full stop is no filler and breaks a match. A word that itself contains a space, such as
/// "ab cd", is not found, because the space in the text is skipped and never compared.
/// </summary>
public sealed class IllegalWordDetectionTests
{
    private static IllegalWordFilter Filter(params string[] words)
    {
        var filter = new IllegalWordFilter();
        filter.Add(words);
        return filter;
    }

    /// <summary>
    /// Each pair holds the start as its key and the length as its value, with filler inside the
    /// match counted: "B a_d" gives "0:5" for the three-letter word. No match gives an empty
    /// string.
    /// </summary>
    private static string Found(IllegalWordFilter filter, string? text) =>
        string.Join(",", filter.DetectIllegalWords(text).Select(p => $"{p.Key}:{p.Value}"));

    /// <summary>Words (separated by "|"), a text, the found spans as "start:length" in ascending order.</summary>
    [Theory]
    [InlineData("bad", "bad", "0:3")]
    [InlineData("bad", "B a_d", "0:5")]
    [InlineData("bad", "B a.d", "")]
    [InlineData("bad", "_bad", "1:3")]
    [InlineData("bad", "b\ta\r\nd", "0:6")]
    [InlineData("bad", "b【a】d", "0:5")]
    [InlineData("bad", "b，a。d", "0:5")]
    [InlineData("bad", "bαaΩd", "0:5")]
    [InlineData("bad", "b─a╄d", "0:5")]
    [InlineData("bad", "b①a⒇d", "0:5")]
    [InlineData("bad", "ba", "")]
    [InlineData("bad", "bad bad", "0:3,4:3")]
    [InlineData("bad", "xxBADxx", "2:3")]
    [InlineData("ab|abc", "xabc", "1:2")]
    [InlineData("abc|ab", "abcab", "0:2,3:2")]
    [InlineData("a", "banana", "1:1,3:1,5:1")]
    [InlineData("a|ab", "ab", "0:2")]
    [InlineData("ab cd", "ab cd", "")]
    [InlineData("é", "É", "")]
    [InlineData("é", "XÉ", "1:1")]
    [InlineData("WoRd", "word", "0:4")]
    [InlineData("longerword", "a longer-word here", "2:11")]
    [InlineData("abcdefghij", "abcdefghi", "")]
    [InlineData("abcdefghij", "abcdefghij", "0:10")]
    [InlineData("坏词", "一个坏 词语", "2:3")]
    [InlineData("bad", "", "")]
    public void Finds_words_broken_up_by_filler_characters(string words, string text, string expected) =>
        Assert.Equal(expected, Found(Filter(words.Split('|')), text));

    /// <summary>
    /// Both methods run on the same filter, so a change to one scan that is not made in the other
    /// shows up here.
    /// </summary>
    [Theory]
    [InlineData("bad", "B a_d", true)]
    [InlineData("bad", "B a.d", false)]
    [InlineData("a", "xyz", false)]
    [InlineData("a", "xyza", true)]
    [InlineData("ab|abc", "xabc", true)]
    public void The_allocation_free_check_agrees_with_detection(string words, string text, bool expected)
    {
        IllegalWordFilter filter = Filter(words.Split('|'));
        Assert.Equal(expected, filter.ContainsIllegalWords(text));
        Assert.Equal(expected, filter.DetectIllegalWords(text).Count > 0);
    }

    [Fact]
    public void A_null_or_empty_text_is_clean_and_empty_lists_change_nothing()
    {
        var filter = new IllegalWordFilter();
        filter.Add(null);
        filter.Add([]);
        // Null and empty entries inside a list are skipped as well, so the count stays 0.
        filter.Add([null, ""]);
        Assert.Equal(0, filter.WordCount);
        Assert.Empty(filter.DetectIllegalWords(null));
        Assert.False(filter.ContainsIllegalWords(string.Empty));
        Assert.False(filter.ContainsIllegalWords("anything at all"));
    }

    [Fact]
    public void Adding_again_keeps_earlier_words_and_results()
    {
        IllegalWordFilter filter = Filter("bad", "worse");
        string before = Found(filter, "bad and worse");
        filter.Add(["bad", "worse"]);
        filter.Add(["ugly"]);
        // Three, not five: words added a second time are not counted again.
        Assert.Equal(3, filter.WordCount);
        Assert.Equal(before, Found(filter, "bad and worse"));
        Assert.Equal("0:4", Found(filter, "ugly"));
    }

    [Fact]
    public void Clearing_the_words_keeps_one_unit_words_in_the_tables()
    {
        IllegalWordFilter filter = Filter("bad", "x");
        // Not a full reset: "bad" is gone afterwards, while the one-letter "x" is still found.
        filter.ClearWords();
        Assert.Equal("", Found(filter, "bad"));
        Assert.Equal("0:1", Found(filter, "x"));
    }

    [Fact]
    public void Filter_masks_every_unit_of_every_span()
    {
        IllegalWordFilter filter = Filter("bad");
        // The match "b a_d" starts at 2 and is 5 long, so five characters are masked, filler
        // included, and the length of the text is kept. Only the first character of the mask "*#"
        // is used.
        Assert.Equal("a ***** day", filter.Filter("a b a_d day", "*#"));
        // With nothing to mask, the very same string instance comes back, not a copy.
        Assert.Same("clean", filter.Filter("clean", "*"));
    }

    [Fact]
    public void The_filler_list_holds_348_units_339_distinct()
    {
        Assert.Equal(348, IllegalWordFilter.FillerCharacters.Length);
        // Nine entries are repeats, so the length of the list must not be taken for the number of
        // different fillers.
        Assert.Equal(339, IllegalWordFilter.FillerCharacters.Distinct().Count());
    }

    [Fact]
    public void Long_texts_grow_the_buffers_and_still_match_at_the_end()
    {
        IllegalWordFilter filter = Filter("bad");
        // The match lies at the very end, and its capitals mean the long text also has to be
        // lower-cased.
        string text = new string('z', 10_000) + "B_A_D";
        Assert.Equal("10000:5", Found(filter, text));
        Assert.True(filter.ContainsIllegalWords(text));
    }

    [Theory]
    [InlineData("some clean text _ b a ")]
    [InlineData("Some Clean Text _ B A ")]
    [InlineData("青梧镇 栖木书店，旧地图。")]
    [InlineData("Mixed 青梧镇 Text, _ b a ")]
    public void A_check_allocates_nothing(string piece)
    {
        IllegalWordFilter filter = Filter("bad", "worse", "q");
        string text = string.Concat(Enumerable.Repeat(piece, 60));
        // Warm-up: one-time costs such as growing buffers must be paid before the counter is read,
        // or they would count as allocations of the check.
        for (int i = 0; i < 500; i++)
        {
            filter.ContainsIllegalWords(text);
        }

        // Counts this thread only, so tests running in parallel do not disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        bool found = false;
        for (int i = 0; i < 100; i++)
        {
            found |= filter.ContainsIllegalWords(text);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The texts hold "b a" but never a whole word, so each call scans to the end instead of
        // stopping at an early match.
        Assert.False(found);
    }

    /// <summary>
    /// Random words and texts over a small alphabet with fillers: the table-driven scan finds what a plain search
    /// does (at each start the shortest word, fillers skipped after its first unit, scanning on after a match).
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Detection_matches_a_plain_search(int seed)
    {
        // The seed fixes the words and texts, so a failing case can be repeated.
        var random = new Random(seed);
        const string alphabet = "abcdeABé_ .";
        // The upper bound is exclusive: words get 1 to 11 characters and texts 0 to 39.
        string Random(int min, int max) => new([.. Enumerable.Range(0, random.Next(min, max)).Select(_ => alphabet[random.Next(alphabet.Length)])]);
        string[] words = [.. Enumerable.Range(0, 40).Select(_ => Random(1, 12))];
        IllegalWordFilter filter = Filter(words);
        // Only A to Z are lowered in the words; an accented capital would stay as it is.
        var set = words.Where(w => w.Length > 0).Select(w => string.Concat(w.Select(c => c is >= 'A' and <= 'Z' ? char.ToLowerInvariant(c) : c))).ToHashSet();
        for (int t = 0; t < 200; t++)
        {
            string text = Random(0, 40);
            Assert.Equal(PlainSearch(set, text), Found(filter, text));
            Assert.Equal(PlainSearch(set, text).Length > 0, filter.ContainsIllegalWords(text));
        }
    }

    private static string PlainSearch(HashSet<string> words, string text)
    {
        // The text is lowered as a whole, but only if it holds a letter from A to Z. Hence "É"
        // alone does not match the word "é", while "XÉ" becomes "xé" and matches at 1.
        string lower = text.Any(c => c is >= 'A' and <= 'Z') ? text.ToLower(System.Globalization.CultureInfo.CurrentCulture) : text;
        var found = new List<string>();
        for (int p = 0; p < lower.Length; p++)
        {
            if (!words.Any(w => w[0] == lower[p]))
            {
                continue;
            }

            // A one-letter word is only a provisional result, replaced if a longer word completes
            // from the same start: with "a" and "ab", the text "ab" gives "0:2".
            string? record = words.Contains(lower[p].ToString()) ? $"{p}:1" : null;
            string candidate = lower[p].ToString();
            for (int j = 1; p + j < lower.Length; j++)
            {
                // Skipped filler still advances j, which is why the recorded length j + 1 includes
                // it.
                if (IllegalWordFilter.FillerCharacters.Contains(lower[p + j], StringComparison.Ordinal))
                {
                    continue;
                }

                candidate += lower[p + j];
                if (words.Contains(candidate))
                {
                    record = $"{p}:{j + 1}";
                    // Moves p to the last matched character, and the loop's own increment then
                    // steps past it, so matches never overlap. In "bad bad" the first match leaves
                    // p at 2 and the search goes on from 3.
                    p += j;
                    break;
                }
            }

            if (record is not null)
            {
                found.Add(record);
            }
        }

        return string.Join(",", found);
    }

    [Fact]
    public void Init_without_a_loaded_table_logs_and_leaves_the_filter_unchanged()
    {
        GameEntry.ResetForNewRun();
        using var log = new LogCapture();
        // The count is read, not assumed to be 0, since the static word list may already have been
        // filled elsewhere in the process.
        int words = IllegalWordDetection.WordCount;
        IllegalWordDetection.Init();
        Assert.True(log.Has(Engine.LogLevel.Info, "没有 BadWord 数据表"), log.Dump());
        Assert.Equal(words, IllegalWordDetection.WordCount);
        IllegalWordDetection.DestroyBadWord();
        Assert.Equal(0, IllegalWordDetection.WordCount);
    }
}
