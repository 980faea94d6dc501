using System.Globalization;
using System.Text;
using Dropling.Game.Gameplay;
using Dropling.Game.Progression;
using Dropling.Game.Screens.Framework;
using Dropling.Platform;
using Dropling.Platform.Online;

namespace Dropling.Game.Online;

/// A leaderboard row that shows another player's record (the leaderboard screen's rows).
public interface IRankRow
{
    /// The other player's whole user data, "PlayerData" among it.
    void SetInfo(IReadOnlyDictionary<string, UserDataRecord> data);
    /// A default record, for a player who never wrote one.
    void SetInfo(PlayerData data);
}

/// A figure of the rank-up screen, drawn from a player's record as JSON text.
public interface IRankUpFigure
{
    void SetData(string json);
}

/// A page that shows the profile's name (the main menu).
public interface IShowsName
{
    void DisplayName();
}

/// Connects the game to its online service: the network check, the login with this install's
/// device identifier, the profile (display name, country), the name change, the cloud copy of the
/// profile and the leaderboard. Offline, or when the login fails, it loads the local profile.
/// Every answer arrives on the main thread through the backend client.
public sealed class PlayFabManager : Behaviour, IOnlineLink
{
    public const string Statistic = "Level";
    public const string DataKey = PlayerManager.PrefsKey;
    public const string PushMessage = "Push notifications registered successfully";
    /// The record of a player who never wrote one.
    public const string DefaultName = "Player";

    public static PlayFabManager? instance => Singleton<PlayFabManager>.Get();

    /// Shows the profile's name; the main menu.
    public PageClass? Meun_Page;
    /// Held for the result screen; nothing here uses it.
    public PageClass? Result_Page;
    public LoadingPage? Loading_Page;
    /// Given to the client at start when it has none of its own; from the settings.
    public string TitleId = "";
    public string m_PlayFabID = "";
    public string DeviceID = "";
    /// No push service exists on the desktop, so nothing sets it and the registration never runs.
    public string pushToken = "";
    public string DisplayName = "";
    public string CountryCode = "";
    public int Cur_RankNo = -1;
    public bool IsNewRankNo;
    public bool IsLoaded;
    public bool IsConnect;

    // The cloud copy mirrors every save, but one upload at a time: saves made while one is out
    // leave one upload wanted, of the newest record, sent when the one out has answered. While a
    // run is running the upload waits for it to stop (a pause, a death), so play itself never
    // builds or sends a record; the local copy is saved at once either way.
    bool _uploading;
    bool _uploadWanted;
    // Until this start's cloud read has answered, a save stays local: uploading first could
    // overwrite newer progress that another device left in the cloud copy.
    bool _cloudRead;
    bool _askedPlaceAgain;
    readonly Dictionary<string, string> _upload = new(1);
    static readonly StatisticUpdate[] NoStatistics = [];

    IBackendClient? Client => Engine.Service<IBackendClient>();

    bool IOnlineLink.IsConnect => IsConnect;
    bool IOnlineLink.IsLoaded => IsLoaded;
    string IOnlineLink.PlayerId => m_PlayFabID;
    string IOnlineLink.CountryCode => CountryCode;

    protected override void Started()
    {
        if (TitleId.Length == 0) TitleId = Engine.Service<GameSettings>()?.titleId ?? "";
        StartRoutine(StartPath());
    }

    IEnumerator<Wait> StartPath()
    {
        // The host may still be starting the service while the first frames are drawn.
        var startup = Engine.Service<BackendStartup>();
        if (startup is not null) yield return Wait.Until(() => startup.Settled);
        var client = Client;
        if (client is not null && string.IsNullOrEmpty(client.TitleId)) client.TitleId = TitleId;
        CheckNetWork();
        if (IsConnect) SignIn();
        else LocalSignIn();
    }

    // --- network and login ----------------------------------------------------------------

