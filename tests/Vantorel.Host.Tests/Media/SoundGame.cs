using Vantorel.Framework;

namespace Vantorel.Host.Tests;

/// <summary>
/// The demo booted headless up to the scripts, with the three sound groups and no recorded music. The launch
/// script is replaced by one that plays nothing, so every sound in a test is the test's own.
/// </summary>
internal static class SoundGame
{
    public static TestGame Boot()
    {
        var game = new TestGame(editAssets: root => TestGame.WriteScript(root, "Base/LuaLaunch", "function InitLuaFramework() end"));
        game.RunUntil(() => GameEntry.Procedure?.CurrentProcedure is ProcedureLua, what: "scripts running");
        SoundComponent sound = GameEntry.Sound!;
        AddGroup(sound, SoundExtension.MusicGroupName, 2);
        AddGroup(sound, SoundExtension.SoundGroupName, 4);
        AddGroup(sound, SoundExtension.UISoundGroupName, 4);
        SoundExtension.ResetForNewRun();
        return game;
    }

    /// <summary>Loads a named table ("Sound_Demo") and waits for its rows.</summary>
    public static void LoadTable<T>(TestGame game, string directory, string tableName) where T : DataRowBase
    {
        string instance = tableName[(tableName.IndexOf('_') + 1)..];
        GameEntry.DataTable!.LoadDataTable(tableName, AssetUtility.GetDataTableAsset(directory, tableName, true), null);
        game.RunUntil(() => GameEntry.DataTable!.GetDataTable<T>(instance)?.Count > 0, what: tableName);
    }

    /// <summary>Runs frames until the sound has started (or failed).</summary>
    public static SoundAgent? RunUntilStarted(TestGame game, int serialId)
    {
        game.RunUntil(() => !GameEntry.Sound!.IsLoadingSound(serialId), what: "sound " + serialId + " loaded");
        return GameEntry.Sound!.GetSoundAgent(serialId);
    }

    private static void AddGroup(SoundComponent sound, string name, int agents)
    {
        if (!sound.HasSoundGroup(name))
        {
            sound.AddSoundGroup(name, false, false, 1f, agents);
        }
    }
}
