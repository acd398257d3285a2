/*
 * Opens the blog form in a running game and checks its list through log lines, item counts and the
 * texts of the rows. The constructor brings a new game to the feed before a test body starts, and
 * xUnit builds a new instance for each test, so neither test sees the other's pages. From there a
 * test taps a control, waits for the log line of the page it leads to, and only then reads the
 * list, because one list component serves the feed, the post and the trending topics.
 */
using Vantorel.Engine;
using Vantorel.Engine.UI;
using Vantorel.Host.Tests.UI;

namespace Vantorel.Host.Tests.Apps;

/// <summary>The demo's micro-blog over the level's tables: the feed, a post with its comments and back, the trending topics.</summary>
public sealed class BlogAppTests : IDisposable
{
    private readonly TestGame m_Game = new();

    public BlogAppTests()
    {
        // The blog is opened from Lua only after the home screen has logged its opening; the two
        // extra frames at the end let the list lay out its rows before a test measures or taps
        // them.
        m_Game.RunUntil(() => m_Game.Log.Has("form 1 opened through its init function"), what: "the home screen opens");
        Lua("require('Game/Blog').Open(nil)");
        m_Game.RunUntil(() => m_Game.Log.Has("blog: feed shown"), what: "the feed shows");
        m_Game.RunFrames(2);
    }

    public void Dispose() => m_Game.Dispose();

    [Fact]
    public void A_feed_post_opens_with_its_comments_and_back_returns_to_the_feed()
    {
        SceneObject form = GameEntry.UI!.GetUIForm("Assets/GameMain/UI/UIForms/BlogForm.kiln")!.SceneObject;
        ReelixView list = form.Find("List")!.GetComponent<ReelixView>()!;
        // Lua's # operator yields an integer that arrives boxed as a long, so it is unboxed as
        // long first and then narrowed; a direct cast to int would throw.
        int feed = (int)(long)Lua("return #GameEntry.LuaMgr.GetLuaDataTableHelper:GetAllSimpleBlogHomePage('Demo')")[0]!;
        Assert.True(feed >= 25, $"{feed} posts in the feed");
        Assert.Equal(feed, list.ItemCount);
        Assert.True(m_Game.Log.Has($"blog: feed shown, {feed} posts"), m_Game.Log.Dump());

        // Posts are as high as their text and picture.
        float[] heights = Enumerable.Range(0, list.ShownItemCount).Select(i => list.GetShownItemByIndex(i)!.SceneObject.RectTransform!.SizeDelta.Y).ToArray();
        Assert.True(heights.Distinct().Count() > 1, string.Join(", ", heights));

        HomeScreenTests.Tap(m_Game, list.GetShownItemByIndex(1)!.SceneObject.Find("Card")!.RectTransform!);
        m_Game.RunUntil(() => m_Game.Log.Has("blog: post 25 opened"), what: "the second post opens");
        Assert.True(m_Game.Log.Has("blog: post 25 opened, 2 comments"), m_Game.Log.Dump());
        m_Game.RunFrames(2);
        // The post has 2 comments but the list holds 4 items, so two rows are not comments.
        Assert.Equal(4, list.ItemCount);

        HomeScreenTests.Tap(m_Game, form.Find("AppBar/Back")!.RectTransform!);
        // The constructor's opening has already logged this line once, so the wait is for a second
        // one; Has would succeed at once, before the tap had any effect.
        m_Game.RunUntil(() => m_Game.Log.Count("blog: feed shown") == 2, what: "back to the feed");
        Assert.Equal(feed, list.ItemCount);
        Assert.True(Lua("return require('Game/Blog').IsOpen()")[0] is true);
    }

    [Fact]
    public void The_discover_tab_lists_the_trending_topics_hottest_first()
    {
        SceneObject form = GameEntry.UI!.GetUIForm("Assets/GameMain/UI/UIForms/BlogForm.kiln")!.SceneObject;
        HomeScreenTests.Tap(m_Game, form.Find("Tabs/Discover")!.RectTransform!);
        m_Game.RunUntil(() => m_Game.Log.Has("blog: discover shown"), what: "the discover page shows");
        Assert.True(m_Game.Log.Has("blog: discover shown, 7 trending topics"), m_Game.Log.Dump());
        m_Game.RunFrames(2);
        ReelixView list = form.Find("List")!.GetComponent<ReelixView>()!;
        // 7 topics make 8 items: index 0 is not a topic, and the hottest one is read from index 1
        // below.
        Assert.Equal(8, list.ItemCount);
        GlyphonQuillo first = list.GetShownItemByIndex(1)!.SceneObject.Find("Card/Title")!.GetComponent<GlyphonQuillo>()!;
        Assert.Equal("#青梧镇旧书市集#", first.Text);
    }

    private static object?[] Lua(string chunk) => GameEntry.LuaMgr!.LuaEnv!.DoString(chunk, "test");
}
