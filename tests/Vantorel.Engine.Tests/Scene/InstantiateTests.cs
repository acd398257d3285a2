/*
 * Checks what SceneObject.Instantiate carries over into a copy and when the copy wakes. Nested
 * behaviours supply fields of many kinds, and Template builds a small hierarchy, outside any
 * scene, whose fields point both into itself and to an object beyond it. The tests copy a template
 * and compare the result with the template or with fixed values.
 */
using System.Numerics;

namespace Vantorel.Engine.Tests;

public class InstantiateTests
{
    /// <summary>
    /// Each field stands for one copying rule: references into and out of the template,
    /// collections, plain values, and fields that are left out.
    /// </summary>
    private sealed class Linker : Behaviour
    {
        public SceneObject? Target;
        public Transform? Outside;
        public Linker? Self;
        public List<Component> Items = [];
        public Probe?[] Probes = [];
        public int[] Numbers = [];
        public float Speed;

        /// <summary>
        /// Left out of the copy although public: the template holds 9, the copy has 0.
        /// </summary>
        [Transient]
        public int RuntimeCounter;

        /// <summary>
        /// Private, but marked for copying, so its value reaches the copy.
        /// </summary>
        [Serialized]
        private string m_Secret = "";

        public string Secret
        {
            get => m_Secret;
            set => m_Secret = value;
        }

        /// <summary>
        /// Private and unmarked, so a copy keeps the initial 3 even when the template was set to 7.
        /// </summary>
        private int m_Private = 3;

        public int Private
        {
            get => m_Private;
            set => m_Private = value;
        }
    }

    private class Placement : Behaviour
    {
        public object? Tag;
        public float? Limit;

        /// <summary>
        /// Declared private in the base class, so copying a TintedPlacement has to look at the
        /// fields of its base types as well.
        /// </summary>
        [Serialized]
        private Vector2 m_Offset;

        public Vector2 Offset
        {
            get => m_Offset;
            set => m_Offset = value;
        }
    }

    private sealed class TintedPlacement : Placement
    {
        public Color Tint;
        /// <summary>
        /// Typed as an interface; the test puts a List in it, whose element must still be
        /// redirected to the copy.
        /// </summary>
        public IReadOnlyList<Component>? Shared;
    }

    /// <summary>Root (Linker) with children A (Probe) and Hidden (inactive, Probe); B is outside the template.</summary>
    private static (SceneObject Root, SceneObject Outside, EventLog Log) Template()
    {
        var log = new EventLog();
        var root = new SceneObject("Root") { Layer = 5 };
        Linker linker = root.AddComponent<Linker>();
        (SceneObject a, Probe probeA) = TestWorld.ProbeObject("A", log);
        (SceneObject hidden, Probe probeHidden) = TestWorld.ProbeObject("Hidden", log);
        a.Transform.SetParent(root.Transform, worldPositionStays: false);
        a.Transform.LocalPosition = new Vector3(1f, 2f, 3f);
        hidden.Transform.SetParent(root.Transform, worldPositionStays: false);
        hidden.SetActive(false);
        probeA.Enabled = false;
        var outside = new SceneObject("Outside");

        linker.Target = a;
        linker.Outside = outside.Transform;
        linker.Self = linker;
        // Mixes two components inside the template with one outside, so redirection has to be
        // decided for each element and not for the list as a whole.
        linker.Items = [probeA, hidden.Transform, outside.Transform];
        linker.Probes = [probeHidden, null];
        linker.Numbers = [1, 2, 3];
        linker.Speed = 2.5f;
        linker.RuntimeCounter = 9;
        linker.Secret = "kept";
        linker.Private = 7;
        return (root, outside, log);
    }

    [Fact]
    public void References_inside_the_copy_point_into_the_copy_and_outside_ones_stay()
    {
        (SceneObject template, SceneObject outside, _) = Template();

        SceneObject copy = SceneObject.Instantiate(template);

        Linker linker = copy.GetComponent<Linker>()!;
        Linker original = template.GetComponent<Linker>()!;
        Assert.NotSame(original, linker);
        Assert.Same(copy.Find("A"), linker.Target);
        Assert.Same(linker, linker.Self);
        Assert.Same(outside.Transform, linker.Outside);
        Assert.Equal([copy.Find("A")!.GetComponent<Probe>()!, copy.Find("Hidden")!.Transform, outside.Transform], linker.Items);
        // The list itself must be new as well, or changing the copy's items would change the
        // template's.
        Assert.NotSame(original.Items, linker.Items);
        Assert.Equal([copy.Find("Hidden")!.GetComponent<Probe>(), null], linker.Probes);
        Assert.Equal([1, 2, 3], linker.Numbers);
        Assert.NotSame(original.Numbers, linker.Numbers);
        Assert.Equal(2.5f, linker.Speed);
        Assert.Equal("kept", linker.Secret);
        Assert.Equal(0, linker.RuntimeCounter);
        Assert.Equal(3, linker.Private);
    }

