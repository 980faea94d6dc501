using Dropling.Platform;
using Raylib_cs;

namespace Dropling.Desktop.Hosting;

/// The options page's hold on the window. Fullscreen is the borderless mode that F11 toggles, so
/// the page and the key agree; the host's toggle keeps the windowed size to come back to.
public sealed class DesktopWindowControl(Action toggleFullscreen) : IWindowControl
{
    public bool Fullscreen
    {
        get => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        set { if (value != Fullscreen) toggleFullscreen(); }
    }

    public (int Width, int Height) Size => (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    public (int Width, int Height) ScreenSize
    {
        get
        {
            int m = Raylib.GetCurrentMonitor();
            return (Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
        }
    }

    public void SetSize(int width, int height)
    {
        Fullscreen = false;
        var (sw, sh) = ScreenSize;
        // A screen that reports nothing (some virtual displays) leaves the size as asked.
        int w = sw > 0 ? Math.Min(width, sw) : width, h = sh > 0 ? Math.Min(height, sh) : height;
        Raylib.SetWindowSize(Math.Max(180, w), Math.Max(320, h));
    }
}
