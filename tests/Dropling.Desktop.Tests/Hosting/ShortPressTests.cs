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
                int cx = (int)pos.X + Raylib.GetScreenWidth() / 2, cy = (int)pos.Y + Raylib.GetScreenHeight() / 2;
                try { X.FakeMotion(display, -1, cx, cy, 0); }
                catch (DllNotFoundException) { Assert.Skip("libXtst is not installed"); }
                Settle(display);

                var engine = new Engine();
                var box = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), 720, 1280);
                // Both halves of the click and of the tap arrive before the next poll.
                X.FakeButton(display, 1, true, 0);
                X.FakeButton(display, 1, false, 0);
                uint f11 = X.KeysymToKeycode(display, 0xFFC8);
                X.FakeKey(display, f11, true, 0);
                X.FakeKey(display, f11, false, 0);
                X.Sync(display, false);
                Thread.Sleep(100);
                Raylib.PollInputEvents();
                Assert.False(Raylib.IsMouseButtonDown(MouseButton.Left));

                RaylibInput.Read(engine.Input, box);
                Assert.True(engine.Input.PointerPressed, "the click's press was lost");
                Assert.True(engine.Input.GetKeyDown(Key.F11), "the F11 tap was lost");
                engine.EndFrame();
                RaylibInput.Read(engine.Input, box);
                Assert.True(engine.Input.PointerReleased, "the click's release did not follow");
                Assert.False(engine.Input.PointerHeld);
                Assert.False(engine.Input.GetKeyDown(Key.F11));
            }
            finally
            {
                Raylib.SetWindowState(ConfigFlags.HiddenWindow);
                X.CloseDisplay(display);
            }
        });
    }

    /// Lets the server deliver what is queued and raylib take it, then drops it.
    static void Settle(nint display)
    {
        X.Sync(display, false);
        Thread.Sleep(100);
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
