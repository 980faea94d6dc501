using System.Diagnostics;
using System.Globalization;

namespace Dropling.HostMeasure;

/// Peak resident memory (--stats "rss-mb") of a first start on a fresh data folder (the sound
/// cache being filled), of a later start on the folder the first one filled, and of the bare
/// Raylib-cs window (bench/Dropling.BareWindow), one after the other in each round, so the ratios
/// compare runs made moments apart. Each run lasts long enough for the first start's warm-up to
/// finish and the menu's tracks to arrive. Quote the medians.
static class MemoryMeasure
{
    const int Frames = 600;
    static readonly string[] Args = ["--frames", Frames.ToString(CultureInfo.InvariantCulture), "--window", "405x720", "--stats"];

    public static int Run(string game, string bare, int rounds, TextWriter output)
    {
        var inv = CultureInfo.InvariantCulture;
        var root = Path.Combine(Path.GetTempPath(), "dropling-memory-" + Guid.NewGuid().ToString("N"));
        var first = new List<double>();
        var later = new List<double>();
        var bareMb = new List<double>();
        var firstRatio = new List<double>();
        var laterRatio = new List<double>();
        try
        {
            for (int round = 0; round < rounds; round++)
            {
                var dir = Path.Combine(root, "round-" + round.ToString(inv));
                double? f = RssMb(game, ["--data-dir", dir, .. Args]);
                double? b = RssMb(bare, Args);
                double? l = RssMb(game, ["--data-dir", dir, .. Args]);
                try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
                if (f is null || l is null || b is null)
                {
                    output.WriteLine("# round " + round.ToString(inv) + ": a run printed no rss-mb");
                    return 1;
                }
                output.WriteLine("# round " + round.ToString(inv) + ": first " + f.Value.ToString("F0", inv) + " MB, later "
                    + l.Value.ToString("F0", inv) + " MB, bare " + b.Value.ToString("F0", inv) + " MB");
                first.Add(f.Value);
                later.Add(l.Value);
                bareMb.Add(b.Value);
                firstRatio.Add(f.Value / b.Value);
                laterRatio.Add(l.Value / b.Value);
            }
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
        output.WriteLine("rss-first-mb: " + StartMeasure.Median(first).ToString("F0", inv));
        output.WriteLine("rss-later-mb: " + StartMeasure.Median(later).ToString("F0", inv));
        output.WriteLine("rss-bare-mb: " + StartMeasure.Median(bareMb).ToString("F0", inv));
        output.WriteLine("rss-first-ratio: " + StartMeasure.Median(firstRatio).ToString("F2", inv) + " (median of the rounds' first / bare)");
        output.WriteLine("rss-later-ratio: " + StartMeasure.Median(laterRatio).ToString("F2", inv) + " (median of the rounds' later / bare)");
        return 0;
    }

    static double? RssMb(string dll, string[] args)
    {
        foreach (var line in StartMeasure.RunForOutput(dll, args).Split('\n'))
            if (line.StartsWith("rss-mb: ", StringComparison.Ordinal)
                && double.TryParse(line.AsSpan("rss-mb: ".Length).Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out double mb))
                return mb;
        return null;
    }
}
