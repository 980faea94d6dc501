using System.Globalization;
using Dropling.Game.Tests.Support;
using Dropling.Playtest;

namespace Dropling.Bench;

/// `playtest` options, parsed in one place so other modes of the command can add theirs.
public sealed class PlaytestOptions
{
    public int Sessions { get; set; } = 60;
    public int Seed { get; set; } = 1;
    public int RunsPerSession { get; set; } = 9;
    /// Other players put into the service first.
    public int SeedPlayers { get; set; } = 200;
    /// With the game's pictures (the frames then carry their first loads too).
    public bool Art { get; set; }
    /// Answers land when they arrive rather than in the frame after their call: the timing a
    /// player meets, though a seed then no longer replays exactly.
    public bool NoLockstep { get; set; }
    /// Every frame also drawn by the desktop's renderer in a hidden window, and timed with it.
    public bool Draw { get; set; }

    public static PlaytestOptions Parse(ReadOnlySpan<string> args)
    {
        var o = new PlaytestOptions();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--art")
            {
                o.Art = true;
                continue;
            }
            if (args[i] == "--no-lockstep")
            {
                o.NoLockstep = true;
                continue;
            }
            if (args[i] == "--draw")
            {
                o.Draw = true;
                continue;
            }
            string value = i + 1 < args.Length ? args[i + 1] : throw new ArgumentException(args[i] + " needs a value");
            switch (args[i])
            {
                case "--sessions": o.Sessions = Whole(value); break;
                case "--seed": o.Seed = Whole(value); break;
                case "--runs": o.RunsPerSession = Whole(value); break;
                case "--players": o.SeedPlayers = Whole(value); break;
                default: throw new ArgumentException("unknown option " + args[i]);
            }
            i++;
        }
        return o;
    }

    static int Whole(string s) => int.Parse(s, NumberStyles.None, CultureInfo.InvariantCulture);
}

/// Many bot sessions, one after another, against one service hosted in this process and seeded
/// with other players: the sessions' errors and invariant failures, the headless frame's own
/// work (Tick and EndFrame) over every frame, gen-2 collections during play, the managed heap
/// after each session (collected, so only what stays is counted) and the slowest page opening.
/// Between sessions the heap is collected on purpose; those collections are not play.
/// With --draw each frame is also drawn as the desktop draws it, and its time is Tick, the
/// drawing and EndFrame.
public static class PlaytestMeasure
{
    public static int Run(PlaytestOptions options, TextWriter output)
    {
        if (!options.Draw) return Run(options, output, null);
        using var draw = PlaytestDraw.Open(out var problem);
        if (draw is null)
        {
            output.WriteLine(problem);
            return 1;
        }
        return Run(options, output, draw);
    }

