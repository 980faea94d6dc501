using Dropling.Desktop.Hosting;
using Dropling.Desktop.Rendering;
using Dropling.Platform;
using Raylib_cs;

namespace Dropling.Bench;

/// The desktop's own drawing of each playtest frame: a hidden 720 × 1280 window without vsync,
/// the presenter's pass at 1:1 into its back buffer, the scene renderer with the atlas text, and
/// the buffer swap that ends the frame. That is the windowed game's frame less the wait for the
/// display and the scaling to a larger window. The swap stays in: on a software GL it is where
/// the drawing is finished, so without it the frame would leave its pixels owed to the next one.
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "disposed by Dispose")]
public sealed class PlaytestDraw : IDisposable
{
    const int CanvasW = 720, CanvasH = 1280;

    readonly Presenter _presenter;
    readonly AtlasTextRenderer _atlas;
    readonly SceneRenderer _renderer;
    bool _disposed;

    /// The drawing, cached, so a frame calls it without making a delegate.
    public Action<Engine> Draw { get; }
    /// The atlas's text measures, for the engines the drawing draws: their layout fits its text.
    public IFontMetrics Fonts => _atlas;
    public MemoryLogSink Log { get; } = new();

    PlaytestDraw()
    {
        _presenter = new Presenter(ScaleModes.Default);
        _atlas = new AtlasTextRenderer(Dropling.Desktop.Text.FontSystem.Create(Log));
        _renderer = new SceneRenderer(new SnappedText(_atlas));
        Draw = Frame;
    }

    /// The window and the drawing, or why there is none (no display, no GL) as one line.
    public static PlaytestDraw? Open(out string problem)
    {
        if (DisplayCheck.Problem() is string noDisplay)
        {
            problem = "playtest --draw: " + noDisplay;
            return null;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(CanvasW, CanvasH, "Dropling playtest");
        DisplayCheck.Release();
        if (!Raylib.IsWindowReady())
        {
            problem = "playtest --draw: raylib could not open a window on display " + Environment.GetEnvironmentVariable("DISPLAY");
            return null;
        }
        Raylib.SetTargetFPS(0);
        problem = "";
        return new PlaytestDraw();
    }

    /// The window's size and the canvas's scale in it, for the figures.
    public string Describe()
    {
        var box = _presenter.Layout(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        return Raylib.GetScreenWidth() + "x" + Raylib.GetScreenHeight() + " hidden window, canvas at scale " + box.Scale.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture);
    }

    void Frame(Engine engine)
    {
        // As the desktop's loop: the canvas's place for this window, the pass, the scene, the swap.
        _presenter.Layout(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        _presenter.BeginFrame();
        _renderer.Draw(engine);
        _presenter.EndFrame();
    }

    public long MissingGlyphs => _atlas.MissingGlyphs;

    /// Error lines the fonts logged (the drawing's own log; the game's goes to each session's).
    public int ErrorLines
    {
        get
        {
            int n = 0;
            foreach (var (level, _) in Log.Lines)
                if (level >= LogLevel.Error) n++;
            return n;
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _renderer.Dispose();
        _atlas.Dispose();
        _presenter.Dispose();
        Raylib.CloseWindow();
    }
}
