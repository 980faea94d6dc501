using System.Globalization;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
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
    /// The largest answer read from any call but player data. The largest honest one is a board
    /// of 100 entries, each a name of 25 characters with up to four marks apiece, every code point
    /// escaped (\uXXXX, twelve bytes for one outside the basic plane): about 160 KB.
    public const int MaxAnswerBytes = 1 << 20;
    /// Player data: 16 keys of up to 64 KiB each, and the service's encoder may escape every byte
    /// of a value as six ("\u0022"): about 6.1 MiB at the very worst.
    public const int MaxDataAnswerBytes = 8 << 20;

    readonly HttpClient _http;
    readonly IMainThreadQueue _main;
    readonly TimeSpan _timeout;
    readonly (string Name, string Value)? _accessKey;
    readonly CancellationTokenSource _closed = new();
    readonly Lock _writeLock = new();
    Task _lastWrite = Task.CompletedTask;
    volatile string? _ticket;
    volatile string _playFabId = "";

    /// <paramref name="accessKey"/>: a header every request carries, for a service that answers
    /// only the program that started it. Sent to <paramref name="baseAddress"/> only: redirects
    /// are never followed.
    public BackendClient(Uri baseAddress, IMainThreadQueue main, HttpMessageHandler? handler = null, TimeSpan? timeout = null,
        (string Name, string Value)? accessKey = null)
    {
        _main = main;
        _http = handler is null ? new HttpClient(Connections()) : new HttpClient(handler, disposeHandler: false);
        _http.BaseAddress = baseAddress.AbsoluteUri.EndsWith('/') ? baseAddress : new Uri(baseAddress.AbsoluteUri + "/");
        // Our own limit covers reading the body as well; HttpClient's would only cover the headers.
        _http.Timeout = System.Threading.Timeout.InfiniteTimeSpan;
        _timeout = timeout ?? TimeSpan.FromSeconds(10);
        _accessKey = accessKey;
    }

    // The board asks for 30 records at once; unbounded, that opens 30 connections per player, and
    // the service's memory and collection pauses grow with its open connections. A few suffice.
    // A redirect would carry the login's device id, the ticket or the access key to whatever
    // address the answer names: the service never redirects, so none is followed.
    static SocketsHttpHandler Connections() => new() { MaxConnectionsPerServer = 4, AllowAutoRedirect = false };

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
        if (keys is { Count: > 0 }) path += "?keys=" + Uri.EscapeDataString(string.Join(',', keys));
        Send(HttpMethod.Get, path, null, true, false, text =>
        {
            var a = Parse(text, BackendJson.Default.DataAnswer);
            var d = new Dictionary<string, UserDataRecord>(StringComparer.Ordinal);
            foreach (var (k, entry) in a.Data ?? [])
            {
                var r = Entry(entry);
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
        }, onSuccess, onError, MaxDataAnswerBytes);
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

    public void Dispose()
    {
        _closed.Cancel();
        _http.Dispose();
    }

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
        Func<string, T> read, Action<T> onSuccess, Action<BackendError> onError, int maxBytes = MaxAnswerBytes)
    {
        var ticket = _ticket;
        if (needsLogin && ticket is null)
        {
            body?.Dispose();
            _main.Post(() => onError(new BackendError { Error = "NotLoggedIn", ErrorMessage = "Log in before calling the service." }));
            return;
        }
        if (!ordered)
        {
            _ = RunAsync(Task.CompletedTask, method, path, body, ticket, maxBytes, read, onSuccess, onError);
            return;
        }
        lock (_writeLock)
            _lastWrite = RunAsync(_lastWrite, method, path, body, ticket, maxBytes, read, onSuccess, onError);
    }

    /// An answer body past the call's limit, or past what its own header declared.
    sealed class AnswerTooLargeException(string message) : Exception(message);

    /// Never throws: every path ends in exactly one posted handler.
    async Task RunAsync<T>(Task before, HttpMethod method, string path, HttpContent? body, string? ticket, int maxBytes,
        Func<string, T> read, Action<T> onSuccess, Action<BackendError> onError)
    {
        await before.ConfigureAwait(false); // RunAsync itself never faults, so neither does `before`
        BackendError? error = null;
        T value = default!;
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(_closed.Token);
        try
        {
            limit.CancelAfter(_timeout);
            using var request = new HttpRequestMessage(method, path) { Content = body };
            if (ticket is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", ticket);
            if (_accessKey is { } key) request.Headers.TryAddWithoutValidation(key.Name, key.Value);
            // Headers first, then the body read in pieces under the limit: an answer that is too
            // large or never ends is dropped as soon as it shows, never held whole.
            using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            if (status is >= 300 and < 400)
                error = new BackendError
                {
                    HttpStatus = status, Error = "Redirected",
                    ErrorMessage = "The service answered with a redirect; redirects are not followed.",
                };
            else
            {
                var text = await ReadLimitedAsync(response.Content, maxBytes, limit.Token).ConfigureAwait(false);
                if (response.IsSuccessStatusCode) value = read(text);
                else error = FromProblem(status, response.ReasonPhrase, text);
            }
        }
        catch (OperationCanceledException) when (_closed.IsCancellationRequested)
        {
            error = new BackendError { Error = "ClientClosed", ErrorMessage = "The client was closed before the service answered." };
        }
        catch (OperationCanceledException)
        {
            error = new BackendError { Error = "Timeout", ErrorMessage = $"The service did not answer within {_timeout.TotalSeconds:0.#} s." };
        }
        catch (AnswerTooLargeException e)
        {
            error = new BackendError { Error = "BadAnswer", ErrorMessage = e.Message };
        }
        catch (HttpRequestException e)
        {
            error = new BackendError { Error = "ConnectionFailed", ErrorMessage = e.Message };
        }
        catch (Exception e) when (e is JsonException or OverflowException or NotSupportedException)
        {
            error = new BackendError { Error = "BadAnswer", ErrorMessage = "The service's answer could not be read: " + e.Message };
        }
        catch (IOException e)
        {
            // The connection broke while the body was read.
            error = new BackendError { Error = "ConnectionFailed", ErrorMessage = e.Message };
        }
        catch (Exception e)
        {
            // Whatever else goes wrong, the caller still hears back exactly once.
            error = new BackendError { Error = "ClientError", ErrorMessage = e.GetType().Name + ": " + e.Message };
        }
        finally
        {
            body?.Dispose();
        }
        if (error is null) _main.Post(() => onSuccess(value));
        else _main.Post(() => onError(error));
    }

    /// The body as text, read a piece at a time; past <paramref name="maxBytes"/> it throws, and
    /// what was read so far is let go with the response.
    static async Task<string> ReadLimitedAsync(HttpContent content, int maxBytes, CancellationToken ct)
    {
        if (content.Headers.ContentLength is long declared && declared > maxBytes)
            throw new AnswerTooLargeException($"The service's answer declares {declared} bytes; at most {maxBytes} are read.");
        await using var stream = await content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        var chunk = System.Buffers.ArrayPool<byte>.Shared.Rent(16 * 1024);
        try
        {
            using var buffer = new MemoryStream();
            while (true)
            {
                int n = await stream.ReadAsync(chunk, ct).ConfigureAwait(false);
                if (n == 0) break;
                if (buffer.Length + n > maxBytes)
                    throw new AnswerTooLargeException($"The service's answer is larger than {maxBytes} bytes.");
                buffer.Write(chunk, 0, n);
            }
            var text = Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
            return text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text;
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(chunk);
        }
    }

    static BackendError FromProblem(int status, string? reason, string text)
    {
        try
        {
            var p = JsonSerializer.Deserialize(text, BackendJson.Default.ProblemAnswer);
            if (p is not null && (p.Error is not null || p.Detail is not null))
                return new BackendError { HttpStatus = status, Error = OneLine(p.Error ?? p.Title ?? "HttpError"), ErrorMessage = OneLine(p.Detail ?? p.Title ?? "") };
        }
        catch (JsonException) { }
        return new BackendError { HttpStatus = status, Error = "HttpError", ErrorMessage = OneLine((reason + " " + text).Trim()) };
    }

    /// The service's words go into the game's log: one line of at most 200 characters, so an
    /// answer cannot write lines of its own there.
    static string OneLine(string text)
    {
        var cut = text.Length > 200 ? text[..200] : text;
        return string.Create(cut.Length, cut, static (span, t) =>
        {
            for (int i = 0; i < t.Length; i++) span[i] = char.IsControl(t[i]) || t[i] is '\u2028' or '\u2029' ? ' ' : t[i];
        });
    }
}
