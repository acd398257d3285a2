/*
 * Draws small 3D scenes through cameras into a real window and checks the screenshot's pixels. The
 * first test renders into a texture shown by a full-window raw image, and covers lighting, depth,
 * orientation, culling and mesh reuse. The second stacks two cameras directly on the screen
 * beneath a canvas. Points to sample are found by projecting world positions with the cameras
 * themselves, so the checks follow the projection. AddModel places boxes on layer 10, and tests
 * move a box to another layer when a camera must not see it.
 */
using System.Numerics;
using Vantorel.Engine.Rendering;
using Vantorel.Engine.UI;

namespace Vantorel.Engine.Raylib.Tests;

[Collection(WindowCollection.Name)]
public sealed class SceneWindowTests
{
    private const int Window = 400;
    private const int TextureSize = 200;
    /// <summary>
    /// Window pixels per texture pixel, here 2; the cast keeps the division from being done in
    /// integers.
    /// </summary>
    private const float Scale = (float)Window / TextureSize;
    /// <summary>
    /// Kept as ints so it compares directly with sampled pixels; cameras cast the parts to bytes.
    /// </summary>
    private static readonly (int R, int G, int B) s_Clear = (20, 30, 60);
    /// <summary>
    /// One mesh instance shared by all models, which is what lets the first test expect a single
    /// upload.
    /// </summary>
    private static readonly Mesh s_Cube = MeshPrimitives.Cube();

    [WindowFact]
    public void A_lit_box_drawn_into_a_render_texture_shows_right_side_up_in_a_raw_image_and_turns()
    {
        using RaylibDisplay display = TestWindow.Open(Window, Window, "Vantorel scene test");
        var renderer = new RaylibRenderer();
        try
        {
            var world = new World(new FixedStepClock(1f / 60f));
            LayoutRebuilder.Install(world);
            SceneRenderSystem.Install(world, renderer, () => new Vector2(display.Width, display.Height));
            UIRenderSystem.Install(world, renderer, () => new Vector2(display.Width, display.Height));

            var texture = new RenderTexture(TextureSize, TextureSize, "View");
            SceneObject eye = world.Scene.CreateObject("Eye");
            // The camera looks along +Z from here, so the box at the origin is in front of the
            // wall at z = 3.
            eye.Transform.LocalPosition = new Vector3(0f, 0f, -4f);
            Camera camera = eye.AddComponent<Camera>();
            camera.TargetTexture = texture;
            // Only bit 10 is set, matching the layer AddModel assigns.
            camera.CullingMask = 1 << 10;
            camera.BackgroundColor = Color.FromBytes((byte)s_Clear.R, (byte)s_Clear.G, (byte)s_Clear.B);

            // The light shines straight into the box's -Z face turned 30 degrees; its +X face gets only ambient light.
            float turn = 30f * MathF.PI / 180f;
            SceneObject sun = world.Scene.CreateObject("Sun");
            sun.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn);
            Light light = sun.AddComponent<Light>();
            light.AmbientColor = new Color(0.2f, 0.2f, 0.2f);

            MeshRenderer box = AddModel(world, "Box", Vector3.Zero, new Vector3(1.6f, 1f, 1f), new Color(0.9f, 0.9f, 0.9f));
            box.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn);
            MeshRenderer marker = AddModel(world, "Marker", new Vector3(0f, 1.5f, 0f), new Vector3(0.4f, 0.4f, 0.4f), Color.White);
            // The marker draws with a material parsed from a shader file while the other models
            // keep the renderer's default, so both ways are covered in one frame.
            var lit = new Material(Shader.Parse(File.ReadAllText(DemoAssets.PathOf("Assets/GameMain/Shaders/ModelLit.shader")), "ModelLit.shader"));
            lit.SetVector("_BaseColor", new Vector4(1f, 0.1f, 0.1f, 1f));
            marker.Material = lit;

            // Drawn after the box and behind it: only depth testing keeps the box in front.
            AddModel(world, "Wall", new Vector3(0f, 0f, 3f), new Vector3(6f, 6f, 0.1f), new Color(0.1f, 0.8f, 0.1f));
            // Stands at the origin but on layer 0, outside the camera's mask, so it must not count
            // among the drawn meshes.
            AddModel(world, "Elsewhere", Vector3.Zero, Vector3.One, Color.White).SceneObject.Layer = 0;

