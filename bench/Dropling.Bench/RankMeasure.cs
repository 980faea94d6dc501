/*
 * Times how long the leaderboard page takes to fill from a real server over a socket, then counts
 * what the filled page allocates per frame, still and scrolling. Run owns the surroundings: it
 * seeds a temporary data folder, starts the server on it, and takes both down in reverse order.
 * Measure builds a game engine as the client and works the page, using Pump wherever it must wait
 * for an answer and plain frames once nothing is awaited.
 */
using System.Diagnostics;
using Dropling.Game.Online;
using Dropling.Game.Scenes;
using Dropling.Game.Screens;
using Dropling.Game.Screens.Framework;
using Dropling.Platform;
using Dropling.Platform.Online;

namespace Dropling.Bench;

/// The leaderboard's world tab against the service hosted in this process on loopback, seeded
/// with players: from the board request to the last of the 30 rows' records (p50, p95), then the
/// allocation per frame of the filled page left open.
public static class RankMeasure
{
    public const int Fills = 60, Warmup = 15, IdleFrames = 3000;

    public static void Run(TextWriter w)
    {
        // A fresh name for each run, so leftovers of an earlier one can't mix into the seeded
        // data.
        var dir = Path.Combine(Path.GetTempPath(), "dropling-rank-" + Guid.NewGuid().ToString("N"));
        try
        {
            // A failed seeding ends the measure without figures; the outer finally still removes
            // the folder.
            if (Dropling.Server.SeedCommand.RunAsync(["--players", "2000", "--data-dir", dir], TextWriter.Null, w).GetAwaiter().GetResult() != 0) return;
            var server = Dropling.Server.EmbeddedServer.StartAsync(Options(dir), CancellationToken.None).GetAwaiter().GetResult();
            // The inner finally stops the server before the outer one deletes the folder it works
            // in.
            try { Measure(w, server.BaseAddress); }
            finally { server.DisposeAsync().AsTask().GetAwaiter().GetResult(); }
        }
        finally
        {
            // Pooled connections keep the database file open after use, and an open file can block
            // the delete on Windows.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            // A folder that can't be removed is left behind rather than failing a measure that has
            // already printed.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    // One player asks far more often here than the per-ticket limit allows a player: it measures
    // the fill, not the limiter.
    static Dropling.Server.ServerOptions Options(string dir)
    {
        var o = new Dropling.Server.ServerOptions { DataDir = dir };
        o.RateLimits.Disabled = true;
        return o;
    }

    static void Measure(TextWriter w, Uri address)
    {
        var prefs = new MemoryPreferences();
        var engine = new Engine(new EngineServices
        {
            Seed = 1, Log = new RunMeasure.NullLog(), Resources = RunMeasure.GameResources(), Audio = new RunMeasure.SilentAudio(),
            Network = new FixedNetwork(true), Preferences = prefs, Device = new DeviceInfo { DeviceId = "bench-rank", CultureName = "en-GB" },
        });
        using var client = new BackendClient(address, engine.Queue);
        engine.SetService<IBackendClient>(client);
        engine.SetService(new Dropling.Game.Progression.GameSettings());
        PlayObjects? play = null;
        engine.RegisterScene(PlayScene.Name, s => play = PlayScene.Build(s));
        engine.LoadScene(PlayScene.Name);
        // The player is created and the page opened only after both the player data and the online
        // state have loaded.
        Pump(engine, () => play!.Framework.PlayerManager.IsLoaded && play.Online.IsLoaded, 20);
        play!.Framework.PlayerManager.Create("Bench");
        var page = engine.Scene.FindComponent<RankPage>()!;
        play.Framework.PageManager.Open(PageNames.Rank);
        var times = new List<double>();
        for (int i = 0; i < Fills + Warmup; i++)
        {
            var watch = Stopwatch.StartNew();
            page.GetLeaderboard();
            // The row count alone doesn't end the wait: every row must also show a name, so the
            // time covers the rows' records as well as the board.
            Pump(engine, () => page.Items.Count == RankPage.WorldCount && page.Items.TrueForAll(r => r.Name_txt!.text.Length > 0), 10);
            // The first 15 of the 75 fills are run but not kept, leaving 60 times.
            if (i >= Warmup) times.Add(watch.Elapsed.TotalMilliseconds);
        }
        times.Sort();
        // Sorted ascending, 60 times give index 30 for p50 and (int)(60 * 0.95) = 57 for p95, the
        // 58th smallest.
        Figures.Print(w, "rank-fill-p50", times[times.Count / 2], "ms");
        Figures.Print(w, "rank-fill-p95", times[(int)(times.Count * 0.95)], "ms");
        Figures.Print(w, "rank-fill-max", times[^1], "ms");

        // Filled and left open: frames only, nothing outstanding.
        for (int i = 0; i < 120; i++) Step(engine);
        // The counter is per thread, so what the server allocates on other threads of this same
        // process stays out of the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < IdleFrames; i++) { engine.Tick(1f / 60); engine.EndFrame(); }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Figures.Print(w, "rank-idle-alloc", (double)bytes / IdleFrames, "B/frame");
        // Scrolled down and up again by a row per frame.
        var view = page.List_View!;
        before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < IdleFrames; i++)
        {
            // Thirty frames of +40 and then thirty of -40 ask for a sweep of 1200 and back,
            // repeated 50 times in 3000 frames.
            view.scrollPosition = (i % 60) < 30 ? view.scrollPosition + 40 : view.scrollPosition - 40;
            engine.Tick(1f / 60);
            engine.EndFrame();
        }
        bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Figures.Print(w, "rank-scroll-alloc", (double)bytes / IdleFrames, "B/frame");
    }

    static void Step(Engine engine)
    {
        // Gives the other threads a moment to finish late work between frames; the counted loops
        // tick directly instead, without the sleep.
        Thread.Sleep(1);
        engine.Tick(1f / 60);
        engine.EndFrame();
    }

    // Frames on the wall clock while the answers come over the socket.
    static void Pump(Engine engine, Func<bool> done, double seconds)
    {
        var watch = Stopwatch.StartNew();
        double last = 0;
        // The condition is tested before each frame, so one that already holds returns without
        // ticking.
        while (!done())
        {
            if (watch.Elapsed.TotalSeconds > seconds) throw new TimeoutException("no answer in " + seconds + " s");
            // A short spin rather than a sleep keeps the frames close together, since an answer is
            // only noticed at the next check and that delay is part of the measured time.
            Thread.SpinWait(200);
            double now = watch.Elapsed.TotalSeconds;
            // Passes the real time since the last frame, so game time keeps pace with the wait.
            engine.Tick((float)(now - last));
            engine.EndFrame();
            last = now;
        }
    }
}
