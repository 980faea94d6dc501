/*
 * Drives HTTP load or a burst of logins at a service on loopback and turns the outcome into "name:
 * value unit" lines and an exit code. Main picks the run: a load starts many Player loops that
 * share one Stats, waits for them to stop, prints the timings, then has the players and the whole
 * board read back and compared with what the players recorded. A flood sends its logins one after
 * another and judges how many were accepted. Both take options through Args and connections
 * through Http.Create, which fixes the address they leave from.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;

namespace Dropling.ScaleOut;

/// Load for a service of several instances behind a proxy, and the checks that they act as one.
///   load  --url URL [--seconds 30] [--clients 200] [--seed 1] [--tag T] [--think-ms 800] [--warm-up 0] [--source 127.20] [--barrier DIR --parties N]
///         players play short sessions (login, profile, own data, place, then rounds of a best-level
///         post and a save with board reads between); a request that fails in transport or with
///         502/503/504 is sent again until it is answered (up to 20 s), as the game does. Every
///         acknowledged write is kept; afterwards each player reads its record and place back and
///         the whole board is read once, and both must equal what was acknowledged.
///   flood --url URL [--count 100] [--limit 30] [--window 60] [--source 127.30.0.1] [--expect shared|per-process] [--instances 2] [--tolerance 0]
///         logins from one address, each on a connection of its own so the proxy spreads them; the
///         accepted ones must stop at the limit (shared) or at the limit times the instances (per-process).
/// Each player sends from an address of its own on loopback (--source A.B gives A.B.x.y), so the
/// service's per-address limits, fed by the proxy's X-Forwarded-For, count each player apart.
public static class Program
{
    /// <summary>
    /// Exit codes are 0 when the checks held, 1 when they did not and 2 for a bad command line.
    /// Options are read inside the runs, so an ArgumentException thrown there also ends here as 2.
    /// </summary>
    public static async Task<int> Main(string[] args)
    {
        if (args.Length == 0 || args[0] is not ("load" or "flood"))
        {
            Console.Error.WriteLine("usage: Dropling.ScaleOut load|flood --url URL [options] (see the source's header)");
            return 2;
        }
        try
        {
            var a = new Args(args[1..]);
            return args[0] == "load" ? await LoadRun.RunAsync(a) : await Flood.RunAsync(a);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
    }
}

/// <summary>
/// Options are looked up by name on demand, so an unknown option is ignored rather than reported.
/// </summary>
sealed class Args(string[] args)
{
    string? Value(string name)
    {
        // The first occurrence wins. A name that comes last has no value after it and counts as
        // absent, which gives the fallback.
        int at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
    }

    public string Text(string name, string? fallback = null) =>
        Value(name) ?? fallback ?? throw new ArgumentException(name + " is required");

    /// <summary>
    /// Only an absent option gives the fallback; a value that is present but negative, fractional
    /// or too large for an int throws.
    /// </summary>
    public int Int(string name, int fallback) =>
        Value(name) is { } v ? int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n >= 0 ? n
            : throw new ArgumentException($"{name} takes a whole number, not \"{v}\"") : fallback;

    /// <summary>
    /// The host must be written as an IP address. A name is never looked up, so even "localhost" is
    /// refused.
    /// </summary>
    public Uri Url()
    {
        var u = new Uri(Text("--url"));
        // Load and floods go to this machine only.
        if (!IPAddress.TryParse(u.Host, out var ip) || !IPAddress.IsLoopback(ip))
            throw new ArgumentException("--url must name a loopback address such as http://127.0.0.1:8080");
        return u;
    }

    /// "127.20" gives the players 127.20.0.1, 127.20.0.2, …; each needs a loopback address.
    public IPAddress Source(string fallback, int index)
    {
        var parts = Text("--source", fallback).Split('.');
        var b = new byte[4];
        for (int i = 0; i < parts.Length && i < 4; i++)
            if (!byte.TryParse(parts[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out b[i])) throw new ArgumentException("--source takes A.B or A.B.C.D");
        if (b[0] != 127) throw new ArgumentException("--source must lie in 127.0.0.0/8");
        // Two parts leave the last two bytes to the index: 0 gives A.B.0.1, 249 gives A.B.0.250
        // and 250 gives A.B.1.1, so the last byte stays within 1 to 250. The third byte wraps
        // after 255, so addresses repeat from index 64000. With four parts the index is ignored
        // and callers share the one address.
        if (parts.Length == 2)
        {
            b[2] = (byte)(index / 250);
            b[3] = (byte)(index % 250 + 1);
        }
        return new IPAddress(b);
    }
}

static class Http
{
    /// A client whose connections leave from <paramref name="source"/>.
    public static HttpClient Create(Uri service, IPAddress source, bool keepAlive = true) =>
        new(new SocketsHttpHandler
        {
            UseProxy = false,
            PooledConnectionLifetime = keepAlive ? Timeout.InfiniteTimeSpan : TimeSpan.Zero,
            ConnectCallback = async (ctx, ct) =>
            {
                // Connecting by hand is what allows the bind to the source address before the
                // connection is made; port 0 lets the system choose a free port.
                var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    s.Bind(new IPEndPoint(source, 0));
                    await s.ConnectAsync(ctx.DnsEndPoint, ct);
                    return new NetworkStream(s, ownsSocket: true);
                }
                catch
                {
                    // Until the NetworkStream exists nothing else owns the socket, so a failed
                    // bind or connect has to release it here.
                    s.Dispose();
                    throw;
                }
            },
        })
        {
            BaseAddress = service,
            // The game gives up on an answer after 10 s.
            Timeout = TimeSpan.FromSeconds(10),
        };
}

/// <summary>
/// The numeric values index Stats.Names and the arrays sized from it, so a new route needs its name
/// at the same position there.
/// </summary>
enum Route { Login, Profile, OwnData, Around1, Statistics, DataWrite, Top30, Around4, Record, Verify }

/// <summary>
/// Shared by all players at once: counters go through Interlocked, each route's list is its own
/// lock, and the kinds and examples share the lock on _kinds.
/// </summary>
sealed class Stats
{
    public static readonly string[] Names = ["login", "profile", "data-own", "around-1", "statistics", "data-write", "top-30", "around-4", "record", "verify"];
    readonly List<double>[] _ms = Array.ConvertAll(Names, _ => new List<double>());
    readonly int[] _errors = new int[Names.Length];
    readonly Dictionary<string, int> _kinds = new(StringComparer.Ordinal);
    readonly List<string> _examples = [];
    /// <summary>
    /// A Stopwatch timestamp, set before the players start. Answers to calls begun earlier are not
    /// timed, though errors, retries and sessions count from the very start.
    /// </summary>
    public long MeasureFrom;
    /// <summary>
    /// Retried counts calls that needed more than one attempt, whatever their end; Recovered counts
    /// those that then succeeded. The difference is the calls that were retried and still failed.
    /// </summary>
    public int Retried, Recovered, Sessions;

    public void Ok(Route r, long sent, double ms, int attempts)
    {
        if (attempts > 1)
        {
            Interlocked.Increment(ref Retried);
            Interlocked.Increment(ref Recovered);
        }
        if (sent < MeasureFrom) return;
        lock (_ms[(int)r]) _ms[(int)r].Add(ms);
    }

    public void Error(Route r, int attempts, string kind, string detail)
    {
        if (attempts > 1) Interlocked.Increment(ref Retried);
        Interlocked.Increment(ref _errors[(int)r]);
        lock (_kinds)
        {
            var key = Names[(int)r] + " " + kind;
            _kinds[key] = _kinds.GetValueOrDefault(key) + 1;
            // Ten examples of at most 200 characters keep a failing run's output readable; the
            // counts per kind go on rising.
            if (_examples.Count < 10) _examples.Add(key + ": " + (detail.Length > 200 ? detail[..200] : detail));
        }
    }

    /// <summary>
    /// Read again after verification for the exit code, so a failed read-back counts here although
    /// Print has already run.
    /// </summary>
    public int Errors => _errors.Sum();

    /// <summary>
    /// Nearest-rank percentile; sorts the caller's list in place. With 150 samples and p = 0.99,
    /// 148.5 rounds up to rank 149, which is index 148; p = 1 gives the largest sample.
    /// </summary>
    static double Percentile(List<double> s, double p)
    {
        if (s.Count == 0) return 0;
        s.Sort();
        return s[Math.Min(s.Count - 1, (int)Math.Ceiling(p * s.Count) - 1 < 0 ? 0 : (int)Math.Ceiling(p * s.Count) - 1)];
    }

    /// <summary>
    /// Reads the timing lists without their locks, so it must run after the players have stopped.
    /// </summary>
    public void Print(string tag, double seconds)
    {
        Console.WriteLine($"# {tag}: route          count     p50 ms    p99 ms    max ms  errors");
        int requests = 0;
        for (int i = 0; i < Names.Length; i++)
        {
            var s = _ms[i];
            // Only successful, timed calls are in the lists, so the request count and the rate
            // leave out errors and the warm-up.
            requests += s.Count;
            if (s.Count == 0 && _errors[i] == 0) continue;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"#   {Names[i],-14} {s.Count,8} {Percentile(s, 0.5),10:0.00} {Percentile(s, 0.99),9:0.00} {Percentile(s, 1),9:0.00} {_errors[i],7}"));
        }
        for (int i = 0; i < Names.Length; i++)
            if (_ms[i].Count > 0) Figure($"{tag}-{Names[i]}-p99", Percentile(_ms[i], 0.99), "ms");
        Figure($"{tag}-requests", requests, "");
        Figure($"{tag}-rps", requests / seconds, "req/s");
        Figure($"{tag}-sessions", Sessions, "");
        Figure($"{tag}-errors", Errors, "");
        Figure($"{tag}-retried", Retried, "");
        Figure($"{tag}-recovered", Recovered, "");
        lock (_kinds)
        {
            foreach (var (k, n) in _kinds) Console.WriteLine($"# error {k}: {n}");
            foreach (var e in _examples) Console.WriteLine("#   e.g. " + e);
        }
    }

    public static void Figure(string name, double value, string unit) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name}: {value:0.###}{(unit.Length > 0 ? " " + unit : "")}"));
}

/// <summary>
/// Status 0 means no usable answer came: the retries ran out or the body was not JSON. Body is null
/// on failure and also on a success with an empty body.
/// </summary>
readonly record struct Answer(bool Ok, int Status, JsonNode? Body, string? ServedBy);

/// One player: its device, its ticket, and what it was told was kept.
sealed class Player(Uri service, IPAddress source, Stats stats, int seed, string tag, int number, int thinkMs)
{
    const string Key = "ScaleOut";
    static readonly TimeSpan RetryFor = TimeSpan.FromSeconds(20);
    /// <summary>
    /// A client per player, because the source address is fixed in the client's connect callback.
    /// </summary>
    readonly HttpClient _http = Http.Create(service, source);
    // Not HashCode.Combine: its seed changes from one process to the next.
    readonly Random _rng = new(unchecked(seed * 1_000_003 + number));
    /// <summary>
    /// The same tag, seed and number name the same device, so repeating a run against a service
    /// that kept its data meets the accounts of the earlier run.
    /// </summary>
    public readonly string Device = $"scaleout-{tag}-{seed}-{number}";
    public string Id = "";
    /// <summary>
    /// Replaced at each login and sent as the bearer token by every call except the login itself.
    /// </summary>
    string _ticket = "";

    // What the service acknowledged, and the highest it was sent without an answer. A write that
    // got no answer may or may not have landed; one that was acknowledged must be there.
    public long AckedSave, SentSave;
    /// <summary>
    /// Null until a post is acknowledged; 0 cannot stand for that, since it is a level a player may
    /// really post.
    /// </summary>
    public long? AckedLevel;
    public long SentLevel = -1;
    public int Writes;

    /// <summary>
    /// Must be filled before any player runs, as PlayAsync picks from it at random.
    /// </summary>
    public static Player[] Others = [];

    public async Task PlayAsync(long deadline)
    {
        // Spreads the first logins over two seconds instead of sending them all at the same
        // moment.
        await Task.Delay(_rng.Next(2000));
        // The deadline stops new sessions and rounds but cuts no call short, so a player can
        // finish some time after it.
        while (Stopwatch.GetTimestamp() < deadline)
        {
            if (!await LoginAsync())
            {
                await Task.Delay(1000);
                continue;
            }
            Interlocked.Increment(ref stats.Sessions);
            await CallAsync(Route.Profile, HttpMethod.Get, $"/v1/players/{Id}/profile", null);
            await CallAsync(Route.OwnData, HttpMethod.Get, $"/v1/players/{Id}/data", null);
            await CallAsync(Route.Around1, HttpMethod.Get, "/v1/leaderboards/Level/around-me?count=1", null);
            int rounds = 3 + _rng.Next(6);
            for (int i = 0; i < rounds && Stopwatch.GetTimestamp() < deadline; i++)
            {
                // Between half and one and a half times the think time: 800 ms gives 400 to 1200
                // ms.
                await Task.Delay((int)(thinkMs * (0.5 + _rng.NextDouble())));
                // A run ends: the best is posted (the service keeps the higher), then the profile saved.
                long level = Math.Max(0, SentLevel) + _rng.Next(4);
                // Raised before the post is sent, so a post that lands without an answer still
                // lies within the range verification accepts.
                SentLevel = Math.Max(SentLevel, level);
                var posted = await CallAsync(Route.Statistics, HttpMethod.Post, "/v1/statistics",
                    new JsonObject { ["statistics"] = new JsonArray(new JsonObject { ["name"] = "Level", ["value"] = level }) });
                if (posted.Ok) AckedLevel = Math.Max(AckedLevel ?? 0, level);
                // Counted before sending for the same reason. Numbers are not reused after a
                // failure, so each save can be told apart when read back.
                long save = ++SentSave;
                var saved = await CallAsync(Route.DataWrite, HttpMethod.Put, "/v1/players/me/data", new JsonObject
                {
                    ["data"] = new JsonObject { [Key] = tag + ":" + save.ToString(CultureInfo.InvariantCulture) },
                    ["permission"] = "Public",
                });
                if (saved.Ok) AckedSave = save;
                // Counts writes attempted, acknowledged or not.
                Writes += 2;
                if (_rng.NextDouble() < 0.3)
                {
                    await CallAsync(Route.Top30, HttpMethod.Get, "/v1/leaderboards/Level?count=30", null);
                    await CallAsync(Route.Around4, HttpMethod.Get, "/v1/leaderboards/Level/around-me?count=4", null);
                }
                // The pick may be this player itself; one that has not logged in yet has an empty
                // Id and is skipped.
                if (_rng.NextDouble() < 0.3 && Others[_rng.Next(Others.Length)].Id is { Length: > 0 } other)
                    await CallAsync(Route.Record, HttpMethod.Get, $"/v1/players/{other}/data", null);
            }
        }
    }

    /// <summary>
    /// Every session logs in again with the same device and must get the same account. Another id
    /// is recorded as an error, because the writes acknowledged so far belong to the earlier one.
    /// </summary>
    async Task<bool> LoginAsync()
    {
        var a = await CallAsync(Route.Login, HttpMethod.Post, "/v1/login",
            new JsonObject { ["deviceId"] = Device, ["createAccount"] = true, ["region"] = "TW" }, auth: false);
        if (!a.Ok || a.Body?["playerId"]?.GetValue<string>() is not { } id || a.Body["sessionTicket"]?.GetValue<string>() is not { } t) return false;
        if (Id.Length > 0 && Id != id) stats.Error(Route.Login, 1, "other-account", $"{Device} was {Id}, now {id}");
        Id = id;
        _ticket = t;
        return true;
    }

    /// Sends until answered: a transport failure or 502/503/504 means "try again", on whichever
    /// instance the proxy picks; anything else is final.
    public async Task<Answer> CallAsync(Route route, HttpMethod method, string path, JsonNode? body, bool auth = true, bool count = true)
    {
        // Taken once, outside the loop, so the recorded time covers every attempt and the waits
        // between them, as a player would feel it.
        long t0 = Stopwatch.GetTimestamp();
        for (int attempt = 1; ; attempt++)
        {
            string failure;
            try
            {
                // Built anew for each attempt, since HttpClient refuses to send the same request
                // message twice. A resent write carries the same value as the first.
                using var req = new HttpRequestMessage(method, path);
                if (body is not null) req.Content = new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json");
                if (auth) req.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", _ticket);
                using var resp = await _http.SendAsync(req);
                int code = (int)resp.StatusCode;
                var text = await resp.Content.ReadAsStringAsync();
                string? served = resp.Headers.TryGetValues("X-Served-By", out var v) ? v.FirstOrDefault() : null;
                if (code is >= 200 and < 300)
                {
                    if (count) stats.Ok(route, t0, Stopwatch.GetElapsedTime(t0).TotalMilliseconds, attempt);
                    return new Answer(true, code, text.Length == 0 ? null : JsonNode.Parse(text), served);
                }
                if (code is not (502 or 503 or 504))
                {
                    if (count) stats.Error(route, attempt, code.ToString(CultureInfo.InvariantCulture), text);
                    return new Answer(false, code, null, served);
                }
                failure = code.ToString(CultureInfo.InvariantCulture);
            }
            catch (HttpRequestException e)
            {
                failure = "transport (" + e.HttpRequestError + ")";
            }
            catch (TaskCanceledException)
            {
                // HttpClient reports its own 10 s timeout this way; the write may still have
                // landed, so the retry can repeat it.
                failure = "timeout";
            }
            catch (System.Text.Json.JsonException e)
            {
                // A success status with a body that is not JSON is final: it is recorded as an
                // error and not sent again.
                if (count) stats.Error(route, attempt, "unreadable", e.Message);
                return new Answer(false, 0, null, null);
            }
            // Checked only after a failed attempt, so a call may outlast the limit: two timeouts
            // of 10 s and the 100 ms wait between them end it at about 20.1 s.
            if (Stopwatch.GetElapsedTime(t0) > RetryFor)
            {
                if (count) stats.Error(route, attempt, "gave-up", failure);
                return new Answer(false, 0, null, null);
            }
            // The wait grows by 100 ms an attempt and stays at 1 s from the tenth on.
            await Task.Delay(Math.Min(1000, 100 * attempt));
        }
    }
}

static class LoadRun
{
    public static async Task<int> RunAsync(Args a)
    {
        var url = a.Url();
        int seconds = Math.Max(1, a.Int("--seconds", 30)), clients = Math.Max(1, a.Int("--clients", 200));
        int seed = a.Int("--seed", 1), think = a.Int("--think-ms", 800), warmUp = a.Int("--warm-up", 0);
        var tag = a.Text("--tag", "load");
        var stats = new Stats();
        var players = new Player[clients];
        for (int i = 0; i < clients; i++) players[i] = new Player(url, a.Source("127.20", i), stats, seed, tag, i, think);
        Player.Others = players;
        Console.WriteLine($"# {tag}: {clients} players on {url} for {seconds} s after {warmUp} s of warm-up, think {think} ms, seed {seed}");
        long start = Stopwatch.GetTimestamp();
        // Stopwatch.Frequency is ticks per second, so whole seconds convert to timestamps that can
        // be compared directly.
        stats.MeasureFrom = start + warmUp * Stopwatch.Frequency;
        long deadline = stats.MeasureFrom + seconds * Stopwatch.Frequency;
        await Task.WhenAll(players.Select(p => Task.Run(() => p.PlayAsync(deadline))));
        // Uses the real end rather than the planned one, since calls under way at the deadline
        // still add to the request count.
        double measured = (Stopwatch.GetTimestamp() - stats.MeasureFrom) / (double)Stopwatch.Frequency;
        stats.Print(tag, measured);
        // The order matters: timings are printed first so read-back calls do not enter them, and
        // the barrier comes before the read-back so no other load is still writing.
        await BarrierAsync(a, tag);
        int problems = await VerifyAsync(players, tag, url, a);
        return stats.Errors == 0 && problems == 0 ? 0 : 1;
    }

    /// Loads running side by side (--barrier DIR --parties N) read back only once all have stopped
    /// writing: a place read while another load still posts would be out of date by the next read.
    static async Task BarrierAsync(Args a, string tag)
    {
        int parties = a.Int("--parties", 1);
        if (parties <= 1) return;
        var dir = a.Text("--barrier");
        Directory.CreateDirectory(dir);
        // One file named after the tag marks this load as finished. The tags must differ and the
        // directory must start empty: a shared name would count once, and a leftover file would
        // pass for a load that has arrived.
        using (File.Create(Path.Combine(dir, tag))) { }
        var until = Stopwatch.GetTimestamp() + 120 * Stopwatch.Frequency;
        while (Directory.GetFiles(dir).Length < parties)
        {
            if (Stopwatch.GetTimestamp() > until) throw new TimeoutException($"{tag}: the other loads did not finish within 120 s");
            await Task.Delay(100);
        }
    }

    /// Every player reads back its save and its place; the board, read whole, must hold each
    /// player once, in order, at the place and value the player was told.
    static async Task<int> VerifyAsync(Player[] players, string tag, Uri url, Args a)
    {
        int lost = 0, inDoubt = 0, exact = 0, problems = 0, writes = 0;
        var places = new Dictionary<string, (long Position, long Value)>(StringComparer.Ordinal);
        var notes = new List<string>();
        void Note(string s)
        {
            // Only the first 20 notes are kept; the totals still count everything.
            lock (notes) if (notes.Count < 20) notes.Add(s);
        }
        foreach (var p in players) writes += p.Writes;
        await Parallel.ForEachAsync(players, new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (p, _) =>
        {
            if (p.Id.Length == 0)
            {
                Interlocked.Increment(ref problems);
                Note($"{p.Device} never logged in");
                return;
            }
            var d = await p.CallAsync(Route.Verify, HttpMethod.Get, $"/v1/players/{p.Id}/data?keys=ScaleOut", null);
            string? held = d.Body?["data"]?["ScaleOut"]?["value"]?.GetValue<string>();
            // With tag "load", "load:7" reads as 7. A missing value, another tag or an unreadable
            // number reads as 0, which counts as lost once any save was acknowledged.
            long n = held is not null && held.StartsWith(tag + ":", StringComparison.Ordinal)
                && long.TryParse(held.AsSpan(tag.Length + 1), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;
            if (!d.Ok) Interlocked.Increment(ref problems);
            else if (n < p.AckedSave || n > p.SentSave)
            {
                Interlocked.Increment(ref lost);
                Note($"{p.Device}: save {n} held, {p.AckedSave} acknowledged");
            }
            else if (n > p.AckedSave) Interlocked.Increment(ref inDoubt);
            else Interlocked.Increment(ref exact);

            var around = await p.CallAsync(Route.Verify, HttpMethod.Get, "/v1/leaderboards/Level/around-me?count=1", null);
            var mine = around.Body?["leaderboard"]?.AsArray().FirstOrDefault(e => e?["playerId"]?.GetValue<string>() == p.Id);
            if (!around.Ok) Interlocked.Increment(ref problems);
            else if (mine is null)
            {
                // Having no row is a loss only if a level was acknowledged; otherwise it adds to
                // no count.
                if (p.AckedLevel is not null)
                {
                    Interlocked.Increment(ref lost);
                    Note($"{p.Device}: not on the board, level {p.AckedLevel} acknowledged");
                }
            }
            else
            {
                long value = mine["value"]!.GetValue<long>(), pos = mine["position"]!.GetValue<long>();
                // Kept for comparison with the full board below; the lock is needed because up to
                // 16 players are checked at once.
                lock (places) places[p.Id] = (pos, value);
                if (value < (p.AckedLevel ?? 0) || value > p.SentLevel)
                {
                    Interlocked.Increment(ref lost);
                    Note($"{p.Device}: level {value} on the board, {p.AckedLevel} acknowledged, {p.SentLevel} the highest sent");
                }
                else if (value > (p.AckedLevel ?? -1)) Interlocked.Increment(ref inDoubt);
                else Interlocked.Increment(ref exact);
            }
        });

        // The whole board, page by page.
        var reader = players.First(p => p.Id.Length > 0);
        var seen = new Dictionary<string, (long Position, long Value)>(StringComparer.Ordinal);
        // Both carry over from page to page, so the order is also checked across page edges. While
        // they are null the comparisons do not fail, so the first row sets the starting position.
        long? last = null, expectPos = null;
        for (int start = 0; ; start += 100)
        {
            var page = await reader.CallAsync(Route.Verify, HttpMethod.Get, $"/v1/leaderboards/Level?count=100&start={start}", null);
            if (!page.Ok)
            {
                problems++;
                break;
            }
            var rows = page.Body?["leaderboard"]?.AsArray() ?? [];
            foreach (var e in rows)
            {
                string id = e!["playerId"]!.GetValue<string>();
                long value = e["value"]!.GetValue<long>(), pos = e["position"]!.GetValue<long>();
                // Equal values may follow each other, but a higher value after a lower one, a gap
                // in positions or a player listed twice is a problem.
                if (last < value || (expectPos is { } ep && pos != ep) || !seen.TryAdd(id, (pos, value)))
                {
                    problems++;
                    Note($"board out of order at {pos}: {id} {value}");
                }
                last = value;
                expectPos = pos + 1;
            }
            // A short page is the last. A board of exactly 200 rows costs a third, empty page.
            if (rows.Count < 100) break;
        }
        int misplaced = 0;
        // Position and value must both match. Rows of players outside this load are in seen but
        // are not compared here.
        foreach (var (id, place) in places)
            if (!seen.TryGetValue(id, out var listed) || listed != place)
            {
                misplaced++;
                Note($"{id}: around-me says {place}, the board {(seen.TryGetValue(id, out var l) ? l.ToString() : "nothing")}");
            }
        Stats.Figure($"{tag}-writes", writes, "");
        Stats.Figure($"{tag}-acknowledged-lost", lost, "");
        Stats.Figure($"{tag}-read-back-exact", exact, "");
        Stats.Figure($"{tag}-read-back-unacknowledged-landed", inDoubt, "");
        Stats.Figure($"{tag}-board-rows", seen.Count, "");
        Stats.Figure($"{tag}-board-mismatches", misplaced, "");
        Stats.Figure($"{tag}-verify-problems", problems, "");
        foreach (var n in notes) Console.WriteLine("#   " + n);
        // Writes that landed unanswered are left out, as either outcome is allowed for them.
        return lost + misplaced + problems;
    }
}

static class Flood
{
    public static async Task<int> RunAsync(Args a)
    {
        var url = a.Url();
        int count = Math.Max(1, a.Int("--count", 100)), limit = Math.Max(1, a.Int("--limit", 30)), instances = Math.Max(1, a.Int("--instances", 2));
        int tolerance = a.Int("--tolerance", 0);
        var expect = a.Text("--expect", "shared");
        if (expect is not ("shared" or "per-process")) throw new ArgumentException("--expect takes shared or per-process");
        var source = a.Source("127.30.0.1", 0);
        // The process id makes the devices new for each run, so each login asks for an account of
        // its own.
        var device = "scaleout-flood-" + a.Int("--seed", 1).ToString(CultureInfo.InvariantCulture) + "-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
        int accepted = 0, refused = 0, other = 0;
        var byInstance = new Dictionary<string, (int Ok, int Refused)>(StringComparer.Ordinal);
        // Shared windows are cut by the clock, every instance at the same moments: a flood across
        // an edge would meet two windows' worth. It starts early in a window instead.
        int window = Math.Max(1, a.Int("--window", 60));
        // Milliseconds since the current window began, taking windows as whole multiples of the
        // length since the Unix epoch.
        long ms = TimeProvider.System.GetUtcNow().ToUnixTimeMilliseconds() % (window * 1000L);
        // Fewer than 15 s left means waiting for the next window: at 50 s into a 60 s window the
        // wait is 10.5 s, which starts the flood half a second into the new one.
        if (ms > window * 1000L - 15_000) await Task.Delay(TimeSpan.FromMilliseconds(window * 1000L - ms + 500));
        // A connection per login: the proxy picks an instance per connection it opens.
        using var http = Http.Create(url, source, keepAlive: false);
        for (int i = 0; i < count; i++)
        {
            using var req = new HttpRequestMessage(HttpMethod.Post, "/v1/login")
            {
                Content = new StringContent(new JsonObject { ["deviceId"] = $"{device}-{i}", ["createAccount"] = true }.ToJsonString(),
                    Encoding.UTF8, "application/json"),
            };
            using var resp = await http.SendAsync(req);
            // Answers without the header are grouped under "?", which then counts as one instance
            // in the spread check.
            string served = resp.Headers.TryGetValues("X-Served-By", out var v) ? v.First() : "?";
            var (ok, no) = byInstance.GetValueOrDefault(served);
            switch ((int)resp.StatusCode)
            {
                case 200: accepted++; ok++; break;
                case 429: refused++; no++; break;
                default: other++; break;
            }
            byInstance[served] = (ok, no);
        }
        // With a limit of 30 on 2 instances, shared expects 30 accepted and per-process 60. The
        // count has to be at least that large for the run to pass.
        int want = expect == "shared" ? limit : limit * instances;
        bool spread = byInstance.Count >= instances;
        // The tolerance only allows extra acceptances; one too few fails, as does any status other
        // than 200 or 429.
        bool pass = other == 0 && spread && accepted >= want && accepted <= want + tolerance;
        Console.WriteLine($"# flood: {count} logins from {source}, limit {limit} per address per window on {instances} instances, expected {expect}: {want}{(tolerance > 0 ? $" to {want + tolerance}" : "")} accepted");
        foreach (var (who, n) in byInstance.OrderBy(x => x.Key, StringComparer.Ordinal))
            Console.WriteLine($"#   {who}: {n.Ok} accepted, {n.Refused} refused with 429");
        Stats.Figure("flood-accepted", accepted, "");
        Stats.Figure("flood-refused-429", refused, "");
        Stats.Figure("flood-other", other, "");
        if (!spread) Console.WriteLine("# flood: the proxy did not spread the logins over every instance");
        Console.WriteLine(pass ? "# flood: as expected" : $"# flood: NOT as expected ({accepted} accepted, {want} wanted)");
        return pass ? 0 : 1;
    }
}
