/*
 * Checks which object a raycast picks when boxes overlap, and in what order it lists them. The
 * tests build overlapping boxes in a PointerScene and ask the event system directly through HitAt
 * or RaycastAll, so no input or frame is involved. Higher canvases win first, then later siblings;
 * targets, groups and filters can let a point through to what lies beneath.
 */
using System.Numerics;
using Vantorel.Engine.UI;

namespace Vantorel.Engine.Tests.Events;

public class RaycastTests
{
    // Root canvas (order 0): "back" 400x400 at (500,500), then sibling "front" 200x200 at (500,500).
    // Second canvas with the given order: "overlay" 200x200 at (650,500), spanning x 550..750.
    [Theory]
    [InlineData(450f, 500f, 1, "front")]
    [InlineData(350f, 500f, 1, "back")]
    [InlineData(580f, 500f, 1, "overlay")] // higher canvas wins over front
    [InlineData(580f, 500f, -1, "front")] // lower canvas is beneath
    [InlineData(650f, 500f, -1, "back")]
    [InlineData(730f, 500f, -1, "overlay")] // back ends at 700
    [InlineData(900f, 900f, 1, null)]
    public void Topmost_target_across_canvases_and_siblings(float x, float y, int overlayOrder, string? expected)
    {
        var s = new PointerScene();
        s.Box("back", 500f, 500f, 400f, 400f);
        s.Box("front", 500f, 500f, 200f, 200f);
        // At x 580 the point lies in "back" (300..700), "front" (400..600) and "overlay"
        // (550..750), so the canvas order alone decides between overlay and front. At 650 front
        // has ended, and at 730 back has too, which lets even a lower canvas be hit.
        Canvas overlay = s.AddCanvas(overlayOrder);
        s.Box("overlay", 650f, 500f, 200f, 200f, overlay.Transform);
        Assert.Equal(expected, s.HitAt(x, y));
    }

    [Fact]
    public void Later_sibling_is_on_top_and_sibling_order_can_change_it()
    {
        var s = new PointerScene();
        // Both boxes cover the same area, so sibling order is the one thing that can decide
        // between them.
        SceneObject a = s.Box("a", 500f, 500f, 200f, 200f);
        s.Box("b", 500f, 500f, 200f, 200f);
        Assert.Equal("b", s.HitAt(500f, 500f));
        a.Transform.SetAsLastSibling();
        Assert.Equal("a", s.HitAt(500f, 500f));
        // An inactive object is skipped, so the hit falls to "b" although "a" is still the last
        // sibling.
        a.SetActive(false);
        Assert.Equal("b", s.HitAt(500f, 500f));
    }

    // "front" sits in "holder" over "back"; each case changes one thing about "front" or its holder.
    [Theory]
    [InlineData("none", "front")]
    [InlineData("raycastTargetOff", "back")]
    [InlineData("groupDoesNotBlock", "back")]
    [InlineData("groupNotInteractable", "front")] // still blocks the pointer
    [InlineData("filterRejects", "back")]
    [InlineData("filterRejectsLeftHalf", "front")] // the test point is on the right half
    [InlineData("targetRejects", "back")]
    [InlineData("disabledFilterRejects", "front")]
    public void Transparency_rules(string change, string expected)
    {
        var s = new PointerScene();
        s.Box("back", 500f, 500f, 400f, 400f);
        SceneObject holder = s.World.Scene.CreateObject("holder", s.Canvas.Transform, rectTransform: true);
        // Anchored to the corners of the canvas, the holder shares its centre, and "front" lands
        // at the same place as it would without a holder. The holder has no hit area and is never
        // the result itself.
        holder.RectTransform!.AnchorMin = Vector2.Zero;
        holder.RectTransform!.AnchorMax = Vector2.One;
        SceneObject front = s.Box("front", 500f, 500f, 200f, 200f, holder.Transform);
        // "none" matches no case and leaves the scene untouched, as the baseline for the others.
        switch (change)
        {
            case "raycastTargetOff":
                front.GetComponent<HitArea>()!.Hittable = false;
                break;
            case "groupDoesNotBlock":
                holder.AddComponent<CanvasGroup>().BlocksRaycasts = false;
                break;
            case "groupNotInteractable":
                holder.AddComponent<CanvasGroup>().Interactable = false;
                break;
            case "filterRejects":
                // The filter sits on the holder, not on "front", which shows that a parent's
                // filter also applies to the targets below it.
                holder.AddComponent<PointFilter>().Accept = static _ => false;
                break;
            case "filterRejectsLeftHalf":
                holder.AddComponent<PointFilter>().Accept = static p => p.X >= 500f;
                break;
            case "targetRejects":
                // Here the target refuses the point itself while its raycast flag stays on, a
                // separate path from "raycastTargetOff".
                front.GetComponent<HitArea>()!.Accept = static _ => false;
                break;
            case "disabledFilterRejects":
                // The filter would reject any point, so a hit on "front" proves that a disabled
                // component is not asked.
                PointFilter f = holder.AddComponent<PointFilter>();
                f.Accept = static _ => false;
                f.Enabled = false;
                break;
        }

        // The point is inside both boxes, front spanning 400..600 and back 300..700. When front
        // lets it through, the result is "back" and not null.
        Assert.Equal(expected, s.HitAt(550f, 500f));
    }

    [Fact]
    public void RaycastAll_lists_hits_topmost_first()
    {
        var s = new PointerScene();
        s.Box("back", 500f, 500f, 400f, 400f);
        s.Box("front", 500f, 500f, 200f, 200f);
        Canvas overlay = s.AddCanvas(5);
        s.Box("overlay", 500f, 500f, 100f, 100f, overlay.Transform);
        // Canvas order 5 puts "overlay" first; within the root canvas the later sibling "front"
        // comes before "back".
        Assert.Equal(["overlay", "front", "back"], s.Events.RaycastAll(new Vector2(500f, 500f)).Select(r => r.SceneObject!.Name));
    }
}
