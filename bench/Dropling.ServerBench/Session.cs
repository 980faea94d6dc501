using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Dropling.Server;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace Dropling.ServerBench;

/// Many game clients playing whole sessions against one service on loopback, for a bounded time:
/// each sends what the game sends, in its order and at its pace, and every answer the game would
/// not take as normal counts as an error.
///   --only session [--seconds 60] [--clients 200] [--seed 1] [--players 100000] [--warm-up 15] [--pace 1] [--db sqlite|pg] [--connections N]
/// --pace N divides every think-time by N (more load from as many clients). --connections caps
/// each client's connections to the service; unlimited by default, as the game's HTTP client is
/// (a leaderboard's 30 row fetches open 30). PostgreSQL runs too when DROPLING_BENCH_POSTGRES
/// names a server.
///   --only session --url URL [--source A.B] plays against a service that is already running (several
/// instances behind a proxy, say) instead; seed it first with its seed command and give --players
/// as seeded. --source A.B sends each client from an address of its own, A.B.x.y on loopback, so a
/// proxy's X-Forwarded-For gives each its own per-address budget.
public static class Session
{
    public static async Task<int> RunAsync(string[] args)
    {
        var o = SessionOptions.Parse(args);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"# session load: {o.Clients} clients, {o.Seconds} s measured after {o.WarmUpSeconds} s of warm-up, pace {o.Pace}, seed {o.Seed}, {o.Players} other players"));
        if (o.Url is { } url) return await RemoteAsync(url, o) == 0 ? 0 : 1;
        int errors = 0;
        if (o.Db is null or "sqlite")
        {
            var dir = Path.Combine(Path.GetTempPath(), "dropling-session-" + Guid.NewGuid().ToString("N"));
            try
            {
                var options = new ServerOptions { DataDir = dir };
                await SeedAsync(o.Players, ["--data-dir", dir]);
                errors += await MeasureAsync(options, o, "sqlite");
            }
            finally
            {
                Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
                try { Directory.Delete(dir, true); } catch (IOException) { }
            }
        }
        var pg = Environment.GetEnvironmentVariable("DROPLING_BENCH_POSTGRES");
        if (o.Db is null or "pg")
        {
            if (string.IsNullOrWhiteSpace(pg)) Console.WriteLine("# session-pg skipped: set DROPLING_BENCH_POSTGRES to a connection string");
            else errors += await PostgresAsync(pg, o);
        }
        return errors == 0 ? 0 : 1;
    }

    static async Task<int> PostgresAsync(string cs, SessionOptions o)
    {
        await using var schema = await ScratchSchema.CreateAsync(cs, "dropling_session_");
        await SeedAsync(o.Players, ["--connection-string", schema.ConnectionString]);
        return await MeasureAsync(new ServerOptions { ConnectionString = schema.ConnectionString }, o, "pg");
    }

    /// The service's own seed command: names, countries, levels and a "PlayerData" record each.
    static async Task SeedAsync(int players, string[] where)
    {
        var sw = Stopwatch.StartNew();
        var output = new StringWriter();
        int rc = await SeedCommand.RunAsync(["--players", players.ToString(CultureInfo.InvariantCulture), .. where], output, output);
        if (rc != 0) throw new InvalidOperationException("seeding failed: " + output);
        Console.WriteLine($"# {output.ToString().Trim()} ({sw.Elapsed.TotalSeconds:0.0} s)");
    }

    const string ServeDir = "DROPLING_SESSION_SERVE_DATA_DIR", ServeDb = "DROPLING_SESSION_SERVE_CONNECTION";

    /// The service in a process of its own, so that its collections are its own: in one process
    /// with thousands of client connections, the clients' buffers set the pauses.
    public static async Task<int> ServeAsync()
    {
        var options = new ServerOptions();
        if (Environment.GetEnvironmentVariable(ServeDb) is { Length: > 0 } cs) options.ConnectionString = cs;
        else options.DataDir = Environment.GetEnvironmentVariable(ServeDir) ?? throw new InvalidOperationException(ServeDir + " is not set");
        // Every client shares the bench's one address, which a deployment never sees; the
        // per-ticket budget is each player's own and stays as deployed.
        options.RateLimits.PerAddress = int.MaxValue;
        options.RateLimits.LoginPerAddress = int.MaxValue;
        var timing = new ServiceTiming();
        // As the embedded host starts it, with one step of our own in front of everything.
        await using var app = ServerApp.Build([], options, b =>
        {
            b.WebHost.UseUrls("http://127.0.0.1:0");
            b.Logging.SetMinimumLevel(LogLevel.Warning);
            b.Services.AddSingleton<IStartupFilter>(timing);
        });
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        Console.WriteLine("listening " + address.TrimEnd('/') + "/");
        if (Console.ReadLine() != "go") return 1;
        long go = Stopwatch.GetTimestamp();
        using var stop = new CancellationTokenSource();
        var watcher = new PauseWatcher(stop.Token);
        // From the end of the warm-up on, as the clients count.
        if (Console.ReadLine() != "measure") return 1;
        watcher.WarmUpSeconds = Stopwatch.GetElapsedTime(go).TotalSeconds;
        var gc = Counts.Now();
        timing.Begin(go);
        Console.ReadLine();
        stop.Cancel();
        watcher.Print("service");
        gc.Print("service");
        timing.Print();
        await app.StopAsync();
        return 0;
    }

    /// How long each request took inside the service, from the first step of its pipeline to
    /// the last: what the clients see beyond that is the transport's and their own.
    sealed class ServiceTiming : IStartupFilter
    {
        const double SlowMs = 15;
        long _go, _start;

        public void Begin(long go)
        {
            _go = go;
            Volatile.Write(ref _start, Stopwatch.GetTimestamp());
        }
        readonly Sample _all = new("service");
        readonly System.Collections.Concurrent.ConcurrentDictionary<string, Sample> _byRoute = new(StringComparer.Ordinal);
        readonly List<(double At, string What, double Ms)> _slow = [];

        public Action<IApplicationBuilder> Configure(Action<IApplicationBuilder> next) => app =>
        {
            app.Use(async (ctx, inner) =>
            {
                long t0 = Stopwatch.GetTimestamp();
                await inner(ctx);
                long t = Stopwatch.GetTimestamp() - t0;
                if (t0 < Volatile.Read(ref _start) || _start == 0) return;
                _all.Add(t);
                // The route's pattern, and the count the board reads ask for.
                var what = ctx.Request.Method + " " + ((ctx.GetEndpoint() as Microsoft.AspNetCore.Routing.RouteEndpoint)?.RoutePattern.RawText ?? ctx.Request.Path.Value);
                if (ctx.Request.Query.TryGetValue("count", out var count)) what += "?count=" + count;
                _byRoute.GetOrAdd(what, w => new Sample(w)).Add(t);
                double ms = t * 1000.0 / Stopwatch.Frequency;
                if (ms >= SlowMs)
                    lock (_slow) _slow.Add(((t0 - _go) / (double)Stopwatch.Frequency, ctx.Request.Method + " " + ctx.Request.Path.Value, ms));
            });
            next(app);
        };

        public void Print()
        {
            Console.WriteLine("# service process: time inside the service, by route      count     p50 ms    p99 ms    max ms");
            foreach (var (what, s) in _byRoute.OrderBy(x => x.Key, StringComparer.Ordinal))
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"#   {what,-54} {s.Count,8} {s.PercentileMs(0.5),10:0.00} {s.PercentileMs(0.99),9:0.00} {s.PercentileMs(1),9:0.00}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"# service process: {_all.Count} requests after the warm-up, inside the service p50 {_all.PercentileMs(0.5):0.00} p99 {_all.PercentileMs(0.99):0.00} max {_all.PercentileMs(1):0.00} ms; {_slow.Count} took {SlowMs} ms or more, the slowest:"));
            _slow.Sort((a, b) => b.Ms.CompareTo(a.Ms));
            foreach (var x in _slow.Take(8))
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"#   {x.What} {x.Ms:0.0} ms, begun at {x.At:0.000} s"));
        }
    }

    static async Task<(Process Process, Uri Address, Task<List<string>> Output)> StartServiceAsync(ServerOptions options)
    {
        var self = Environment.ProcessPath ?? throw new InvalidOperationException("the bench's own path is unknown");
        var psi = new ProcessStartInfo(self) { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(typeof(Session).Assembly.Location);
        psi.ArgumentList.Add("--serve-session");
        // The connection string goes by the environment, not the command line that anyone may list.
        if (options.ConnectionString is { Length: > 0 } cs) psi.Environment[ServeDb] = cs;
        else psi.Environment[ServeDir] = options.DataDir;
        var p = Process.Start(psi) ?? throw new InvalidOperationException("the service process did not start");
        string? line;
        while ((line = await p.StandardOutput.ReadLineAsync()) is not null && !line.StartsWith("listening ", StringComparison.Ordinal))
            Console.WriteLine(line);
        if (line is null) throw new InvalidOperationException("the service process ended before it listened");
        // Read all along: a service that logs more than the pipe holds would otherwise stall.
        var output = Task.Run(async () =>
        {
            var lines = new List<string>();
            for (string? l; (l = await p.StandardOutput.ReadLineAsync()) is not null;) lines.Add(l);
            return lines;
        });
        return (p, new Uri(line["listening ".Length..]), output);
    }

    /// The clients alone, against a service someone else started: no figures from inside it.
    static async Task<int> RemoteAsync(Uri url, SessionOptions o)
    {
        var stats = new SessionStats(o.Players);
        var clock = Stopwatch.StartNew();
        stats.Start = Stopwatch.GetTimestamp();
        stats.MeasureFrom = stats.Start + (long)(o.WarmUpSeconds * Stopwatch.Frequency);
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(o.WarmUpSeconds + o.Seconds));
        var gc = Counts.Now();
        var watcher = new PauseWatcher(stop.Token) { WarmUpSeconds = o.WarmUpSeconds };
        var clients = new Task[o.Clients];
        for (int i = 0; i < o.Clients; i++)
        {
            var client = new GameClient(url, stats, o, i);
            clients[i] = Task.Run(() => client.PlayAsync(stop.Token));
        }
        await Task.WhenAll(clients);
        double measured = (clock.Elapsed - TimeSpan.FromSeconds(o.WarmUpSeconds)).TotalSeconds;
        watcher.Print("load");
        gc.Print("load");
        return stats.Print("remote", measured, o);
    }

    static async Task<int> MeasureAsync(ServerOptions options, SessionOptions o, string tag)
    {
        var (service, address, output) = await StartServiceAsync(options);
        using var _ = service;
        // The seeding's garbage is the bench's: gone before the clients come.
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        var stats = new SessionStats(o.Players);
        var total = TimeSpan.FromSeconds(o.WarmUpSeconds + o.Seconds);
        var clock = Stopwatch.StartNew();
        stats.Start = Stopwatch.GetTimestamp();
        stats.MeasureFrom = stats.Start + (long)(o.WarmUpSeconds * Stopwatch.Frequency);
        await service.StandardInput.WriteLineAsync("go");
        await service.StandardInput.FlushAsync();
        using var stop = new CancellationTokenSource(total);
        var gc = Counts.Now();
        var clients = new Task[o.Clients];
        for (int i = 0; i < o.Clients; i++)
        {
            var client = new GameClient(address, stats, o, i);
            clients[i] = Task.Run(() => client.PlayAsync(stop.Token));
        }
        var watcher = new PauseWatcher(stop.Token) { WarmUpSeconds = o.WarmUpSeconds };
        await Task.Delay(TimeSpan.FromSeconds(o.WarmUpSeconds));
        await service.StandardInput.WriteLineAsync("measure");
        await service.StandardInput.FlushAsync();
        await Task.WhenAll(clients);
        double measured = (clock.Elapsed - TimeSpan.FromSeconds(o.WarmUpSeconds)).TotalSeconds;
        await service.StandardInput.WriteLineAsync("stop");
        await service.StandardInput.FlushAsync();
        await service.WaitForExitAsync();
        // Its own figures are marked; anything else it wrote is its log (warnings and errors).
        int logged = 0;
        foreach (var l in await output)
            if (l.StartsWith('#')) Console.WriteLine(l);
            else if (++logged <= 20) Console.WriteLine("# service log: " + l);
        Console.WriteLine($"# service log: {logged} lines");
        watcher.Print("load");
        gc.Print("load");
        return stats.Print(tag, measured, o);
    }
}

