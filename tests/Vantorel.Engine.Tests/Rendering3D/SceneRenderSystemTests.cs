/*
 * Checks what SceneRenderSystem sends to the renderer for each camera in a world. Most tests call
 * Setup, add cameras and mesh renderers with the helpers, run a frame and read the passes and mesh
 * draws that the RecordingRenderer collected. The allocation test instead installs the system
 * itself and calls Render directly, and the last test builds its camera and image from a text
 * template. Objects must be configured before RunFrame, since the asserts look at what that frame
 * recorded.
 */
using System.Numerics;
using Vantorel.Engine.Rendering;
using Vantorel.Engine.UI;

namespace Vantorel.Engine.Tests.Rendering3D;

public sealed class SceneRenderSystemTests
{
    private static readonly Vector2 s_Screen = new(400f, 200f);

    /// <summary>
    /// Bit n of the mask stands for layer n: 1 &lt;&lt; 10 lets layer 10 through, 1 &lt;&lt; 5
    /// matches neither object, and -1 has all bits set.
    /// </summary>
    [Theory]
    [InlineData(-1, new[] { "Plain", "Shown" })]
    [InlineData(1 << 10, new[] { "Shown" })]
    [InlineData(1 << 0, new[] { "Plain" })]
    [InlineData((1 << 0) | (1 << 10), new[] { "Plain", "Shown" })]
    [InlineData(1 << 5, new string[0])]
    public void A_camera_draws_only_the_renderers_of_the_layers_in_its_culling_mask(int mask, string[] expected)
    {
        (World world, RecordingRenderer renderer) = Setup();
        AddCamera(world, "Camera").CullingMask = mask;
        AddRenderer(world, "Plain", layer: 0);
        AddRenderer(world, "Shown", layer: 10);

        world.RunFrame();

        Assert.Equal(expected, renderer.MeshDraws.Select(d => d.Mesh.AssetName));
        Assert.Equal(expected.Length, SceneRenderSystem.Of(world)!.DrawnMeshCount);
    }

    [Fact]
    public void Cameras_draw_in_ascending_depth_each_with_its_own_pass()
    {
        (World world, RecordingRenderer renderer) = Setup();
        AddCamera(world, "Late").Depth = 5f;
        AddCamera(world, "First").Depth = -1f;
        AddCamera(world, "Middle").Depth = 2f;
        // Shares depth 2 with the camera before it, so the expected order also shows that ties
        // keep the order of creation.
        AddCamera(world, "AlsoMiddle").Depth = 2f;
        AddRenderer(world, "Box", layer: 0);

        world.RunFrame();

        Assert.Equal(["First", "Middle", "AlsoMiddle", "Late"], renderer.CameraPasses.Select(p => p.Camera.SceneObject.Name));
        // The single box is drawn once by each of the four cameras, giving one draw for each
        // camera index from 0 to 3.
        Assert.Equal([0, 1, 2, 3], renderer.MeshDraws.Select(d => d.CameraIndex));
    }

    [Fact]
    public void Inactive_objects_disabled_renderers_and_disabled_cameras_are_skipped()
    {
        (World world, RecordingRenderer renderer) = Setup();
        Camera camera = AddCamera(world, "Camera");
        MeshRenderer hidden = AddRenderer(world, "Hidden", layer: 0);
        MeshRenderer off = AddRenderer(world, "Off", layer: 0);
        // This renderer is itself active and enabled; it is skipped because its parent is
        // inactive.
        AddRenderer(world, "Child", layer: 0, parent: hidden.Transform);
        AddRenderer(world, "Kept", layer: 0);
        // Stays without a mesh to the end, so it is missing from the second list too, when the
        // other four objects are drawn.
        AddRenderer(world, "NoMesh", layer: 0).Mesh = null;
        hidden.SceneObject.SetActive(false);
        off.Enabled = false;

        world.RunFrame();
        Assert.Equal(["Kept"], renderer.MeshDraws.Select(d => d.Mesh.AssetName));

        hidden.SceneObject.SetActive(true);
        off.Enabled = true;
        // Drops the first frame's records, so that the next assert sees the second frame alone.
        renderer.Clear();
        world.RunFrame();
        // Sorted by name because the order of the draws is not what this test is about.
        Assert.Equal(["Child", "Hidden", "Kept", "Off"], renderer.MeshDraws.Select(d => d.Mesh.AssetName).Order());

        camera.Enabled = false;
        renderer.Clear();
        world.RunFrame();
        Assert.Equal((0, 0), (renderer.CameraCount, renderer.MeshCount));
    }

