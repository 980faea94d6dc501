using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Dropling.Desktop.Rendering;
using Dropling.Game;
using Dropling.Game.Progression;
using Dropling.Platform;
using Raylib_cs;

namespace Dropling.Desktop.Hosting;

/// The program's window and frame loop: reads input, runs the engine's frame, draws the canvas
/// into a 720 × 1280 render texture and shows it letterboxed.
// The presenter lives and dies with the window inside Run, which disposes it before closing.
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "disposed at the end of Run")]
public sealed class DesktopHost(DesktopOptions options)
{
    const int CanvasW = 720, CanvasH = 1280;
    const int AssumedTitleBar = 32;

    Presenter _presenter = null!;
    Letterbox _box;
    WindowGeometry _geometry = new();
    (int W, int H) _windowedSize;
    bool _focused = true;
    readonly DesktopApplication _app = new();

    /// Exit status after an unexpected error (sysexits' "internal software error").
    public const int Crashed = 70;

    public int Run()
    {
        DataFolder.RestrictNewFiles();
        // The folder first: a folder the game cannot use, or one another game holds, is said
        // before anything else is tried.
        using var folder = DataFolder.TryOpen(options.DataDir, out var folderProblem, out int folderStatus);
        if (folder is null)
        {
            Console.Error.WriteLine("Dropling: " + folderProblem);
            return folderStatus;
        }
        if (DisplayCheck.Problem() is string noDisplay)
        {
            Console.Error.WriteLine("Dropling: " + noDisplay);
            return 1;
        }
        using var logSink = new FileLogSink(options.DataDir, options.LogLevel, options.ConsoleLogLevel);
        Log.Fallback = logSink;
        // A thread of the service or of a warm-up that fails ends the process: said the same way.
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            if (e.ExceptionObject is Exception ex) Fatal(ex, logSink, Console.Error);
            Environment.Exit(Crashed);
        };
        try { return RunGame(logSink); }
        catch (Exception e) { return Fatal(e, logSink, Console.Error); }
    }

    /// The last word on an error nothing else caught: the whole of it in the log, one line on the
    /// terminal. The profile needs nothing here: every change of it was saved when it was made.
    internal static int Fatal(Exception e, FileLogSink log, TextWriter terminal)
    {
        log.WriteFileOnly(LogLevel.Error, "stopped by an unexpected error: " + e);
        var line = "Dropling: stopped by an unexpected error (" + e.GetType().Name + ": " + e.Message.ReplaceLineEndings(" ").Trim() + ")"
            + (log.Path is string path ? "; details in " + path : "");
        try { terminal.WriteLine(line); }
        catch (IOException) { }
        return Crashed;
    }

    int RunGame(FileLogSink logSink)
    {
        RaylibTrace.Install(logSink, options.LogLevel);

        StartTimeline.Mark("log open");
        // Opening the window spends about 100 ms in the window system and GL, and nothing else
        // needs it: the fonts are found and read, and the engine, the online service's start and
        // the first scene are made on threads of their own meanwhile. Only GL work (textures,
        // drawing) stays on this thread.
        var fontsReady = StartTimeline.OnThread("fonts", () =>
        {
            var fonts = new AtlasTextRenderer(Dropling.Desktop.Text.FontSystem.Create(logSink, options: new() { OffWindowThread = true }));
            MemoryReport.Write("fonts ready");
            StartTimeline.Mark("fonts ready");
            return fonts;
        });
        var fontsLater = new PendingFonts(fontsReady);
        // The embedded service starts once the first frame is out (or the loop ends without one).
        var firstFrame = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var gameReady = StartTimeline.OnThread("boot", () => Prepare(logSink, fontsLater, firstFrame.Task));

        bool windowOpen = OpenWindow();
        DisplayCheck.Release();
        if (windowOpen)
        {
            StartTimeline.Mark("window open");
            MouseButtonEvents.TryInstall();
            _presenter = new Presenter(ScaleModes.Default);
            MemoryReport.Write("window open");
        }
        var (engine, audio, onlineHosting) = gameReady.GetAwaiter().GetResult();
        using var online = onlineHosting;
        var atlas = fontsReady.GetAwaiter().GetResult();
        if (!windowOpen)
        {
            online.BeginStop();
            firstFrame.TrySetResult();
            atlas.Dispose();
            audio.Dispose();
            return 1;
        }
        // Found no face at all: raylib's own font needs the window's thread.
        if (atlas.Fonts.NeedsWindowFont)
        {
            atlas.Dispose();
            atlas = new AtlasTextRenderer(Dropling.Desktop.Text.FontSystem.Create(logSink));
            fontsLater.Replace(atlas);
        }
        engine.MakeCurrent();
        _presenter.UsePreferences(engine.Preferences, options.Scale);
        var renderer = new SceneRenderer(new SnappedText(atlas));
        StartTimeline.Mark("ready to draw");

        var bare = options.Bare ? new BareFrame() : null;
        _presenter.DrawCanvas = bare is null ? () => renderer.Draw(engine) : bare.Draw;
        long frames = 0, measuredFrames = 0, allocStart = 0;
        double startMs = -1;
        var wall = Stopwatch.StartNew();
        double measureStart = 0;
        bool measuring = false;
        while (!Raylib.WindowShouldClose() && !_app.QuitRequested)
        {
            if (options.Frames is int limit && frames >= limit) break;
            _box = _presenter.Layout(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            RaylibInput.Read(engine.Input, _box);
            HandleWindowKeys(engine);
            bool focused = Raylib.IsWindowFocused();
            if (focused != _focused)
            {
                _focused = focused;
                engine.ReportFocus(focused);
            }

            if (bare is null) engine.Tick();
            _presenter.BeginFrame(plain: bare is not null);
            if (bare is null) renderer.Draw(engine);
            else bare.Draw();
            _presenter.EndFrame();
            if (bare is null) engine.EndFrame();

            frames++;
            if (startMs < 0)
            {
                startMs = StartTimeline.SinceProcessStart();
                StartTimeline.Mark("first frame");
                firstFrame.TrySetResult();
            }
            // Steady play only: the first second holds start-up work (the profile and the tables
            // arriving, first uses of clips), at any frame rate.
            if (measuring) measuredFrames++;
            else if (frames >= 120 && wall.Elapsed.TotalMilliseconds >= 1000)
            {
                MemoryReport.Write("steady play");
                measuring = true;
                measureStart = wall.Elapsed.TotalMilliseconds;
                allocStart = GC.GetAllocatedBytesForCurrentThread();
            }
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocStart;
        double elapsed = wall.Elapsed.TotalMilliseconds - measureStart;
        var quitting = Stopwatch.StartNew();
        if (bare is null) engine.ReportQuitting();
        // Stop first: releasing the gate lets the service's start run at once on another thread,
        // and it must already see the stop.
        online.BeginStop();
        firstFrame.TrySetResult();

        if (options.Screenshot is string shot) SaveScreenshot(shot);
        SaveGeometry();
        if (bare is null)
        {
            if (engine.Preferences is Dropling.Platform.Storage.PreferencesStore store) store.Close();
            else engine.Preferences.Save();
        }
        long glyphsDrawn = atlas.DrawnGlyphs, glyphsMissing = atlas.MissingGlyphs;
        // GPU and audio resources go before the window and its context do.
        renderer.Dispose();
        atlas.Dispose();
        audio.Dispose();
        _presenter.Dispose();
        Raylib.CloseWindow();
        // The window is gone; the service gets what is left of its bound.
        online.Dispose();
        Log.Info("quit in " + quitting.ElapsedMilliseconds + " ms");

        if (options.Stats)
        {
            var inv = CultureInfo.InvariantCulture;
            Console.WriteLine("start-ms: " + startMs.ToString("F0", inv));
            Console.WriteLine("frame-ms: " + (measuredFrames > 0 ? elapsed / measuredFrames : 0).ToString("F3", inv));
            Console.WriteLine("frame-alloc: " + (measuredFrames > 0 ? allocated / measuredFrames : 0).ToString(inv));
            Console.WriteLine("frame-alloc-total: " + allocated.ToString(inv) + " B over " + measuredFrames.ToString(inv) + " frames");
            Console.WriteLine("glyphs-drawn: " + glyphsDrawn.ToString(inv));
            Console.WriteLine("glyphs-missing: " + glyphsMissing.ToString(inv));
            Console.WriteLine("rss-mb: " + MemoryReport.PeakResidentMb().ToString("F1", inv));
        }
        return 0;
    }

    /// The audio device, the engine and its services, the online service's start and the first
    /// scene: everything before the first frame that needs no window.
    (Engine Engine, RaylibAudioDevice Audio, OnlineHosting Online) Prepare(FileLogSink logSink, IFontMetrics fonts, Task firstFrame)
    {
        var audio = new RaylibAudioDevice(!options.NoAudio);
        StartTimeline.Mark("audio device");
        var reachability = new ServiceReachability();
        var services = new EngineServices
        {
            Clock = new WallClock(),
            Preferences = new Dropling.Platform.Storage.PreferencesStore(Path.Combine(options.DataDir, "prefs.json")),
            Log = logSink,
            Screen = new CanvasScreen(CapturePng),
            Device = new DeviceInfo
            {
                DeviceId = UserFolders.DeviceId(options.DataDir),
                SystemLanguage = SystemLanguage(CultureInfo.CurrentUICulture),
                CultureName = CultureInfo.CurrentUICulture.Name,
                AppVersion = typeof(DesktopHost).Assembly.GetName().Version?.ToString(3) ?? "0.0.0",
                // Inside the player's own folder: a fixed name in the shared temporary folder is
                // one any local user can plant a link at.
                TemporaryCachePath = CachePath(options.DataDir),
                DataPath = options.DataDir,
            },
            Application = _app,
            Fonts = fonts,
            Http = new Dropling.Platform.Net.HttpGetClient(),
            Network = reachability,
            Audio = audio,
            Seed = options.Seed,
            Clipboard = new DesktopClipboard(),
            Shell = new DesktopShell(),
        };
        var engine = new Engine(services);
        engine.SetService<IWindowControl>(new DesktopWindowControl(ToggleFullscreen));
        var settings = GameSettings.LoadFor(options.DataDir);
        if (options.Ads is string ads) settings.ads = ads;
        var online = options.Bare ? new OnlineHosting() : OnlineHosting.Begin(options, settings, engine, reachability, firstFrame);
        StartTimeline.Mark("service begun");
        var boot = new BootOptions
        {
            DataDir = options.DataDir, Play = options.Play, Autoplay = options.Autoplay, Demo = options.Demo, WarmAudioCache = true,
            Page = options.Page ?? "", Language = options.Language ?? "", Settings = settings,
        };
        try
        {
            if (!options.Bare) GameBoot.Start(engine, boot);
        }
        catch
        {
            online.Dispose();
            audio.Dispose();
            throw;
        }
        MemoryReport.Write("scene built");
        StartTimeline.Mark("scene built");
        return (engine, audio, online);
    }

    public static string CachePath(string dataDir) => Path.Combine(dataDir, "cache");

    bool OpenWindow()
    {
        var file = Path.Combine(options.DataDir, "window.json");
        _geometry = WindowGeometry.Load(file);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow;
        if (!options.NoVsync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);

        // raylib's own F12 capture writes into the working directory current when the window opens
        // and cannot be turned off: point it at a scratch folder of ours, then come back.
        var cwd = Directory.GetCurrentDirectory();
        var scratch = Path.Combine(options.DataDir, "cache", "raylib");
        Directory.CreateDirectory(scratch);
        Directory.SetCurrentDirectory(scratch);
        try { Raylib.InitWindow(405, 720, "Dropling"); }
        finally { Directory.SetCurrentDirectory(cwd); }
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Dropling: could not open a window (is a display available?)");
            return false;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(options.NoVsync ? 0 : 60);
        Raylib.SetWindowMinSize(180, 320);

        // Sized first, then placed: a window centred at its first small size and grown afterwards
        // hangs off the bottom of the screen.
        var (areas, frame) = DesktopAreas();
        var place = _geometry.Place(options.Window, areas, Raylib.GetCurrentMonitor(), frame);
        Raylib.SetWindowSize(place.W, place.H);
        Raylib.SetWindowPosition(place.X, place.Y);
        _windowedSize = (place.W, place.H);
        if (_geometry.HasPosition && options.Window is null && (place.X, place.Y) != (_geometry.X, _geometry.Y))
            Log.Info("stored window position is off the work area; centring");
        if (options.Fullscreen || (_geometry.Fullscreen && options.Window is null)) ToggleFullscreen();
        return true;
    }

    /// Each monitor's work area (the monitor less panels, where the desktop says so) and the
    /// window manager's frame around our window.
    static unsafe (List<ScreenRect> Areas, FrameExtents Frame) DesktopAreas()
    {
        var (workArea, frame) = X11Desktop.Query((nint)Raylib.GetWindowHandle());
        var areas = new List<ScreenRect>();
        for (int i = 0; i < Raylib.GetMonitorCount(); i++)
        {
            var p = Raylib.GetMonitorPosition(i);
            var m = new ScreenRect((int)p.X, (int)p.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i));
            var usable = workArea is { } wa ? m.Intersect(wa) : m;
            areas.Add(usable.W > 0 ? usable : m);
        }
        // A window manager that has not framed the window yet: allow for a title bar.
        return (areas, frame ?? (workArea is null ? default : new FrameExtents(0, AssumedTitleBar, 0, 0)));
    }

    // From the engine's input, which holds taps shorter than a frame; taken so the game does not
    // also act on them (Alt+Enter must not press the focused button). The Capture action is the
    // game's own, so that a press saves one picture.
    void HandleWindowKeys(Engine engine)
    {
        if (engine.Input.ConsumeActionDown(Dropling.Platform.Input.InputAction.Fullscreen)) ToggleFullscreen();
    }

    void ToggleFullscreen()
    {
        bool toFull = !Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (toFull) _windowedSize = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Raylib.ToggleBorderlessWindowed();
        if (!toFull && _windowedSize.W > 0) Raylib.SetWindowSize(_windowedSize.W, _windowedSize.H);
    }

    void SaveGeometry()
    {
        bool full = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        _geometry.Fullscreen = full;
        if (!full)
        {
            var pos = Raylib.GetWindowPosition();
            var (areas, frame) = DesktopAreas();
            _geometry.Remember(new ScreenRect((int)pos.X, (int)pos.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), areas, frame);
        }
        else
        {
            _geometry.Width = _windowedSize.W;
            _geometry.Height = _windowedSize.H;
        }
        if (options.Window is null && !options.Fullscreen) _geometry.Save(Path.Combine(options.DataDir, "window.json"));
    }

    Raylib_cs.Image ReadCanvas() => _presenter.Capture();

    unsafe byte[]? CapturePng()
    {
        var img = ReadCanvas();
        try
        {
            int size = 0;
            byte* data;
            fixed (byte* ext = ".png\0"u8) data = Raylib.ExportImageToMemory(img, (sbyte*)ext, &size);
            if (data is null || size <= 0) return null;
            var bytes = new ReadOnlySpan<byte>(data, size).ToArray();
            Raylib.MemFree(data);
            return bytes;
        }
        finally { Raylib.UnloadImage(img); }
    }

    void SaveScreenshot(string path)
    {
        var png = CapturePng();
        if (png is null) { Log.Warning("screenshot failed"); return; }
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllBytes(path, png);
            // Outside the data folder: as the user's other files would be.
            DataFolder.GiveOrdinaryMode(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning("screenshot not saved: " + e.Message); }
    }

    public static string SystemLanguage(CultureInfo c)
    {
        var name = c.Name;
        if (name.StartsWith("zh", StringComparison.OrdinalIgnoreCase))
            return name.Contains("Hant", StringComparison.OrdinalIgnoreCase) || name.EndsWith("TW", StringComparison.OrdinalIgnoreCase)
                || name.EndsWith("HK", StringComparison.OrdinalIgnoreCase) || name.EndsWith("MO", StringComparison.OrdinalIgnoreCase)
                ? "ChineseTraditional" : "ChineseSimplified";
        return c.TwoLetterISOLanguageName switch { "ja" => "Japanese", "en" => "English", _ => c.EnglishName.Split(' ')[0] };
    }

    /// A raylib frame of about the game's content, drawn without the engine: the yardstick for
    /// the frame-time goal. Like the attract screen it fills the canvas with a background and walls,
    /// draws a dozen floors and some sprites, lays a translucent shade over all and writes a few
    /// lines of text, so the fill and the draw calls compare.
    sealed class BareFrame
    {
        readonly Texture2D _tex;
        readonly Font _font;
        int _n;

        public BareFrame()
        {
            var img = Raylib.GenImageChecked(16, 16, 4, 4, Color.Orange, Color.Red);
            _tex = Raylib.LoadTextureFromImage(img);
            Raylib.UnloadImage(img);
            Raylib.SetTextureWrap(_tex, TextureWrap.Repeat);
            _font = Raylib.GetFontDefault();
        }

        public void Draw()
        {
            _n++;
            Raylib.ClearBackground(new Color(30, 36, 56, 255));
            var src = new Rectangle(0, _n % 16, 180, 320);
            Raylib.DrawTexturePro(_tex, src, new Rectangle(0, 0, 720, 1280), Vector2.Zero, 0, Color.DarkGray);
            Raylib.DrawTexturePro(_tex, new Rectangle(0, _n % 16, 8, 320), new Rectangle(0, 0, 32, 1280), Vector2.Zero, 0, Color.White);
            Raylib.DrawTexturePro(_tex, new Rectangle(0, _n % 16, 8, 320), new Rectangle(688, 0, 32, 1280), Vector2.Zero, 0, Color.White);
            for (int i = 0; i < 12; i++)
            {
                float y = (i * 123 + _n * 2) % 1280, x = (i * 197) % 520;
                Raylib.DrawTexturePro(_tex, new Rectangle(0, 0, 48, 8), new Rectangle(x, y, 192, 32), Vector2.Zero, 0, Color.White);
            }
            for (int i = 0; i < 20; i++)
            {
                float x = (i * 97 + _n) % 720, y = (i * 131 + _n * 2) % 1280;
                Raylib.DrawTexturePro(_tex, new Rectangle(0, 0, 16, 16), new Rectangle(x, y, 64, 64), Vector2.Zero, 0, Color.White);
            }
            Raylib.DrawRectangle(0, 0, 720, 1280, new Color(8, 8, 26, 100));
            Raylib.DrawTextEx(_font, "Dropling  level 12  coins 34", new Vector2(40, 40), 40, 4, Color.White);
            Raylib.DrawTextEx(_font, "Click or press a key to play", new Vector2(80, 1000), 34, 3, Color.Yellow);
            Raylib.DrawTextEx(_font, "12345678901234567890", new Vector2(80, 1060), 30, 3, Color.Yellow);
        }
    }
}
