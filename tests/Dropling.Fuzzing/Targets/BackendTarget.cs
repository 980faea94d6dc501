/*
 * Drives one logged-in backend client with made-up HTTP answers and reports the first broken
 * promise as text, or null when there is none. The constructor logs in once with a good body;
 * after that Run splits the input into route, status and body, stores the answer in the in-memory
 * handler's Next, and lets Call start the matching request. The callbacks fill an Outcome, which
 * Run waits on and then judges. Next must be set before the request starts, and the client and
 * handler are shared by the runs of an instance, so inputs have to go through one at a time.
 */
using System.Globalization;
using System.Net;
using System.Text;
using CsCheck;
using Dropling.Game.Online;
using Dropling.Platform;
using Dropling.Platform.Online;

namespace Dropling.Fuzzing.Targets;

/// The service's answers to the game's backend client. An input is one answer: a first line
/// "<route> <status>" and the body after it. Whatever comes back, the client calls exactly one of
/// its two handlers, succeeds only on a 2xx status, hands the game no null where it promises a
/// value, and never reports a fault of its own ("ClientError").
public sealed class BackendTarget : FuzzTarget
{
    /// <summary>
    /// The order matters: MakeSamples pairs entry r with GoodBodies[r], so a route added here needs
    /// its body at the same index. It also needs a case in Call, where a name without one ends up
    /// as a push registration.
    /// </summary>
    public static readonly string[] Routes = ["login", "profile", "name", "data", "save", "stats", "board", "around", "push"];

    /// <summary>
    /// Entries 0 to 8 answer the routes of the same index, with empty text for "save" and "push",
    /// whose success callbacks take no value. Entries 9 and 10 are error bodies that MakeSamples
    /// picks by number, so a body inserted before them shifts both uses.
    /// </summary>
    static readonly string[] GoodBodies =
    [
        "{\"playerId\":\"A1B2C3\",\"sessionTicket\":\"t-123\",\"newlyCreated\":true}",
        "{\"playerId\":\"A1B2C3\",\"displayName\":\"Ming\",\"locations\":[{\"countryCode\":\"TW\"}]}",
        "{\"displayName\":\"Ming\"}",
        "{\"data\":{\"PlayerData\":{\"value\":\"{\\\"Name\\\":\\\"Ming\\\"}\",\"permission\":\"Public\",\"lastUpdated\":\"2026-01-02T03:04:05+00:00\"}}}",
        "",
        "{\"statistics\":[{\"name\":\"BestLevel\",\"value\":42}]}",
        "{\"leaderboard\":[{\"playerId\":\"A1\",\"displayName\":\"Ming\",\"position\":0,\"value\":42},{\"playerId\":\"B2\",\"displayName\":null,\"position\":1,\"value\":7}]}",
        "{\"leaderboard\":[{\"playerId\":\"A1\",\"displayName\":\"Ming\",\"position\":3,\"value\":42}]}",
        "",
        "{\"error\":\"InvalidDisplayName\",\"title\":\"Bad name\",\"detail\":\"too long\",\"status\":400}",
        "{\"type\":\"https://tools.ietf.org/html/rfc9110#section-15.5.1\",\"title\":\"One or more validation errors occurred.\",\"status\":400}",
    ];

    /// <summary>
    /// Drawn by index, so repeats are weights: 200 fills 3 of the 23 places. The values 0, 1 and 99
    /// reach the client as 100, because Run clamps them; 600 and 999 pass unchanged.
    /// </summary>
    static readonly int[] Statuses = [200, 200, 200, 201, 204, 299, 301, 304, 400, 401, 403, 404, 409, 413, 429, 500, 502, 503, 0, 1, 99, 600, 999];

    /// <summary>
    /// Must stay below Routes and GoodBodies: static initialisers run in textual order, and
    /// MakeSamples reads both.
    /// </summary>
    static readonly byte[][] s_samples = MakeSamples();