    [Fact]
    public void A_camera_with_a_target_texture_draws_into_all_of_it_with_its_aspect()
    {
        (World world, RecordingRenderer renderer) = Setup();
        var texture = new RenderTexture(300, 100, "Evidence");
        Camera toTexture = AddCamera(world, "ToTexture");
        toTexture.TargetTexture = texture;
        toTexture.ClearFlags = CameraClearFlags.Depth;
        toTexture.BackgroundColor = new Color(1f, 0f, 0f);
        Camera toScreen = AddCamera(world, "ToScreen");
        // The higher depth puts this camera after the one with the texture, which is what makes
        // CameraPasses[0] the texture's pass.
        toScreen.Depth = 1f;

        world.RunFrame();

        CameraRenderState first = renderer.CameraPasses[0], second = renderer.CameraPasses[1];
        Assert.Equal((texture, new PixelRect(0, 0, 300, 100), CameraClearFlags.Depth, new Color(1f, 0f, 0f)),
            (first.Target, first.Viewport, first.ClearFlags, first.BackgroundColor));
        Assert.Equal((null, new PixelRect(0, 0, 400, 200)), (second.Target, second.Viewport));
        // The aspect follows each camera's own target: 300 / 100 = 3 for the texture and 400 / 200
        // = 2 for the screen.
        Assert.Equal(3f, toTexture.Aspect, 4);
        Assert.Equal(2f, toScreen.Aspect, 4);
        Assert.Equal(toTexture.ProjectionMatrix, first.Projection);
    }

    [Fact]
    public void The_first_enabled_light_lights_every_camera_and_without_one_the_default_light_does()
    {
        (World world, RecordingRenderer renderer) = Setup();
        AddCamera(world, "Camera");
        world.RunFrame();
        Assert.Equal((Light.DefaultDirection, Light.DefaultAmbient, Color.White),
            (renderer.CameraPasses[0].LightDirection, renderer.CameraPasses[0].AmbientColor, renderer.CameraPasses[0].LightColor));

        SceneObject sun = world.Scene.CreateObject("Sun");
        // A light shines along its forward axis; a quarter turn about X takes +Z to -Y, so this
        // one points straight down. The assert below allows for rounding of the rotation.
        sun.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        Light light = sun.AddComponent<Light>();
        light.Color = new Color(1f, 0.5f, 0.25f);
        // Intensity scales the colour but not the ambient part: (1, 0.5, 0.25) times 2 gives (2,
        // 1, 0.5), while the ambient colour arrives unchanged.
        light.Intensity = 2f;
        light.AmbientColor = new Color(0.1f, 0.2f, 0.3f);
        // Created after the sun, so its green must not show up in the pass.
        world.Scene.CreateObject("Second").AddComponent<Light>().Color = new Color(0f, 1f, 0f);
        renderer.Clear();
        world.RunFrame();

        CameraRenderState pass = renderer.CameraPasses[0];
        Assert.True(Vector3.Distance(-Vector3.UnitY, pass.LightDirection) < 1e-5f, $"light goes along {pass.LightDirection}");
        Assert.Equal((new Color(2f, 1f, 0.5f), new Color(0.1f, 0.2f, 0.3f)), (pass.LightColor, pass.AmbientColor));
    }

