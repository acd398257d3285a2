using System.Numerics;
using Vantorel.Engine.UI;

namespace Vantorel.Engine.Tests.UI;

internal static class UITest
{
    /// <summary>A world with the layout step and a root canvas fitted to a screen (scale 1 without a scaler).</summary>
    public static (World World, Canvas Canvas) CanvasWorld(float width = 1024f, float height = 2048f, bool scaler = false)
    {
        World world = TestWorld.Create();
        LayoutRebuilder.Install(world);
        UIScreen.Of(world).SetSize(width, height);
        var obj = new SceneObject("Canvas", rectTransform: true);
        if (scaler)
        {
            obj.AddComponent<CanvasScaler>();
        }

        Canvas canvas = obj.AddComponent<Canvas>();
        world.Scene.Add(obj);
        return (world, canvas);
    }

    public static RectTransform Rect(World world, Transform parent, string name, Vector2 size)
    {
        SceneObject obj = world.Scene.CreateObject(name, parent, rectTransform: true);
        RectTransform rt = obj.RectTransform!;
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>A child's rectangle as (x from the parent's left, y from the parent's top, width, height).</summary>
    public static (float X, float Y, float W, float H) InParent(RectTransform child)
    {
        var parent = (RectTransform)child.Parent!;
        Rect pr = parent.Rect;
        Rect r = child.Rect;
        Vector3 lowerLeft = child.LocalPosition + new Vector3(r.X, r.Y, 0f);
        return (lowerLeft.X - pr.X, pr.Y + pr.Height - (lowerLeft.Y + r.Height), r.Width, r.Height);
    }
}
