/*
 * Checks sound settings over two games that share one data folder. The first finds the defaults,
 * sees that their keys have been stored, then changes a mute and a volume; the second must start
 * with those changes.
 */
namespace Vantorel.Host.Tests;

public class SoundSettingsBootTests
{
    [Fact]
    public void DefaultsAreWrittenAndChangesSurviveARestart()
    {
        string data = TestGame.NewTempFolder("sound");
        using (var game = new TestGame(dataDir: data))
        {
            game.RunUntil(() => game.Log.Has("Init sound settings complete."), what: "sound settings");
            // The last argument compares to three decimals, since the volumes are floats.
            Assert.Equal(0.3f, GameEntry.Sound!.GetVolume("Music"), 3);
            Assert.Equal(1f, GameEntry.Sound.GetVolume("UISound"), 3);
            Assert.False(GameEntry.Sound.IsMuted("Sound"));
            foreach (string key in new[] { "MusicMuted", "MusicVolume", "SoundMuted", "SoundVolume", "UISoundMuted", "UISoundVolume" })
            {
                Assert.True(GameEntry.Setting!.HasSetting("Setting." + key), key);
            }

            // One mute and one volume, on different groups, so both kinds of setting are proved to
            // last.
            GameEntry.Sound.Mute("Music", true);
            GameEntry.Sound.SetVolume("UISound", 0.25f);
        }

        using (var again = new TestGame(dataDir: data))
        {
            again.RunUntil(() => again.Log.Has("Init sound settings complete."), what: "sound settings");
            Assert.True(GameEntry.Sound!.IsMuted("Music"));
            Assert.Equal(0.25f, GameEntry.Sound.GetVolume("UISound"), 3);
            // The settings are checked before waiting for the music, so they are seen as loaded.
            again.RunUntil(() => again.Log.Has("launch music"), what: "launch music");
            Assert.True(again.Log.Has("first beat: UI sound"));
        }
    }
}