    [Fact]
    public void A_frame_allocates_nothing_once_the_scene_is_in_place()
    {
        var world = new World(new FixedStepClock(1f / 60f));
        // Recording is turned off because storing the draws would itself allocate and spoil the
        // measurement.
        var renderer = new RecordingRenderer(recordsDraws: false);
        SceneRenderSystem system = SceneRenderSystem.Install(world, renderer, () => s_Screen);
        AddCamera(world, "Screen");
        Camera toTexture = AddCamera(world, "ToTexture");
        toTexture.TargetTexture = new RenderTexture(64, 64);
        toTexture.CullingMask = 1 << 10;
        world.Scene.CreateObject("Sun").AddComponent<Light>();
        for (int i = 0; i < 20; i++)
        {
            AddRenderer(world, "Box" + i, layer: i % 2 == 0 ? 0 : 10);
        }

        // One render before the counter is read lets one-time allocations happen outside the
        // measured span.
        system.Render();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++)
        {
            system.Render();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The screen camera draws all 20 boxes and the texture camera the 10 with an odd index, on
        // layer 10. The total of 30 covers the last Render alone, not the eleven calls together.
        Assert.Equal(30, system.DrawnMeshCount);
    }

    [Fact]
    public void A_render_texture_target_from_a_template_gives_its_camera_and_image_a_texture_until_destroyed()
    {
        // The types named in the template are registered before the reader meets them.
        ComponentTypes.Register(typeof(Camera));
        ComponentTypes.Register(typeof(RenderTextureTarget));
        ComponentTypes.Register(typeof(RawImage));
        // The mask 1024 is 1 << 10. The "ref" names a sibling object, through which the target
        // hands its texture to that object's RawImage.
        const string Template = """
            {
              "kiln": 1,
              "root": {
                "name": "Viewer",
                "children": [
                  { "name": "Eye", "components": [
                      { "type": "Camera", "fields": { "m_CullingMask": 1024, "m_ClearFlags": "SolidColor" } },
                      { "type": "RenderTextureTarget", "fields": { "m_Width": 320, "m_Height": 240, "m_RawImage": { "ref": "Screen", "component": "RawImage" } } } ] },
                  { "name": "Screen", "rect": { "sizeDelta": [320, 240] }, "components": [ { "type": "RawImage" } ] }
                ]
              }
            }
            """;
        (World world, RecordingRenderer renderer) = Setup();
        SceneObject viewer = new KilnReader().Read(Template, "Viewer.kiln");
        world.Scene.Add(viewer);
        Camera camera = viewer.Find("Eye")!.GetComponent<Camera>()!;
        RawImage image = viewer.Find("Screen")!.GetComponent<RawImage>()!;

        // The texture is already in place once the viewer has been added to the scene, before a
        // frame has run.
        RenderTexture texture = Assert.IsType<RenderTexture>(camera.TargetTexture);
        Assert.Equal((320, 240, 1 << 10), (texture.Width, texture.Height, camera.CullingMask));
        Assert.Same(texture, image.Texture);
        world.RunFrame();
        Assert.Same(texture, renderer.CameraPasses.Single().Target);

        // Destroys the camera's object alone; the image lives on and must let go of the texture
        // that belonged to the target.
        EngineObject.Destroy(viewer.Find("Eye"));
        world.RunFrame();
        Assert.Null(image.Texture);
    }

    private static (World, RecordingRenderer) Setup()
    {
        var world = new World(new FixedStepClock(1f / 60f));
        var renderer = new RecordingRenderer();
        SceneRenderSystem.Install(world, renderer, () => s_Screen);
        return (world, renderer);
    }

    private static Camera AddCamera(World world, string name) => world.Scene.CreateObject(name).AddComponent<Camera>();

    private static MeshRenderer AddRenderer(World world, string name, int layer, Transform? parent = null)
    {
        SceneObject obj = world.Scene.CreateObject(name, parent);
        obj.Layer = layer;
        MeshRenderer renderer = obj.AddComponent<MeshRenderer>();
        // The mesh takes the object's name, so tests can tell from a draw's AssetName which object
        // it came from.
        renderer.Mesh = MeshPrimitives.Cube(1f, name);
        return renderer;
    }
}
