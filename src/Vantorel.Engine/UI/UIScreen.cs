using System.Numerics;
using System.Runtime.CompilerServices;

namespace Vantorel.Engine.UI;

/// <summary>The size of the window's drawing area in pixels, one per world; the backend sets it every frame.</summary>
public sealed class UIScreen
{
    private static readonly ConditionalWeakTable<World, UIScreen> s_ByWorld = new();

    /// <summary>Size used until the backend reports one (the default window).</summary>
    public static readonly Vector2 DefaultSize = new(450f, 900f);

    public Vector2 Size { get; private set; } = DefaultSize;

    public float Width => Size.X;

    public float Height => Size.Y;

    public static UIScreen Of(World world) => s_ByWorld.GetValue(world, static _ => new UIScreen());

    public void SetSize(float width, float height)
    {
        if (width <= 0f || height <= 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(width), "The screen needs a positive size.");
        }

        Size = new Vector2(width, height);
    }
}