/// The runtime's collections since a moment, in this process.
readonly record struct Counts(TimeSpan Paused, int Gen0, int Gen1, int Gen2)
{
    public static Counts Now() => new(GC.GetTotalPauseDuration(), GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));

    public void Print(string who) => Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"# {who} process: paused {(GC.GetTotalPauseDuration() - Paused).TotalMilliseconds:0} ms in {GC.CollectionCount(0) - Gen0}/{GC.CollectionCount(1) - Gen1}/{GC.CollectionCount(2) - Gen2} collections (gen 0/1/2), heap {GC.GetGCMemoryInfo().HeapSizeBytes / (1024 * 1024)} MB at the last one"));
}

/// Every collection whose pause was long, as the runtime reports it: generation, pause, heap;
/// and every time a thread asking to sleep 5 ms woke far later with no collection to explain it
/// (the machine gave the process no time: other work on it, or the host).
sealed class PauseWatcher
{
    readonly List<string> _long = [];
    readonly List<(double At, string Text)> _stalls = [];
    readonly List<(double At, string Text)> _poolWaits = [];
    readonly Thread _thread;
    /// Seconds from the watcher's start at which the warm-up ends: stalls and pool waits before
    /// it are counted apart (the start is the JIT's and the pool's growing).
    public double WarmUpSeconds = double.PositiveInfinity;

