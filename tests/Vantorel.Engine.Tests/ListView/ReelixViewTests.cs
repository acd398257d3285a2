/*
 * Checks ReelixView, a scrolling list that creates entries near the viewport and estimates the
 * size of the rest. Each test builds a ListScene, whose constructor wires canvas, scroll rect,
 * content and templates, starts the list and runs one frame. The scene's provider takes an entry
 * from the view, sizes it by index and records the request in Asked. Tests then scroll, resize or
 * drag, usually run a frame, and compare shown indices and positions. Positions along the list
 * grow downwards while anchored Y grows upwards, so vertical checks negate Y.
 */
using System.Numerics;
using Vantorel.Engine.Tests.Events;
using Vantorel.Engine.Tests.UI;
using Vantorel.Engine.UI;

namespace Vantorel.Engine.Tests.ListView;

public class ReelixViewTests
{
    [Fact]
    public void Only_the_entries_meeting_the_viewport_exist_and_the_content_spans_the_whole_list()
    {
        var s = new ListScene(count: 100_000, height: _ => 100f);

        Assert.Equal(10_000_000f, s.Content.Rect.Height, 0);
        AssertShownCover(s, 0, 3);

        // At 100 units an entry, 5,000,000 is exactly the top of entry 50,000, and the 400-unit
        // view holds four.
        s.View.ScrollPosition = 5_000_000f;
        s.World.RunFrame();
        AssertShownCover(s, 50_000, 50_003);
        // An active child of the content that the view no longer counts would be a leaked entry.
        Assert.Equal(s.View.ShownItemCount, s.ActiveEntries());
        Assert.All(s.Shown(), e => Assert.Equal(-s.View.GetItemPosition(e.ItemIndex), e.SceneObject.RectTransform!.AnchoredPosition.Y));
    }

    [Fact]
    public void Entries_are_pooled_per_template_disabled_when_taken_back_reused_and_never_destroyed()
    {
        var s = new ListScene(count: 200, height: i => i % 2 == 0 ? 100f : 60f, template: i => i % 2 == 0 ? "Row" : "Tall");
        var seen = new HashSet<ReelixItem>();
        // 120 steps of 97 travel 11,640 units, past about 145 entries averaging 80, and stay short
        // of the list's 16,000-unit end.
        for (int frame = 0; frame < 120; frame++)
        {
            s.View.ScrollPosition += 97f;
            s.World.RunFrame();
            seen.UnionWith(s.Shown());
            Assert.All(s.Shown(), e => Assert.Equal(e.ItemIndex % 2 == 0 ? "Row" : "Tall", e.TemplateName));
        }

        // Far more indices pass by than entries may exist, so this range fails if pooling stops
        // reusing them.
        Assert.InRange(seen.Count, 8, 16);
        Assert.All(seen, e => Assert.True(EngineObject.IsAlive(e)));
        Assert.Equal(seen.Count, s.Content.ChildCount);
        // Entries not shown must be inactive children of the content, and the next check finds the
        // same number in the two pools.
        Assert.Equal(seen.Count - s.View.ShownItemCount, s.Content.Children.Count(c => !c.SceneObject.ActiveSelf));
        Assert.Equal(seen.Count - s.View.ShownItemCount, s.View.PooledItemCount("Row") + s.View.PooledItemCount("Tall"));
        Assert.Equal(seen.Count, s.FirstInits); // the flag stays with the entry through the pool
    }