    static byte[][] MakeSamples()
    {
        var list = new List<byte[]>();
        for (int r = 0; r < Routes.Length; r++) list.Add(Encoding.UTF8.GetBytes(Routes[r] + " 200\n" + GoodBodies[r]));
        list.Add(Encoding.UTF8.GetBytes("name 400\n" + GoodBodies[9]));
        list.Add(Encoding.UTF8.GetBytes("board 400\n" + GoodBodies[10]));
        return [.. list];
    }

    public override string Name => "backend";
    public override IReadOnlyList<byte[]> Samples => s_samples;

    static Field[] Entry => [new("playerId", JsonFuzz.Str), new("displayName", JsonFuzz.Str), new("position", JsonFuzz.Int), new("value", JsonFuzz.Int)];

    /// <summary>
    /// Builds a success body with the field names of the route and lets JsonFuzz choose the values.
    /// "save" and "push" fall to the last arm, which gives no body half the time and hostile JSON
    /// otherwise. In "data" the second record gets a random name, stripped of the quotes and
    /// backslashes that would end or escape a JSON string.
    /// </summary>
    static string Body(PCG p, string route) => route switch
    {
        "login" => JsonFuzz.Object(p, [new("playerId", JsonFuzz.Str), new("sessionTicket", JsonFuzz.Str), new("newlyCreated", JsonFuzz.Bool)]),
        "profile" => JsonFuzz.Object(p, [new("playerId", JsonFuzz.Str), new("displayName", JsonFuzz.Str),
            new("locations", q => JsonFuzz.List(q, r => JsonFuzz.Object(r, [new("countryCode", JsonFuzz.Str)])))]),
        "name" => JsonFuzz.Object(p, [new("displayName", JsonFuzz.Str)]),
        "data" => JsonFuzz.Object(p, [new("data", q => JsonFuzz.Object(q, [
            new("PlayerData", r => JsonFuzz.Object(r, [new("value", JsonFuzz.Str), new("permission", s => JsonFuzz.Word(s, "Public", "Private")),
                new("lastUpdated", s => JsonFuzz.Word(s, "2026-01-02T03:04:05+00:00", "0001-01-01T00:00:00Z", "9999-12-31T23:59:59Z", "yesterday"))])),
            new(JsonFuzz.Text(q).Replace("\"", "", StringComparison.Ordinal).Replace("\\", "", StringComparison.Ordinal), JsonFuzz.Hostile)]))]),
        "stats" => JsonFuzz.Object(p, [new("statistics", q => JsonFuzz.List(q, r => JsonFuzz.Object(r, [new("name", JsonFuzz.Str), new("value", JsonFuzz.Int)])))]),
        "board" or "around" => JsonFuzz.Object(p, [new("leaderboard", q => JsonFuzz.List(q, r => JsonFuzz.Object(r, Entry)))]),
        _ => p.Next(2) == 0 ? "" : JsonFuzz.Hostile(p),
    };

    static string Problem(PCG p) => JsonFuzz.Object(p, [new("error", JsonFuzz.Str), new("title", JsonFuzz.Str), new("detail", JsonFuzz.Str), new("status", JsonFuzz.Int)]);

    /// <summary>
    /// Draws route and status, then a body to suit: on a 2xx status the route's own shape,
    /// otherwise that shape one time in three and an error body the rest, so success-shaped data
    /// also meets error statuses. The first line is added after JsonFuzz.Document has produced the
    /// body, which keeps it readable by Run whatever the body became.
    /// </summary>
    protected override byte[] Structured(PCG pcg)
    {
        string route = Routes[pcg.Next((uint)Routes.Length)];
        int status = Statuses[pcg.Next((uint)Statuses.Length)];
        var body = JsonFuzz.Document(pcg, status is >= 200 and < 300 || pcg.Next(3) == 0 ? Body(pcg, route) : Problem(pcg));
        return [.. Encoding.UTF8.GetBytes(route + " " + status.ToString(CultureInfo.InvariantCulture) + "\n"), .. body];
    }

    readonly Answering _handler = new();
    readonly Inline _queue = new();
    readonly BackendClient _client;

