using System.Diagnostics;
using System.Globalization;

namespace Dropling.HostMeasure;

/// Quitting from the window's close button: the game plays (--play --autoplay, sound on as a
/// player has it), the window system asks the window to close, and we time until the window is
/// gone and until the process has ended. The first run starts on a fresh data folder and quits
/// a second after its window shows, in the middle of start-up work (the audio cache being filled,
/// the first requests to the service); the later ones reuse the folder and quit in steady play.
static class QuitMeasure
{
    const string Title = "Dropling";

    public static int Run(string game, int runs, TextWriter output)
    {
        using var x = new X11();
        if (x.Find(Title) != 0)
        {
            Console.Error.WriteLine("another window titled " + Title + " is open on this display");
            return 1;
        }
        var dataDir = Path.Combine(Path.GetTempPath(), "dropling-quit-" + Guid.NewGuid().ToString("N"));
        var gone = new List<double>();
        var ended = new List<double>();
        var inv = CultureInfo.InvariantCulture;
        int failures = 0;
        for (int run = 0; run < runs; run++)
        {
            var r = Once(x, game, dataDir, early: run == 0 && runs > 1);
            if (r.Error is not null)
            {
                failures++;
                output.WriteLine("# run " + run.ToString(inv) + ": " + r.Error);
                continue;
            }
            output.WriteLine("# run " + run.ToString(inv) + (run == 0 && runs > 1 ? " (fresh data folder, quit during start-up)" : "") + ": window gone after "
                + r.GoneMs.ToString("F0", inv) + " ms, process ended after " + r.EndedMs.ToString("F0", inv) + " ms, exit " + r.Exit.ToString(inv)
                + ", files saved on quitting: " + (r.Saved ? "yes" : "NO"));
            if (!r.Saved || r.Exit != 0) failures++;
            if (run > 0 || runs == 1) { gone.Add(r.GoneMs); ended.Add(r.EndedMs); }
        }
        if (ended.Count > 0)
        {
            output.WriteLine("quit-window-gone-ms: " + Summary(gone));
            output.WriteLine("quit-exit-ms: " + Summary(ended));
        }
        try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
        return failures == 0 ? 0 : 1;
    }

    static string Summary(List<double> values)
    {
        values.Sort();
        var inv = CultureInfo.InvariantCulture;
        return values[values.Count / 2].ToString("F0", inv) + " (median; " + values[0].ToString("F0", inv) + "–" + values[^1].ToString("F0", inv)
            + " over " + values.Count.ToString(inv) + " runs)";
    }

    sealed record Result(double GoneMs, double EndedMs, int Exit, bool Saved, string? Error);

    static Result Once(X11 x, string game, string dataDir, bool early)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { game, "--data-dir", dataDir, "--play", "--autoplay" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        _ = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        var log = Path.Combine(dataDir, "logs", "dropling.log");
        var wait = Stopwatch.StartNew();
        nuint window = 0;
        // Into steady play, then a few seconds of it, so the quit finds a game in full swing.
        while (wait.Elapsed < TimeSpan.FromSeconds(60))
        {
            if (p.HasExited) return new Result(0, 0, p.ExitCode, false, "the game ended by itself");
            window = x.Find(Title);
            if (window != 0 && (early || File.Exists(log) && ReadShared(log).Contains("memory at steady play", StringComparison.Ordinal))) break;
            Thread.Sleep(50);
        }
        if (window == 0) { p.Kill(true); return new Result(0, 0, -1, false, "no window appeared"); }
        Thread.Sleep(early ? 1000 : 3000);

        var asked = DateTime.UtcNow;
        var clock = Stopwatch.StartNew();
        x.RequestClose(window);
        double goneMs = -1;
        while (!p.HasExited && clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            if (goneMs < 0 && x.Find(Title) == 0) goneMs = clock.Elapsed.TotalMilliseconds;
            Thread.Sleep(1);
        }
        if (!p.HasExited) { p.Kill(true); return new Result(0, 0, -1, false, "still running 30 s after the close request"); }
        p.WaitForExit();
        double endedMs = clock.Elapsed.TotalMilliseconds;
        if (goneMs < 0) goneMs = endedMs;
        // Written on the way out: the window's place, and the log to its last line; the profile
        // and preferences are whole and readable.
        bool saved = File.GetLastWriteTimeUtc(Path.Combine(dataDir, "window.json")) >= asked.AddMilliseconds(-5)
            && ReadShared(log).Contains("quit in ", StringComparison.Ordinal)
            && Readable(Path.Combine(dataDir, "prefs.json"));
        return new Result(goneMs, endedMs, p.ExitCode, saved, null);
    }

    static bool Readable(string json)
    {
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(json));
            return doc.RootElement.ValueKind == System.Text.Json.JsonValueKind.Object;
        }
        catch (Exception e) when (e is IOException or System.Text.Json.JsonException) { return false; }
    }

    static string ReadShared(string file)
    {
        using var s = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var r = new StreamReader(s);
        return r.ReadToEnd();
    }
}
