using System.Numerics;
using Vantorel.Engine;
using Vantorel.Engine.Input;
using Vantorel.Engine.Tween;
using Vantorel.Engine.UI;

namespace Vantorel.Testing;

/// <summary>
/// A world without a window: a fixed-step clock, layout, a screen of a given size, a root canvas, an event system
/// on scripted input, and the frame stepping and input helpers of <see cref="FrameDriver"/>.
/// </summary>
public sealed class HeadlessHost : FrameDriver
{
    /// <param name="canvasScale">Canvas units per screen pixel other than 1 adds a scaler whose reference resolution gives that scale.</param>
    public HeadlessHost(float width = 1000f, float height = 1000f, float frameSeconds = 1f / 60f, float canvasScale = 1f)
        : this(new World(new FixedStepClock(frameSeconds)), width, height, canvasScale)
    {
    }

    public HeadlessHost(IClock clock, float width = 1000f, float height = 1000f)
        : this(new World(clock), width, height, 1f)
    {
    }

    private HeadlessHost(World world, float width, float height, float canvasScale)
        : this(world, new ScriptedInputSource(), width, height, canvasScale)
    {
    }

    private HeadlessHost(World world, ScriptedInputSource input, float width, float height, float canvasScale)
        : base(world, input)
    {
        World = world;
        Glidex.Install(world);
        LayoutRebuilder.Install(world);
        UIScreen.Of(world).SetSize(width, height);
        var canvas = new SceneObject("Canvas", rectTransform: true);
        if (canvasScale != 1f)
        {
            canvas.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(width / canvasScale, height / canvasScale);
        }

        Canvas = canvas.AddComponent<Canvas>();
        world.Scene.Add(canvas);
        Events = EventSystem.Install(world, input);
    }

    public World World { get; }

    /// <summary>The root canvas, covering the screen.</summary>
    public Canvas Canvas { get; }

    public EventSystem Events { get; }

    /// <summary>A rectangle of the given size centred in its parent (the root canvas by default).</summary>
    public RectTransform Rect(string name, Vector2 size, Transform? parent = null)
    {
        SceneObject obj = World.Scene.CreateObject(name, parent ?? Canvas.Transform, rectTransform: true);
        RectTransform rt = obj.RectTransform!;
        rt.SizeDelta = size;
        return rt;
    }
}