    public PauseWatcher(CancellationToken stop)
    {
        _thread = new Thread(() =>
        {
            long seen = GC.GetGCMemoryInfo(GCKind.Any).Index;
            var start = Stopwatch.StartNew();
            while (!stop.IsCancellationRequested)
            {
                long t0 = Stopwatch.GetTimestamp();
                var paused0 = GC.GetTotalPauseDuration();
                // How long work handed to the thread pool waits for a thread.
                ThreadPool.UnsafeQueueUserWorkItem(queued =>
                {
                    double wait = Stopwatch.GetElapsedTime(queued).TotalMilliseconds;
                    if (wait >= 10)
                        lock (_long) _poolWaits.Add((start.Elapsed.TotalSeconds, string.Create(CultureInfo.InvariantCulture, $"{start.Elapsed.TotalSeconds:0.0} s +{wait:0} ms")));
                }, t0, preferLocal: false);
                Thread.Sleep(5);
                double late = Stopwatch.GetElapsedTime(t0).TotalMilliseconds - 5 - (GC.GetTotalPauseDuration() - paused0).TotalMilliseconds;
                if (late >= 15)
                    lock (_long) _stalls.Add((start.Elapsed.TotalSeconds, string.Create(CultureInfo.InvariantCulture, $"{start.Elapsed.TotalSeconds:0.0} s +{late:0} ms")));
                foreach (var kind in (ReadOnlySpan<GCKind>)[GCKind.Ephemeral, GCKind.FullBlocking, GCKind.Background])
                {
                    var info = GC.GetGCMemoryInfo(kind);
                    if (info.Index <= seen) continue;
                    var pause = info.PauseDurations[0] + info.PauseDurations[1];
                    if (pause.TotalMilliseconds >= 20)
                        lock (_long)
                            _long.Add(string.Create(CultureInfo.InvariantCulture,
                                $"#   at {start.Elapsed.TotalSeconds:0.0} s: gen {info.Generation} {kind}, paused {pause.TotalMilliseconds:0.0} ms, promoted {info.PromotedBytes / 1024} KB, heap {info.HeapSizeBytes / (1024 * 1024)} MB, {info.PinnedObjectsCount} pinned"));
                }
                seen = Math.Max(seen, GC.GetGCMemoryInfo(GCKind.Any).Index);
            }
        }) { IsBackground = true, Name = "pause watcher" };
        _thread.Start();
    }

    public void Print(string tag)
    {
        _thread.Join();
        lock (_long)
        {
            Console.WriteLine($"# {tag} process: {_long.Count} collections paused 20 ms or more (seconds from the clients' start)");
            foreach (var l in _long) Console.WriteLine(l);
            Line("stalls of 15 ms or more besides collections", _stalls);
            Line("waits of 10 ms or more for a pool thread", _poolWaits);
        }

        void Line(string what, List<(double At, string Text)> events)
        {
            var after = events.Where(e => e.At >= WarmUpSeconds).Select(e => e.Text).ToList();
            Console.WriteLine($"# {tag} process: {what}: {events.Count - after.Count} in the warm-up, {after.Count} after{(after.Count > 0 ? ": " : "")}{string.Join(", ", after.Take(12))}");
        }
    }
}