    public void CheckNetWork()
    {
        // Without a client there is nothing to reach, whatever the device says.
        var reach = Client is null ? NetworkReachability.NotReachable : Engine.Network.Reachability;
        IsConnect = reach != NetworkReachability.NotReachable;
        Log.Info(reach switch
        {
            NetworkReachability.NotReachable => "沒有網路",
            NetworkReachability.CarrierDataNetwork => "4G網路",
            _ => "Wifi網路",
        });
    }

    public void SignIn()
    {
        var client = Client;
        if (client is null) { LocalSignIn(); return; }
        client.LoginWithDeviceId(Engine.Device.DeviceId, true, Region(Engine.Device.CultureName), OnLoginSuccess, OnLoginFailure);
        Loading_Page?.Open();
    }

    public void OnLoginSuccess(LoginResult result)
    {
        m_PlayFabID = result.PlayFabId;
        GetAccountInfo(m_PlayFabID);
        Log.Info("遊戲資料庫成功登入:" + m_PlayFabID);
        IsLoaded = true;
    }

    public void OnLoginFailure(BackendError error)
    {
        Loading_Page?.Close();
        Log.Warning("登入失敗:" + m_PlayFabID + "_error:" + error.GenerateErrorReport());
        LocalSignIn();
        IsLoaded = false;
    }

    public void LocalSignIn()
    {
        PlayerManager.instance?.Load();
        ShowMenuName();
    }

    public void GetAccountInfo(string PID) => Client?.GetPlayerProfile(PID, OnInfoSuccess, OnInfoError);

    public void OnInfoSuccess(PlayerProfile result)
    {
        var first = result.Locations.Count > 0 ? result.Locations[0].CountryCode : null;
        Log.Info("Displayname: " + result.DisplayName);
        Log.Info("Locations: " + first);
        DisplayName = result.DisplayName ?? "";
        CountryCode = string.IsNullOrEmpty(first) ? "" : first.ToUpperInvariant();
        Log.Info("國家:" + CountryCode);
        GetUserData(m_PlayFabID);
        Loading_Page?.Close();
        ShowMenuName();
    }

    // A failed profile read is logged as any other; the start path still goes on to the player
    // data, so the profile loads and the first page opens instead of the game waiting forever.
    void OnInfoError(BackendError error)
    {
        OnError(error);
        GetUserData(m_PlayFabID);
    }

    // --- name ---------------------------------------------------------------------------

    public void ChangeName(string name)
    {
        if (string.IsNullOrEmpty(name) || name == DisplayName) return;
        // Not logged in (the login failed): the service would refuse, and the refusal would put the
        // local name back to the empty one. The name stays local until a later start logs in and
        // its first save sends it.
        if (!IsLoaded) return;
        var client = Client;
        if (client is null) return;
        client.UpdateUserTitleDisplayName(name, OnChangeSuccess, OnChangeError);
        Loading_Page?.Open();
    }

    public void OnChangeSuccess(string result)
    {
        Log.Info("名稱變更完成:" + result);
        DisplayName = result;
        Loading_Page?.Close();
        var player = PlayerManager.instance;
        if (player is not null) player.m_Data.Name = DisplayName;
        ShowMenuName();
    }

    public void OnChangeError(BackendError error)
    {
        Log.Error("名稱變更失敗:" + DisplayName);
        Log.Error(error.GenerateErrorReport());
        Loading_Page?.Close();
        var player = PlayerManager.instance;
        if (player is not null) player.m_Data.Name = DisplayName;
    }

    public void ShowName() => ShowMenuName();

    void ShowMenuName() => (Meun_Page as IShowsName)?.DisplayName();

    // --- push ---------------------------------------------------------------------------

    public void RegisterForPush()
    {
        if (string.IsNullOrEmpty(pushToken) || string.IsNullOrEmpty(m_PlayFabID)) return;
        Client?.RegisterForPush(pushToken, true, PushMessage, OnPfAndroidReg, OnError);
    }