            SceneObject canvas = world.Scene.CreateObject("Canvas", rectTransform: true);
            canvas.AddComponent<Canvas>();
            SceneObject view = world.Scene.CreateObject("View", canvas.Transform, rectTransform: true);
            view.RectTransform!.AnchorMin = Vector2.Zero;
            view.RectTransform.AnchorMax = Vector2.One;
            view.RectTransform.SizeDelta = Vector2.Zero;
            view.AddComponent<RawImage>().Texture = texture;

            RgbaImage before = TestWindow.Capture(display, world);
            before.SavePng(Path.Combine(Path.GetTempPath(), "vantorel-scene-before.png"));
            // The points are face centres in the box's local space. TransformPoint applies scale
            // and rotation: the +X centre at 0.5 becomes 0.8 with the 1.6 scale, and is then
            // turned.
            Vector2 litFace = OnWindow(camera, box.Transform.TransformPoint(new Vector3(0f, 0f, -0.5f)));
            Vector2 darkFace = OnWindow(camera, box.Transform.TransformPoint(new Vector3(0.5f, 0f, 0f)));
            Vector2 top = OnWindow(camera, marker.Transform.Position);
            (int R, int G, int B) litRgb = before.Rgb((int)litFace.X, (int)litFace.Y);
            (int R, int G, int B) darkRgb = before.Rgb((int)darkFace.X, (int)darkFace.Y);
            (int R, int G, int B) centre = before.Rgb(Window / 2, Window / 2);

            Assert.NotEqual(s_Clear, centre);
            // The wall is mostly green with little red, so a strong green here would mean it had
            // been drawn over the nearer box.
            Assert.False(centre.G > 150 && centre.R < 60, $"the box, not the wall behind it, is at the centre: {centre}");
            Assert.True(litRgb.R > 200 && litRgb.G > 200, $"the lit face is bright: {litRgb}");
            // Ambient 0.2 times the box colour 0.9 is 0.18, about 46 of 255, which lies between
            // the two limits.
            Assert.True(darkRgb.R < 90 && darkRgb.R > 20 && darkRgb.R < litRgb.R - 100, $"the shadowed face has only ambient light: {darkRgb}");
            // Image rows count downwards, so a smaller y is higher up.
            Assert.True(top.Y < Window / 2f, $"the marker is above the middle: {top}");
            (int R, int G, int B) markerRgb = before.Rgb((int)top.X, (int)top.Y);
            Assert.True(markerRgb.R > 150 && markerRgb.G < 60 && markerRgb.B < 60, $"the red marker is at the top: {markerRgb}");
            (int R, int G, int B) mirrored = before.Rgb((int)top.X, Window - (int)top.Y);
            // Samples the marker's row mirrored about the middle; a texture shown upside down
            // would put the red there.
            Assert.False(mirrored.R > 150 && mirrored.G < 60, $"no marker at the bottom: {mirrored}");
            // The corner lies outside all models, so the camera's background must arrive through
            // the texture unchanged.
            Assert.Equal(s_Clear, before.Rgb(3, 3));

