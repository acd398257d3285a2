/*
 * Checks that the sound assets named by the game's tables exist, are mono MP3 and stay under
 * 400,000 bytes. The test boots the game, loads the level and cutscene tables, turns their rows
 * and those of the music, UI and system tables into asset paths, and probes the bytes of each
 * path.
 */
using Vantorel.Engine;
using Vantorel.Framework;

namespace Vantorel.Host.Tests;

public sealed class SoundAssetTests
{
    [Fact]
    public void Every_sound_the_tables_name_exists_and_decodes()
    {
        using TestGame game = SoundGame.Boot();
        // LoadTable names the instance after the part behind the underscore, so these two tables
        // are found below as "Demo" and "1".
        SoundGame.LoadTable<DRSound>(game, "Demo", "Sound_Demo");
        SoundGame.LoadTable<DRCutsceneSoundData>(game, "Cutscene", "CutsceneSoundData_1");
        DataTableComponent tables = GameEntry.DataTable!;

        List<string> assets =
        [
            .. tables.GetDataTable<DRMusic>()!.GetAllDataRows().Select(r => AssetUtility.GetMusicAsset(r.AssetName)),
            .. tables.GetDataTable<DRUISound>()!.GetAllDataRows().Select(r => AssetUtility.GetUISoundAsset(r.AssetName)),
            .. tables.GetDataTable<DRSystemSound>()!.GetAllDataRows().Select(r => AssetUtility.GetSoundActorAsset(r.AssetDirectory, r.AssetName)),
            .. tables.GetDataTable<DRSound>("Demo")!.GetAllDataRows().Select(r => AssetUtility.GetSoundActorAsset(r.AssetDirectory, r.AssetName)),
            .. tables.GetDataTable<DRCutsceneSoundData>("1")!.GetAllDataRows().Select(r => AssetUtility.GetCutsceneSoundAsset("1", r.AssetName)),
        ];
        // The exact count keeps an empty table from passing unnoticed in the loop below, and has
        // to change when a row is added or removed.
        Assert.Equal(21, assets.Count);

        foreach (string asset in assets)
        {
            byte[]? bytes = GameEntry.Resource!.LoadBinaryFromFileSystem(asset);
            Assert.True(bytes is not null, asset + " is missing");
            Assert.True(AudioClipProbe.TryRead(bytes, out AudioClipFormat format, out string error), asset + ": " + error);
            Assert.Equal(AudioEncoding.Mp3, format.Encoding);
            Assert.Equal(1, format.Channels);
            Assert.True(bytes.Length < 400_000, asset + " is larger than expected");
        }

        // The level table's lengths are those of the files.
        foreach (DRSound row in tables.GetDataTable<DRSound>("Demo")!.GetAllDataRows())
        {
            byte[] bytes = GameEntry.Resource!.LoadBinaryFromFileSystem(AssetUtility.GetSoundActorAsset(row.AssetDirectory, row.AssetName))!;
            // Compared to one decimal place, so the table may hold rounded seconds.
            Assert.Equal(row.Length, AudioClipProbe.Read(row.AssetName, bytes).Length, 1);
        }
    }
}
