/*
 * Plays a RandomCharAnimation over a row of labels and reads the label texts back to check its
 * shuffling, pacing and ending. The constructor builds a four-label row through Row, and xUnit
 * creates a new instance for each test case, so cases do not share a world, a row or a script
 * environment. Time moves only when a test runs frames, so a test starts the animation, runs an
 * exact number of frames and, where the ending matters, calls Finish. The last test leaves the
 * widgets aside and checks the index shuffler RandomFromListSample by itself.
 */
using Vantorel.Engine;
using Vantorel.Engine.UI;
using Vantorel.Scripting;
using Vantorel.UI;

namespace Vantorel.Host.Tests.UI;

public sealed class RandomCharAnimationTests : IDisposable
{
    /// <summary>
    /// An eighth of a second is exact in binary floating point, so two frames add up to exactly
    /// 0.25 and the expected frame numbers do not shift through rounding.
    /// </summary>
    private const float Step = 0.125f;

    private readonly LuaEnv m_Lua = new();
    private readonly WidgetWorld m_World = new(Step);
    private readonly GlyphonQuillo[] m_Labels;
    private readonly RandomCharAnimation m_Animation;

    public RandomCharAnimationTests() => (m_Animation, m_Labels) = Row(4, pool: null);

    public void Dispose() => m_Lua.Dispose();

    /// <summary>A row of labels with the animation; a given pool is set before the component wakes.</summary>
    private (RandomCharAnimation, GlyphonQuillo[]) Row(int count, string[]? pool, bool replacePool = false)
    {
        var row = new SceneObject("Row", rectTransform: true);
        var labels = new GlyphonQuillo[count];
        for (int i = 0; i < count; i++)
        {
            var cell = new SceneObject("Cell" + i, rectTransform: true);
            cell.Transform.SetParent(row.Transform, worldPositionStays: false);
            labels[i] = cell.AddComponent<GlyphonQuillo>();
            labels[i].Text = "-";
        }

        RandomCharAnimation animation = row.AddComponent<RandomCharAnimation>();
        animation.glyphonQuillos = labels;
        // Without the flag the component keeps its own pool, so the constructor's null does not
        // reach it; a null pool takes effect only together with the flag.
        if (replacePool)
        {
            animation.randomCharPool = pool;
        }

        row.Transform.SetParent(m_World.Canvas.Transform, worldPositionStays: false);
        return (animation, labels);
    }

    /// <summary>
    /// Each read builds a new array, so a row of texts kept from before a frame is not altered by
    /// later changes.
    /// </summary>
    private string[] Texts => m_Labels.Select(l => l.Text).ToArray();

    [Fact]
    public void No_entry_repeats_within_one_shuffle_and_the_next_shuffle_continues_mid_change()
    {
        string[] pool = new RandomCharAnimation().randomCharPool!;
        Assert.Equal(62, pool.Length);
        Assert.Equal(["A", "Z", "a", "z", "0", "9"], new[] { pool[0], pool[25], pool[26], pool[51], pool[52], pool[61] });

        // The first four entries are on the labels as soon as this returns, which is why the loop
        // below starts counting at change 2.
        m_Animation.StartPlay("", 0f, null);
        var seen = new List<string>(Texts);
        for (int change = 2; change <= 15; change++)
        {
            m_World.Frames(1);
            seen.AddRange(Texts);
        }

        // Fifteen changes of four labels use 60 of the 62 entries. The sixteenth takes the two
        // left over and then two from a new shuffle, so only the first two labels can be
        // predicted.
        Assert.Equal(60, seen.Distinct().Count());
        m_World.Frames(1);
        Assert.Equal(pool.Except(seen).Order(), Texts[..2].Order());
        Assert.All(Texts, t => Assert.Contains(t, pool));
    }