    public void OnPfAndroidReg()
    {
        Log.Info("PlayFab: Push Registration Successful");
        Loading_Page?.Close();
    }

    public void OnPlayFabError(BackendError result)
    {
        Log.Info("PlayFab: Push IOS Registration Error");
        Loading_Page?.Close();
    }

    public string ReturnAndroidID() => Engine.Device.DeviceId;

    public void OnError(BackendError error)
    {
        Log.Warning("失敗:" + error.GenerateErrorReport());
        Loading_Page?.Close();
    }

    // --- time stamps ----------------------------------------------------------------------

    // Calendar time by nature: the profile's stamp orders copies made on different devices.
#pragma warning disable RS0030
    public static long GetTimeStamp() => GetTimeStamp(DateTime.UtcNow);
    public static double GetTimeStampMs() => GetTimeStampMs(DateTime.UtcNow);
#pragma warning restore RS0030

    /// Whole seconds since 1970, to the nearest (a half goes to the even neighbour).
    public static long GetTimeStamp(DateTime utc) => Convert.ToInt64((utc - DateTime.UnixEpoch).TotalSeconds);

    /// Seconds since 1970 in whole milliseconds.
    public static double GetTimeStampMs(DateTime utc) => (utc.Ticks - 621355968000000000L) / 10000 * 0.001;

    // --- the cloud copy -------------------------------------------------------------------

    public void SetUserData()
    {
        var player = PlayerManager.instance;
        if (player is null) return;
        if (DisplayName != player.m_Data.Name) ChangeName(player.m_Data.Name);
        _uploadWanted = true;
        TryUpload();
    }

    protected override void Frame()
    {
        if (_uploadWanted && !_uploading) TryUpload();
    }

    void TryUpload()
    {
        if (!_cloudRead || _uploading || GameManager.instance?.GameStatus == GameManager.StateRunning) return;
        var client = Client;
        var player = PlayerManager.instance;
        if (client is null || player is null) return;
        _uploadWanted = false;
        _uploading = true;
        _upload[DataKey] = player.m_Json.Length > 0 ? player.m_Json : PlayerDataJson.Write(player.m_Data);
        player.NoteUpload(_upload[DataKey]);
        client.UpdateUserData(_upload, UserDataPermission.Public, OnUploaded, OnUploadFailed);
    }

    void OnUploaded()
    {
        Log.Info("公開資訊:Successfully updated user data");
        PlayerManager.instance?.NoteUploaded();
        UploadNext();
    }

    void OnUploadFailed(BackendError error)
    {
        Log.Warning("設置玩家資料失敗");
        Log.Warning(error.GenerateErrorReport());
        UploadNext();
    }

    void UploadNext()
    {
        _uploading = false;
        if (_uploadWanted) TryUpload();
    }

    public void GetUserData(string myPlayFabeId)
    {
        var client = Client;
        if (client is null) return;
        client.GetUserData(myPlayFabeId, null, OnUserData, OnUserDataError);
        GetMyLeaderboard();
    }

    void OnUserData(Dictionary<string, UserDataRecord> result)
    {
        Log.Info("取得網路玩家資料");
        var texts = new Dictionary<string, string>(result.Count, StringComparer.Ordinal);
        foreach (var (key, record) in result) texts[key] = record.Value;
        _cloudRead = true;
        // The merge ends in a save, which sends the merged record.
        PlayerManager.instance?.Load(texts);
    }

    void OnUserDataError(BackendError error)
    {
        Log.Warning("網路資料取得失敗使用本機資料");
        Log.Warning(error.GenerateErrorReport());
        PlayerManager.instance?.Load();
    }

    // --- leaderboard ----------------------------------------------------------------------

    public void SendLeaderboard(int Level)
    {
        var client = Client;
        if (client is null) return;
        Log.Info("上傳分數:" + Level.ToString(CultureInfo.InvariantCulture));
        client.UpdatePlayerStatistics([new StatisticUpdate(Statistic, Level)], OnLeaderboardUpdate, OnError);
        Loading_Page?.Open();
    }

