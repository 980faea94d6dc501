using Dropling.Platform;
using Raylib_cs;

namespace Dropling.Desktop.Hosting;

/// The frame length raylib measured for the last frame.
public sealed class WallClock : IClock
{
    public float NextFrameLength() => Raylib.GetFrameTime();
}

/// The game sees the canvas: 720 × 1280, whatever the window's shape.
public sealed class CanvasScreen(Func<byte[]?> capture) : IScreen
{
    public int Width => 720;
    public int Height => 1280;
    public byte[]? CapturePng() => capture();
}

public sealed class DesktopApplication : IApplication
{
    public bool QuitRequested { get; private set; }
    public void Quit() => QuitRequested = true;
}
