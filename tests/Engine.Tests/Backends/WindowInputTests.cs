/*
 * Drives a real window with synthetic X input and checks what reaches UI buttons and the Input
 * class. The test starts a virtual screen, points DISPLAY at it, opens the window, then opens its
 * own X connection to the same display to inject events. Nothing is seen until a frame steps the
 * loop with the window, so each injection is followed by XSync and then by frames run through
 * Wait. DISPLAY and the engine state are process-wide, which is why the old value is restored at
 * the end and the class sits in the shared collection, whose tests do not run in parallel.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Tests.UI;

namespace Engine.Tests;

/// <summary>
/// The window backend under a private virtual X screen, fed by the X test extension as a user's
/// devices would be. Where Xvfb is not installed there is nothing to check.
/// </summary>
[Collection("engine")]
public class WindowInputTests
{
    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(string name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XSync(IntPtr display, int discard);
    [DllImport("libX11.so.6")] private static extern byte XKeysymToKeycode(IntPtr display, ulong keysym);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeButtonEvent(IntPtr display, uint button, int press, ulong delay);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, int press, ulong delay);

    /// <summary>
    /// Counts frames rather than events: a tap reported as down in two frames would give Downs 2,
    /// so the later (1, 1) proves each edge lasts exactly one frame.
    /// </summary>
    private sealed class KeyCounter : MonoBehaviour
    {
        public int Downs, Ups;
        protected override void Update()
        {
            if (Input.GetKeyDown(KeyCode.A)) Downs++;
            if (Input.GetKeyUp(KeyCode.A)) Ups++;
        }
    }

    [Fact]
    public void AClickAndAKeyTapShorterThanAFrameAreSeenInTheWindow()
    {
        using var screen = VirtualScreen.TryStart();
        if (screen is null) return;
        var before = Environment.GetEnvironmentVariable("DISPLAY");
        screen.Use();
        var x = IntPtr.Zero;
        try
        {
            var ui = new UiScene(320, 240);
            using var window = RaylibBackend.TryOpen(320, 240, "input", audio: false, out var reason)
                               ?? throw new Xunit.Sdk.XunitException("no window: " + reason);
            var clicks = new List<string>();
            UiScene.NewButton(UiScene.NewCanvas("canvas").Transform, "button", 0, 0, 320, 240, clicks);
            var keys = new GameObject("keys").AddComponent<KeyCounter>();

            x = XOpenDisplay(screen.Display);
            // X wants screen coordinates, so the window's position is added to (160, 120), the
            // centre of the 320 by 240 window, which the button fills.
            var at = Raylib_cs.Raylib.GetWindowPosition() + new Vector2(160, 120);
            XTestFakeMotionEvent(x, -1, (int)at.X, (int)at.Y, 0);
            // Xlib buffers requests; XSync sends them and waits until the server has handled them,
            // so the next frames can find the events.
            XSync(x, 0);
            void Frame() => ui.Ctx.Loop.Step(1f / 60f, window);
            Wait.Settle(5, Frame); // the window sees the pointer arrive

            // press and release back to back: both reach the window layer in one poll
            XTestFakeButtonEvent(x, 1, 1, 0);
            XTestFakeButtonEvent(x, 1, 0, 0);
            uint a = XKeysymToKeycode(x, 'a');
            XTestFakeKeyEvent(x, a, 1, 0);
            XTestFakeKeyEvent(x, a, 0, 0);
            XSync(x, 0);
            Wait.Until(() => clicks.Count > 0 && keys.Ups > 0, "the click and the key tap", Frame);
            // Extra frames after the first success give a duplicate click or key edge time to show
            // before the exact counts are checked.
            Wait.Settle(5, Frame);
            Assert.Equal(new[] { "button" }, clicks);
            Assert.Equal((1, 1), (keys.Downs, keys.Ups));

            // a click held over frames clicks as before
            XTestFakeButtonEvent(x, 1, 1, 0);
            XSync(x, 0);
            Wait.Settle(5, Frame);
            XTestFakeButtonEvent(x, 1, 0, 0);
            XSync(x, 0);
            Wait.Until(() => clicks.Count > 1, "the held click", Frame);
            Assert.Equal(2, clicks.Count);

            // a click on the screen outside the window is not the window's
            XTestFakeMotionEvent(x, -1, 2, 2, 0);
            XSync(x, 0);
            Wait.Settle(5, Frame);
            XTestFakeButtonEvent(x, 1, 1, 0);
            XTestFakeButtonEvent(x, 1, 0, 0);
            XSync(x, 0);
            Wait.Settle(5, Frame);
            Assert.Equal(2, clicks.Count);
            Assert.False(Input.GetMouseButton(0));
        }
        finally
        {
            // Still zero when the window failed to open, since the connection is made only after
            // that.
            if (x != IntPtr.Zero) XCloseDisplay(x);
            Environment.SetEnvironmentVariable("DISPLAY", before);
        }
    }
}
