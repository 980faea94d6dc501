/*
 * Draws a fixed synthetic scene for a set number of frames and prints the mean time per frame.
 * Main does it in one pass: it reads the arguments, opens the window, then makes the texture,
 * which needs the window's graphics context, runs the draw loop and releases both in reverse
 * order. Positions depend only on the frame number, so runs with equal arguments draw the same
 * sequence.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

// The yardstick for the game's frame: a bare Raylib-cs loop that draws about what a run shows
// (a background, two walls, a dozen floors, some sprites, a translucent shade and a few lines of
// text) straight into the window, scaled to the letterboxed 720 × 1280 layout, with no render
// target in between. Prints frame-ms the way the game's --stats does: from the first frame after
// the first second and 120 frames, to the end.
//
//   Dropling.BareFrame [--window WxH] [--frames N] [--vsync]
static class Program
{
    static int Main(string[] args)
    {
        int w = 405, h = 720, frames = 1500;
        bool vsync = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The guard demands a following value, so a trailing --window falls to the default
                // case and is reported as an unknown argument.
                case "--window" when i + 1 < args.Length:
                    var p = args[++i].Split('x');
                    if (p.Length != 2 || !int.TryParse(p[0], CultureInfo.InvariantCulture, out w) || !int.TryParse(p[1], CultureInfo.InvariantCulture, out h) || w < 90 || h < 160)
                        return Usage("--window must look like 405x720");
                    break;
                case "--frames" when i + 1 < args.Length:
                    if (!int.TryParse(args[++i], CultureInfo.InvariantCulture, out frames) || frames < 1) return Usage("--frames must be 1 or more");
                    break;
                case "--vsync": vsync = true; break;
                default: return Usage("unknown argument " + args[i]);
            }
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Config flags must be set before InitWindow, which reads them as it creates the window.
        if (vsync) Raylib.SetConfigFlags(ConfigFlags.VSyncHint);
        Raylib.InitWindow(w, h, "Dropling bare frame");
        if (!Raylib.IsWindowReady()) { Console.Error.WriteLine("could not open a window (is a display available?)"); return 1; }
        // A target of 0 removes the frame cap, so without --vsync the figure reflects the work of
        // a frame, not the wait for the next.
        Raylib.SetTargetFPS(vsync ? 60 : 0);

        var img = Raylib.GenImageChecked(16, 16, 4, 4, Color.Orange, Color.Red);
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        // Source rectangles below reach past the 16 × 16 image; repeat wrapping makes them tile.
        Raylib.SetTextureWrap(tex, TextureWrap.Repeat);
        var font = Raylib.GetFontDefault();

        // The smaller ratio fits the whole layout and the offset centres it: an 800 × 720 window
        // gives scale 0.5625, a picture 405 wide and 197.5 pixels free on either side.
        float scale = MathF.Min(w / 720f, h / 1280f);
        var cam = new Camera2D { Zoom = scale, Offset = new Vector2((w - 720 * scale) / 2, (h - 1280 * scale) / 2) };
        var wall = Stopwatch.StartNew();
        long measured = 0;
        double start = -1;
        for (int n = 0; n < frames && !Raylib.WindowShouldClose(); n++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            Raylib.BeginMode2D(cam);
            // The source offset n % 16 runs through one texture height, so the scroll wraps
            // without a jump.
            Raylib.DrawTexturePro(tex, new Rectangle(0, n % 16, 180, 320), new Rectangle(0, 0, 720, 1280), Vector2.Zero, 0, Color.DarkGray);
            Raylib.DrawTexturePro(tex, new Rectangle(0, n % 16, 8, 320), new Rectangle(0, 0, 32, 1280), Vector2.Zero, 0, Color.White);
            Raylib.DrawTexturePro(tex, new Rectangle(0, n % 16, 8, 320), new Rectangle(688, 0, 32, 1280), Vector2.Zero, 0, Color.White);
            for (int i = 0; i < 12; i++)
            {
                float y = (i * 123 + n * 2) % 1280, x = (i * 197) % 520;
                Raylib.DrawTexturePro(tex, new Rectangle(0, 0, 48, 8), new Rectangle(x, y, 192, 32), Vector2.Zero, 0, Color.White);
            }
            for (int i = 0; i < 20; i++)
            {
                float x = (i * 97 + n) % 720, y = (i * 131 + n * 2) % 1280;
                Raylib.DrawTexturePro(tex, new Rectangle(0, 0, 16, 16), new Rectangle(x, y, 64, 64), Vector2.Zero, 0, Color.White);
            }
            Raylib.DrawRectangle(0, 0, 720, 1280, new Color(8, 8, 26, 100));
            Raylib.DrawTextEx(font, "Dropling  level 12  coins 34", new Vector2(40, 40), 40, 4, Color.White);
            Raylib.DrawTextEx(font, "Click or press a key to play", new Vector2(80, 1000), 34, 3, Color.Yellow);
            Raylib.DrawTextEx(font, "12345678901234567890", new Vector2(80, 1060), 30, 3, Color.Yellow);
            Raylib.EndMode2D();
            Raylib.EndDrawing();

            // A negative start means warm-up. The frame that sets start is not counted, since its
            // time lies before the mark; counting begins with the next one.
            if (start >= 0) measured++;
            else if (n >= 120 && wall.Elapsed.TotalMilliseconds >= 1000) start = wall.Elapsed.TotalMilliseconds;
        }
        // Read before teardown, to keep that out of the mean. A run that ends during warm-up has
        // measured at 0 and prints 0.000.
        double elapsed = wall.Elapsed.TotalMilliseconds - start;
        Raylib.UnloadTexture(tex);
        Raylib.CloseWindow();
        Console.WriteLine("frame-ms: " + (measured > 0 ? elapsed / measured : 0).ToString("F3", CultureInfo.InvariantCulture));
        return 0;
    }

    static int Usage(string error)
    {
        Console.Error.WriteLine(error);
        Console.Error.WriteLine("usage: Dropling.BareFrame [--window WxH] [--frames N] [--vsync]");
        return 2;
    }
}