sealed record SessionOptions(int Seconds, int Clients, int Seed, int Players, double WarmUpSeconds, double Pace, string? Db, int Connections,
    Uri? Url = null, byte[]? Source = null)
{
    public static SessionOptions Parse(string[] args)
    {
        string? Value(string name)
        {
            int at = Array.IndexOf(args, name);
            return at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
        }
        int Int(string name, int fallback) => Value(name) is { } v ? int.Parse(v, CultureInfo.InvariantCulture) : fallback;
        double Real(string name, double fallback) => Value(name) is { } v ? double.Parse(v, CultureInfo.InvariantCulture) : fallback;
        var db = Value("--db");
        if (db is not (null or "sqlite" or "pg")) throw new ArgumentException("--db takes sqlite or pg");
        var o = new SessionOptions(Int("--seconds", 60), Int("--clients", 200), Int("--seed", 1), Int("--players", 100_000),
            Real("--warm-up", 15), Real("--pace", 1), db, Int("--connections", int.MaxValue));
        if (o.Seconds < 1 || o.Clients < 1 || o.Players < 100 || o.Pace <= 0 || o.WarmUpSeconds < 0 || o.Connections < 1)
            throw new ArgumentException("--seconds, --clients and --connections need at least 1, --players at least 100, --pace more than 0");
        if (Value("--url") is { } url)
        {
            // Load goes to this machine only.
            var u = new Uri(url);
            if (!System.Net.IPAddress.TryParse(u.Host, out var ip) || !System.Net.IPAddress.IsLoopback(ip))
                throw new ArgumentException("--url must name a loopback address such as http://127.0.0.1:8080");
            o = o with { Url = u };
        }
        if (Value("--source") is { } source)
        {
            var parts = source.Split('.');
            if (parts.Length != 2 || parts[0] != "127" || !byte.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var b))
                throw new ArgumentException("--source takes 127.B (clients send from 127.B.x.y)");
            o = o with { Source = [127, b] };
        }
        return o;
    }
}

/// What the game asks the service, one name per kind of request.
enum Route { Login, Profile, OwnData, Around1, Statistics, DataWrite, DisplayName, Around3, Top30, Around4, Record }

sealed class SessionStats(int seededPlayers)
{
    static readonly string[] Names = ["login", "profile", "data-own", "around-1", "statistics", "data-write", "display-name", "around-3", "top-30", "around-4", "record"];
    readonly Sample[] _samples = Array.ConvertAll(Names, n => new Sample(n));
    readonly int[] _errors = new int[Names.Length];
    readonly int[] _warmUp = new int[Names.Length];
    readonly Dictionary<string, int> _kinds = new(StringComparer.Ordinal);
    readonly List<string> _examples = [];
    public long Start, MeasureFrom;
    public int SeededPlayers { get; } = seededPlayers;
    public int SessionsStarted, SessionsEnded, Runs, Ranked;

    int _unreadable;

    public bool Measuring(long at) => at >= MeasureFrom;

    readonly Sample _connects = new("connect");

