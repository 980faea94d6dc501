using System.Globalization;

namespace Dropling.HostMeasure;

/// Bytes the main thread allocates per frame of steady play (--stats "frame-alloc" and its total)
/// in `--play --autoplay --no-vsync`, online (the game's own service hosted in the process) and
/// offline, each on a fresh data folder, one after the other in each round. The goal is none at
/// all; a run's total shows a one-off (a clip read as it plays, an answer arriving) that the
/// per-frame figure rounds away.
static class AllocMeasure
{
    const int Frames = 2800;
    static readonly string[] Args = ["--play", "--autoplay", "--no-vsync", "--frames", Frames.ToString(CultureInfo.InvariantCulture), "--window", "405x720", "--stats"];

    public static int Run(string game, int rounds, TextWriter output)
    {
        var inv = CultureInfo.InvariantCulture;
        var root = Path.Combine(Path.GetTempPath(), "dropling-alloc-" + Guid.NewGuid().ToString("N"));
        var totals = new Dictionary<string, List<long>> { ["online"] = [], ["offline"] = [] };
        try
        {
            for (int round = 0; round < rounds; round++)
            {
                foreach (var mode in totals.Keys)
                {
                    var dir = Path.Combine(root, mode + "-" + round.ToString(inv));
                    string[] args = mode == "offline" ? ["--data-dir", dir, "--offline", .. Args] : ["--data-dir", dir, .. Args];
                    var stdout = StartMeasure.RunForOutput(game, args);
                    try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
                    var line = stdout.Split('\n').FirstOrDefault(l => l.StartsWith("frame-alloc-total: ", StringComparison.Ordinal));
                    if (line is null)
                    {
                        output.WriteLine("# round " + round.ToString(inv) + " " + mode + ": no frame-alloc-total printed");
                        return 1;
                    }
                    var parts = line["frame-alloc-total: ".Length..].Split(' ');
                    long bytes = long.Parse(parts[0], inv);
                    long frames = long.Parse(parts[3], inv);
                    totals[mode].Add(bytes);
                    output.WriteLine("# round " + round.ToString(inv) + " " + mode + ": " + bytes.ToString(inv) + " B over " + frames.ToString(inv)
                        + " frames, " + (frames > 0 ? (double)bytes / frames : 0).ToString("F1", inv) + " B a frame");
                }
            }
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
        foreach (var (mode, list) in totals)
            output.WriteLine("frame-alloc-" + mode + "-total-b: median " + StartMeasure.Median(list.Select(b => (double)b).ToList()).ToString("F0", inv)
                + ", most " + list.Max().ToString(inv));
        return 0;
    }
}
