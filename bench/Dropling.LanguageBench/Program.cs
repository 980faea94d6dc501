using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Dropling.Desktop.Rendering;
using Dropling.Desktop.Text;
using Dropling.Game;
using Dropling.Game.Localisation;
using Dropling.Platform;
using Dropling.Platform.UI;
using Raylib_cs;

namespace Dropling.LanguageBench;

/// The frame that switches the language against the frames around it, in the real play scene
/// with the real renderer and fonts, plus a page holding a label for every interface row and
/// the localised start picture, so a switch refreshes more text than any one page has.
/// Needs a display: xvfb-run -a -s "-screen 0 1440x1600x24" dotnet run -c Release --project bench/Dropling.LanguageBench
/// Prints "name: value unit" lines. A frame is what the main thread spends on it: the engine's
/// tick and the drawing calls into the canvas texture (glyph uploads included); the buffer swap
/// is left out, as it waits on the display rather than on the game.
static class Program
{
    const int Switches = 60, FramesBetween = 30;

    static int Main()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("needs a display (run under xvfb-run)");
            return 2;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(720, 1280, "language switch");
        var target = Raylib.LoadRenderTexture(720, 1280);
        var log = new MemoryLogSink();
        var atlas = new AtlasTextRenderer(FontSystem.Create(log));
        var renderer = new SceneRenderer(atlas);
        var data = Path.Combine(Path.GetTempPath(), "dropling-langbench-" + Environment.ProcessId);
        var engine = new Engine(new EngineServices { Fonts = atlas, Log = log, Seed = 7, Device = new DeviceInfo { CultureName = "en-US", DataPath = data } });
        GameBoot.Register(engine, new BootOptions { DataDir = "" });
        engine.RegisterScene("Bench", scene =>
        {
            var play = Dropling.Game.Scenes.PlayScene.Build(scene);
            Dropling.Game.Scenes.DeveloperScene.Build(scene, play, Dropling.Game.Scenes.DeveloperMode.Autoplay);
            AddTextPage(scene);
        });
        engine.LoadScene("Bench");

        var watch = new Stopwatch();
        double Frame(Action? before)
        {
            watch.Restart();
            before?.Invoke();
            Raylib.BeginTextureMode(target);
            engine.Tick(1f / 60);
            renderer.Draw(engine);
            Raylib.EndTextureMode();
            engine.EndFrame();
            double ms = watch.Elapsed.TotalMilliseconds;
            Raylib.BeginDrawing();
            Raylib.EndDrawing();
            return ms;
        }

        // Until the table is in, every language's characters are preloaded and the JIT settles.
        var lm = LanguageManager.instance!;
        int warm = 0;
        while ((!lm.GlyphsReady || warm < 600) && warm < 20000) { Frame(null); warm++; }
        for (int i = 0; i < 4; i++) { int l = i + 1; Frame(() => lm.SetLanguge(l)); for (int k = 0; k < 60; k++) Frame(null); }

        var normal = new List<double>();
        var switched = new List<double>();
        int[] order = [4, 1, 2, 3];
        for (int s = 0; s < Switches; s++)
        {
            for (int k = 0; k < FramesBetween; k++) normal.Add(Frame(null));
            int lang = order[s % order.Length];
            switched.Add(Frame(() => lm.SetLanguge(lang)));
        }
        int glyphsBefore = atlas.Fonts.GlyphCount;

        normal.Sort();
        switched.Sort();
        double Median(List<double> v) => v[v.Count / 2];
        double P(List<double> v, double p) => v[Math.Min(v.Count - 1, (int)(v.Count * p))];
        Print("warm-up-frames", warm, "frames", "F0");
        Print("registered-texts", lm.UILanguages.Count, "labels", "F0");
        Print("registered-pictures", lm.ImgLanguages.Count, "images", "F0");
        Print("glyphs-in-atlas", glyphsBefore, "glyphs", "F0");
        Print("normal-frame-median", Median(normal), "ms");
        Print("normal-frame-p90", P(normal, 0.9), "ms");
        Print("normal-frame-max", normal[^1], "ms");
        Print("switch-frame-median", Median(switched), "ms");
        Print("switch-frame-p90", P(switched, 0.9), "ms");
        Print("switch-frame-max", switched[^1], "ms");
        Print("switch-to-normal-median-ratio", Median(switched) / Median(normal), "x");
        Print("switch-to-normal-p90-ratio", P(switched, 0.9) / P(normal, 0.9), "x");

        // Without the preload: a fresh font system meets the Japanese column in one frame.
        using (var cold = FontSystem.Create(log))
        {
            var column = lm.GlyphSet(LanguageStatus.jp);
            watch.Restart();
            cold.EnsureGlyphs(column, TextLanguage.Japanese);
            Print("cold-japanese-column", watch.Elapsed.TotalMilliseconds, "ms");
            Print("japanese-column-characters", column.EnumerateRunes().Count(), "characters", "F0");
        }

        renderer.Dispose();
        atlas.Dispose();
        Raylib.UnloadRenderTexture(target);
        Raylib.CloseWindow();
        return 0;
    }

    static void AddTextPage(Scene scene)
    {
        var canvas = scene.Add("Bench Text Canvas").At(Canvas.Width / 2, Canvas.Height / 2).With(new Canvas { sortingOrder = 50 });
        for (int id = 0; id <= TextRows.Dialog_Quit; id++)
        {
            float x = (id % 3 - 1) * 230, y = (id / 3) * 36 - 600;
            scene.Add("Text " + id, canvas).At(x, y).With(new Label { text = "text", fontSize = 28, size = new Vector2(220, 34), raycastTarget = false }).With(new UILanguage { ID = id });
        }
        var start = scene.Engine.Resources.LoadSprite("GameSprites/Language/en/Start");
        scene.Add("Start", canvas).At(0, 560).With(new Dropling.Platform.UI.Image { sprite = start, size = new Vector2(180, 60), raycastTarget = false }).With(new ImgLanguage { ResetSize = false });
    }

    static void Print(string name, double value, string unit, string format = "F2") =>
        Console.WriteLine(name + ": " + value.ToString(format, CultureInfo.InvariantCulture) + " " + unit);
}
