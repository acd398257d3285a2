/*
 * Renders a rich text label from a demo font in a real window and checks the captured pixels. The
 * label's own corner data, converted to screen coordinates, tells the test where to look for the
 * first glyph, so layout and drawing are checked against each other.
 */
using System.Numerics;
using Vantorel.Engine.Text;
using Vantorel.Engine.UI;

namespace Vantorel.Engine.Raylib.Tests;

[Collection(WindowCollection.Name)]
public sealed class GlyphonQuilloWindowTests
{
    private const string FontAssetName = "Assets/GameMain/FontGlyphon/zh-CN/msyh_zh-CN_SDF_1024.asset";

    [WindowFact]
    public void Rich_text_glyphs_reach_the_window_in_their_colour()
    {
        string root = DemoAssets.Root;
        // Resolves names against the demo assets folder and answers null for a missing file
        // instead of throwing.
        byte[]? Read(string name) => File.Exists(Path.Combine(root, name)) ? File.ReadAllBytes(Path.Combine(root, name)) : null;
        using GlyphonFontAsset font = GlyphonFontAsset.Parse(File.ReadAllText(Path.Combine(root, FontAssetName)), Read, FontAssetName);

        using (RaylibDisplay display = TestWindow.Open(400, 800, "Vantorel text test"))
        {
            World world = TestWindow.UIWorld(display);

            SceneObject canvas = world.Scene.CreateObject("Canvas", rectTransform: true);
            canvas.AddComponent<Canvas>();
            SceneObject obj = world.Scene.CreateObject("Label", canvas.Transform, rectTransform: true);
            RectTransform rt = obj.RectTransform!;
            // With anchors and pivot at the top left and y pointing up, the position (20, -20)
            // puts the label 20 units in from the left and 20 down from the top.
            rt.AnchorMin = rt.AnchorMax = new Vector2(0f, 1f);
            rt.Pivot = new Vector2(0f, 1f);
            rt.AnchoredPosition = new Vector2(20f, -20f);
            rt.SizeDelta = new Vector2(360f, 300f);
            GlyphonQuillo label = obj.AddComponent<GlyphonQuillo>();
            label.Font = font;
            label.FontSize = 80f;
            label.Color = Color.White;
            label.Text = "<color=#FF0000FF>侦探</color> Ada";

            RgbaImage image = TestWindow.Capture(display, world);
            // Index 0 is expected to be the red 侦: the characters of the colour tag do not count.
            CharacterCorners c = label.GetCharacterCorners(0);
            Vector2 tl = RectTransformUtility.WorldToScreenPoint(rt, rt.TransformPoint(new Vector3(c.TopLeft, 0f)));
            Vector2 br = RectTransformUtility.WorldToScreenPoint(rt, rt.TransformPoint(new Vector3(c.BottomRight, 0f)));
            Assert.True(br.X - tl.X > 30f && br.Y - tl.Y > 30f, $"glyph box {tl} {br}");

            // The limits are loose because glyph edges blend with the background. Text left white
            // by an ignored tag would fail on green and blue.
            int reddish = image.Count(Rect.FromMinMax(tl, br), p => p.R > 150 && p.G < 80 && p.B < 80);
            Assert.True(reddish > 50, $"{reddish} reddish pixels in the first glyph's box");
            // The label's rectangle ends about 320 down, so this point far below it must still be
            // background.
            Assert.Equal((0, 0, 0), image.Rgb(200, 700));
        }
    }
}
