/*
 * Checks that the launch splash is built from its template and drawn in the first frames, that it
 * is gone once the scripts run, and that a broken template doesn't stop the start.
 */
using Vantorel.Engine;
using Vantorel.Engine.UI;

namespace Vantorel.Host.Tests;

public class LaunchSplashTests
{
    [Fact]
    public void TheSplashIsBuiltFromItsTemplateAndDrawn()
    {
        using var game = new TestGame();
        // The splash has to be up within three frames, long before the scripts run.
        game.RunFrames(3);
        SceneObject splash = game.World.Scene.Roots.Single(r => r.Name == "LaunchSplash");
        GlyphonQuillo title = splash.Find("Card/Title")!.GetComponent<GlyphonQuillo>()!;
        // Reading the character count shows that the title was laid out, not just created.
        Assert.Equal(8, title.TextInfo.CharacterCount);
        Assert.True(UIRenderSystem.Of(game.World)!.QuadCount > 30);

        game.RunUntil(() => game.World.Scene.Roots.All(r => r.Name != "LaunchSplash"), what: "the splash goes once the scripts run");
        Assert.IsType<ProcedureLua>(GameEntry.Procedure!.CurrentProcedure);
    }

    [Fact]
    public void ABrokenSplashOnlyCostsAWarning()
    {
        // The file exists but is not valid JSON, so this is a parse failure and not a missing
        // asset.
        using var game = new TestGame(editAssets: root => File.WriteAllText(Path.Combine(root, "Assets/GameMain/UI/UIForms/LaunchSplash.kiln"), "{ not json"));
        game.RunUntil(() => game.Log.Has("launch #1"), what: "launch");
        Assert.True(game.Log.Has(LogLevel.Warning, "Template 'Assets/GameMain/UI/UIForms/LaunchSplash.kiln' is not shown"));
    }
}