    [Fact]
    public void Resizing_an_entry_before_the_first_visible_one_keeps_the_visible_content_in_place()
    {
        var s = new ListScene(count: 100, height: _ => 100f);
        for (int y = 50; y <= 1000; y += 50)
        {
            s.View.ScrollPosition = y; // every entry before the view has been measured
            s.World.RunFrame();
        }

        ReelixItem above = s.View.GetShownItemByItemIndex(9)!; // ends at the view's top, inside the margin
        ReelixItem first = s.View.GetShownItemByItemIndex(10)!;
        ReelixItem next = s.View.GetShownItemByItemIndex(12)!;
        Assert.Equal(0f, s.ScreenTop(first), 3);

        // Entry 9 grows by 60 above the view. The scroll position must grow by the same 60, from
        // 1000 to 1060, or entry 10 would jump down the screen.
        above.SceneObject.RectTransform!.SetSizeWithCurrentAnchors(1, 160f);
        s.World.RunFrame();
        Assert.Equal(0f, s.ScreenTop(first), 3);
        Assert.Equal(1060f, s.View.ScrollPosition, 3);
        Assert.Equal(200f, s.ScreenTop(next), 3);

        // A visible entry that grows pushes only what follows it.
        s.View.GetShownItemByItemIndex(11)!.SceneObject.RectTransform!.SetSizeWithCurrentAnchors(1, 130f);
        s.World.RunFrame();
        Assert.Equal(0f, s.ScreenTop(first), 3);
        // Entry 12 started 200 below the top, and entry 11 growing from 100 to 130 pushes it to
        // 230.
        Assert.Equal(230f, s.ScreenTop(next), 3);
        Assert.Equal(130f, s.View.GetItemPosition(12) - s.View.GetItemPosition(11), 3);
        Assert.Equal(100f, s.View.GetItemPosition(11) - s.View.GetItemPosition(10), 3);
    }

    [Fact]
    public void Dragging_back_over_entries_measured_only_now_keeps_the_content_under_the_pointer()
    {
        var host = new HeadlessHost();
        var s = new ListScene(count: 1000, height: i => 60f + (i % 3) * 50f, host: host);
        // Jumping to 500 leaves most earlier entries unmeasured, so their positions rest on an
        // average. Real heights are 60, 110 or 160, and each one measured during the drag corrects
        // that estimate.
        s.View.MovePanelToItemIndex(500, 100f);
        host.Frame(_ => { });
        ReelixItem tracked = s.View.GetShownItemByItemIndex(500)!;
        Assert.Equal(100f, s.ScreenTop(tracked), 3);
        int measuredBefore = s.Asked.Distinct().Count();

        host.Frame(i => i.MoveTo(500f, 400f).Press());
        host.Frame(i => i.MoveTo(500f, 420f)); // past the drag threshold: the content catches up with the pointer
        var drift = new List<float>();
        for (int step = 1; step <= 25; step++)
        {
            host.Frame(i => i.MoveTo(500f, 420f + step * 10f));
            // The pointer pressed at 400 and stands at 420 + 10 × step, so the entry that began at
            // 100 belongs at 120 + 10 × step. Any remainder is drift caused by a corrected
            // estimate.
            drift.Add(s.ScreenTop(tracked) - (120f + step * 10f));
        }

        host.Frame(i => i.Release());
        // Without newly measured entries the drag would prove nothing about corrections.
        Assert.True(s.Asked.Distinct().Count() > measuredBefore + 1); // entries above came into view and were measured
        Assert.All(drift, d => Assert.Equal(0f, d, 2));
    }

    [Fact]
    public void Entries_of_different_heights_never_seen_count_as_the_average_of_those_seen()
    {
        var s = new ListScene(count: 1000, height: i => 40f + (i % 4) * 40f, spacing: 10f, padding: new RectOffset(0f, 0f, 20f, 30f));
        // Every entry the provider sized is known, also those that left the view again at once.
        List<int> seen = s.Asked.Distinct().ToList();
        float seenTotal = seen.Sum(i => 40f + (i % 4) * 40f);
        // Padding, known heights, the known average for each unseen entry, and 999 gaps. If
        // entries 0 to 3 were seen, they total 400 and average 100, giving 50 + 400 + 99,600 +
        // 9,990 = 110,040.
        float expected = 20f + 30f + seenTotal + seenTotal / seen.Count * (1000 - seen.Count) + 10f * 999;
        Assert.Equal(expected, s.Content.Rect.Height, 1);
        // Entry 2 follows the top padding, entries 0 and 1, and a gap after each: 160.
        Assert.Equal(20f + 40f + 10f + 80f + 10f, s.View.GetItemPosition(2), 3);
    }