    [Theory]
    [InlineData(0f, 1f, new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 })] // every frame
    [InlineData(0.25f, 1f, new[] { 3, 6, 9 })] // two frames reach the interval, the third changes
    [InlineData(0.25f, 2f, new[] { 2, 4, 6, 8 })] // scaled time
    [InlineData(0.25f, 0f, new int[0])]
    public void Changes_come_when_scaled_time_reaches_the_interval(float interval, float timeScale, int[] changeFrames)
    {
        // At scale 2 one frame adds 0.25 and already reaches the interval, so the second frame
        // changes the row; at scale 0 nothing adds up.
        m_World.World.Time.TimeScale = timeScale;
        m_Animation.StartPlay("", interval, null);
        var changes = new List<int>();
        for (int frame = 1; frame <= 9; frame++)
        {
            // Comparing joined texts cannot miss a change: the start and nine changes draw at most
            // 40 of the 62 entries, so no entry comes back within the test.
            string before = string.Concat(Texts);
            m_World.Frames(1);
            if (string.Concat(Texts) != before)
            {
                changes.Add(frame);
            }
        }

        Assert.Equal(changeFrames, changes);
    }

    [Theory]
    [InlineData("42", new[] { "4", "2", "", "" })]
    [InlineData("ABCDEF", new[] { "A", "B", "C", "D" })]
    [InlineData("侦探", new[] { "侦", "探", "", "" })]
    public void Finish_shows_one_result_character_per_label_and_calls_back_once(string result, string[] expected)
    {
        m_Animation.Finish(); // before any start: nothing
        Assert.All(Texts, t => Assert.Equal("-", t));

        // The second start replaces this one before it ends, so this callback is never called. The
        // second Finish finds nothing running, which keeps the other count at one.
        m_Animation.StartPlay(result, 0.1f, LuaCounter.Function(m_Lua, "dropped"));
        m_Animation.StartPlay(result, 0.1f, LuaCounter.Function(m_Lua, "done"));
        m_World.Frames(3);
        m_Animation.Finish();
        m_Animation.Finish();
        m_World.Frames(3);

        Assert.Equal(expected, Texts);
        Assert.Equal((0L, 1L), (LuaCounter.Calls(m_Lua, "dropped"), LuaCounter.Calls(m_Lua, "done")));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_missing_or_empty_pool_logs_and_leaves_the_labels(bool empty)
    {
        using var log = new LogCapture();
        (RandomCharAnimation animation, GlyphonQuillo[] labels) = Row(2, empty ? [] : null, replacePool: true);

        // The start is refused, so the later Finish has no result to show and "ok" does not reach
        // the labels.
        animation.StartPlay("ok", 0f, null);
        m_World.Frames(2);
        animation.Finish();

        Assert.True(log.Has(LogLevel.Error, "randomCharPool is Null"), log.Dump());
        Assert.Equal(["-", "-"], labels.Select(l => l.Text));
    }

    [Fact]
    public void Scripts_start_and_the_finish_calls_the_script_back()
    {
        m_Lua.SetGlobal("anim", m_Animation);
        m_Lua.DoString("n = 0 anim:StartPlay('7', 0.05, function() n = n + 1 end)");
        m_World.Frames(2);
        m_Animation.Finish();

        Assert.Equal(1L, Convert.ToInt64(m_Lua.DoString("return n")[0]));
        Assert.Equal(["7", "", "", ""], Texts);
    }

    [Theory]
    [InlineData(10, 10)]
    [InlineData(10, 3)]
    [InlineData(10, 0)] // nothing shuffled: the ascending order stays
    [InlineData(0, 0)]
    [InlineData(-2, 4)]
    public void Every_draw_is_a_permutation_of_the_indices(int sourceCount, int resultCount)
    {
        var sample = new RandomFromListSample(sourceCount, resultCount);
        Assert.Equal((sourceCount, resultCount), (sample.SourceCount, sample.ResultCount));
        // Enumerable.Range throws on a negative count, hence the clamp; the sample itself still
        // reports -2 as given.
        int[] ascending = [.. Enumerable.Range(0, Math.Max(0, sourceCount))];

        var orders = new HashSet<string>();
        for (int draw = 0; draw < 20; draw++)
        {
            int[] item = sample.RandomItem();
            // The whole index array comes back even when resultCount is 3, so ten indices are
            // compared, not three.
            Assert.Equal(ascending, item.Order());
            orders.Add(string.Join(",", item));
        }

        // Orders are stored as joined strings because arrays in a set compare by reference. Twenty
        // equal draws are expected only where nothing is shuffled; for real shuffles of ten
        // indices that is practically impossible.
        Assert.Equal(resultCount == 0 || sourceCount <= 0, orders.Count == 1);
    }
}
