/*
 * Turns each game-facing call into one HTTP exchange with the service and one success or error
 * callback. A public method builds the path, the JSON body and a reader for the answer text, then
 * hands them to Send. Send checks for a login, takes the current ticket and starts RunAsync,
 * either at once or chained behind the previous write. RunAsync sends the request and applies the
 * reader, and any failure on the way becomes a BackendError. A successful login stores the ticket
 * and player id that later calls depend on, so it has to come first.
 */
using System.Globalization;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Dropling.Game.Progression;
using Dropling.Platform;
using Dropling.Platform.Online;

namespace Dropling.Game.Online;

/// <see cref="IBackendClient"/> over HTTP to our own service (in-process or remote). Requests run
/// on the thread pool; each answer is handed to the main thread through the frame queue, so the
/// game's handlers never need a lock. Writes keep their order: each waits for the one before.
public sealed class BackendClient : IBackendClient, IDisposable
{
    readonly HttpClient _http;
    readonly IMainThreadQueue _main;
    readonly Lock _writeLock = new();
    /// <summary>
    /// Tail of the chain of ordered writes, replaced only under _writeLock. It starts completed so
    /// that the first write has nothing to wait for.
    /// </summary>
    Task _lastWrite = Task.CompletedTask;
    /// <summary>
    /// Null until a login succeeds. Volatile because the login's reader can set it on a pool thread
    /// while Send and IsLoggedIn read it on another.
    /// </summary>
    volatile string? _ticket;
    volatile string _playFabId = "";

    public BackendClient(Uri baseAddress, IMainThreadQueue main, HttpMessageHandler? handler = null, TimeSpan? timeout = null)
    {
        _main = main;
        // A handler passed in stays the caller's to dispose; the one made here goes with the
        // client.
        _http = handler is null ? new HttpClient(Connections()) : new HttpClient(handler, disposeHandler: false);
        // Relative paths replace whatever follows the last slash of the base. With a base path of
        // /api, v1/login would resolve to /v1/login; with /api/ it becomes /api/v1/login.
        _http.BaseAddress = baseAddress.AbsoluteUri.EndsWith('/') ? baseAddress : new Uri(baseAddress.AbsoluteUri + "/");
        // The limit counts from SendAsync, so time a write spends waiting behind earlier writes
        // does not use it up.
        _http.Timeout = timeout ?? TimeSpan.FromSeconds(10);
    }

    // The board asks for 30 records at once; unbounded, that opens 30 connections per player, and
    // the service's memory and collection pauses grow with its open connections. A few suffice.
    static SocketsHttpHandler Connections() => new() { MaxConnectionsPerServer = 4 };

    public string? TitleId { get; set; }
    public string PlayFabId => _playFabId;
    public bool IsLoggedIn => _ticket is not null;

    public void LoginWithDeviceId(string deviceId, bool createAccount, string? region, Action<LoginResult> onSuccess, Action<BackendError> onError) =>
        Send(HttpMethod.Post, "v1/login", Json(new LoginBody(deviceId, createAccount, region), BackendJson.Default.LoginBody),
            needsLogin: false, ordered: false, text =>
            {
                // Throwing anywhere in this reader reports BadAnswer and leaves the id and ticket
                // as they were before the call.
                var a = Parse(text, BackendJson.Default.LoginAnswer);
                if (string.IsNullOrEmpty(a.PlayerId) || string.IsNullOrEmpty(a.SessionTicket))
                    throw new JsonException("the login answer has no account or ticket");
                // Every later call sends the ticket in a header; one that cannot go there would fail them all.
                if (!IsTicket(a.SessionTicket))
                    throw new JsonException("the login answer's ticket is not a token");
                // Set before the handler runs so that calls made from it already carry the ticket.
                _playFabId = a.PlayerId;
                // Written after the id: both fields are volatile, so after a first login a thread
                // that sees IsLoggedIn true also sees the id.
                _ticket = a.SessionTicket;
                return new LoginResult { PlayFabId = a.PlayerId, SessionTicket = a.SessionTicket, NewlyCreated = a.NewlyCreated };
            }, onSuccess, onError);