    [Fact]
    public void Setting_the_item_count_keeps_or_resets_the_position()
    {
        var s = new ListScene(count: 1000, height: _ => 100f);
        s.View.ScrollPosition = 3000f;
        s.World.RunFrame();

        // The checks follow without a frame in between, so the new count must take effect within
        // the call.
        s.View.SetListItemCount(2000, resetPos: false);
        Assert.Equal(3000f, s.View.ScrollPosition);
        AssertShownCover(s, 30, 33);
        Assert.Equal(200_000f, s.Content.Rect.Height, 0);

        // Leaving out resetPos returns to the start. Position 3000 would still fit in the
        // 5000-unit list, so the zero comes from the reset and not from clamping.
        s.View.SetListItemCount(50);
        Assert.Equal(0f, s.View.ScrollPosition);
        AssertShownCover(s, 0, 3);
        Assert.Equal(5000f, s.Content.Rect.Height, 0);
        Assert.Equal(s.View.ShownItemCount, s.ActiveEntries());
    }

    /// <summary>
    /// The offset is the gap between the view's top and the entry's top. The entry is looked up
    /// right after the move, without a frame, so the move itself must create and place it.
    /// </summary>
    [Theory]
    [InlineData(100, 0f)]
    [InlineData(100, 50f)]
    [InlineData(0, 0f)]
    public void Moving_to_an_index_puts_it_at_the_view_start(int index, float offset)
    {
        var s = new ListScene(count: 1000, height: i => 60f + (i % 3) * 50f);
        s.View.MovePanelToItemIndex(index, offset);
        ReelixItem target = s.View.GetShownItemByItemIndex(index)!;
        Assert.Equal(index == 0 ? offset : offset, s.ScreenTop(target), 3);
    }

    [Fact]
    public void Moving_to_the_last_index_shows_the_end_of_the_list_and_stays_there()
    {
        var s = new ListScene(count: 1000, height: i => 60f + (i % 3) * 50f, padding: new RectOffset(0f, 0f, 8f, 12f));
        // Entry 999 is 60 high with 12 of padding below, too little to fill the 400-unit view from
        // its top. The position therefore stops at the end of the content.
        s.View.MovePanelToItemIndex(999, 0f);
        // Repeated frames would expose a position that creeps as more heights become known.
        s.World.RunFrames(20);

        Assert.Equal(s.Content.Rect.Height - 400f, s.View.ScrollPosition, 2);
        ReelixItem last = s.View.GetShownItemByItemIndex(999)!;
        Assert.Equal(400f - 12f, s.ScreenTop(last) + last.SceneObject.RectTransform!.Rect.Height, 2);
    }

    [Fact]
    public void A_horizontal_list_places_its_entries_left_to_right_with_padding_and_spacing()
    {
        var s = new ListScene(count: 500, height: _ => 120f, spacing: 10f, padding: new RectOffset(20f, 30f, 0f, 0f),
            arrangement: ReelixArrangement.LeftToRight);
        Assert.Equal(20f + 500 * 120f + 499 * 10f + 30f, s.Content.Rect.Width, 1);
        AssertShownCover(s, 0, 2);

        // Entry i starts at 20 + 130 × i. Entry 4 spans 540 to 660 and still meets the view's left
        // edge at 650, while entry 7 ends at 1050, the right edge.
        s.View.ScrollPosition = 650f;
        s.World.RunFrame();
        // Scrolling right moves the content left, so X is negated here while the entries' own X
        // stays positive.
        Assert.Equal(-650f, s.Content.AnchoredPosition.X);
        AssertShownCover(s, 4, 7);
        Assert.All(s.Shown(), e => Assert.Equal(20f + e.ItemIndex * 130f, e.SceneObject.RectTransform!.AnchoredPosition.X));
        Assert.True(s.Scroll.Horizontal && !s.Scroll.Vertical);
    }

