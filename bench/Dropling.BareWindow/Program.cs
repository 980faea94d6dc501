/*
 * Runs a synthetic scene in a Raylib window and, when --stats is given, prints start-up time, mean
 * frame time and peak memory. Main parses the arguments, opens the window, creates a Content and
 * calls its Draw once per loop pass under the camera. Content owns the texture and the frame
 * counter that drives the movement, so it must be created after the window opens and disposed
 * before it closes. The exit code is 1 when no window opens and 2 for bad arguments.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

namespace Dropling.BareWindow;

/// The yardstick for the game's start, frame and memory figures: a plain Raylib-cs program with
/// nothing of the game in it. It opens a window of the game's default test size and draws about
/// the game's content (background, walls, a dozen floors, sprites, a translucent shade, a few
/// lines of text) straight to the window, no render target, scaled from the game's 720 × 1280
/// layout with a camera. Prints the figures under the names the game's --stats uses.
///
///   dotnet run -c Release --project bench/Dropling.BareWindow -- [--frames N] [--window WxH] [--no-vsync] [--stats]
public static class Program
{
    const int LayoutW = 720, LayoutH = 1280;

    public static int Main(string[] args)
    {
        int frames = 600, w = 405, h = 720;
        bool noVsync = false, stats = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // Parsing happens in the guard, so a missing or malformed value lands in the
                // default case with the usage text. NumberStyles.None takes digits only, refusing
                // signs and spaces; i++ then steps over the value.
                case "--frames" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out frames): i++; break;
                case "--window" when i + 1 < args.Length && TryParseSize(args[i + 1], out w, out h): i++; break;
                case "--no-vsync": noVsync = true; break;
                case "--stats": stats = true; break;
                default:
                    Console.Error.WriteLine("usage: Dropling.BareWindow [--frames N] [--window WxH] [--no-vsync] [--stats]");
                    return 2;
            }
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(noVsync ? ConfigFlags.ResizableWindow : ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(w, h, "Dropling bare window");
        if (!Raylib.IsWindowReady()) { Console.Error.WriteLine("could not open a window"); return 1; }
        Raylib.SetTargetFPS(noVsync ? 0 : 60);

        var content = new Content();
        // The casts matter: 405 / 720 in integers would be 0. With no Offset the layout sits at
        // the top left, and a window of another shape keeps its spare part black at the right or
        // bottom.
        var camera = new Camera2D { Zoom = Math.Min((float)w / LayoutW, (float)h / LayoutH) };
        double startMs = -1, measureStart = 0;
        long measured = 0;
        bool measuring = false;
        var wall = Stopwatch.StartNew();
        for (int f = 0; f < frames && !Raylib.WindowShouldClose(); f++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            Raylib.BeginMode2D(camera);
            content.Draw();
            Raylib.EndMode2D();
            Raylib.EndDrawing();

            // Taken once, after the first frame is drawn, so it covers runtime start, window
            // creation and texture upload as well. The -1 means not yet taken.
            if (startMs < 0) startMs = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
            // Measured as the game measures: after its first second and 120 frames.
            if (measuring) measured++;
            else if (f + 1 >= 120 && wall.Elapsed.TotalMilliseconds >= 1000)
            {
                // The current frame's time lies before the mark, so it is not counted; the
                // earliest counted frame is the 121st.
                measuring = true;
                measureStart = wall.Elapsed.TotalMilliseconds;
            }
        }
        // Read before teardown, whose cost would otherwise be spread over the frames. If measuring
        // never began, measured is 0 and frame-ms prints 0.000.
        double elapsed = wall.Elapsed.TotalMilliseconds - measureStart;
        content.Dispose();
        Raylib.CloseWindow();

        if (stats)
        {
            var inv = CultureInfo.InvariantCulture;
            using var self = Process.GetCurrentProcess();
            Console.WriteLine("start-ms: " + startMs.ToString("F0", inv));
            Console.WriteLine("frame-ms: " + (measured > 0 ? elapsed / measured : 0).ToString("F3", inv));
            // The peak is a high-water mark, so having released the texture and window already
            // does not lower it.
            Console.WriteLine("rss-mb: " + (self.PeakWorkingSet64 / (1024.0 * 1024.0)).ToString("F1", inv));
        }
        return 0;
    }

    static bool TryParseSize(string s, out int w, out int h)
    {
        // Both out parameters need a value on every path, as the && chain can stop before either
        // parse. 405x720 and 405X720 pass; 405x, 0x720 and 1x2x3 fail.
        w = h = 0;
        var parts = s.Split('x', 'X');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out h)
            && w > 0 && h > 0;
    }

    /// About the attract screen's content, in the 720 × 1280 layout.
    sealed class Content : IDisposable
    {
        readonly Texture2D _tex;
        readonly Font _font;
        int _n;

        public Content()
        {
            var img = Raylib.GenImageChecked(16, 16, 4, 4, Color.Orange, Color.Red);
            _tex = Raylib.LoadTextureFromImage(img);
            Raylib.UnloadImage(img);
            Raylib.SetTextureWrap(_tex, TextureWrap.Repeat);
            // The default font belongs to Raylib, which frees it in CloseWindow, so Dispose leaves
            // it alone.
            _font = Raylib.GetFontDefault();
        }

        public void Draw()
        {
            _n++;
            Raylib.DrawRectangle(0, 0, LayoutW, LayoutH, new Color(30, 36, 56, 255));
            var src = new Rectangle(0, _n % 16, 180, 320);
            Raylib.DrawTexturePro(_tex, src, new Rectangle(0, 0, 720, 1280), Vector2.Zero, 0, Color.DarkGray);
            Raylib.DrawTexturePro(_tex, new Rectangle(0, _n % 16, 8, 320), new Rectangle(0, 0, 32, 1280), Vector2.Zero, 0, Color.White);
            Raylib.DrawTexturePro(_tex, new Rectangle(0, _n % 16, 8, 320), new Rectangle(688, 0, 32, 1280), Vector2.Zero, 0, Color.White);
            for (int i = 0; i < 12; i++)
            {
                // Floors move down 2 units a frame and wrap to the top: floor 1 at _n = 600 has y
                // = (123 + 1200) % 1280 = 43.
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

        public void Dispose() => Raylib.UnloadTexture(_tex);
    }
}
