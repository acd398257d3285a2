/*
 * Checks what UI graphics hand to the renderer, and how material files are read. The drawing tests
 * build a 200 by 400 canvas, run one frame and inspect the draws kept by RecordingRenderer. The
 * pointer test raycasts through the same kind of scene. Canvas Y grows upwards and screen Y
 * downwards, so expected screen values are 400 minus the canvas value. The material tests call
 * Material.Parse directly and need no world.
 */
using System.Numerics;
using Vantorel.Engine.Rendering;
using Vantorel.Engine.UI;

namespace Vantorel.Engine.Tests.Rendering;

public class ClipAndMaterialTests
{
    [Fact]
    public void Rect_masks_clip_descendants_intersect_when_nested_and_cull_quads_outside()
    {
        (World world, Canvas canvas, RecordingRenderer renderer) = RenderTest.Setup(200f, 400f);
        Image outer = RenderTest.Add<Image>(world, canvas.Transform, "outer", new Vector2(0f, 0f), new Vector2(100f, 100f));
        outer.SceneObject.AddComponent<RectMask2D>();
        Image inner = RenderTest.Add<Image>(world, outer.Transform, "inner", new Vector2(50f, 50f), new Vector2(100f, 100f));
        inner.SceneObject.AddComponent<RectMask2D>();
        Image leaf = RenderTest.Add<Image>(world, inner.Transform, "leaf", new Vector2(0f, 0f), new Vector2(10f, 10f));
        // Its left edge lies at 50 + 60 = 110 on the canvas, beyond the outer mask's edge at 100,
        // so no draw may be recorded.
        Image culled = RenderTest.Add<Image>(world, inner.Transform, "culled", new Vector2(60f, 0f), new Vector2(10f, 10f));
        // The red byte marks each image, so its draw can be found among the others.
        leaf.Color = Color.FromBytes(1, 0, 0);
        culled.Color = Color.FromBytes(2, 0, 0);
        world.RunFrame();

        // Canvas units are pixels here; y flips against the 400-pixel screen.
        Assert.DoesNotContain(renderer.Draws, d => d.Color.R8 == 2);
        RecordedDraw drawn = Assert.Single(renderer.Draws, d => d.Color.R8 == 1);
        // The inner mask spans 50 to 150 and the outer 0 to 100, leaving 50 to 100 on both axes.
        // Flipped, the top edge is 400 - 100 = 300.
        Assert.Equal(new Rect(50f, 300f, 50f, 50f), drawn.Clip);
        Assert.Equal(new Rect(0f, 300f, 100f, 100f), renderer.Draws[0].Clip);
    }

    [Fact]
    public void Pointer_misses_what_a_mask_hides()
    {
        (World world, Canvas canvas, _) = RenderTest.Setup(200f, 400f);
        Image viewport = RenderTest.Add<Image>(world, canvas.Transform, "viewport", Vector2.Zero, new Vector2(100f, 100f));
        // The viewport must not catch the pointer itself, or the second raycast could not show
        // that the masked row was missed.
        viewport.RaycastTarget = false;
        viewport.SceneObject.AddComponent<RectMask2D>();
        Image row = RenderTest.Add<Image>(world, viewport.Transform, "row", new Vector2(0f, 80f), new Vector2(100f, 60f));
        var events = EventSystem.Install(world, new Vantorel.Engine.Input.ScriptedInputSource());
        world.RunFrame();

        // Screen Y 310 is canvas 90, inside both row and mask. Y 270 is canvas 130, inside the
        // row, which spans 80 to 140, but above the mask's edge at 100.
        Assert.Same(row.SceneObject, events.Raycast(new Vector2(50f, 310f)).SceneObject); // inside the viewport
        Assert.Null(events.Raycast(new Vector2(50f, 270f)).SceneObject); // row continues above the viewport
    }

    [Fact]
    public void Tint_multiplies_the_colour_and_shear_leans_the_top_edge()
    {
        (World world, Canvas canvas, RecordingRenderer renderer) = RenderTest.Setup(200f, 400f);
        var leaning = RenderTest.Add<Leaning>(world, canvas.Transform, "lean", new Vector2(10f, 10f), new Vector2(20f, 40f));
        leaning.Color = new Color(1f, 0.5f, 1f, 1f);
        leaning.TintColor = new Color(0.5f, 1f, 1f, 0.5f);
        world.RunFrame();

        RecordedDraw d = Assert.Single(renderer.Draws);
        // Colour and tint multiply channel by channel, alpha included: green is 0.5 × 1 and alpha
        // 1 × 0.5.
        Assert.Equal(new Color(0.5f, 0.5f, 1f, 0.5f), d.Color);
        // Corners run bottom left, top left, top right, bottom right. The shear of 8 moves the top
        // pair from 10 and 30 to 18 and 38 and leaves the bottom pair alone.
        Assert.Equal(new Vector2(10f, 390f), d.Corners[0]);
        Assert.Equal(new Vector2(18f, 350f), d.Corners[1]);
        Assert.Equal(new Vector2(38f, 350f), d.Corners[2]);
        Assert.Equal(new Vector2(30f, 390f), d.Corners[3]);
    }