    /// Opens a client's connection as the default handler would, timing how long the service
    /// took to accept it.
    public async ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext context, IPAddress? source, CancellationToken ct)
    {
        var socket = source is null
            ? new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp) { NoDelay = true }
            : new System.Net.Sockets.Socket(source.AddressFamily, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp) { NoDelay = true };
        long t0 = Stopwatch.GetTimestamp();
        try
        {
            if (source is not null) socket.Bind(new IPEndPoint(source, 0));
            await socket.ConnectAsync(context.DnsEndPoint, ct);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
        if (Measuring(t0)) _connects.Add(Stopwatch.GetTimestamp() - t0);
        return new System.Net.Sockets.NetworkStream(socket, ownsSocket: true);
    }

    /// An answer with a 2xx status that the game could not have read.
    public void Unreadable(Exception e)
    {
        Interlocked.Increment(ref _unreadable);
        lock (_kinds)
            if (_examples.Count < 8) _examples.Add("unreadable answer: " + e.Message);
    }

    readonly List<(double At, Route Route, double Ms, bool Gc)> _slow = [];
    const double SlowMs = 20;

    /// <paramref name="collections"/>: whether a collection ran while the request was out.
    public void Add(Route r, long sent, long ticks, bool collections)
    {
        if (!Measuring(sent))
        {
            Interlocked.Increment(ref _warmUp[(int)r]);
            return;
        }
        _samples[(int)r].Add(ticks);
        double ms = ticks * 1000.0 / Stopwatch.Frequency;
        if (ms >= SlowMs)
            lock (_slow) _slow.Add(((sent - Start) / (double)Stopwatch.Frequency, r, ms, collections));
    }

    /// Errors count in the warm-up too: the game would have seen them all the same.
    public void Error(Route r, string kind, string detail)
    {
        Interlocked.Increment(ref _errors[(int)r]);
        lock (_kinds)
        {
            var key = Names[(int)r] + " " + kind;
            _kinds[key] = _kinds.GetValueOrDefault(key) + 1;
            if (_examples.Count < 8) _examples.Add(key + ": " + (detail.Length > 300 ? detail[..300] : detail));
        }
    }

    public int Print(string tag, double seconds, SessionOptions o)
    {
        Console.WriteLine($"# session-{tag}: route            count     p50 ms    p99 ms    max ms  errors");
        int requests = 0, errors = 0;
        for (int i = 0; i < Names.Length; i++)
        {
            var s = _samples[i];
            requests += s.Count;
            errors += _errors[i];
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"#   {Names[i],-24} {s.Count,8} {s.PercentileMs(0.5),10:0.00} {s.PercentileMs(0.99),9:0.00} {s.PercentileMs(1),9:0.00} {_errors[i],7}"));
        }
        for (int i = 0; i < Names.Length; i++)
        {
            if (_samples[i].Count == 0) continue;
            Report($"session-{tag}-{Names[i]}-p99", _samples[i].PercentileMs(0.99), "ms");
        }
        for (int i = 0; i < Names.Length; i++) Report($"session-{tag}-{Names[i]}-errors", _errors[i], "");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"# session-{tag}: {_connects.Count} connections opened, connect p50 {_connects.PercentileMs(0.5):0.00} p99 {_connects.PercentileMs(0.99):0.00} max {_connects.PercentileMs(1):0.00} ms"));
        if (_unreadable > 0) Console.WriteLine($"# {_unreadable} answers could not be read");
        errors += _unreadable;
        Report($"session-{tag}-errors", errors, "");
        Report($"session-{tag}-sessions", SessionsStarted, "");
        Report($"session-{tag}-requests", requests, "");
        Report($"session-{tag}-rps", requests / seconds, "req/s");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"# session-{tag}: {SessionsStarted} sessions begun, {SessionsEnded} played to the end, {Runs} runs, {Ranked} rank-ups, over {seconds:0.0} s measured (+{o.WarmUpSeconds:0} s warm-up, {_warmUp.Sum()} requests)"));
        lock (_slow)
        {
            int withGc = 0;
            foreach (var x in _slow) if (x.Gc) withGc++;
            Console.WriteLine($"# session-{tag}: {_slow.Count} requests took {SlowMs} ms or more, {withGc} of them with a collection in the load process while out; the slowest (seconds from the clients' start):");
            _slow.Sort((a, b) => b.Ms.CompareTo(a.Ms));
            foreach (var x in _slow.Take(8))
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"#   {Names[(int)x.Route]} {x.Ms:0.0} ms, sent at {x.At:0.000} s{(x.Gc ? ", collection" : "")}"));
        }
        lock (_kinds)
        {
            foreach (var (k, n) in _kinds) Console.WriteLine($"# error {k}: {n}");
            foreach (var e in _examples) Console.WriteLine("#   e.g. " + e);
        }
        return errors;
    }

    static void Report(string name, double value, string unit) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name}: {value:0.###}{(unit.Length > 0 ? " " + unit : "")}"));
}