    static int Run(PlaytestOptions options, TextWriter output, PlaytestDraw? draw)
    {
        var inv = CultureInfo.InvariantCulture;
        using var cts = new CancellationTokenSource();
        var service = InProcessService.StartAsync(cts.Token, options.SeedPlayers, rateLimits: false).GetAwaiter().GetResult();
        try
        {
            var resources = PlayHost.NewResources(options.Art);
            var audio = new RunMeasure.SilentAudio();
            // The first session also pays for the first calls of every path (the JIT); the later
            // ones are counted apart as well, to tell those costs from play's own.
            var first = new FrameStats();
            var warm = new FrameStats();
            var heap = new List<long>();
            int runs = 0, errors = 0, failures = 0, stuck = 0, gen2 = 0;
            string firstProblem = "";
            var problems = new List<string>();
            for (int i = 0; i < options.Sessions; i++)
            {
                int seed = options.Seed + i;
                GC.Collect();
                GC.WaitForPendingFinalizers();
                GC.Collect();
                int gen2Before = GC.CollectionCount(2);
                var outcome = SessionRunner.Play(
                    new SessionHostOptions
                    {
                        Seed = seed, DeviceId = "bench-bot-" + seed.ToString(inv), Service = service.BaseAddress, Art = options.Art,
                        Resources = resources, Audio = audio, Stats = i == 0 ? first : warm, Lockstep = !options.NoLockstep,
                        Draw = draw?.Draw, Fonts = draw?.Fonts,
                    },
                    new SessionBotOptions { Seed = seed, Runs = options.RunsPerSession });
                gen2 += GC.CollectionCount(2) - gen2Before;
                runs += outcome.Bot.RunsPlayed;
                errors += outcome.Host.Log.ErrorCount + (outcome.Stuck is null ? 0 : 1);
                stuck += outcome.Stuck is null ? 0 : 1;
                failures += outcome.Checks.Failures.Count;
                if (!outcome.Passed && firstProblem.Length == 0) firstProblem = "seed " + seed.ToString(inv) + ": " + outcome.Report();
                if (!outcome.Passed) Brief(problems, seed, outcome);
                outcome = null;
                heap.Add(GC.GetTotalMemory(forceFullCollection: true));
            }

            var stats = new FrameStats();
            stats.Merge(first);
            stats.Merge(warm);
            if (draw is not null) output.WriteLine("drawn: " + draw.Describe());
            Figures.Print(output, "sessions", options.Sessions, "", "F0");
            Figures.Print(output, "runs", runs, "", "F0");
            Figures.Print(output, "errors", errors, "", "F0");
            Figures.Print(output, "stuck", stuck, "", "F0");
            Figures.Print(output, "invariant-failures", failures, "", "F0");
            Figures.Print(output, "frames", stats.Frames, "", "F0");
            double median = stats.PercentileMs(0.5), p99 = stats.PercentileMs(0.99);
            Figures.Print(output, "frame-median", median, "ms", "F3");
            Figures.Print(output, "frame-p99", p99, "ms", "F3");
            Figures.Print(output, "frame-max", stats.MaxMs, "ms", "F3");
            Figures.Print(output, "frame-p99-vs-median", median > 0 ? p99 / median : 0, "x");
            double warmMedian = warm.PercentileMs(0.5), warmP99 = warm.PercentileMs(0.99);
            Figures.Print(output, "frame-median-after-first-session", warmMedian, "ms", "F3");
            Figures.Print(output, "frame-p99-after-first-session", warmP99, "ms", "F3");
            Figures.Print(output, "frame-max-after-first-session", warm.MaxMs, "ms", "F3");
            if (ThreadClock.IsAvailable)
            {
                // The frame's CPU time on the game's thread: its own work, without the time another
                // thread of this busy machine held the core.
                double cpuMedian = warm.Cpu.PercentileMs(0.5), cpuP99 = warm.Cpu.PercentileMs(0.99);
                Figures.Print(output, "frame-cpu-median-after-first-session", cpuMedian, "ms", "F3");
                Figures.Print(output, "frame-cpu-p99-after-first-session", cpuP99, "ms", "F3");
                Figures.Print(output, "frame-cpu-max-after-first-session", warm.Cpu.MaxMs, "ms", "F3");
                Figures.Print(output, "frame-cpu-p99-vs-median-after-first-session", cpuMedian > 0 ? cpuP99 / cpuMedian : 0, "x");
            }
            Kind(output, "pages", stats.Of(FrameKind.Page));
            Kind(output, "run-step", stats.Of(FrameKind.RunStep));
            Kind(output, "run-no-step", stats.Of(FrameKind.RunNoStep));
            Figures.Print(output, "gen0-inside-frames", stats.Gen0InFrames, "", "F0");
            Figures.Print(output, "gen2-during-play", gen2, "", "F0");
            Figures.Print(output, "gen2-inside-frames", stats.Gen2InFrames, "", "F0");
            Figures.Print(output, "heap-first", heap[0] / 1048576.0, "MB");
            Figures.Print(output, "heap-last", heap[^1] / 1048576.0, "MB");
            Figures.Print(output, "heap-max", Max(heap) / 1048576.0, "MB");
            var (growth, verdict) = Growth(heap);
            Figures.Print(output, "heap-growth-per-session", growth / 1024.0, "KB");
            output.WriteLine("heap-verdict: " + verdict);
            var (page, ms) = stats.SlowestPageOpening();
            Figures.Print(output, "slowest-page-opening", ms, "ms (" + page + ")");
            foreach (var (p, pms) in stats.PageOpenings())
            {
                var (n, mean) = stats.PageOpeningMean(p);
                output.WriteLine("# page opening " + p + ": slowest " + pms.ToString("F2", inv) + " ms, mean " + mean.ToString("F3", inv) + " ms over " + n.ToString(inv));
            }
            foreach (var (p, n) in stats.SlowByPage())
                output.WriteLine("# frames over " + stats.SlowMs.ToString("F2", inv) + " ms on " + p + ": " + n.ToString(inv));
            var (warmPage, warmMs) = warm.SlowestPageOpening();
            Figures.Print(output, "slowest-page-opening-after-first-session", warmMs, "ms (" + warmPage + ")");
            foreach (var f in warm.Slowest)
                output.WriteLine("# slow frame after the first session " + f.Ms.ToString("F2", inv) + " ms: " + (f.Page.Length > 0 ? f.Page : "(run)") + (f.Opened ? ", a page opened" : "")
                    + ", " + f.Steps.ToString(inv) + " steps, " + f.Gen0.ToString(inv) + " gen-0, " + f.CpuMs.ToString("F2", inv) + " ms of CPU");
            if (draw is not null)
            {
                Figures.Print(output, "glyphs-missing", draw.MissingGlyphs, "", "F0");
                Figures.Print(output, "draw-log-errors", draw.ErrorLines, "", "F0");
            }
            for (int i = 0; i < problems.Count; i++) output.WriteLine("# " + problems[i]);
            if (firstProblem.Length > 0) output.WriteLine("# first problem: " + firstProblem);
            return errors == 0 && failures == 0 ? 0 : 1;
        }
        finally
        {
            service.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    static void Kind(TextWriter output, string kind, FrameHistogram h)
    {
        double median = h.PercentileMs(0.5), p99 = h.PercentileMs(0.99);
        Figures.Print(output, "frames-" + kind, h.Frames, "", "F0");
        Figures.Print(output, "frame-median-" + kind, median, "ms", "F3");
        Figures.Print(output, "frame-p99-" + kind, p99, "ms", "F3");
        Figures.Print(output, "frame-p99-vs-median-" + kind, median > 0 ? p99 / median : 0, "x");
    }

    /// One line for each thing that went wrong in a session, so every kind of fault shows.
    static void Brief(List<string> problems, int seed, SessionOutcome outcome)
    {
        const int MaxLines = 40, MaxLength = 400;
        string at = "seed " + seed.ToString(CultureInfo.InvariantCulture) + ": ";
        void Add(string line)
        {
            if (problems.Count < MaxLines) problems.Add(at + (line.Length > MaxLength ? line[..MaxLength] : line));
        }
        if (outcome.Stuck is { } stuck) Add(stuck);
        foreach (var f in outcome.Checks.Failures) Add(f);
        foreach (var e in outcome.Errors) Add("error logged: " + e);
    }

    static long Max(List<long> values)
    {
        long m = long.MinValue;
        foreach (var v in values) m = Math.Max(m, v);
        return m;
    }

    /// The least-squares slope of the heap over the sessions after the first (which fills the
    /// shared caches), in bytes a session; growth when the whole stretch rose by more than 2 MB.
    static (double Slope, string Verdict) Growth(List<long> heap)
    {
        int n = heap.Count - 1;
        if (n < 3) return (0, "too few sessions to tell");
        double sx = 0, sy = 0, sxx = 0, sxy = 0;
        for (int i = 0; i < n; i++)
        {
            double x = i, y = heap[i + 1];
            sx += x; sy += y; sxx += x * x; sxy += x * y;
        }
        double slope = (n * sxy - sx * sy) / (n * sxx - sx * sx);
        return (slope, slope * n > 2 * 1048576 ? "grows" : "no growth");
    }
}