    public void OnLeaderboardUpdate(IReadOnlyList<StatisticUpdate> result)
    {
        Log.Info("分數上傳成功:" + StatisticsJson(result ?? NoStatistics));
        Loading_Page?.Close();
        // A player who had never posted is not on the board when the start asks for their place;
        // once the load's post has put them there, ask once more.
        if (Cur_RankNo < 0 && _cloudRead && !_askedPlaceAgain)
        {
            _askedPlaceAgain = true;
            GetMyLeaderboard();
        }
    }

    public void GetMyLeaderboard()
    {
        var client = Client;
        if (client is null) return;
        client.GetLeaderboardAroundPlayer(Statistic, 1, OnLeaderboardAroundPlayerGet, OnError);
        Loading_Page?.Open();
    }

    public void OnLeaderboardAroundPlayerGet(List<PlayerLeaderboardEntry> result)
    {
        if (result is { Count: 1 })
        {
            IsNewRankNo = false;
            Cur_RankNo = result[0].Position;
        }
        Loading_Page?.Close();
    }

    public void GetRankUserData(string OtherId, IRankRow Item)
    {
        Client?.GetUserData(OtherId, null, result =>
        {
            if (result.TryGetValue(DataKey, out var record))
            {
                Log.Info("取得網路玩家資料:" + record.Value);
                Item.SetInfo(result);
                return;
            }
            Item.SetInfo(DefaultRecord(OtherId));
            Log.Info("取得網路玩家資料失敗:" + OtherId);
        }, RecordError);
    }

    public void SetRankUPUserData(string OtherId, IRankUpFigure Item) => SetRankUPUserData(OtherId, Item, null);

    public void SetRankUPUserData(string OtherId, IRankUpFigure Item, Action? Action)
    {
        Client?.GetUserData(OtherId, null, result =>
        {
            string json;
            if (result.TryGetValue(DataKey, out var record))
            {
                Log.Info("取得網路玩家資料:" + record.Value);
                json = record.Value;
            }
            else
            {
                Log.Info("取得網路玩家資料失敗:" + OtherId);
                json = PlayerDataJson.Write(DefaultRecord(OtherId));
            }
            Item.SetData(json);
            Action?.Invoke();
        }, RecordError);
    }

    static void RecordError(BackendError error)
    {
        Log.Warning("網路資料取得失敗使用本機資料");
        Log.Warning(error.GenerateErrorReport());
    }

    /// The record shown for a player who never wrote one.
    public static PlayerData DefaultRecord(string id) => new() { ID = id, CurSkin = 0, Name = DefaultName, CountryCode = "" };

    /// The region of a culture name ("zh-TW", "zh-Hant-TW", "en_GB.UTF-8"); empty without one.
    public static string Region(string cultureName)
    {
        var name = cultureName;
        int dot = name.IndexOf('.', StringComparison.Ordinal);
        if (dot >= 0) name = name[..dot];
        var parts = name.Split('-', '_');
        for (int i = parts.Length - 1; i >= 1; i--)
            if (parts[i].Length == 2 && char.IsAsciiLetter(parts[i][0]) && char.IsAsciiLetter(parts[i][1])) return parts[i].ToUpperInvariant();
        return "";
    }

    static string StatisticsJson(IReadOnlyList<StatisticUpdate> list)
    {
        var sb = new StringBuilder("[");
        for (int i = 0; i < list.Count; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append("{\"StatisticName\":\"").Append(System.Text.Json.JsonEncodedText.Encode(list[i].StatisticName).ToString()).Append('"')
              .Append(",\"Value\":").Append(list[i].Value.ToString(CultureInfo.InvariantCulture)).Append('}');
        }
        return sb.Append(']').ToString();
    }
}
