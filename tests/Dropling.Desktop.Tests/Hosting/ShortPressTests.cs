// The X test calls answer status codes; these tests check what the calls did instead.
#pragma warning disable CA1806
using System.Runtime.InteropServices;
using Dropling.Desktop.Hosting;
using Dropling.Desktop.Tests.Text;
using Dropling.Platform;
using Dropling.Platform.Input;
using Raylib_cs;

namespace Dropling.Desktop.Tests.Hosting;

/// A click and a key tap that go down and up between two frames, sent through the X server's test
/// extension to the real window: raylib alone keeps only the latest state and loses both.
[Collection("Display")]
public sealed class ShortPressTests
{
    [Fact]
    public void A_click_and_a_key_tap_within_one_frame_reach_the_game()
    {
        TestWindow.Run(() =>
        {
            if (!OperatingSystem.IsLinux()) Assert.Skip("the event hook and the X test extension are Linux only");
            nint display;
            try { display = X.OpenDisplay(0); }
            catch (DllNotFoundException) { Assert.Skip("libX11 is not installed"); return; }
            if (display == 0) Assert.Skip("could not open the X display");
            Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
            try
            {
                MouseButtonEvents.TryInstall();
                Assert.True(MouseButtonEvents.Installed, "the mouse button hook did not install on this raylib build");
                Settle(display);

                var pos = Raylib.GetWindowPosition();
                int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
                try { X.FakeMotion(display, -1, (int)pos.X + w / 2, (int)pos.Y + h / 2, 0); }
                catch (DllNotFoundException) { Assert.Skip("libXtst is not installed"); }
                Assert.True(WaitFor(display, () => Raylib.GetMousePosition() == new System.Numerics.Vector2(w / 2, h / 2)), "the pointer never reached the window");
                // A slow click first, to know the window takes clicks: under Xvfb a window just shown
                // sometimes misses its first press for a while.
                Assert.True(WaitFor(display, () =>
                {
                    X.FakeButton(display, 1, true, 0);
                    X.Sync(display, false);
                    Thread.Sleep(30);
                    Raylib.PollInputEvents();
                    X.FakeButton(display, 1, false, 0);
                    return MouseButtonEvents.Pending > 0;
                }), "the window never saw a slow click");
                Settle(display);

                var engine = new Engine();
                var input = engine.Input;
                var box = Letterbox.Fit(w, h, 720, 1280);
                // Frames as the host runs them: the window's poll, then the read.
                bool Frame(Func<bool> seen)
                {
                    engine.EndFrame();
                    X.Sync(display, false);
                    Thread.Sleep(20);
                    Raylib.PollInputEvents();
                    RaylibInput.Read(input, box);
                    return seen();
                }

                // Both halves go out before the next poll. If the server splits them across two
                // polls the try proves nothing, so it goes again.
                bool quickClick = false;
                for (int attempt = 0; attempt < 5 && !quickClick; attempt++)
                {
                    X.FakeButton(display, 1, true, 0);
                    X.FakeButton(display, 1, false, 0);
                    int frames = 0;
                    while (!Frame(() => input.PointerPressed) && ++frames < 150) { }
                    Assert.True(input.PointerPressed, "the click's press was lost");
                    quickClick = !Raylib.IsMouseButtonDown(MouseButton.Left);
                    Assert.True(Frame(() => input.PointerReleased), "the click's release did not follow");
                    Assert.False(input.PointerHeld);
                }
                Assert.True(quickClick, "the click's halves never arrived within one poll");

                uint f11 = X.KeysymToKeycode(display, 0xFFC8);
                bool quickTap = false;
                for (int attempt = 0; attempt < 5 && !quickTap; attempt++)
                {
                    X.FakeKey(display, f11, true, 0);
                    X.FakeKey(display, f11, false, 0);
                    int frames = 0;
                    while (!Frame(() => input.GetKeyDown(Key.F11)) && ++frames < 150) { }
                    Assert.True(input.GetKeyDown(Key.F11), "the F11 tap was lost");
                    quickTap = !input.GetKey(Key.F11);
                    Frame(() => true);
                    Assert.False(input.GetKeyDown(Key.F11));
                }
                Assert.True(quickTap, "the tap's halves never arrived within one poll");
            }
            finally
            {
                Raylib.SetWindowState(ConfigFlags.HiddenWindow);
                X.CloseDisplay(display);
            }
        });
    }

    /// Polls the window until the condition holds, for up to three seconds.
    static bool WaitFor(nint display, Func<bool> condition)
    {
        for (int i = 0; i < 150; i++)
        {
            X.Sync(display, false);
            Thread.Sleep(20);
            Raylib.PollInputEvents();
            if (condition()) return true;
        }
        return false;
    }

    /// Lets the server deliver what is queued and raylib take it, then drops it.
    static void Settle(nint display)
    {
        X.Sync(display, false);
        Thread.Sleep(50);
        Raylib.PollInputEvents();
        while (MouseButtonEvents.TryDequeue(out _)) { }
        while (Raylib.GetKeyPressed() != 0) { }
        while (Raylib.GetCharPressed() != 0) { }
    }

    static class X
    {
        [DllImport("libX11.so.6", EntryPoint = "XOpenDisplay")] public static extern nint OpenDisplay(nint name);
        [DllImport("libX11.so.6", EntryPoint = "XCloseDisplay")] public static extern int CloseDisplay(nint display);
        [DllImport("libX11.so.6", EntryPoint = "XSync")] public static extern int Sync(nint display, bool discard);
        [DllImport("libX11.so.6", EntryPoint = "XKeysymToKeycode")] public static extern byte KeysymToKeycodeRaw(nint display, nuint keysym);
        public static uint KeysymToKeycode(nint display, uint keysym) => KeysymToKeycodeRaw(display, keysym);
        [DllImport("libXtst.so.6", EntryPoint = "XTestFakeMotionEvent")] public static extern int FakeMotion(nint display, int screen, int x, int y, nuint delay);
        [DllImport("libXtst.so.6", EntryPoint = "XTestFakeButtonEvent")] public static extern int FakeButton(nint display, uint button, bool press, nuint delay);
        [DllImport("libXtst.so.6", EntryPoint = "XTestFakeKeyEvent")] public static extern int FakeKey(nint display, uint keycode, bool press, nuint delay);
    }
}
