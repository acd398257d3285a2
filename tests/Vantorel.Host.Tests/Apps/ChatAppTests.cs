/*
 * Runs the chat twice over one data folder to show that opening a conversation marks it read and
 * that this survives a restart. The first game checks the contact rows, opens one conversation by
 * a tap and looks at the recycled list; the second only asks for the unread count. Start brings
 * each game to the point where the home screen is open and the chat tables have rows, which the
 * counts depend on.
 */
using Vantorel.Engine;
using Vantorel.Engine.UI;
using Vantorel.Host.Tests.UI;

namespace Vantorel.Host.Tests.Apps;

/// <summary>The demo's chat app over the level's tables: contacts, a long conversation in the recycled list, read state kept between runs.</summary>
public sealed class ChatAppTests
{
    private const string ChatAsset = "Assets/GameMain/UI/UIForms/ChatForm.kiln";

    [Fact]
    public void The_contacts_list_every_conversation_and_opening_one_reads_it_for_the_next_start()
    {
        // Both games get this folder, and the first is disposed at the end of its using block
        // before the second starts, so the two never use it at the same time.
        string data = TestGame.NewTempFolder("chat-data");
        using (TestGame game = Start(data))
        {
            Lua("require('Game/Chat').Open(nil)");
            game.RunUntil(() => game.Log.Has("chat: contacts shown"), what: "the contacts show");
            Assert.True(game.Log.Has("chat: contacts shown, 4 contacts, 8 unread"), game.Log.Dump());
            SceneObject form = GameEntry.UI!.GetUIForm(ChatAsset)!.SceneObject;
            Assert.Equal(["周野", "苏店长", "一禾姐", "陈叔（房东）"], Enumerable.Range(1, 4).Select(i => Label(form, $"Contacts/Viewport/Rows/Contact{i}/Name")));
            // These 3 unread messages are part of the 8 in total, so opening this conversation
            // must leave 8 - 3 = 5.
            Assert.Equal("3", Label(form, "Contacts/Viewport/Rows/Contact2/Badge/Count"));

            HomeScreenTests.Tap(game, form.Find("Contacts/Viewport/Rows/Contact2")!.RectTransform!);
            game.RunUntil(() => game.Log.Has("chat: conversation 3 opened"), what: "Su Yan's conversation opens");
            Assert.True(game.Log.Has("chat: conversation 3 opened, 76 entries, 3 unread"), game.Log.Dump());
            ReelixView list = form.Find("Conversation/List")!.GetComponent<ReelixView>()!;
            Assert.Equal(76, list.ItemCount);
            game.RunUntil(() => game.Log.Has("chat: new message typed out"), what: "the newest message is typed out");
            game.RunUntil(() => game.Log.Has("chat: toast faded out"), what: "the toast fades out");

            // Only the entries in view exist, and the newest one is among them.
            Assert.InRange(list.ShownItemCount, 1, 30);
            // Indexes start at 0, so 75 is the last of the 76 entries. ItemIndex is the place in
            // the whole conversation, while i only counts the rows now shown.
            Assert.Contains(Enumerable.Range(0, list.ShownItemCount), i => list.GetShownItemByIndex(i)?.ItemIndex == 75);
            Assert.Equal(5L, Lua("return require('Game/Chat').UnreadCount()")[0]);
        }

        using (TestGame again = Start(data))
        {
            // A new game that had lost the read state would count 8 again; 5 can only come from
            // what the first run left in the folder.
            Assert.Equal(5L, Lua("return require('Game/Chat').UnreadCount()")[0]);
        }
    }

    private static TestGame Start(string data)
    {
        var game = new TestGame(dataDir: data);
        game.RunUntil(() => game.Log.Has("form 1 opened through its init function"), what: "the home screen opens");
        // While the tables are not loaded the helper may return nil, and # on nil is a Lua error;
        // "or {}" turns that into a length of 0, so the wait goes on.
        game.RunUntil(() => Lua("return #(GameEntry.LuaMgr.GetLuaDataTableHelper:GetAllSimpleChatBaseInfo('Demo') or {})")[0] is long n && n > 0, what: "the level's tables load");
        return game;
    }

    private static string Label(SceneObject form, string path) => form.Find(path)!.GetComponent<GlyphonQuillo>()!.Text;

    private static object?[] Lua(string chunk) => GameEntry.LuaMgr!.LuaEnv!.DoString(chunk, "test");
}