            // Only the rotation changes between the two captures, so any difference in pixels
            // comes from the turn.
            box.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn + MathF.PI / 2f);
            RgbaImage after = TestWindow.Capture(display, world);
            after.SavePng(Path.Combine(Path.GetTempPath(), "vantorel-scene-after.png"));
            int changed = 0;
            for (int y = 100; y < 300; y++)
            {
                for (int x = 50; x < 350; x++)
                {
                    (int R, int G, int B) a = before.Rgb(x, y), b = after.Rgb(x, y);
                    // The three channel differences are summed before the comparison, so a pixel
                    // counts once when the sum exceeds 60; differences of 30, 20 and 10 do not
                    // count.
                    changed += Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 60 ? 1 : 0;
                }
            }

            Assert.True(changed > 2000, $"turning the box changed {changed} pixels");
            // Four models and two captures of three frames share the one cube, so it must be
            // uploaded just once.
            Assert.Equal(1, renderer.MeshesUploaded);
            // Box, Marker and Wall; Elsewhere is culled by its layer.
            Assert.Equal(3, SceneRenderSystem.Of(world)!.DrawnMeshCount);
        }
        finally
        {
            // Runs before the display declared with using is disposed at the end of the method, so
            // the renderer is released while the window is still open.
            renderer.Dispose();
        }
    }

    [WindowFact]
    public void Screen_cameras_draw_before_the_canvases_and_a_depth_only_clear_keeps_the_colour_below()
    {
        using RaylibDisplay display = TestWindow.Open(300, 300, "Vantorel screen camera test");
        var renderer = new RaylibRenderer();
        try
        {
            var world = new World(new FixedStepClock(1f / 60f));
            LayoutRebuilder.Install(world);
            SceneRenderSystem.Install(world, renderer, () => new Vector2(display.Width, display.Height));
            UIRenderSystem.Install(world, renderer, () => new Vector2(display.Width, display.Height));
            Camera first = AddScreenCamera(world, "First", depth: 0f, layer: 0, CameraClearFlags.SolidColor);
            // The higher depth makes this camera draw second. Clearing only depth must leave the
            // first camera's colours in place, or the left box would vanish.
            Camera second = AddScreenCamera(world, "Second", depth: 1f, layer: 10, CameraClearFlags.Depth);
            MeshRenderer left = AddModel(world, "Left", new Vector3(-1f, 0f, 0f), Vector3.One, new Color(0.2f, 0.2f, 1f));
            // Moved off AddModel's layer 10 so that only the first camera draws it.
            left.SceneObject.Layer = 0;
            AddModel(world, "Right", new Vector3(1f, 0f, 0f), Vector3.One, new Color(1f, 1f, 0.2f));

            SceneObject canvas = world.Scene.CreateObject("Canvas", rectTransform: true);
            canvas.AddComponent<Canvas>();
            SceneObject corner = world.Scene.CreateObject("Corner", canvas.Transform, rectTransform: true);
            RectTransform rect = corner.RectTransform!;
            // Pins the 50 by 50 square to the window's top-left corner, so (25, 25) is its middle
            // and the bottom-left sample at (25, 275) would catch a vertical flip.
            rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0f, 1f);
            rect.SizeDelta = new Vector2(50f, 50f);
            corner.AddComponent<Image>().Color = new Color(1f, 0f, 0f);

            RgbaImage image = TestWindow.Capture(display, world);
            image.SavePng(Path.Combine(Path.GetTempPath(), "vantorel-scene-screen.png"));
            // These cameras draw straight to the window, so the projected points are already
            // window pixels and need no scaling as in OnWindow.
            Vector3 l = first.WorldToScreenPoint(new Vector3(-1f, 0f, 0f)), r = second.WorldToScreenPoint(new Vector3(1f, 0f, 0f));
            (int R, int G, int B) leftRgb = image.Rgb((int)l.X, (int)l.Y), rightRgb = image.Rgb((int)r.X, (int)r.Y);

            Assert.True(leftRgb.B > 150 && leftRgb.R < 100, $"the first camera's box stays under the second camera: {leftRgb}");
            Assert.True(rightRgb.R > 150 && rightRgb.B < 100, $"the second camera draws its box: {rightRgb}");
            Assert.Equal(s_Clear, image.Rgb(150, 280));
            Assert.Equal((255, 0, 0), image.Rgb(25, 25));
            Assert.Equal(s_Clear, image.Rgb(25, 275));
        }
        finally
        {
            renderer.Dispose();
        }
    }

    private static Camera AddScreenCamera(World world, string name, float depth, int layer, CameraClearFlags clear)
    {
        SceneObject obj = world.Scene.CreateObject(name);
        obj.Transform.LocalPosition = new Vector3(0f, 0f, -5f);
        Camera camera = obj.AddComponent<Camera>();
        camera.Depth = depth;
        // Each camera sees a single layer, which decides which box it draws.
        camera.CullingMask = 1 << layer;
        camera.ClearFlags = clear;
        camera.BackgroundColor = Color.FromBytes((byte)s_Clear.R, (byte)s_Clear.G, (byte)s_Clear.B);
        return camera;
    }

    private static MeshRenderer AddModel(World world, string name, Vector3 position, Vector3 scale, Color color)
    {
        SceneObject obj = world.Scene.CreateObject(name);
        // Callers rely on this default and overwrite it for boxes that belong to another camera or
        // to none.
        obj.Layer = 10;
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalScale = scale;
        MeshRenderer renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = s_Cube;
        renderer.Color = color;
        return renderer;
    }

    private static Vector2 OnWindow(Camera camera, Vector3 world)
    {
        // With a target texture the projected point is in texture pixels. Scaling it, for example
        // (100, 100) to (200, 200), is right only while the raw image fills the window.
        Vector3 p = camera.WorldToScreenPoint(world);
        return new Vector2(p.X * Scale, p.Y * Scale);
    }
}
