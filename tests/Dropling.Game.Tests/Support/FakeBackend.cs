/*
 * Stands in for the online backend by turning each request into a Call in one list, in the order
 * made. Nothing is answered by itself: a test finds the call by its short name, through Last or
 * Pending, and runs Answer or Fail, which calls the handler at once on the test's own stack. The
 * lambdas given to Add cast the untyped answer to what the request expects, so an object of the
 * wrong type throws inside Answer.
 */
using Dropling.Platform.Online;

namespace Dropling.Game.Tests.Support;

/// A backend client whose answers the test gives by hand, in any order: every call is kept with
/// its arguments and its two handlers until the test answers or fails it.
public sealed class FakeBackend : IBackendClient
{
    public sealed class Call(string name, object?[] args, Action<object?> ok, Action<BackendError> fail)
    {
        public string Name { get; } = name;
        public object?[] Args { get; } = args;
        public bool Answered { get; private set; }

        public void Answer(object? result = null)
        {
            Assert.False(Answered, Name + " answered twice");
            // Set before the handler runs. If the handler sends the same request again, Pending
            // finds only the new call.
            Answered = true;
            ok(result);
        }

        /// <summary>
        /// Without arguments this is a 503, the case of a service that is down.
        /// </summary>
        public void Fail(int status = 503, string error = "ServiceUnavailable")
        {
            Assert.False(Answered, Name + " answered twice");
            Answered = true;
            fail(new BackendError { HttpStatus = status, Error = error, ErrorMessage = "test" });
        }
    }

    public List<Call> Calls { get; } = [];
    public string? TitleId { get; set; }
    public string PlayFabId { get; private set; } = "";
    /// <summary>
    /// Becomes true when a login is answered with a non-empty id. A failed login leaves the id as
    /// it was.
    /// </summary>
    public bool IsLoggedIn => PlayFabId.Length > 0;

    public IEnumerable<string> Names => Calls.Select(c => c.Name);
    /// <summary>
    /// The newest call of that name, answered or not; throws if there is none.
    /// </summary>
    public Call Last(string name) => Calls.Last(c => c.Name == name);
    /// <summary>
    /// Needs exactly one open call of that name. None, or two at once, throws, which also catches a
    /// request sent twice.
    /// </summary>
    public Call Pending(string name) => Calls.Single(c => c.Name == name && !c.Answered);
    public int Count(string name) => Calls.Count(c => c.Name == name);

    void Add(string name, object?[] args, Action<object?> ok, Action<BackendError> fail) => Calls.Add(new Call(name, args, ok, fail));

    public void LoginWithDeviceId(string deviceId, bool createAccount, string? region, Action<LoginResult> onSuccess, Action<BackendError> onError) =>
        Add("Login", [deviceId, createAccount, region], r =>
        {
            var result = (LoginResult)r!;
            // The id is stored before onSuccess, so code in the handler already sees IsLoggedIn as
            // true. Login needs a real LoginResult: Answer() without one throws here.
            PlayFabId = result.PlayFabId;
            onSuccess(result);
        }, onError);

    public void GetPlayerProfile(string playFabId, Action<PlayerProfile> onSuccess, Action<BackendError> onError) =>
        Add("Profile", [playFabId], r => onSuccess((PlayerProfile)r!), onError);

    public void UpdateUserTitleDisplayName(string displayName, Action<string> onSuccess, Action<BackendError> onError) =>
        Add("Rename", [displayName], r => onSuccess((string?)r ?? displayName), onError);

    public void GetUserData(string playFabId, IReadOnlyList<string>? keys, Action<Dictionary<string, UserDataRecord>> onSuccess, Action<BackendError> onError) =>
        Add("GetData", [playFabId, keys], r => onSuccess((Dictionary<string, UserDataRecord>?)r ?? []), onError);

    public void UpdateUserData(IReadOnlyDictionary<string, string> data, UserDataPermission permission, Action onSuccess, Action<BackendError> onError) =>
        // Copied: the caller may reuse its map for the next write.
        Add("SetData", [new Dictionary<string, string>(data), permission], _ => onSuccess(), onError);

    public void UpdatePlayerStatistics(IReadOnlyList<StatisticUpdate> statistics, Action<IReadOnlyList<StatisticUpdate>> onSuccess, Action<BackendError> onError) =>
        Add("PostStatistic", [statistics.ToList()], r => onSuccess((IReadOnlyList<StatisticUpdate>?)r ?? statistics), onError);

    public void GetLeaderboard(string statisticName, int startPosition, int maxResultsCount, Action<List<PlayerLeaderboardEntry>> onSuccess, Action<BackendError> onError) =>
        Add("Board", [statisticName, startPosition, maxResultsCount], r => onSuccess((List<PlayerLeaderboardEntry>?)r ?? []), onError);

    public void GetLeaderboardAroundPlayer(string statisticName, int maxResultsCount, Action<List<PlayerLeaderboardEntry>> onSuccess, Action<BackendError> onError) =>
        Add("Around", [statisticName, maxResultsCount], r => onSuccess((List<PlayerLeaderboardEntry>?)r ?? []), onError);

    public void RegisterForPush(string deviceToken, bool sendPushNotificationConfirmation, string? confirmationMessage, Action onSuccess, Action<BackendError> onError) =>
        Add("Push", [deviceToken, sendPushNotificationConfirmation, confirmationMessage], _ => onSuccess(), onError);

    /// <summary>
    /// Builds an answer for GetData. null gives a map without the "PlayerData" key, as for a player
    /// who never saved, while an empty string still gives a record, with an empty value.
    /// </summary>
    public static Dictionary<string, UserDataRecord> Data(string? playerData) =>
        playerData is null ? [] : new() { ["PlayerData"] = new UserDataRecord { Value = playerData, Permission = UserDataPermission.Public } };
}
