namespace Dropling.Platform;

/// The game's window, where the host has one: fullscreen and the windowed size. Reached as an
/// engine service (`engine.Service<IWindowControl>()`); a host without a window registers none.
public interface IWindowControl
{
    bool Fullscreen { get; set; }
    /// The window's size in pixels when not fullscreen.
    (int Width, int Height) Size { get; }
    /// The largest window the screen it is on can hold.
    (int Width, int Height) ScreenSize { get; }
    /// Leaves fullscreen first; the size is clamped to the screen.
    void SetSize(int width, int height);
}

/// A window that only remembers what it was told: for tests and headless runs.
public sealed class FakeWindowControl : IWindowControl
{
    public bool Fullscreen { get; set; }
    public (int Width, int Height) Size { get; private set; } = (540, 960);
    public (int Width, int Height) ScreenSize { get; set; } = (1920, 1080);
    public int SizeChanges { get; private set; }

    public void SetSize(int width, int height)
    {
        Fullscreen = false;
        Size = (Math.Clamp(width, 1, ScreenSize.Width), Math.Clamp(height, 1, ScreenSize.Height));
        SizeChanges++;
    }
}
