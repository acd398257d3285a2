/*
 * Toggles the debug overlay of a running game and reads its text back, checking that it lists the
 * frame rate, recent log lines and the scene hierarchy.
 */
using Vantorel.Engine.UI;

namespace Vantorel.Host.Tests;

public class DebugOverlayTests
{
    [Fact]
    public void TheOverlayShowsFrameRateLogAndHierarchyWhenToggled()
    {
        using var game = new TestGame();
        game.RunUntil(() => game.Log.Has("launch #1"), what: "launch");
        DebugOverlay overlay = game.App.DebugOverlay!;
        Assert.False(overlay.IsShown);
        TextLabel label = overlay.SceneObject.Find("Panel/Text")!.GetComponent<TextLabel>()!;
        Assert.Null(label.Font);

        // The overlay's font is read when the panel is first shown, not during the start.
        overlay.Toggle();
        // The null check above and this one belong together: they pin the font load to the first
        // Toggle, so it costs nothing during the start.
        Assert.Equal("Assets/GameMain/FontGlyphon/English/msyh_English_SDF_256.asset", label.Font?.AssetName);
        game.RunFrames(2);
        Engine.Debug.Log("overlay marker line");
        Engine.Debug.Write(Engine.LogLevel.Debug, "overlay debug line");
        // Refresh rebuilds the text at once, so the two lines logged just before can be looked for
        // without waiting for the overlay's own update.
        overlay.Refresh();
        Assert.True(overlay.IsShown);
        Assert.Contains("FPS", overlay.Text);
        Assert.Contains("[Info] overlay marker line", overlay.Text);
        // Debug lines are left out of the overlay, while the Info line written beside it is shown.
        Assert.DoesNotContain("overlay debug line", overlay.Text);
        Assert.Contains("+ Vantorel", overlay.Text);
        Assert.Contains("+ Customs", overlay.Text);
        Assert.Contains("+ Panel", overlay.Text);

        overlay.Toggle();
        Assert.False(overlay.IsShown);
    }
}
