/*
 * Checks that device events which begin and end between two polls still show up in the polled
 * input state. The test opens a raylib window, then a second X connection that injects motion,
 * button and key events, and reads the result through the input source. Every read goes through
 * NextFrame, which waits, runs one empty frame and then polls, so a batch of injected events
 * belongs to the poll that follows it.
 */
using System.Runtime.InteropServices;
using Vantorel.Engine.Input;
using static Raylib_cs.Raylib;

namespace Vantorel.Engine.Raylib.Tests;

/// <summary>Device events sent through the X server's test extension, all of them between two frames.</summary>
[Collection(WindowCollection.Name)]
public sealed class RaylibInputSourceTests
{
    [XTestFact]
    public void Presses_shorter_than_a_frame_reach_the_input_state()
    {
        using RaylibDisplay display = TestWindow.Open(200, 200, "Vantorel input");
        using var device = FakeDevice.Open();
        var input = new RaylibInputSource();
        NextFrame(display, input);

        // Injected motion uses root-window coordinates, so the window's own position is added; the
        // pointer then sits at (50, 60) inside the window, the position each transition must
        // report.
        System.Numerics.Vector2 window = GetWindowPosition();
        device.MoveTo((int)window.X + 50, (int)window.Y + 60);
        NextFrame(display, input);

        // All of these go out before the next frame. The left button ends up released, so its
        // level alone would show nothing, yet four transitions must survive in order. Button 8 is
        // expected back as Key.Back, after Escape.
        device.Button(1, true).Button(1, false).Button(1, true).Button(1, false).Key(0xFF1B, true).Key(0xFF1B, false).Button(8, true).Button(8, false);
        InputState state = NextFrame(display, input);

        Assert.False(state.PrimaryDown);
        Assert.Equal([true, false, true, false], state.PointerTransitions.Where(t => t.Button == PointerButton.Left).Select(t => t.Down));
        Assert.All(state.PointerTransitions, t => Assert.Equal(new System.Numerics.Vector2(50f, 60f), t.Position));
        Assert.Equal([Key.Escape, Key.Back], state.KeysPressed);
        // With nothing new sent, the next poll must be empty: transitions are reported once and
        // not carried over.
        Assert.Empty(NextFrame(display, input).PointerTransitions);
    }

    private static InputState NextFrame(RaylibDisplay display, RaylibInputSource input)
    {
        // Gives the server time to deliver what was sent to the window's own connection before raylib polls.
        Thread.Sleep(100);
        display.BeginFrame(Color.Black);
        display.EndFrame();
        return input.Poll();
    }

    /// <summary>A second X connection that injects pointer and key events.</summary>
    private sealed class FakeDevice : IDisposable
    {
        private readonly IntPtr m_Display;

        private FakeDevice(IntPtr display) => m_Display = display;

        public static FakeDevice Open()
        {
            // A null name makes Xlib use the DISPLAY environment variable; a zero result means the
            // connection failed, so it is checked before any call uses it.
            IntPtr display = XOpenDisplay(null);
            Assert.True(display != IntPtr.Zero, "no X display");
            return new FakeDevice(display);
        }

        public FakeDevice MoveTo(int x, int y)
        {
            XTestFakeMotionEvent(m_Display, -1, x, y, 0);
            // Xlib buffers requests on the client side. Without the flush the event could stay in
            // this connection while the window runs its frame.
            XFlush(m_Display);
            return this;
        }

        public FakeDevice Button(uint button, bool down)
        {
            XTestFakeButtonEvent(m_Display, button, down ? 1 : 0, 0);
            XFlush(m_Display);
            return this;
        }

        public FakeDevice Key(ulong keysym, bool down)
        {
            // XTest takes keycodes, which depend on the server's keyboard mapping, so the keysym
            // is looked up on the same connection first.
            XTestFakeKeyEvent(m_Display, XKeysymToKeycode(m_Display, keysym), down ? 1 : 0, 0);
            XFlush(m_Display);
            return this;
        }

        public void Dispose() => XCloseDisplay(m_Display);

        [DllImport("libX11.so.6")]
        private static extern IntPtr XOpenDisplay(string? name);

        [DllImport("libX11.so.6")]
        private static extern int XCloseDisplay(IntPtr display);

        [DllImport("libX11.so.6")]
        private static extern int XFlush(IntPtr display);

        /// <summary>
        /// KeySym is an unsigned long in C, which ulong matches on 64-bit Linux, and KeyCode is a
        /// single byte.
        /// </summary>
        [DllImport("libX11.so.6")]
        private static extern byte XKeysymToKeycode(IntPtr display, ulong keysym);

        [DllImport("libXtst.so.6")]
        private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);

        [DllImport("libXtst.so.6")]
        private static extern int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, ulong delay);

        [DllImport("libXtst.so.6")]
        private static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, int isPress, ulong delay);
    }
}