/// One player's game client, session after session. The choices and think-times of a client come
/// from its own generator seeded from the run's seed and its number, so a mix replays.
sealed class GameClient(Uri service, SessionStats stats, SessionOptions options, int number)
{
    readonly SessionOptions _options = options;
    // The game's client gives up on an answer after 10 s.
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);
    static readonly string[] Cultures = ["zh-TW", "ja-JP", "en-US", "zh-CN", "ko-KR", "de-DE", "fr-FR", "en-GB", "pt-BR", "th-TH"];
    static readonly string[] Names = ["Mika", "Leo", "Yuna", "小雨", "阿明", "さくら", "Kai", "Sofia", "Noah", "ゆき", "Ravi", "Theo", "Maya"];
    const int Characters = 16, Price = 300, WorldCount = 30, RefetchSeconds = 30;

    readonly Uri _service = service;
    readonly SessionStats _stats = stats;
    readonly IPAddress? _source = options.Source is [var a, var b] ? new IPAddress([a, b, (byte)(number / 250), (byte)(number % 250 + 1)]) : null;
    // Not HashCode.Combine: its seed changes from one process to the next.
    readonly Random _rng = new(unchecked(options.Seed * 1_000_003 + number));
    readonly double _pace = options.Pace;
    // Devices this client has played on before: their local profile survives between sessions.
    readonly List<(string Device, Profile? Local)> _devices = [];
    int _fresh;

    public async Task PlayAsync(CancellationToken stop)
    {
        try
        {
            // Clients come in over the first seconds rather than all in the same millisecond.
            await Think(_rng.NextDouble() * 5, stop);
            while (!stop.IsCancellationRequested)
            {
                await new Play(this, PickDevice(), stop).RunAsync();
                await Think(Between(3, 30), stop);
            }
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested) { }
    }

    /// A returning player most often, now and then one of the seeded players on a new install, or
    /// a new device.
    int PickDevice()
    {
        double u = _rng.NextDouble();
        if (_devices.Count > 0 && u < 0.6) return _rng.Next(_devices.Count);
        if (u < 0.75)
            _devices.Add(("seed-device-" + _rng.Next(_stats.SeededPlayers).ToString(CultureInfo.InvariantCulture), null));
        else
            _devices.Add(($"load-{_options.Seed}-{number}-{_fresh++}", null));
        return _devices.Count - 1;
    }

    double Between(double min, double max) => min + _rng.NextDouble() * (max - min);
    bool Chance(double p) => _rng.NextDouble() < p;

    Task Think(double seconds, CancellationToken stop) => Task.Delay(TimeSpan.FromSeconds(seconds / _pace), stop);

    /// The local copy of the player's profile, in the members the record carries.
    sealed class Profile
    {
        public string Id = "", Name = "", Country = "";
        public int Skin, Money, AllMoney, Hit, BestLevel;
        public float BestTimer;
        public long Timestamp;
        public int[] Owned = new int[Characters];

        public string Json() => SeedCommand.Record(Id, new SeedCommand.Player(Name, Country, Skin, BestLevel, Money, AllMoney, Hit, BestTimer, Timestamp, Owned));

        public static Profile? Read(string text)
        {
            try
            {
                if (JsonNode.Parse(text) is not JsonObject j) return null;
                var p = new Profile
                {
                    Id = (string?)j["ID"] ?? "",
                    Name = (string?)j["Name"] ?? "",
                    Country = (string?)j["CountryCode"] ?? "",
                    Skin = (int?)j["CurSkin"] ?? 0,
                    Money = (int?)j["Money"] ?? 0,
                    AllMoney = (int?)j["AllMoney"] ?? 0,
                    Hit = (int?)j["Hit"] ?? 0,
                    BestLevel = (int?)j["BestLevel"] ?? 0,
                    BestTimer = (float?)j["BestTimer"] ?? 0,
                    Timestamp = long.TryParse((string?)j["Timestamp"], NumberStyles.Integer, CultureInfo.InvariantCulture, out var t) ? t : 0,
                };
                if (j["m_SkinStatus"] is JsonArray owned)
                    for (int i = 0; i < Math.Min(Characters, owned.Count); i++) p.Owned[i] = (int?)owned[i] ?? 0;
                return p;
            }
            catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
            {
                return null;
            }
        }

        public Profile Copy()
        {
            var c = (Profile)MemberwiseClone();
            c.Owned = (int[])Owned.Clone();
            return c;
        }
    }

    /// One session: a game started on a device, played, and quit.
    sealed class Play(GameClient c, int device, CancellationToken stop) : IDisposable
    {
        readonly HttpClient _http = new(new SocketsHttpHandler
        {
            UseProxy = false,
            MaxConnectionsPerServer = c._options.Connections,
            ConnectCallback = (ctx, ct) => c._stats.ConnectAsync(ctx, c._source, ct),
        })
        { BaseAddress = c._service, Timeout = Timeout };
        readonly Lock _gate = new();
        readonly List<Task> _pending = [];
        Task _lastWrite = Task.CompletedTask;
        string? _ticket;
        string _id = "", _displayName = "", _country = "", _latest = "";
        Profile _p = new();
        bool _cloudRead, _uploading, _uploadWanted, _running, _askedPlaceAgain;
        int _rank = -1;
        long _worldFetched;

        SessionStats Stats => c._stats;

        public async Task RunAsync()
        {
            Interlocked.Increment(ref Stats.SessionsStarted);
            try
            {
                if (await StartAsync())
                {
                    int runs = 1 + c._rng.Next(6);
                    for (int i = 0; i < runs && !stop.IsCancellationRequested; i++)
                    {
                        await RunOnceAsync();
                        await MenuAsync();
                    }
                    Interlocked.Increment(ref Stats.SessionsEnded);
                }
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested) { }
            catch (Exception e) when (e is JsonException or InvalidOperationException or NullReferenceException or InvalidCastException)
            {
                // An answer the game could not have read.
                Stats.Unreadable(e);
            }
            finally
            {
                // Quitting waits for nothing, but the answers still count.
                Task[] left;
                lock (_gate) left = [.. _pending];
                await Task.WhenAll(left);
                c._devices[device] = (c._devices[device].Device, _p.Id.Length > 0 ? _p.Copy() : c._devices[device].Local);
                Dispose();
            }
        }

        public void Dispose() => _http.Dispose();

        /// Login, the profile, then the player data and the player's place together; the merge
        /// posts the best and saves, which sends the merged record.
        async Task<bool> StartAsync()
        {
            await c.Think(c.Between(1, 3), stop);
            var culture = Cultures[c._rng.Next(Cultures.Length)];
            var login = await SendAsync(Route.Login, HttpMethod.Post, "v1/login",
                $"{{\"deviceId\":\"{c._devices[device].Device}\",\"createAccount\":true,\"region\":\"{culture[^2..]}\"}}", auth: false);
            if (login is null) return false;
            var a = JsonNode.Parse(login)!;
            _id = (string)a["playerId"]!;
            _ticket = (string)a["sessionTicket"]!;
            var profile = await SendAsync(Route.Profile, HttpMethod.Get, $"v1/players/{Uri.EscapeDataString(_id)}/profile");
            if (profile is not null)
            {
                var pj = JsonNode.Parse(profile)!;
                _displayName = (string?)pj["displayName"] ?? "";
                _country = pj["locations"] is JsonArray { Count: > 0 } l ? ((string?)l[0]!["countryCode"] ?? "").ToUpperInvariant() : "";
            }
            var place = Track(AroundAsync(Route.Around1, 1, rows => { if (rows.Count == 1) _rank = (int)rows[0].Position; }));
            var data = await SendAsync(Route.OwnData, HttpMethod.Get, $"v1/players/{Uri.EscapeDataString(_id)}/data");
            Merge(data);
            await place;
            if (_p.Name.Length == 0) await FirstStartAsync();
            return true;
        }

        void Merge(string? data)
        {
            Profile? cloud = null;
            if (data is not null && JsonNode.Parse(data)?["data"]?["PlayerData"]?["value"] is { } v) cloud = Profile.Read((string)v!);
            var local = c._devices[device].Local;
            if (local is not null && (cloud is null || local.Timestamp > cloud.Timestamp))
            {
                if (cloud is not null && local.BestLevel > cloud.BestLevel) Post(local.BestLevel);
                _p = local.Copy();
            }
            else _p = cloud ?? new Profile();
            if (_p.Id.Length == 0) _p.Id = _id;
            if (_p.Country.Length == 0) _p.Country = _country;
            lock (_gate) _cloudRead = true;
            Post(_p.BestLevel);
            Save();
        }

        /// The name page: typed, then the profile made (its save renames) and the name sent again.
        async Task FirstStartAsync()
        {
            await c.Think(c.Between(4, 12), stop);
            var name = Names[c._rng.Next(Names.Length)] + c._rng.Next(1000).ToString(CultureInfo.InvariantCulture);
            _p.Name = name;
            _p.Skin = 0;
            _p.Owned[0] = 2;
            Save();
            Rename(name);
        }

        async Task RunOnceAsync()
        {
            await c.Think(c.Between(1, 4), stop);
            lock (_gate) _running = true;
            // Levels come about one every 1.2 to 2.2 s; most runs end low, a few go far.
            int level = Math.Min(2000, (int)(-Math.Log(1 - c._rng.NextDouble()) * 35));
            double perLevel = c.Between(1.2, 2.2);
            await c.Think(2 + level * perLevel, stop);
            // The revival offer: a video and a few more floors, or declined.
            if (c.Chance(0.5))
            {
                if (c.Chance(0.5))
                {
                    await c.Think(c.Between(6, 12), stop);
                    int more = (int)(-Math.Log(1 - c._rng.NextDouble()) * 10);
                    await c.Think(more * perLevel, stop);
                    level += more;
                }
                else await c.Think(c.Between(1, 3), stop);
            }
            Interlocked.Increment(ref Stats.Runs);
            int coins = level * (3 + c._rng.Next(4));
            _p.Hit += level * 9;
            lock (_gate) _running = false;

            // The result: a new best is saved and posted at once.
            if (level > _p.BestLevel)
            {
                _p.BestLevel = level;
                _p.BestTimer = (float)(level * perLevel);
                Save();
                Post(level);
            }
            else Kick();
            // Plain or doubled (a video).
            await c.Think(c.Chance(0.4) ? c.Between(6, 12) : c.Between(1, 3), stop);
            _p.Money += coins;
            _p.AllMoney += coins;
            Save();
            // The rank check follows the closed result page.
            await c.Think(1.5 + 0.25, stop);
            List<Entry>? around = null;
            await AroundAsync(Route.Around3, 3, rows => around = rows);
            if (around is null) return;
            int mine = around.FindIndex(e => e.Id == _id);
            if (mine < 0) return;
            bool risen = _rank >= 0 && around[mine].Position < _rank;
            _rank = (int)around[mine].Position;
            if (!risen) return;
            Interlocked.Increment(ref Stats.Ranked);
            // The rank-up screen shows the player and the one just passed.
            var fetches = new List<Task> { RecordAsync(_id) };
            if (mine + 1 < around.Count) fetches.Add(RecordAsync(around[mine + 1].Id));
            await Task.WhenAll(fetches);
            await c.Think(c.Between(3, 6), stop);
        }

        /// Between runs: the store, the characters, the achievements, the leaderboard, the options.
        async Task MenuAsync()
        {
            await c.Think(c.Between(1, 4), stop);
            if (c.Chance(0.3))
            {
                await c.Think(c.Between(1, 3), stop);
                for (int k = 0; k < 3 && _p.Money >= Price; k++)
                {
                    _p.Money -= Price;
                    int s = 1 + c._rng.Next(Characters - 1);
                    _p.Owned[s] = 2;
                    Save();
                    await c.Think(c.Between(1, 3), stop);
                }
                // A rewarded video in the store pays coins.
                if (c.Chance(0.3))
                {
                    await c.Think(c.Between(6, 12), stop);
                    _p.Money += 100;
                    _p.AllMoney += 100;
                    Save();
                }
            }
            if (c.Chance(0.25))
            {
                await c.Think(c.Between(1, 4), stop);
                int newest = Array.LastIndexOf(_p.Owned, 2);
                if (newest >= 0 && newest != _p.Skin)
                {
                    _p.Skin = newest;
                    Save();
                }
            }
            if (c.Chance(0.2))
            {
                await c.Think(c.Between(1, 4), stop);
                _p.Money += 50;
                _p.AllMoney += 50;
                Save();
            }
            if (c.Chance(0.35)) await BoardAsync();
            if (c.Chance(0.15))
            {
                await c.Think(c.Between(2, 5), stop);
                if (c.Chance(0.35))
                {
                    var name = Names[c._rng.Next(Names.Length)] + c._rng.Next(1000).ToString(CultureInfo.InvariantCulture);
                    // Once the service has taken it, the name is the record's from the next save on.
                    Rename(name);
                }
            }
        }

        /// "Rank": the world's top 30 (fetched again only after 30 s), every row's record, now and
        /// then the neighbourhood tab and back.
        async Task BoardAsync()
        {
            long now = Stopwatch.GetTimestamp();
            List<Entry>? world = null;
            if (_worldFetched == 0 || now - _worldFetched >= (long)(RefetchSeconds / c._pace * Stopwatch.Frequency))
            {
                _worldFetched = now;
                await TopAsync(rows => world = rows);
                if (world is not null) await RowsAsync(world);
            }
            await c.Think(c.Between(3, 10), stop);
            if (c.Chance(0.6))
            {
                List<Entry>? mine = null;
                await AroundAsync(Route.Around4, 4, rows => mine = rows);
                if (mine is not null) await RowsAsync(mine);
                await c.Think(c.Between(2, 6), stop);
                // Back to the world tab: its rows fetch their records again.
                if (world is not null && c.Chance(0.3))
                {
                    await RowsAsync(world);
                    await c.Think(c.Between(2, 5), stop);
                }
            }
        }

        Task RowsAsync(List<Entry> rows)
        {
            var t = new Task[rows.Count];
            for (int i = 0; i < rows.Count; i++) t[i] = RecordAsync(rows[i].Id);
            return Task.WhenAll(t);
        }

        async Task RecordAsync(string id) => await SendAsync(Route.Record, HttpMethod.Get, $"v1/players/{Uri.EscapeDataString(id)}/data");

        readonly record struct Entry(string Id, long Position);

        async Task AroundAsync(Route route, int count, Action<List<Entry>> done)
        {
            var text = await SendAsync(route, HttpMethod.Get, "v1/leaderboards/Level/around-me?count=" + count.ToString(CultureInfo.InvariantCulture));
            if (text is not null && Board(text) is { } rows) done(rows);
        }

        async Task TopAsync(Action<List<Entry>> done)
        {
            var text = await SendAsync(Route.Top30, HttpMethod.Get, $"v1/leaderboards/Level?start=0&count={WorldCount}");
            if (text is not null && Board(text) is { } rows) done(rows);
        }

        List<Entry>? Board(string text)
        {
            try
            {
                var list = new List<Entry>();
                foreach (var e in (JsonArray)JsonNode.Parse(text)!["leaderboard"]!)
                    list.Add(new Entry((string)e!["playerId"]!, (long)e["position"]!));
                return list;
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or NullReferenceException or InvalidCastException)
            {
                Stats.Unreadable(e);
                return null;
            }
        }

        // --- writes: one after another, as the game's client sends them ----------------------

        /// The answer's text, or null when the write failed.
        Task<string?> Ordered(Route route, HttpMethod method, string path, string body)
        {
            lock (_gate)
            {
                var write = After(_lastWrite, route, method, path, body);
                _lastWrite = Track(write);
                return write;
            }
        }

        async Task<string?> After(Task before, Route route, HttpMethod method, string path, string body)
        {
            await before;
            return await SendAsync(route, method, path, body);
        }

        void Post(int level)
        {
            var t = Ordered(Route.Statistics, HttpMethod.Post, "v1/statistics", $"{{\"statistics\":[{{\"name\":\"Level\",\"value\":{level}}}]}}");
            // A player not yet on the board when the start asked for the place asks once more.
            Track(AfterPost(t));
        }

        async Task AfterPost(Task post)
        {
            await post;
            bool again;
            lock (_gate)
            {
                again = _rank < 0 && _cloudRead && !_askedPlaceAgain;
                if (again) _askedPlaceAgain = true;
            }
            if (again) await AroundAsync(Route.Around1, 1, rows => { if (rows.Count == 1) _rank = (int)rows[0].Position; });
        }

        void Rename(string name)
        {
            if (name == _displayName) return;
            Track(RenameAsync(name));
        }

        /// The profile's name becomes the one the service answers, or stays the old one.
        async Task RenameAsync(string name)
        {
            var body = JsonSerializer.Serialize(new JsonObject { ["displayName"] = name });
            var answer = await Ordered(Route.DisplayName, HttpMethod.Put, "v1/players/me/display-name", body);
            try
            {
                if (answer is not null) _displayName = (string?)JsonNode.Parse(answer)?["displayName"] ?? name;
            }
            catch (JsonException e)
            {
                Stats.Unreadable(e);
            }
            _p.Name = _displayName;
        }

        /// The local save; the cloud copy follows with one upload in flight at most, of the newest
        /// record, never during a run and never before this start's cloud read.
        void Save()
        {
            _p.Timestamp = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
            if (_displayName != _p.Name && _p.Name.Length > 0) Rename(_p.Name);
            var json = _p.Json();
            lock (_gate)
            {
                _latest = json;
                _uploadWanted = true;
            }
            Kick();
        }

        void Kick()
        {
            lock (_gate)
            {
                if (!_uploadWanted || _uploading || _running || !_cloudRead) return;
                _uploading = true;
            }
            Track(UploadLoopAsync());
        }

        async Task UploadLoopAsync()
        {
            while (true)
            {
                string body;
                lock (_gate)
                {
                    _uploadWanted = false;
                    body = JsonSerializer.Serialize(new JsonObject
                    {
                        ["data"] = new JsonObject { ["PlayerData"] = _latest },
                        ["permission"] = "Public",
                    });
                }
                await Ordered(Route.DataWrite, HttpMethod.Put, "v1/players/me/data", body);
                lock (_gate)
                {
                    if (!_uploadWanted || _running)
                    {
                        _uploading = false;
                        return;
                    }
                }
            }
        }

        Task Track(Task t)
        {
            lock (_gate) _pending.Add(t);
            return t;
        }

        /// The answer's text on a 2xx; null (and an error counted) on anything else. Requests
        /// already sent when the run's time is up still count.
        async Task<string?> SendAsync(Route route, HttpMethod method, string path, string? json = null, bool auth = true)
        {
            using var m = new HttpRequestMessage(method, path);
            if (json is not null) m.Content = new StringContent(json, Encoding.UTF8, "application/json");
            if (auth) m.Headers.Authorization = new AuthenticationHeaderValue("Bearer", _ticket);
            int gc0 = GC.CollectionCount(0);
            long t0 = Stopwatch.GetTimestamp();
            try
            {
                using var r = await _http.SendAsync(m, CancellationToken.None);
                var text = await r.Content.ReadAsStringAsync(CancellationToken.None);
                Stats.Add(route, t0, Stopwatch.GetTimestamp() - t0, GC.CollectionCount(0) != gc0);
                if (r.IsSuccessStatusCode) return text;
                Stats.Error(route, ((int)r.StatusCode).ToString(CultureInfo.InvariantCulture), text);
                return null;
            }
            catch (TaskCanceledException e)
            {
                Stats.Error(route, "timeout", e.Message);
                return null;
            }
            catch (HttpRequestException e)
            {
                Stats.Error(route, "connection", e.Message);
                return null;
            }
        }
    }
}