    [Fact]
    public void A_provider_that_fails_or_gives_nothing_leaves_that_index_empty_and_is_reported_once()
    {
        string name = "FailingList" + Guid.NewGuid().ToString("N");
        using var log = new LogCapture(name);
        // Index 1 throws and index 2 returns null, both after the provider has already taken an
        // entry. The view must hide those entries itself.
        var s = new ListScene(count: 100, height: _ => 100f, name: name, fail: i => i switch
        {
            1 => throw new InvalidOperationException("no data for one"),
            2 => true,
            _ => false,
        });

        Assert.Null(s.View.GetShownItemByItemIndex(1));
        Assert.Null(s.View.GetShownItemByItemIndex(2));
        Assert.NotNull(s.View.GetShownItemByItemIndex(3));
        // The refresh and the trip to 2000 and back request the failing indices again, yet the log
        // must still hold one line for each.
        s.View.RefreshAllShownItem();
        s.View.ScrollPosition = 2000f;
        s.World.RunFrame();
        s.View.ScrollPosition = 0f;
        s.World.RunFrame();

        Assert.Equal(2, log.Lines.Count);
        Assert.Contains(log.Lines, l => l.Message.Contains("index 1", StringComparison.Ordinal) && l.Message.Contains("no data for one", StringComparison.Ordinal));
        Assert.Contains(log.Lines, l => l.Message.Contains("index 2", StringComparison.Ordinal));
        // ShownItemCount includes the two indices that have no entry, hence the subtraction.
        Assert.Equal(s.View.ShownItemCount - 2, s.ActiveEntries()); // nothing the failing provider took is left visible
        Assert.Equal([0, 3], s.Shown().Select(e => e.ItemIndex).Where(i => i < 4));
    }

    [Fact]
    public void Refreshing_asks_again_for_every_shown_index_and_keeps_the_position()
    {
        var s = new ListScene(count: 100, height: _ => 100f);
        s.View.ScrollPosition = 750f;
        s.World.RunFrame();
        // Clearing the record leaves just the refresh's own requests, which must cover the shown
        // range once each and in ascending order.
        s.Asked.Clear();

        s.View.RefreshAllShownItem();
        Assert.Equal(Enumerable.Range(s.View.FirstShownIndex, s.View.ShownItemCount), s.Asked);
        Assert.Equal(750f, s.View.ScrollPosition);
        Assert.Null(s.View.NewListViewItem("Missing"));
    }

    [Fact]
    public void The_list_fields_come_from_a_template_and_survive_a_copy_and_a_write()
    {
        // The component types are registered before reading, since the template refers to them by
        // name.
        ComponentTypes.Register(typeof(ScrollRect));
        ComponentTypes.Register(typeof(ReelixView));
        const string text = """
            { "kiln": 1, "root": { "name": "Form", "rect": {}, "children": [
              { "name": "List", "rect": {}, "components": [
                  { "type": "ScrollRect", "fields": { "m_Content": { "ref": "List/Viewport/Content" }, "m_Viewport": { "ref": "List/Viewport" } } },
                  { "type": "ReelixView", "fields": { "m_Arrangement": "LeftToRight", "m_Padding": [1, 2, 3, 4], "m_ItemSpacing": 6,
                      "m_ItemTemplates": [ { "ref": "List/Templates/Incoming" }, { "ref": "List/Templates/Outgoing" } ] } } ],
                "children": [
                  { "name": "Viewport", "rect": {}, "children": [ { "name": "Content", "rect": {} } ] },
                  { "name": "Templates", "rect": {}, "children": [
                      { "name": "Incoming", "active": false, "rect": {} }, { "name": "Outgoing", "active": false, "rect": {} } ] } ] } ] } }
            """;

        SceneObject read = new KilnReader().Read(text, "Form.kiln", null);
        // The copy is written out and read back, so the same checks cover reading, instantiating
        // and writing.
        SceneObject copy = SceneObject.Instantiate(read);
        SceneObject again = new KilnReader().Read(KilnWriter.Write(copy), "Form.kiln", null);
        foreach (SceneObject form in new[] { read, copy, again })
        {
            ReelixView view = form.Find("List")!.GetComponent<ReelixView>()!;
            Assert.Equal(ReelixArrangement.LeftToRight, view.Arrangement);
            Assert.Equal(new RectOffset(1f, 2f, 3f, 4f), view.Padding);
            Assert.Equal(6f, view.ItemSpacing);
            Assert.Equal(["Incoming", "Outgoing"], view.ItemTemplates.Select(t => t.Name));
            // References must resolve inside each form's own tree; a copy still pointing at the
            // first form's templates would fail here.
            Assert.Same(form.Find("List/Templates/Incoming"), view.ItemTemplates[0]);
        }
    }