    public void GetPlayerProfile(string playFabId, Action<PlayerProfile> onSuccess, Action<BackendError> onError) =>
        Send(HttpMethod.Get, $"v1/players/{Uri.EscapeDataString(playFabId)}/profile", null, true, false, text =>
        {
            var a = Parse(text, BackendJson.Default.ProfileAnswer);
            // An answer without an id is taken to be about the player who was asked for.
            var p = new PlayerProfile { PlayerId = a.PlayerId ?? playFabId, DisplayName = a.DisplayName };
            foreach (var l in a.Locations ?? []) p.Locations.Add(new PlayerLocation { CountryCode = Entry(l).CountryCode });
            return p;
        }, onSuccess, onError);

    public void UpdateUserTitleDisplayName(string displayName, Action<string> onSuccess, Action<BackendError> onError) =>
        Send(HttpMethod.Put, "v1/players/me/display-name", Json(new DisplayNameBody(displayName), BackendJson.Default.DisplayNameBody),
            true, true, text => Parse(text, BackendJson.Default.DisplayNameAnswer).DisplayName ?? "", onSuccess, onError);

    public void GetUserData(string playFabId, IReadOnlyList<string>? keys, Action<Dictionary<string, UserDataRecord>> onSuccess, Action<BackendError> onError)
    {
        var path = $"v1/players/{Uri.EscapeDataString(playFabId)}/data";
        // A null or empty key list sends no filter at all. The joined list is escaped as one
        // value, so the keys a and b give ?keys=a%2Cb.
        if (keys is { Count: > 0 }) path += "?keys=" + Uri.EscapeDataString(string.Join(',', keys));
        Send(HttpMethod.Get, path, null, true, false, text =>
        {
            var a = Parse(text, BackendJson.Default.DataAnswer);
            var d = new Dictionary<string, UserDataRecord>(StringComparer.Ordinal);
            foreach (var (k, entry) in a.Data ?? [])
            {
                var r = Entry(entry);
                // Only the exact text "Public" makes a record public; a missing or unknown
                // permission reads as Private. A missing value becomes an empty string, so callers
                // get no null there.
                d[k] = new UserDataRecord
                {
                    Value = r.Value ?? "",
                    Permission = r.Permission == "Public" ? UserDataPermission.Public : UserDataPermission.Private,
                    LastUpdated = r.LastUpdated,
                };
            }
            // Read here, off the game's thread: the leaderboard's rows all read theirs in one frame.
            if (d.TryGetValue(PlayFabManager.DataKey, out var record)) PlayerDataJson.ReadAhead(record.Value);
            return d;
        }, onSuccess, onError);
    }

    /// <summary>
    /// The dictionary is copied because the body is serialised only when it is sent, which may be
    /// after earlier writes finish; changes the caller makes meanwhile do not reach it. One
    /// permission covers all the keys. The answer's text is ignored: a success status is enough,
    /// and the reader's true merely fills Send's result type.
    /// </summary>
    public void UpdateUserData(IReadOnlyDictionary<string, string> data, UserDataPermission permission, Action onSuccess, Action<BackendError> onError) =>
        Send(HttpMethod.Put, "v1/players/me/data",
            Json(new DataBody(new Dictionary<string, string>(data, StringComparer.Ordinal), permission.ToString()), BackendJson.Default.DataBody),
            true, true, static _ => true, _ => onSuccess(), onError);

    public void UpdatePlayerStatistics(IReadOnlyList<StatisticUpdate> statistics, Action<IReadOnlyList<StatisticUpdate>> onSuccess, Action<BackendError> onError)
    {
        var body = new StatisticsBody(new List<StatisticBody>(statistics.Count));
        // Copied out of the caller's list now, since the write may wait its turn before it is
        // serialised.
        foreach (var s in statistics) body.Statistics.Add(new StatisticBody(s.StatisticName, s.Value));
        Send(HttpMethod.Post, "v1/statistics", Json(body, BackendJson.Default.StatisticsBody), true, true, text =>
        {
            var list = new List<StatisticUpdate>();
            // The result is what the service answered, not an echo of what was sent. A value
            // beyond int, such as 3000000000, overflows the checked cast and fails the whole call
            // with BadAnswer instead of wrapping to a negative score.
            foreach (var s in Parse(text, BackendJson.Default.StatisticsAnswer).Statistics ?? [])
                list.Add(new StatisticUpdate(Entry(s).Name ?? throw new JsonException("a statistic without a name"), checked((int)s.Value)));
            return (IReadOnlyList<StatisticUpdate>)list;
        }, onSuccess, onError);
    }

