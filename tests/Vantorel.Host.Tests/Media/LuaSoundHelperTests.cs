/*
 * Tests the helper that loads sounds for scripts and caches them by name. The constructor boots a
 * game, puts a helper into its scene and hands it two functions from a separate Lua environment,
 * which append each result to a list. The tests request sounds by directory and name, advance
 * frames, and check the recorded results together with the helper's counts and the number of
 * assets the resource manager holds.
 */
using Vantorel.Engine;
using Vantorel.Scripting;

namespace Vantorel.Host.Tests;

public sealed class LuaSoundHelperTests : IDisposable
{
    private readonly TestGame m_Game = SoundGame.Boot();
    private readonly LuaEnv m_Lua = new();
    private readonly LuaSoundHelper m_Helper;

    /// <summary>
    /// The game field is initialised before this body runs, which matters because the helper's
    /// object is added to that game's scene.
    /// </summary>
    public LuaSoundHelperTests()
    {
        var obj = new SceneObject("LuaSoundHelper");
        m_Helper = obj.AddComponent<LuaSoundHelper>();
        m_Game.World.Scene.Add(obj);
        object?[] functions = m_Lua.DoString("""
            calls = {}
            return function(name) calls[#calls + 1] = 'ok ' .. name end,
                   function(name) calls[#calls + 1] = 'fail ' .. name end
            """);
        m_Helper.LuaSetInit((LuaFunction)functions[0]!, (LuaFunction)functions[1]!);
    }

    public void Dispose()
    {
        m_Lua.Dispose();
        m_Game.Dispose();
    }

    /// <summary>
    /// The list is joined in Lua and split here. With no calls the joined text is empty, and
    /// RemoveEmptyEntries turns it into an empty array instead of one blank item. Reading does not
    /// clear the list, so results add up over a test.
    /// </summary>
    private string[] Calls() => ((string)m_Lua.DoString("return table.concat(calls, ';')")[0]!).Split(';', StringSplitOptions.RemoveEmptyEntries);

    [Fact]
    public void Loading_a_name_twice_while_it_loads_reports_once()
    {
        m_Helper.LoadSound("System", "Ringtone");
        // The second request meets a load already under way and joins it: LoadingCount stays 1 and
        // one report follows, not two.
        m_Helper.LoadSound("System", "Ringtone");
        Assert.Equal(1, m_Helper.LoadingCount);
        Assert.Empty(Calls());

        m_Game.RunUntil(() => Calls().Length > 0, what: "load reported");
        m_Game.RunFrames(3);
        Assert.Equal(["ok Ringtone"], Calls());
        Assert.Equal((0, 1), (m_Helper.LoadingCount, m_Helper.SoundCount));
        Assert.InRange(m_Helper.GetSound("Ringtone")!.Length, 3.9f, 4.1f);
    }

    [Fact]
    public void A_cached_name_is_reported_at_once_even_from_another_directory()
    {
        m_Helper.LoadSound("Demo", "CallQiao01");
        m_Game.RunUntil(() => m_Helper.SoundCount == 1, what: "cached");
        AudioClip clip = m_Helper.GetSound("CallQiao01")!;

        m_Helper.LoadSound("Demo", "CallQiao01");
        // The name alone is the cache key. The directory "Elsewhere" is never looked at, and the
        // clip from "Demo" is reported during the call, with no frame in between.
        m_Helper.LoadSound("Elsewhere", "CallQiao01");
        Assert.Equal(["ok CallQiao01", "ok CallQiao01", "ok CallQiao01"], Calls());
        Assert.Same(clip, m_Helper.GetSound("CallQiao01"));
        Assert.Equal(0, m_Helper.LoadingCount);
    }

    [Fact]
    public void A_missing_sound_calls_the_failure_function_and_is_not_cached()
    {
        m_Helper.LoadSound("Demo", "NoSuchLine");
        m_Game.RunUntil(() => Calls().Length > 0, what: "failure reported");
        Assert.Equal(["fail NoSuchLine"], Calls());
        Assert.Equal((0, 0), (m_Helper.LoadingCount, m_Helper.SoundCount));
        Assert.Null(m_Helper.GetSound("NoSuchLine"));
    }

    [Fact]
    public void Clearing_gives_the_clips_back_and_shutdown_silences_the_scripts()
    {
        // Counts are compared with this starting value because the booted game holds assets of its
        // own. Two sounds give before + 2, clearing Rain gives before + 1, and Shutdown returns
        // the last one. Clearing a name that was not loaded has no effect.
        int before = GameEntry.Resource!.LoadedAssetCount;
        m_Helper.LoadSound("System", "MessageTone");
        m_Helper.LoadSound("Cutscene/1", "Rain");
        m_Game.RunUntil(() => m_Helper.SoundCount == 2, what: "two cached");
        Assert.Equal(before + 2, GameEntry.Resource.LoadedAssetCount);

        m_Helper.ClearSoundData("Rain");
        m_Helper.ClearSoundData("NotLoaded");
        Assert.Equal((1, before + 1), (m_Helper.SoundCount, GameEntry.Resource.LoadedAssetCount));

        // MailTone is still loading when Shutdown runs, so its result arrives at a helper that no
        // longer has anyone to tell.
        m_Helper.LoadSound("System", "MailTone");
        m_Helper.Shutdown();
        Assert.Equal((0, before), (m_Helper.SoundCount, GameEntry.Resource.LoadedAssetCount));

        // The load under way still finishes, but nobody is told.
        m_Game.RunUntil(() => m_Helper.LoadingCount == 0, what: "outstanding load done");
        Assert.Equal(["ok MessageTone", "ok Rain"], Calls());
    }
}
