using System.Globalization;
using System.Security.Cryptography;
using Dropling.Fuzzing;

namespace Dropling.Bench;

/// `fuzz [reader] [--iterations N] [--seed S] [--limit MS] [--keep DIR] [--replay FILE]`: every reader of outside
/// data (or the one named) over N generated inputs, each under a time limit. Prints per reader
/// the inputs, failures, hangs and the slowest input; failing and hanging inputs are written to
/// DIR (default ./fuzz-found/<reader>/) to be replayed or added to the corpus. `--replay` runs the
/// named reader once on FILE and prints the verdict and the time.
public static class FuzzMeasure
{
    public static int Run(string[] args, TextWriter w)
    {
        string? only = null;
        long iterations = 100_000;
        ulong seed = 1;
        // Well above the slowest honest input: a short score that parses is also rendered (about 1.5 s
        // for an 8-second jingle with echo here).
        double limitMs = 5000;
        string keep = Path.Combine(Environment.CurrentDirectory, "fuzz-found");
        string? replay = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--iterations": iterations = long.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--seed": seed = ulong.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--limit": limitMs = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--keep": keep = args[++i]; break;
                case "--replay": replay = args[++i]; break;
                default: only = args[i]; break;
            }
        }
        if (replay is not null) return Replay(only ?? throw new ArgumentException("--replay needs a reader"), replay, w);
        int bad = 0;
        foreach (var (name, make) in FuzzTargets.All)
        {
            if (only is not null && name != only) continue;
            var started = System.Diagnostics.Stopwatch.StartNew();
            var report = FuzzRunner.Run(make, iterations, seed, TimeSpan.FromMilliseconds(limitMs));
            Figures.Print(w, "fuzz " + name + " inputs", report.Inputs, "", "F0");
            Figures.Print(w, "fuzz " + name + " accepted", report.Accepted, "", "F0");
            Figures.Print(w, "fuzz " + name + " failures", report.FailureCount, "", "F0");
            Figures.Print(w, "fuzz " + name + " hangs", report.HangCount, "", "F0");
            Figures.Print(w, "fuzz " + name + " slowest input", report.SlowestMs, "ms");
            Figures.Print(w, "fuzz " + name + " run time", started.Elapsed.TotalSeconds, "s", "F1");
            foreach (var f in report.Failures) w.WriteLine("  failure ×" + f.Count + " " + Keep(keep, name, f.Input) + ": " + f.Reason);
            foreach (var f in report.Hangs) w.WriteLine("  hang " + Keep(keep, name, f.Input) + ": " + f.Reason);
            if (report.SlowestInput.Length > 0 && report.SlowestMs > limitMs / 4)
                w.WriteLine("  slowest " + Keep(keep, name, report.SlowestInput));
            bad += (int)Math.Min(int.MaxValue - bad, report.FailureCount + report.HangCount);
        }
        return bad == 0 ? 0 : 1;
    }

    static int Replay(string reader, string file, TextWriter w)
    {
        using var target = FuzzTargets.Named(reader)();
        var input = File.ReadAllBytes(file);
        target.Check(input);   // warm-up: the first input pays for loading and compiling
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var verdict = target.Check(input);
        w.WriteLine(reader + " " + file + ": " + (verdict ?? "ok") + (target.LastAccepted ? ", accepted" : ", refused"));
        Figures.Print(w, "fuzz " + reader + " replay", watch.Elapsed.TotalMilliseconds, "ms");
        return verdict is null ? 0 : 1;
    }

    static string Keep(string folder, string name, byte[] input)
    {
        var dir = Path.Combine(folder, name);
        Directory.CreateDirectory(dir);
        var file = Path.Combine(dir, Convert.ToHexStringLower(SHA256.HashData(input))[..16] + ".bin");
        File.WriteAllBytes(file, input);
        return file;
    }
}
