using System.Numerics;
using Vantorel.Engine.UI;

namespace Vantorel.Engine.Tests.UI;

public class RectTransformUtilityTests
{
    // Canvas 1024x2048 at scale 1; a 200x100 rect centred on the canvas. Screen points are offsets from the screen
    // centre in pixels, y down.
    [Theory]
    [InlineData(0f, 1f, 1f, 90f, 0f, -80f, true)] // rotated: local x is canvas y
    [InlineData(0f, 1f, 1f, 90f, 80f, 0f, false)] // 80 along canvas x is 80 along local y; half height is 50
    [InlineData(0f, 1f, 1f, 0f, 80f, 0f, true)]
    [InlineData(0f, 0.5f, 1f, 0f, 60f, 0f, false)] // scaled to half width: 60 is 120 in local units
    [InlineData(0f, 0.5f, 1f, 0f, 40f, 0f, true)]
    [InlineData(0f, 1f, 2f, 0f, 0f, 90f, true)] // doubled height: 90 is 45 locally
    [InlineData(60f, 1f, 1f, 0f, 0f, 20f, true)] // tilted 60 degrees about x: y foreshortens by half, 20 px is 40 locally
    [InlineData(60f, 1f, 1f, 0f, 0f, 30f, false)]
    public void Contains_screen_point_with_rotation_and_scale(float tiltX, float scaleX, float scaleY, float rotZ, float dx, float dy, bool inside)
    {
        (World world, Canvas canvas) = UITest.CanvasWorld();
        RectTransform rect = UITest.Rect(world, canvas.Transform, "target", new Vector2(200f, 100f));
        rect.LocalEulerAngles = new Vector3(tiltX, 0f, rotZ);
        rect.LocalScale = new Vector3(scaleX, scaleY, 1f);
        Vector2 screen = new Vector2(512f, 1024f) + new Vector2(dx, dy);
        Assert.Equal(inside, RectTransformUtility.RectangleContainsScreenPoint(rect, screen));
    }

    [Fact]
    public void Screen_point_maps_to_local_point_through_the_scaler()
    {
        (World world, Canvas canvas) = UITest.CanvasWorld(450f, 900f, scaler: true);
        float s = canvas.ScaleFactor;
        RectTransform rect = UITest.Rect(world, canvas.Transform, "target", new Vector2(200f, 100f));
        rect.AnchorMin = rect.AnchorMax = new Vector2(0f, 1f); // pinned to the top-left
        rect.Pivot = new Vector2(0f, 1f);
        rect.LocalEulerAngles = new Vector3(0f, 0f, 90f);

        // 10 px right and 20 px down from the window's corner: 10/s right and 20/s down in canvas units.
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, new Vector2(10f, 20f), out Vector2 local));
        Assert.Equal(-20f / s, local.X, 3);
        Assert.Equal(-10f / s, local.Y, 3);

        Rect? bounds = rect.GetCanvasRect();
        Assert.NotNull(bounds);
        Assert.Equal(100f, bounds.Value.Width, 3);
        Assert.Equal(200f, bounds.Value.Height, 3);
        Assert.Equal(canvas.RectTransform.Rect.Height, bounds.Value.Y, 3);
    }
}