    [Fact]
    public void Material_binding_maps_screen_pixels_to_the_graphic_local_space()
    {
        (World world, Canvas canvas, RecordingRenderer renderer) = RenderTest.Setup(200f, 400f);
        Image overlay = RenderTest.Add<Image>(world, canvas.Transform, "overlay", new Vector2(100f, 200f), new Vector2(200f, 400f));
        // A centred pivot puts the local origin mid-rect, so the 200 by 400 rect starts at (-100,
        // -200).
        overlay.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        overlay.Material = new Material(new Shader("void main() {}"));
        world.RunFrame();

        MaterialBinding binding = Assert.Single(renderer.Draws).Material!.Value;
        Assert.Same(overlay.Material, binding.Material);
        Assert.Equal(new Rect(-100f, -200f, 200f, 400f), binding.LocalRect);
        Assert.Equal(new Vector2(0f, 0f), Vector2.Transform(new Vector2(100f, 200f), binding.ScreenToLocal));
        // The screen's top-left corner maps to positive local Y, which shows that the transform
        // includes the vertical flip.
        Assert.Equal(new Vector2(-100f, 200f), Vector2.Transform(new Vector2(0f, 0f), binding.ScreenToLocal));
    }

    public static TheoryData<string, string> BadMaterials => new()
    {
        { "[1]", "expected an object with a \"shader\" name" },
        { "{\"shader\": \"s\", \"floats\": {\"_A\": \"x\"}}", "floats._A must be a number" },
        { "{\"shader\": \"s\", \"vectors\": {\"_B\": [1]}}", "vectors._B must be an array of 2 to 4 numbers" },
        { "{\"shader\": \"s\", \"colors\": {\"_C\": \"red\"}}", "colors._C must be a colour" },
        { "{\"shader\": \"s\", \"extra\": 1}", "unknown entry \"extra\"" },
        { "{\"shader\": ", "not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(BadMaterials))]
    public void Bad_material_files_name_the_file_and_the_entry(string json, string expected)
    {
        // Both lookups accept any name, so the exception has to come from the JSON text.
        var e = Assert.Throws<FormatException>(() => Material.Parse(json, "M.mat", _ => new Shader("x"), _ => new Texture2D(1, 1)));
        Assert.Contains("Material 'M.mat'", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void Material_file_sets_every_kind_of_property_and_copies_are_independent()
    {
        var shader = new Shader("x", "S.shader");
        var mask = new Texture2D(2, 2);
        Material m = Material.Parse(
            """{"shader": "S.shader", "floats": {"_Slider": 2.5}, "vectors": {"_Center": [1, 2]}, "colors": {"_Tint": "#FF000080"}, "textures": {"_RendTex": "mask.png", "_None": null}}""",
            "Assets/GameMain/Materials/Guide.mat", name => name == "S.shader" ? shader : throw new FormatException(name), _ => mask);

        Assert.Same(shader, m.Shader);
        Assert.Equal("Guide", m.Name);
        Assert.Equal(2.5f, m.GetFloat("_Slider"));
        // Components the file leaves out are filled with zero.
        Assert.Equal(new Vector4(1f, 2f, 0f, 0f), m.GetVector("_Center"));
        // The colour's last hex pair, 80, is 128 of 255 and is read back as the vector's W.
        Assert.Equal(128f / 255f, m.GetVector("_Tint").W, 4);
        Assert.Same(mask, m.GetTexture("_RendTex"));
        // A null texture still defines its property, unlike a name absent from the file.
        Assert.True(m.HasProperty("_None"));

        var copy = new Material(m);
        copy.SetFloat("_Slider", 9f);
        Assert.Equal(2.5f, m.GetFloat("_Slider"));
        Assert.Equal(0f, m.GetFloat("_Missing"));
    }

    /// <summary>
    /// Emits one quad over its own rect with a fixed shear, giving the tint test a slanted shape
    /// with predictable corners.
    /// </summary>
    private sealed class Leaning : Graphic
    {
        protected override void Populate(List<UIQuad> quads) => quads.Add(new UIQuad(null, RectTransform.Rect, UIQuad.FullUv, Color, Shear: 8f));
    }
}
