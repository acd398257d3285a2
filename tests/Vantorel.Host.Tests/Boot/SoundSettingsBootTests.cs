/*
 * Runs the game twice on one data folder to check the sound settings: the first run writes the
 * defaults and changes two of them, and the second must start with the changed values.
 */
namespace Vantorel.Host.Tests;

public class SoundSettingsBootTests
{
    [Fact]
    public void DefaultsAreWrittenAndChangesSurviveARestart()
    {
        string data = TempFolder.Create("sound");
        using (var game = new TestGame(dataDir: data))
        {
            game.RunUntil(() => game.Log.Has("Init sound settings complete."), what: "sound settings");
            Framework.SoundComponent sound = GameEntry.Sound!;
            // Volumes are compared to three decimals, because 0.3 has no exact float value.
            Assert.Equal(0.3f, sound.GetVolume("Music"), 3);
            Assert.Equal(1f, sound.GetVolume("UISound"), 3);
            Assert.False(sound.IsMuted("Sound"));
            // The defaults must be stored as settings, not just applied, so all six keys have to
            // exist before anything is changed.
            foreach (string key in new[] { "MusicMuted", "MusicVolume", "SoundMuted", "SoundVolume", "UISoundMuted", "UISoundVolume" })
            {
                Assert.True(GameEntry.Setting!.HasSetting("Setting." + key), key);
            }

            // Nothing is saved explicitly here. The changes must reach the data folder by the time
            // the using block has disposed the game.
            sound.Mute("Music", true);
            sound.SetVolume("UISound", 0.25f);
        }

        using (var again = new TestGame(dataDir: data))
        {
            again.RunUntil(() => again.Log.Has("Init sound settings complete."), what: "sound settings");
            // Fetched again because the first game's component went away with that game.
            Framework.SoundComponent sound = GameEntry.Sound!;
            Assert.True(sound.IsMuted("Music"));
            Assert.Equal(0.25f, sound.GetVolume("UISound"), 3);
            // Music is muted in this run, and the launch music must be started all the same.
            again.RunUntil(() => again.Log.Has("launch music"), what: "launch music");
            Assert.True(again.Log.Has("first beat: UI sound"));
        }
    }
}
