/*
 * Checks that settings stay in memory until Save writes them, and that a damaged file neither
 * blocks opening nor gets lost. A second component opened on the same path plays the part of a
 * restarted program, since it shares nothing with the first but the file.
 */
using Vantorel.Engine;

namespace Vantorel.Framework.Tests.Setting;

public class SettingComponentTests
{
    private static SettingComponent Open(string path)
    {
        var world = new World(new FixedStepClock(1f / 60f));
        var root = new SceneObject("Settings");
        SettingComponent settings = root.AddComponent<SettingComponent>();
        // The path is set before the object joins the world, so the component does not start with
        // another file name.
        settings.FileName = path;
        world.Scene.Add(root);
        return settings;
    }

    /// <summary>
    /// A new folder for each call keeps tests apart, and the file itself does not exist yet.
    /// </summary>
    private static string TempFile() => Path.Combine(Directory.CreateTempSubdirectory("vsettings-").FullName, "Settings.json");

    [Fact]
    public void TypedValuesSurviveAnExplicitSaveOnly()
    {
        string path = TempFile();
        SettingComponent first = Open(path);
        first.SetBool("Setting.MusicMuted", true);
        first.SetInt("Setting.QualityLevel", 3);
        first.SetFloat("Setting.MusicVolume", 0.3f);
        first.SetString("Setting.Language", "English");
        first.SetObject("Custom", new[] { 1, 2, 3 });
        // Five values are set by now, yet none may reach the disk before Save.
        Assert.False(File.Exists(path));
        Assert.True(first.Save());

        SettingComponent second = Open(path);
        Assert.True(second.GetBool("Setting.MusicMuted"));
        Assert.Equal(3, second.GetInt("Setting.QualityLevel"));
        Assert.Equal(0.3f, second.GetFloat("Setting.MusicVolume"));
        Assert.Equal("English", second.GetString("Setting.Language"));
        Assert.Equal([1, 2, 3], second.GetObject<int[]>("Custom")!);
        Assert.Equal(7, second.GetInt("Missing", 7));
        // Reading Missing with a default of 7 must not store it, so the count stays at the five
        // saved values.
        Assert.Equal(5, second.Count);
    }

    [Fact]
    public void ACorruptFileIsKeptAsideAndDefaultsApply()
    {
        string path = TempFile();
        File.WriteAllText(path, "{ not json");
        SettingComponent settings = Open(path);
        Assert.Equal(0, settings.Count);
        Assert.Equal("{ not json", File.ReadAllText(path + ".corrupt"));

        settings.SetString("Custom", "not an array");
        // A value of the wrong type does not throw: the object comes back null, and the float
        // falls back to the caller's default.
        Assert.Null(settings.GetObject<int[]>("Custom"));
        Assert.Equal(0.5f, settings.GetFloat("Custom", 0.5f));
    }
}