    /// <summary>
    /// Requires all indices from first to last and tolerates one more at either side, as the view
    /// may keep a margin entry beyond its edges.
    /// </summary>
    private static void AssertShownCover(ListScene s, int first, int last)
    {
        List<int> shown = s.Shown().Select(e => e.ItemIndex).ToList();
        for (int i = first; i <= last; i++)
        {
            Assert.Contains(i, shown);
        }

        Assert.All(shown, i => Assert.InRange(i, first - 1, last + 1));
    }

    /// <summary>A 400×400 list view with two item templates whose entries the provider sizes by index.</summary>
    private sealed class ListScene
    {
        /// <summary>
        /// The order matters: the scroll rect gets its viewport and content, and the view its
        /// layout and templates, before InitListView runs. A host, when given, supplies the world
        /// and canvas so that pointer input reaches the list.
        /// </summary>
        public ListScene(int count, Func<int, float> height, Func<int, string>? template = null, float spacing = 0f,
            RectOffset padding = default, ReelixArrangement arrangement = ReelixArrangement.TopToBottom, string name = "List",
            Func<int, bool>? fail = null, HeadlessHost? host = null)
        {
            Canvas canvas;
            (World, canvas) = host is null ? UITest.CanvasWorld() : (host.World, host.Canvas);
            RectTransform list = UITest.Rect(World, canvas.Transform, name, new Vector2(400f, 400f));
            list.SceneObject.AddComponent<HitArea>();
            // The size is zero because the anchors set next stretch the viewport over the whole
            // list.
            RectTransform viewport = UITest.Rect(World, list, "Viewport", Vector2.Zero);
            (viewport.AnchorMin, viewport.AnchorMax) = (Vector2.Zero, Vector2.One);
            Content = UITest.Rect(World, viewport, "Content", Vector2.Zero);
            bool vertical = arrangement == ReelixArrangement.TopToBottom;
            SceneObject Template(string n)
            {
                RectTransform t = UITest.Rect(World, list, n, vertical ? new Vector2(400f, 80f) : new Vector2(80f, 400f));
                // Templates are inactive so that they are not shown themselves; they sit under the
                // list, outside the content, and do not affect child counts.
                t.SceneObject.SetActive(false);
                return t.SceneObject;
            }

            Scroll = list.SceneObject.AddComponent<ScrollRect>();
            Scroll.Viewport = viewport;
            Scroll.Content = Content;
            View = list.SceneObject.AddComponent<ReelixView>();
            View.Arrangement = arrangement;
            View.ItemSpacing = spacing;
            View.Padding = padding;
            View.ItemTemplates = [Template("Row"), Template("Tall")];
            View.InitListView(count, (v, i) =>
            {
                // Recorded before anything can fail, so failed requests are counted too.
                Asked.Add(i);
                ReelixItem? item = v.NewListViewItem(template?.Invoke(i) ?? "Row");
                if (fail?.Invoke(i) == true)
                {
                    return null;
                }

                // The flag lives on the entry, so a reused one skips this block and FirstInits
                // counts distinct entries.
                if (!item!.IsInitHandlerCalled)
                {
                    item.IsInitHandlerCalled = true;
                    FirstInits++;
                }

                // Axis 1 is height and 0 is width, so the provider sizes the entry along the
                // scroll direction.
                item.SceneObject.RectTransform!.SetSizeWithCurrentAnchors(vertical ? 1 : 0, height(i));
                return item;
            });
            World.RunFrame();
        }

        public World World { get; }

        public ScrollRect Scroll { get; }

        public ReelixView View { get; }

        public RectTransform Content { get; }

        public List<int> Asked { get; } = [];

        public int FirstInits { get; private set; }

        /// <summary>
        /// Indices left empty by the provider yield null, which OfType drops. The sequence is lazy
        /// and reads the view anew on each enumeration.
        /// </summary>
        public IEnumerable<ReelixItem> Shown() =>
            Enumerable.Range(0, View.ShownItemCount).Select(View.GetShownItemByIndex).OfType<ReelixItem>();

        public int ActiveEntries() => Content.Children.Count(c => c.SceneObject.ActiveSelf);

        /// <summary>An entry's top below the viewport's top.</summary>
        public float ScreenTop(ReelixItem item) => -(item.SceneObject.RectTransform!.AnchoredPosition.Y + Content.AnchoredPosition.Y);
    }
}