    /// <summary>
    /// Next has to hold a good login answer before LoginWithDeviceId is called, since the handler
    /// serves whatever is there. Both callbacks set the event, so a refused login ends the wait too
    /// and is then turned into an exception by the IsLoggedIn check.
    /// </summary>
    public BackendTarget()
    {
        _client = new BackendClient(new Uri("http://fuzz.invalid/"), _queue, _handler, TimeSpan.FromSeconds(30));
        _handler.Next = (HttpStatusCode.OK, Encoding.UTF8.GetBytes(GoodBodies[0]));
        using var done = new ManualResetEventSlim();
        _client.LoginWithDeviceId("device", true, null, _ => done.Set(), _ => done.Set());
        done.Wait();
        if (!_client.IsLoggedIn) throw new InvalidOperationException("the fuzz client could not log in");
    }

    public override void Dispose()
    {
        _client.Dispose();
        _handler.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Input need not be well formed: without a line feed all of it is the first line and the body
    /// is empty, and an unknown route or unreadable status is replaced rather than refused, so any
    /// byte string becomes a request.
    /// </summary>
    protected override string? Run(byte[] input)
    {
        int nl = Array.IndexOf(input, (byte)'\n');
        var head = Encoding.UTF8.GetString(input, 0, nl < 0 ? input.Length : nl).Split(' ');
        string route = head[0];
        // The cast to uint keeps the remainder from going negative: a hash of -1 becomes
        // 4294967295, and 4294967295 % 9 = 3 selects "data".
        if (Array.IndexOf(Routes, route) < 0) route = Routes[(uint)route.GetHashCode(StringComparison.Ordinal) % Routes.Length];
        // NumberStyles.None takes digits alone, so "name -5", "name +5" and a number too large for
        // int fall back to 200. A readable number goes on to the clamp: "name 0" is tested as 100
        // and "name 1000" as 999.
        int status = head.Length > 1 && int.TryParse(head[1], NumberStyles.None, CultureInfo.InvariantCulture, out int s) ? s : 200;
        // HttpClient refuses a status outside 100-999 before the client sees it.
        status = Math.Clamp(status, 100, 999);
        _handler.Next = ((HttpStatusCode)status, nl < 0 ? [] : input[(nl + 1)..]);

        using var outcome = new Outcome();
        Call(route, outcome);
        // The wait is needed because Inline runs the handlers on whatever thread the client posts
        // from, which may not be this one.
        if (!outcome.Done.Wait(TimeSpan.FromSeconds(20))) return "no handler was called";
        if (outcome.Calls != 1) return outcome.Calls + " handlers were called";
        bool ok = status is >= 200 and < 300;
        // Set before the verdicts, so an input that fails a later check still records whether the
        // client reported success.
        LastAccepted = outcome.Error is null;
        // A "ClientError" fails on any status, and a 2xx status allows just "BadAnswer".
        // HttpStatus is compared for the other statuses alone, so a "BadAnswer" on a 2xx may carry
        // any number.
        if (outcome.Error is { } e)
        {
            if (e.Error == "ClientError") return "a fault of the client: " + e.ErrorMessage;
            // On a 2xx status only an answer that cannot be read is an error.
            if (ok && e.Error != "BadAnswer") return "error " + e.Error + " on status " + status;
            if (e.Error is null || e.ErrorMessage is null) return "an error without its texts";
            if (!ok && e.HttpStatus != status) return "error status " + e.HttpStatus + " for an answer of " + status;
            return null;
        }
        if (!ok) return "succeeded on status " + status;
        return outcome.Problem;
    }

    /// <summary>
    /// Collects what the client's callbacks report for one call. Both store their result before
    /// they count and set Done, so it is in place once Run's wait returns; setting Done first would
    /// let Run read an empty outcome. The count is interlocked because callbacks could come from
    /// different threads.
    /// </summary>
    sealed class Outcome : IDisposable
    {
        public readonly ManualResetEventSlim Done = new();
        int _calls;
        public int Calls => _calls;
        public BackendError? Error;
        public string? Problem;

        public void Success(string? problem)
        {
            Problem = problem;
            Interlocked.Increment(ref _calls);
            Done.Set();
        }

        public void Failure(BackendError e)
        {
            Error = e;
            Interlocked.Increment(ref _calls);
            Done.Set();
        }

        public void Dispose() => Done.Dispose();
    }

    /// <summary>
    /// Starts the route's request with fixed arguments, so the answer is what varies. The success
    /// lambdas look for nulls in the value and pass a finding to Success as text, or null when
    /// there is none; it is handed over rather than thrown, so Run can report it from its own
    /// thread.
    /// </summary>
    void Call(string route, Outcome o)
    {
        switch (route)
        {
            case "login":
                // The test for null or empty comes first, since Sendable calls Contains on the
                // ticket and would throw on null.
                _client.LoginWithDeviceId("device", true, "TW", r => o.Success(string.IsNullOrEmpty(r.PlayFabId) || string.IsNullOrEmpty(r.SessionTicket) ? "a login without account or ticket"
                    : !Sendable(r.SessionTicket) ? "a ticket that later calls cannot send" : null), o.Failure);
                break;
            case "profile":
                _client.GetPlayerProfile("A1B2C3", p => o.Success(p.PlayerId is null || p.Locations is null || p.Locations.Contains(null!) ? "a profile with a null" : null), o.Failure);
                break;
            case "name":
                _client.UpdateUserTitleDisplayName("Ming", n => o.Success(n is null ? "a null name" : null), o.Failure);
                break;
            case "data":
                _client.GetUserData("A1B2C3", ["PlayerData"], d =>
                {
                    string? bad = d is null ? "no data" : null;
                    if (d is not null) foreach (var (k, r) in d) if (k is null || r is null || r.Value is null) bad = "a null record";
                    o.Success(bad);
                }, o.Failure);
                break;
            case "save":
                _client.UpdateUserData(new Dictionary<string, string> { ["PlayerData"] = "{}" }, UserDataPermission.Public, () => o.Success(null), o.Failure);
                break;
            case "stats":
                _client.UpdatePlayerStatistics([new StatisticUpdate("BestLevel", 42)], l =>
                {
                    string? bad = l is null ? "no list" : null;
                    if (l is not null) foreach (var u in l) if (u.StatisticName is null) bad = "a statistic without a name";
                    o.Success(bad);
                }, o.Failure);
                break;
            case "board":
                _client.GetLeaderboard("BestLevel", 0, 10, l => o.Success(Board(l)), o.Failure);
                break;
            case "around":
                _client.GetLeaderboardAroundPlayer("BestLevel", 10, l => o.Success(Board(l)), o.Failure);
                break;
            default:
                _client.RegisterForPush("token", false, null, () => o.Success(null), o.Failure);
                break;
        }
    }

    /// <summary>
    /// Builds the Bearer header a later request would need and counts a FormatException as
    /// unsendable. The header type lets a space through, so "a b" is refused by the separate
    /// Contains test.
    /// </summary>
    static bool Sendable(string ticket)
    {
        try
        {
            using var request = new HttpRequestMessage();
            request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", ticket);
            return request.Headers.Authorization.ToString().Length > 0 && !ticket.Contains(' ', StringComparison.Ordinal);
        }
        catch (FormatException) { return false; }
    }

    /// <summary>
    /// Serves both "board" and "around". A null display name is not reported; GoodBodies[6] holds
    /// such an entry.
    /// </summary>
    static string? Board(List<PlayerLeaderboardEntry> l)
    {
        if (l is null) return "no board";
        foreach (var e in l) if (e is null || e.PlayFabId is null) return "a board entry with a null";
        return null;
    }

    /// Runs each answer where it was posted: the target waits on its own.
    sealed class Inline : IMainThreadQueue
    {
        public void Post(Action action) => action();
    }

    /// <summary>
    /// Takes the place of the network. A request gets the current Next in a new response and
    /// content, so disposing of one answer does not spoil the next. Next stays in place after use,
    /// so a repeated request meets the same answer. The body is declared application/json even when
    /// it is not JSON.
    /// </summary>
    sealed class Answering : HttpMessageHandler
    {
        public (HttpStatusCode Status, byte[] Body) Next;

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var (status, body) = Next;
            var content = new ByteArrayContent(body);
            content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
            return Task.FromResult(new HttpResponseMessage(status) { Content = content });
        }
    }
}
