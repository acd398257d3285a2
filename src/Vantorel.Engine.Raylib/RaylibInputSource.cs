using System.Numerics;
using System.Text;
using Raylib_cs;
using Vantorel.Engine.Input;
using RayKey = Raylib_cs.KeyboardKey;

namespace Vantorel.Engine.Raylib;

/// <summary>Mouse, wheel and keyboard of the raylib window, polled once per frame.</summary>
public sealed class RaylibInputSource : IInputSource
{
    private static readonly (RayKey Ray, Key Key)[] s_Keys =
    [
        (RayKey.Backspace, Key.Backspace), (RayKey.Delete, Key.Delete), (RayKey.Enter, Key.Enter), (RayKey.KpEnter, Key.Enter),
        (RayKey.Escape, Key.Escape), (RayKey.Tab, Key.Tab), (RayKey.Space, Key.Space), (RayKey.Left, Key.Left),
        (RayKey.Right, Key.Right), (RayKey.Up, Key.Up), (RayKey.Down, Key.Down), (RayKey.Home, Key.Home), (RayKey.End, Key.End),
        (RayKey.PageUp, Key.PageUp), (RayKey.PageDown, Key.PageDown), (RayKey.A, Key.A), (RayKey.C, Key.C), (RayKey.V, Key.V),
        (RayKey.X, Key.X), (RayKey.Z, Key.Z), (RayKey.F1, Key.F1),
    ];

    private readonly List<Key> m_Keys = [];
    private readonly StringBuilder m_Text = new();

    // A click shorter than a frame is still reported as held for the frame it began in.
    private static bool Pressed(MouseButton button) =>
        Raylib_cs.Raylib.IsMouseButtonDown(button) || Raylib_cs.Raylib.IsMouseButtonPressed(button);

    public InputState Poll()
    {
        m_Keys.Clear();
        foreach ((RayKey ray, Key key) in s_Keys)
        {
            if (Raylib_cs.Raylib.IsKeyPressed(ray) || Raylib_cs.Raylib.IsKeyPressedRepeat(ray))
            {
                m_Keys.Add(key);
            }
        }

        m_Text.Clear();
        for (int c = Raylib_cs.Raylib.GetCharPressed(); c > 0; c = Raylib_cs.Raylib.GetCharPressed())
        {
            m_Text.Append(char.ConvertFromUtf32(c));
        }

        Vector2 wheel = Raylib_cs.Raylib.GetMouseWheelMoveV();
        return new InputState
        {
            PointerPosition = Raylib_cs.Raylib.GetMousePosition(),
            PointerPresent = Raylib_cs.Raylib.IsCursorOnScreen(),
            PrimaryDown = Pressed(MouseButton.Left),
            SecondaryDown = Pressed(MouseButton.Right),
            MiddleDown = Pressed(MouseButton.Middle),
            WheelDelta = wheel,
            KeysPressed = [.. m_Keys],
            Text = m_Text.ToString(),
            ControlDown = Raylib_cs.Raylib.IsKeyDown(RayKey.LeftControl) || Raylib_cs.Raylib.IsKeyDown(RayKey.RightControl),
            ShiftDown = Raylib_cs.Raylib.IsKeyDown(RayKey.LeftShift) || Raylib_cs.Raylib.IsKeyDown(RayKey.RightShift),
        };
    }
}