    /// <summary>
    /// The numbers are formatted with the invariant culture so that the player's locale cannot
    /// alter the query.
    /// </summary>
    public void GetLeaderboard(string statisticName, int startPosition, int maxResultsCount, Action<List<PlayerLeaderboardEntry>> onSuccess, Action<BackendError> onError) =>
        Send(HttpMethod.Get, string.Create(CultureInfo.InvariantCulture,
                $"v1/leaderboards/{Uri.EscapeDataString(statisticName)}?start={startPosition}&count={maxResultsCount}"),
            null, true, false, ParseBoard, onSuccess, onError);

    public void GetLeaderboardAroundPlayer(string statisticName, int maxResultsCount, Action<List<PlayerLeaderboardEntry>> onSuccess, Action<BackendError> onError) =>
        Send(HttpMethod.Get, string.Create(CultureInfo.InvariantCulture,
                $"v1/leaderboards/{Uri.EscapeDataString(statisticName)}/around-me?count={maxResultsCount}"),
            null, true, false, ParseBoard, onSuccess, onError);

    public void RegisterForPush(string deviceToken, bool sendPushNotificationConfirmation, string? confirmationMessage, Action onSuccess, Action<BackendError> onError) =>
        Send(HttpMethod.Post, "v1/players/me/push",
            Json(new PushBody(deviceToken, sendPushNotificationConfirmation, confirmationMessage), BackendJson.Default.PushBody),
            true, true, static _ => true, _ => onSuccess(), onError);

    /// <summary>
    /// Requests in flight are cancelled, and RunAsync still posts an error to their callers.
    /// </summary>
    public void Dispose() => _http.Dispose();

    /// <summary>
    /// Reads both kinds of leaderboard answer, keeping the service's order. A missing list gives an
    /// empty board, but one null entry or out-of-range number fails the whole board.
    /// </summary>
    static List<PlayerLeaderboardEntry> ParseBoard(string text)
    {
        var list = new List<PlayerLeaderboardEntry>();
        foreach (var entry in Parse(text, BackendJson.Default.LeaderboardAnswer).Leaderboard ?? [])
        {
            var e = Entry(entry);
            list.Add(new PlayerLeaderboardEntry
            {
                PlayFabId = e.PlayerId ?? "",
                DisplayName = e.DisplayName,
                Position = checked((int)e.Position),
                StatValue = checked((int)e.Value),
            });
        }
        return list;
    }

    // Bearer tokens are visible ASCII without spaces.
    static bool IsTicket(string ticket)
    {
        // An empty string would pass this loop; the login reader rejects it beforehand.
        foreach (char c in ticket)
            if (c is < '!' or > '~') return false;
        return true;
    }

    // A null in a list of the answer is a broken answer, not a fault of ours.
    static T Entry<T>(T? entry) where T : class => entry ?? throw new JsonException("the answer holds a null entry");

    static HttpContent Json<T>(T body, JsonTypeInfo<T> info) => JsonContent.Create(body, info);

    /// <summary>
    /// The JSON text null deserialises to a null object, which is refused here. Missing properties
    /// are not noticed, so each reader handles its own.
    /// </summary>
    static T Parse<T>(string text, JsonTypeInfo<T> info) =>
        JsonSerializer.Deserialize(text, info) ?? throw new JsonException("the answer is empty");

