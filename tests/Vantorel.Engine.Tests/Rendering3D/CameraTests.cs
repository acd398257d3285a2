/*
 * Checks the camera's matrices and its conversions between world and screen points against each
 * other. The tests build a camera through NewCamera, which renders to a 400 by 200 texture, so
 * pixel positions are known without a window. The first test compares clip-space and screen-space
 * answers for the same point, the second fixes the screen axes, and the third goes from a pixel to
 * a ray and back.
 */
using System.Numerics;
using Vantorel.Engine.Rendering;

namespace Vantorel.Engine.Tests.Rendering3D;

public sealed class CameraTests
{
    /// <summary>
    /// A yaw of 90 degrees turns the camera towards +X, so from x = 5 the point at x = 15 lies 10
    /// units ahead and the one at x = -5 lies 10 units behind. Depths 0.1 and 2000 fall outside the
    /// near and far planes.
    /// </summary>
    public static TheoryData<bool, Vector3, Vector3, Vector3, bool> Points => new()
    {
        // orthographic, camera position, camera Euler angles (degrees), world point, inside the view volume
        { false, Vector3.Zero, Vector3.Zero, new Vector3(0f, 0f, 10f), true },
        { false, Vector3.Zero, Vector3.Zero, new Vector3(0f, 0f, -10f), false },
        { false, Vector3.Zero, Vector3.Zero, new Vector3(0f, 0f, 0.1f), false },
        { false, Vector3.Zero, Vector3.Zero, new Vector3(0f, 0f, 2000f), false },
        { false, Vector3.Zero, Vector3.Zero, new Vector3(30f, 0f, 10f), false },
        { false, new Vector3(5f, 1f, -3f), new Vector3(0f, 90f, 0f), new Vector3(15f, 1f, -3f), true },
        { false, new Vector3(5f, 1f, -3f), new Vector3(0f, 90f, 0f), new Vector3(-5f, 1f, -3f), false },
        { true, Vector3.Zero, Vector3.Zero, new Vector3(4f, 4f, 50f), true },
        { true, Vector3.Zero, Vector3.Zero, new Vector3(4f, 6f, 50f), false },
        { true, Vector3.Zero, Vector3.Zero, new Vector3(0f, 0f, -1f), false },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void View_and_projection_keep_points_in_front_of_the_camera_in_view_and_others_out(
        bool orthographic, Vector3 position, Vector3 euler, Vector3 point, bool inside)
    {
        Camera camera = NewCamera(orthographic, position, euler);

        // Row vectors are used, so the view matrix comes first in the product. Clip depth runs
        // from 0 to W, not from -W to W.
        Vector4 clip = Vector4.Transform(new Vector4(point, 1f), camera.ViewMatrix * camera.ProjectionMatrix);
        bool inVolume = clip.W > 0f && MathF.Abs(clip.X) <= clip.W && MathF.Abs(clip.Y) <= clip.W && clip.Z >= 0f && clip.Z <= clip.W;
        // The Z of a screen point is a distance in world units along the view direction, which is
        // why it is compared with the clip planes directly.
        Vector3 screen = camera.WorldToScreenPoint(point);
        bool onScreen = screen.Z >= camera.NearClipPlane && screen.Z <= camera.FarClipPlane
            && screen.X is >= 0f and <= 400f && screen.Y is >= 0f and <= 200f;

        Assert.Equal(inside, inVolume);
        Assert.Equal(inside, onScreen);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Right_and_up_of_the_camera_are_right_and_up_on_the_screen(bool orthographic)
    {
        Camera camera = NewCamera(orthographic, new Vector3(0f, 0f, -10f), Vector3.Zero);

        Vector3 centre = camera.WorldToScreenPoint(Vector3.Zero);
        Vector3 right = camera.WorldToScreenPoint(Vector3.UnitX);
        Vector3 up = camera.WorldToScreenPoint(Vector3.UnitY);

        Assert.Equal((200f, 100f, 10f), (centre.X, centre.Y, centre.Z), new TupleTolerance(1e-3f));
        Assert.True(right.X > centre.X && MathF.Abs(right.Y - centre.Y) < 1e-3f, $"+X went to {right}");
        // Screen Y grows downwards, so a higher world point has a smaller Y.
        Assert.True(up.Y < centre.Y && MathF.Abs(up.X - centre.X) < 1e-3f, $"+Y went to {up}");
    }

    [Theory]
    [InlineData(false, 200f, 100f)]
    [InlineData(false, 10f, 190f)]
    [InlineData(true, 350f, 20f)]
    public void A_ray_through_a_screen_point_passes_through_the_points_drawn_there(bool orthographic, float x, float y)
    {
        Camera camera = NewCamera(orthographic, new Vector3(1f, 2f, -10f), new Vector3(10f, 20f, 0f));

        Ray ray = camera.ScreenPointToRay(new Vector2(x, y));
        // Any distance along the ray must land on the same pixel; 25 is well clear of the ray's
        // start.
        Vector3 far = camera.WorldToScreenPoint(ray.GetPoint(25f));

        Assert.Equal(1f, ray.Direction.Length(), 4);
        Assert.True(Vector3.Dot(ray.Direction, camera.Forward) > 0f);
        Assert.True(MathF.Abs(far.X - x) < 0.01f && MathF.Abs(far.Y - y) < 0.01f, $"the ray's point is drawn at {far}");
    }

    private static Camera NewCamera(bool orthographic, Vector3 position, Vector3 euler)
    {
        var world = new World(new FixedStepClock(1f / 60f));
        SceneObject obj = world.Scene.CreateObject("Camera");
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalEulerAngles = euler;
        Camera camera = obj.AddComponent<Camera>();
        camera.Orthographic = orthographic;
        camera.TargetTexture = new RenderTexture(400, 200);
        return camera;
    }

    private sealed class TupleTolerance(float tolerance) : IEqualityComparer<(float, float, float)>
    {
        public bool Equals((float, float, float) a, (float, float, float) b) =>
            MathF.Abs(a.Item1 - b.Item1) <= tolerance && MathF.Abs(a.Item2 - b.Item2) <= tolerance && MathF.Abs(a.Item3 - b.Item3) <= tolerance;

        /// <summary>
        /// Values within the tolerance count as equal and so must share a hash code; a constant
        /// guarantees that.
        /// </summary>
        public int GetHashCode((float, float, float) obj) => 0;
    }
}
