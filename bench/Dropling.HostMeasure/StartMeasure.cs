using System.Diagnostics;
using System.Globalization;

namespace Dropling.HostMeasure;

/// Process start to the end of the first drawn frame, the game against the bare Raylib-cs window
/// (bench/Dropling.BareWindow), each as its own --stats prints it ("start-ms"), round by round:
/// a cold start (a fresh data folder), a warm start (the folder the earlier rounds used) and the
/// bare window, one after the other, so each round's ratios compare runs made moments apart on a
/// machine whose speed drifts. One round first warms the disk caches and is not counted. Quote the
/// medians; the game's log ("start: ... at N ms" lines) says where a slow start went.
/// With a second game (--against, e.g. the build tree when the first is the installed package's
/// launcher), each round also starts that one cold and warm, and the medians of first / second
/// say whether the package starts as fast as the build it was made from.
static class StartMeasure
{
    static readonly string[] Args = ["--frames", "1", "--window", "405x720", "--stats"];

    public static int Run(string game, string bare, int rounds, TextWriter output, string? against = null)
    {
        var inv = CultureInfo.InvariantCulture;
        var root = Path.Combine(Path.GetTempPath(), "dropling-start-" + Guid.NewGuid().ToString("N"));
        var warmDir = Path.Combine(root, "warm");
        var cold = new List<double>();
        var warm = new List<double>();
        var bareMs = new List<double>();
        var coldRatio = new List<double>();
        var warmRatio = new List<double>();
        var otherCold = new List<double>();
        var otherWarm = new List<double>();
        var coldVs = new List<double>();
        var warmVs = new List<double>();
        var otherWarmDir = Path.Combine(root, "against-warm");
        try
        {
            for (int round = 0; round <= rounds; round++)
            {
                var coldDir = Path.Combine(root, "cold-" + round.ToString(inv));
                double? c = StartMs(game, ["--data-dir", coldDir, .. Args]);
                double? w = StartMs(game, ["--data-dir", warmDir, .. Args]);
                double? b = StartMs(bare, Args);
                try { Directory.Delete(coldDir, recursive: true); } catch (IOException) { }
                double? oc = null, ow = null;
                if (against is not null)
                {
                    oc = StartMs(against, ["--data-dir", coldDir, .. Args]);
                    ow = StartMs(against, ["--data-dir", otherWarmDir, .. Args]);
                    try { Directory.Delete(coldDir, recursive: true); } catch (IOException) { }
                    if (oc is null || ow is null)
                    {
                        output.WriteLine("# round " + round.ToString(inv) + ": the other game printed no start-ms");
                        return 1;
                    }
                }
                if (c is null || w is null || b is null)
                {
                    output.WriteLine("# round " + round.ToString(inv) + ": a run printed no start-ms");
                    return 1;
                }
                output.WriteLine("# round " + round.ToString(inv) + (round == 0 ? " (not counted)" : "") + ": cold " + c.Value.ToString("F0", inv)
                    + " ms, warm " + w.Value.ToString("F0", inv) + " ms, bare " + b.Value.ToString("F0", inv) + " ms"
                    + (oc is null ? "" : ", against: cold " + oc.Value.ToString("F0", inv) + " ms, warm " + ow!.Value.ToString("F0", inv) + " ms"));
                if (round == 0) continue;
                if (oc is not null)
                {
                    otherCold.Add(oc.Value);
                    otherWarm.Add(ow!.Value);
                    coldVs.Add(c.Value / oc.Value);
                    warmVs.Add(w.Value / ow.Value);
                }
                cold.Add(c.Value);
                warm.Add(w.Value);
                bareMs.Add(b.Value);
                coldRatio.Add(c.Value / b.Value);
                warmRatio.Add(w.Value / b.Value);
            }
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
        output.WriteLine("start-cold-ms: " + Median(cold).ToString("F0", inv));
        output.WriteLine("start-warm-ms: " + Median(warm).ToString("F0", inv));
        output.WriteLine("start-bare-ms: " + Median(bareMs).ToString("F0", inv));
        output.WriteLine("start-cold-ratio: " + Median(coldRatio).ToString("F2", inv) + " (median of the rounds' cold / bare)");
        output.WriteLine("start-warm-ratio: " + Median(warmRatio).ToString("F2", inv) + " (median of the rounds' warm / bare)");
        if (against is null) return 0;
        output.WriteLine("start-against-cold-ms: " + Median(otherCold).ToString("F0", inv));
        output.WriteLine("start-against-warm-ms: " + Median(otherWarm).ToString("F0", inv));
        output.WriteLine("start-cold-vs-against: " + Median(coldVs).ToString("F2", inv) + " (median of the rounds' cold / the other's cold)");
        output.WriteLine("start-warm-vs-against: " + Median(warmVs).ToString("F2", inv) + " (median of the rounds' warm / the other's warm)");
        return 0;
    }

    /// Runs a program (its native launcher beside the .dll when there is one, as a player starts
    /// it, or the launcher itself, e.g. /usr/bin/dropling) and reads the start-ms it prints.
    static double? StartMs(string dll, string[] args)
    {
        foreach (var line in RunForOutput(dll, args).Split('\n'))
            if (line.StartsWith("start-ms: ", StringComparison.Ordinal)
                && double.TryParse(line.AsSpan("start-ms: ".Length).Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out double ms))
                return ms;
        return null;
    }

    /// What the program printed on its standard output ("" when it did not end within a minute).
    public static string RunForOutput(string dll, string[] args)
    {
        var launcher = Path.ChangeExtension(dll, null);
        var psi = File.Exists(launcher) ? new ProcessStartInfo(launcher) : new ProcessStartInfo("dotnet") { ArgumentList = { dll } };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(60_000)) { p.Kill(true); return ""; }
        _ = stderr.Result;
        return stdout;
    }

    public static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        int n = sorted.Length;
        return n == 0 ? 0 : n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }
}