    void Send<T>(HttpMethod method, string path, HttpContent? body, bool needsLogin, bool ordered,
        Func<string, T> read, Action<T> onSuccess, Action<BackendError> onError)
    {
        // Read once, so the check below and the header use the same ticket. A write that has to
        // wait keeps the ticket from the moment it was called.
        var ticket = _ticket;
        if (needsLogin && ticket is null)
        {
            // RunAsync, which otherwise disposes the body, is not reached on this path.
            body?.Dispose();
            _main.Post(() => onError(new BackendError { Error = "NotLoggedIn", ErrorMessage = "Log in before calling the service." }));
            return;
        }
        if (!ordered)
        {
            // Unordered calls may finish in any order, and a read started right after a write does
            // not wait for that write.
            _ = RunAsync(Task.CompletedTask, method, path, body, ticket, read, onSuccess, onError);
            return;
        }
        // Reading the tail and replacing it must be one step, or two writes could follow the same
        // predecessor and race. For writes A, B and C, B awaits A's task and C awaits B's; if A
        // fails, its task still completes and B goes ahead.
        lock (_writeLock)
            _lastWrite = RunAsync(_lastWrite, method, path, body, ticket, read, onSuccess, onError);
    }

    /// Never throws: every path ends in exactly one posted handler.
    async Task RunAsync<T>(Task before, HttpMethod method, string path, HttpContent? body, string? ticket,
        Func<string, T> read, Action<T> onSuccess, Action<BackendError> onError)
    {
        await before.ConfigureAwait(false); // RunAsync itself never faults, so neither does `before`
        BackendError? error = null;
        T value = default!;
        try
        {
            using var request = new HttpRequestMessage(method, path) { Content = body };
            if (ticket is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", ticket);
            using var response = await _http.SendAsync(request).ConfigureAwait(false);
            // Read for failures too, because FromProblem takes the error details from the body.
            var text = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            if (response.IsSuccessStatusCode) value = read(text);
            else error = FromProblem((int)response.StatusCode, response.ReasonPhrase, text);
        }
        catch (TaskCanceledException)
        {
            // HttpClient reports its own timeout as a cancelled task.
            error = new BackendError { Error = "Timeout", ErrorMessage = $"The service did not answer within {_http.Timeout.TotalSeconds:0.#} s." };
        }
        catch (HttpRequestException e)
        {
            error = new BackendError { Error = "ConnectionFailed", ErrorMessage = e.Message };
        }
        catch (Exception e) when (e is JsonException or OverflowException or NotSupportedException)
        {
            // JsonException comes from the parsing helpers and the serialiser, OverflowException
            // from the checked casts to int.
            error = new BackendError { Error = "BadAnswer", ErrorMessage = "The service's answer could not be read: " + e.Message };
        }
        catch (Exception e)
        {
            // Whatever else goes wrong, the caller still hears back exactly once.
            error = new BackendError { Error = "ClientError", ErrorMessage = e.GetType().Name + ": " + e.Message };
        }
        finally
        {
            // Covers failures before the request has taken the body over; disposing it a second
            // time does no harm.
            body?.Dispose();
        }
        // Posted outside the try, so an error thrown by a handler is not mistaken for a failed
        // request. It is also posted before this task completes, so a write's answer is queued
        // before the next write starts.
        if (error is null) _main.Post(() => onSuccess(value));
        else _main.Post(() => onError(error));
    }

    /// <summary>
    /// Builds the error for a non-success status, preferring the service's own problem object.
    /// </summary>
    static BackendError FromProblem(int status, string? reason, string text)
    {
        try
        {
            var p = JsonSerializer.Deserialize(text, BackendJson.Default.ProblemAnswer);
            // A title alone is not enough and falls through to the snippet. With only a title and
            // a detail, the title serves as the error name and the detail as the message.
            if (p is not null && (p.Error is not null || p.Detail is not null))
                return new BackendError { HttpStatus = status, Error = p.Error ?? p.Title ?? "HttpError", ErrorMessage = p.Detail ?? p.Title ?? "" };
        }
        catch (JsonException) { }
        // Reached for empty, non-JSON or unrecognised bodies, cut to 200 characters to keep the
        // message short. A 404 with the reason Not Found and no body gives just "Not Found" after
        // the trim.
        var snippet = text.Length > 200 ? text[..200] : text;
        return new BackendError { HttpStatus = status, Error = "HttpError", ErrorMessage = (reason + " " + snippet).Trim() };
    }
}