    [Fact]
    public void Fields_of_base_types_and_of_every_kind_of_type_are_copied()
    {
        var template = new SceneObject("Marker");
        TintedPlacement original = template.AddComponent<TintedPlacement>();
        original.Offset = new Vector2(4f, -5f);
        original.Tag = 12;
        original.Limit = 0.5f;
        original.Tint = new Color(0.1f, 0.2f, 0.3f, 0.4f);
        original.Shared = new List<Component> { original };

        TintedPlacement copy = SceneObject.Instantiate(template).GetComponent<TintedPlacement>()!;

        Assert.Equal((new Vector2(4f, -5f), (object)12, (float?)0.5f), (copy.Offset, copy.Tag!, copy.Limit));
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.4f), copy.Tint);
        // The list held the original component, so in the copy it must hold the copied one.
        Assert.Equal([copy], copy.Shared!);
    }

    [Fact]
    public void The_copy_keeps_names_layers_placement_active_and_enabled_flags()
    {
        (SceneObject template, _, _) = Template();

        SceneObject copy = SceneObject.Instantiate(template);

        Assert.Equal(["A", "Hidden"], copy.Transform.Children.Select(c => c.SceneObject.Name));
        Assert.Equal(5, copy.Layer);
        Assert.Equal(new Vector3(1f, 2f, 3f), copy.Find("A")!.Transform.LocalPosition);
        Assert.False(copy.Find("Hidden")!.ActiveSelf);
        Assert.False(copy.Find("A")!.GetComponent<Probe>()!.Enabled);
        // With no parent given and a template outside any scene, the copy belongs to no scene
        // either.
        Assert.Null(copy.Scene);
    }

    [Fact]
    public void A_copy_wakes_when_parented_into_the_scene_but_the_template_never_does()
    {
        World world = TestWorld.Create();
        SceneObject holder = world.Scene.CreateObject("Holder");
        (SceneObject template, _, EventLog log) = Template();

        SceneObject copy = SceneObject.Instantiate(template, holder.Transform);
        world.RunFrame();

        Assert.Same(world.Scene, copy.Scene);
        Assert.Same(holder.Transform, copy.Transform.Parent);
        // A wakes although its probe is disabled, but being disabled keeps it from logging
        // anything further in the frame. The probe on Hidden does not wake, because its object is
        // inactive.
        Assert.Equal(["A.Awake"], log.Lines);
        Assert.Null(template.Scene);

        // The source now lives in a scene, so a copy made without a parent becomes a root there,
        // not a child of Holder, and wakes at once without a frame being run.
        SceneObject second = SceneObject.Instantiate(copy);
        Assert.Contains(second, world.Scene.Roots);
        Assert.Equal(["A.Awake", "A.Awake"], log.Lines);
    }

    [Fact]
    public void Layout_rectangles_are_copied()
    {
        var template = new SceneObject("Panel", rectTransform: true);
        RectTransform rect = template.RectTransform!;
        // Nearly every value differs from the others, so a property copied into the wrong place
        // would show up in the comparison.
        rect.AnchorMin = new Vector2(0f, 0.25f);
        rect.AnchorMax = new Vector2(1f, 0.75f);
        rect.Pivot = new Vector2(0.1f, 0.9f);
        rect.SizeDelta = new Vector2(-4f, 6f);
        rect.AnchoredPosition = new Vector2(3f, -2f);
        rect.LocalScale = new Vector3(2f, 2f, 2f);

        RectTransform copy = SceneObject.Instantiate(template).RectTransform!;

        Assert.Equal(
            (rect.AnchorMin, rect.AnchorMax, rect.Pivot, rect.SizeDelta, rect.AnchoredPosition, rect.LocalScale),
            (copy.AnchorMin, copy.AnchorMax, copy.Pivot, copy.SizeDelta, copy.AnchoredPosition, copy.LocalScale));
    }
}
