using System.Globalization;
using System.Text;
using Dropling.Game.Screens.Framework;
using Dropling.Platform;
using Dropling.Platform.Storage;

namespace Dropling.Game.Progression;

/// Holds the player's profile. Every change goes through Save: a new time stamp, the JSON under
/// the preferences key "PlayerData", and the upload while the network and the login are up.
///
/// A run saves several times in one frame (a level-up, a death), so the store's file is written
/// once at the end of the frame for all of them: the store itself holds each save at once, and
/// nothing reads the file in between; the host's closing save writes one still waiting at a quit.
/// Hidden, or before it is first shown, the manager writes at once.
public sealed class PlayerManager : Behaviour
{
    public const string PrefsKey = "PlayerData";
    /// A stored profile that does not parse is kept here (then "_1", "_2", …) before a fresh one starts.
    public const string BackupKey = "PlayerData_Damaged";
    public const string FirstKind = "DINOSAUR";
    /// Digests of the profile texts the cloud may hold from this install: the last upload it
    /// acknowledged and every one sent since (space-separated), kept in the local store beside the
    /// profile and never uploaded. At the next start they tell a cloud copy that is this install's
    /// own earlier upload from one that is as new as the local copy.
    public const string SentKey = "PlayerData_Sent";
    /// Uploads that fail in a row each stay possible cloud copies; past this many the oldest go.
    const int SentKept = 8;
    /// The account whose cloud copy the local profile was last weighed against at a start (local
    /// only). Until then a cloud copy of the account the profile carries can only have come from
    /// this install's own uploads, so a newer local copy is this install's later progress.
    public const string MergedKey = "PlayerData_MergedWith";
    /// The coins of a run that ended and are not banked yet: held while the result screen waits
    /// for the choice, so a quit, a closed window or a crash there banks them at the next start.
    /// The choice removes it in the same write that banks, so they are banked once either way.
    public const string RunCoinsKey = "PlayerData_RunCoins";

    public static PlayerManager? instance => Singleton<PlayerManager>.Get();

    /// The text last read from or written to the preferences store. A save keeps it as UTF-8; the
    /// string is made when someone reads it.
    public string m_Json
    {
        get
        {
            if (_jsonStale)
            {
                _jsonText = Encoding.UTF8.GetString(_writer.Written);
                _jsonStale = false;
            }
            return _jsonText;
        }
        set
        {
            _jsonText = value ?? "";
            _jsonStale = false;
        }
    }
    public PlayerData m_Data = new();
    /// False until the profile has been loaded at start; never reset.
    public bool IsLoaded;
    /// Not saved: they drive the red dots of the character and achievement buttons.
    public bool NewSkin;
    public bool NewAchievement;

    /// Unix seconds now; tests hand in their own clock.
    public Func<long> GetTimeStamp = UnixSeconds;

    /// Seconds since 1970 as a double, to the nearest whole second (halves to even).
    // The profile's time stamp is calendar time by nature: it orders copies across devices.
#pragma warning disable RS0030
    public static long UnixSeconds() => Convert.ToInt64((DateTime.UtcNow - DateTime.UnixEpoch).TotalSeconds);
#pragma warning restore RS0030

    IPreferences Prefs => Engine.Preferences;

    readonly PlayerDataWriter _writer = new();
    string _jsonText = "";
    bool _jsonStale;
    // Saves within one second share a stamp, so they share its text too.
    long _stamp;
    string _stampText = "";
    Routine? _flusher;
    readonly List<string> _sent = [];
    bool _sentRead;
    bool _writePending;

    // --- persistence --------------------------------------------------------------------

    protected override void Shown() => _flusher = StartRoutine(WriteAtFrameEnds());

    // The routine stops with the object, so a write still waiting goes out now.
    protected override void Hidden() => WritePending();

    IEnumerator<Wait> WriteAtFrameEnds()
    {
        while (true)
        {
            yield return Wait.EndOfFrame;
            WritePending();
        }
    }

    void WritePending()
    {
        if (!_writePending) return;
        _writePending = false;
        Prefs.Save();
    }

    public void Save()
    {
        long now = GetTimeStamp();
        if (now != _stamp || _stampText.Length == 0)
        {
            _stamp = now;
            _stampText = now.ToString(CultureInfo.InvariantCulture);
        }
        m_Data.Timestamp = _stampText;
        var json = _writer.Write(m_Data);
        _jsonStale = true;
        if (Prefs is IUtf8Preferences utf8) utf8.SetStringUtf8(PrefsKey, json);
        else Prefs.SetString(PrefsKey, m_Json);
        WriteSoon();
        var link = OnlineLink.Find(Engine);
        if (link is null) return;
        link.CheckNetWork();
        if (link.IsConnect && link.IsLoaded) link.SetUserData();
    }

    void WriteSoon()
    {
        if (_flusher is { IsRunning: true }) _writePending = true;
        else Prefs.Save();
    }

    // --- the coins of a run left on the result screen -----------------------------------

    /// The result screen has opened with these coins of the run not yet banked.
    public void HoldRunCoins(int coins)
    {
        if (coins <= 0)
        {
            ReleaseRunCoins();
            return;
        }
        Prefs.SetInt(RunCoinsKey, coins);
        WriteSoon();
    }

    public bool HoldsRunCoins => Prefs.HasKey(RunCoinsKey);

    /// The choice banks the coins itself; its save writes the removal with the bank.
    public void ReleaseRunCoins()
    {
        if (Prefs.HasKey(RunCoinsKey)) Prefs.DeleteKey(RunCoinsKey);
    }

    /// Banks coins still held from a run whose result screen was never answered; the caller saves.
    void BankHeldRunCoins()
    {
        if (!Prefs.HasKey(RunCoinsKey)) return;
        int coins = Prefs.GetInt(RunCoinsKey, 0);
        Prefs.DeleteKey(RunCoinsKey);
        if (coins <= 0)
        {
            Log.Warning("held run coins were not a positive number; dropped");
            return;
        }
        m_Data.AllMoney = SaturatingAdd(m_Data.AllMoney, coins);
        m_Data.Money = SaturatingAdd(m_Data.Money, coins);
        Log.Info("banked " + coins + " coins of a run left on the result screen");
    }

    /// Local load at start: no backend login, or the cloud read failed.
    public void Load()
    {
        m_Json = Prefs.GetString(PrefsKey, "");
        var pages = PageManager.instance;
        if (m_Json.Length > 0)
        {
            m_Data = ReadStored(m_Json) ?? new PlayerData();
            if (m_Data.Name.Length == 0) pages?.Open(PageNames.First);
            else
            {
                pages?.Open(PageNames.Meun);
                Log.Info("開啟:Meun");
            }
        }
        else pages?.Open(PageNames.First);
        IsLoaded = true;
        if (Prefs.HasKey(RunCoinsKey))
        {
            BankHeldRunCoins();
            Save();
        }
        UnLockMonsterTypes(FirstKind);
        AchievementManager.instance?.Load();
    }

    /// Merge at start with the cloud copy: the backend's player data, key to stored text.
    public void Load(IReadOnlyDictionary<string, string>? result)
    {
        var cloud = ReadCloud(result, out var cloudText);
        m_Json = Prefs.GetString(PrefsKey, "");
        var local = m_Json.Length > 0 ? ReadStored(m_Json) : null;
        var link = OnlineLink.Find(Engine);
        m_Data = Merge(local, m_Json, cloud, cloudText, link);
        FillAccount(link);
        Log.Info("設置成就資訊");
        AchievementManager.instance?.Load();
        Log.Info("網路資料取得完成");
        link?.SendLeaderboard(m_Data.BestLevel);
        PageManager.instance?.Open(m_Data.Name.Length > 0 ? PageNames.Meun : PageNames.First);
        IsLoaded = true;
        BankHeldRunCoins();
        UnLockMonsterTypes(FirstKind);
        Save();
    }

    /// The cloud copy came after the start had gone on with the local profile (the first read
    /// failed). It is weighed by the same rules against the profile in use, which stays unless the
    /// cloud copy wins; the closing save uploads the result.
    public void LoadLate(IReadOnlyDictionary<string, string>? result)
    {
        var cloud = ReadCloud(result, out var cloudText);
        var local = m_Json.Length > 0 ? m_Data : null;
        var link = OnlineLink.Find(Engine);
        var chosen = Merge(local, m_Json, cloud, cloudText, link);
        bool replaced = !ReferenceEquals(chosen, m_Data);
        m_Data = chosen;
        FillAccount(link);
        if (replaced)
        {
            Log.Info("設置成就資訊");
            AchievementManager.instance?.Load();
            // The menu and the first-run page show the profile; other pages read it when they open.
            var pages = PageManager.instance;
            if (pages is not null && (pages.IsOpen(PageNames.Meun) || pages.IsOpen(PageNames.First)))
                pages.Open(m_Data.Name.Length > 0 ? PageNames.Meun : PageNames.First);
        }
        Log.Info("網路資料取得完成");
        link?.SendLeaderboard(m_Data.BestLevel);
        UnLockMonsterTypes(FirstKind);
        Save();
    }

    /// The cloud copy in a player data answer; the empty record when there is none or it is damaged.
    static PlayerData ReadCloud(IReadOnlyDictionary<string, string>? result, out string? cloudText)
    {
        cloudText = null;
        if (result is null || !result.TryGetValue(PrefsKey, out cloudText)) return new PlayerData();
        var cloud = PlayerDataJson.Read(cloudText ?? "", out var reason);
        if (cloud is not null) return cloud;
        Log.Error("網路玩家資料損壞:" + reason);
        return new PlayerData();
    }

    // A profile made offline has no account or country yet; without them the boards would show
    // this player as a nameless default record to everyone else.
    void FillAccount(IOnlineLink? link)
    {
        if (link is null) return;
        if (m_Data.ID.Length == 0 && link.PlayerId.Length > 0) m_Data.ID = link.PlayerId;
        if (m_Data.CountryCode.Length == 0 && link.CountryCode.Length > 0) m_Data.CountryCode = link.CountryCode;
    }

    /// Which of the two copies the profile continues from; posts a better local best at once.
    PlayerData Merge(PlayerData? local, string localText, PlayerData cloud, string? cloudText, IOnlineLink? link)
    {
        if (local is null)
        {
            cloud.IsTrue = true;
            return cloud;
        }
        Log.Info("temp.Timestamp:" + local.Timestamp);
        Log.Info("m_Data.Timestamp:" + cloud.Timestamp);
        if (cloud.Timestamp.Length == 0) return local;
        var account = link?.PlayerId ?? "";
        // Weighed before the note below, which records this very comparison.
        bool ownLater = IsOwnLaterProgress(local, cloud, cloudText, account);
        Prefs.SetString(MergedKey, account);
        if (!IsNewer(local.Timestamp, cloud.Timestamp) && !IsOwnEarlierUpload(local.Timestamp, localText, cloud.Timestamp, cloudText)) return cloud;
        if (local.IsTrue)
        {
            if (local.BestLevel > cloud.BestLevel) link?.SendLeaderboard(local.BestLevel);
            Log.Info("可能是真實資料 取代網路資料");
            return local;
        }
        if (ownLater)
        {
            // A profile begun offline is not trusted by birth; progress that provably follows
            // this install's own cloud copy is, from now on.
            if (local.BestLevel > cloud.BestLevel) link?.SendLeaderboard(local.BestLevel);
            local.IsTrue = true;
            Log.Info("本機的較新進度 取代網路資料");
            return local;
        }
        cloud.IsTrue = false;
        Log.Info("可能是假資料 使用網路資料");
        return cloud;
    }

    /// Two copies of one second are taken to be the same, so the cloud copy wins. They are not when
    /// the cloud holds one of this install's own uploads and the local copy differs from it: every
    /// upload sends a save already made, and its note reaches the store no earlier than that save,
    /// so the local copy is the later one: the game stopped before its newer save reached the cloud.
    bool IsOwnEarlierUpload(string localStamp, string localText, string cloudStamp, string? cloudText)
    {
        if (cloudText is null || localStamp.Length == 0 || localStamp != cloudStamp || localText == cloudText) return false;
        return IsSent(cloudText);
    }

    /// A newer local copy is this install's later progress, not a doubtful one, when the cloud
    /// holds one of this install's own uploads, or when the profile belongs to this account and
    /// was never weighed against a cloud copy of it: the account's copy then came from this
    /// install's uploads alone. In the second case the local copy must also be nowhere behind the cloud
    /// copy in what only ever grows, as a later save of the same profile is: a new profile made
    /// over a lost one is.
    bool IsOwnLaterProgress(PlayerData local, PlayerData cloud, string? cloudText, string account)
    {
        if (cloudText is not null && IsSent(cloudText)) return true;
        return account.Length > 0 && local.ID == account && Prefs.GetString(MergedKey, "") != account
            && local.AllMoney >= cloud.AllMoney && local.Hit >= cloud.Hit && local.BestLevel >= cloud.BestLevel;
    }

    bool IsSent(string cloudText)
    {
        ReadSent();
        return _sent.Contains(UploadDigest(cloudText));
    }

    /// Notes the text an upload sends, for the next start's merge; written with the next save.
    public void NoteUpload(string text)
    {
        ReadSent();
        _sent.Add(UploadDigest(text));
        if (_sent.Count > SentKept) _sent.RemoveAt(0);
        Prefs.SetString(SentKey, string.Join(' ', _sent));
    }

    /// The upload sent last has landed: the cloud holds that one (uploads go one at a time).
    public void NoteUploaded()
    {
        ReadSent();
        if (_sent.Count < 2) return;
        _sent.RemoveRange(0, _sent.Count - 1);
        Prefs.SetString(SentKey, _sent[0]);
    }

    void ReadSent()
    {
        if (_sentRead) return;
        _sentRead = true;
        foreach (var digest in Prefs.GetString(SentKey, "").Split(' ', StringSplitOptions.RemoveEmptyEntries)) _sent.Add(digest);
    }

    static string UploadDigest(string text) => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(text)));

    /// Whether the local stamp is later than the cloud's. A stamp that is not a decimal integer
    /// (a damaged copy) counts as the older one.
    static bool IsNewer(string local, string cloud)
    {
        bool l = long.TryParse(local, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var lv);
        bool c = long.TryParse(cloud, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var cv);
        if (!l) return false;
        if (!c) return true;
        return lv > cv;
    }

    /// The stored profile, or null after keeping a damaged text under the backup key.
    PlayerData? ReadStored(string text)
    {
        var data = PlayerDataJson.Read(text, out var reason);
        if (data is not null) return data;
        var key = FreeBackupKey(text);
        Prefs.SetString(key, text);
        Prefs.Save();
        Log.Error("玩家資料損壞，已備份到 " + key + ": " + reason);
        return null;
    }

    /// The first backup key that is free or already holds this same text.
    string FreeBackupKey(string text)
    {
        for (int i = 0; ; i++)
        {
            var key = i == 0 ? BackupKey : BackupKey + "_" + i;
            if (!Prefs.HasKey(key) || Prefs.GetString(key) == text) return key;
        }
    }

    // --- operations ---------------------------------------------------------------------

    /// Fills a new profile on the first-run page; the character table must be loaded.
    public void Create(string Name)
    {
        var link = OnlineLink.Find(Engine);
        m_Data.Name = Name ?? "";
        m_Data.ID = link?.PlayerId ?? "";
        m_Data.CountryCode = link?.CountryCode ?? "";
        m_Data.CurSkin = 0;
        if (m_Data.m_SkinStatus.Count == 0) m_Data.m_SkinStatus.Add(0);
        m_Data.m_SkinStatus[0] = 2;
        m_Data.Money = 0;
        m_Data.BestLevel = 0;
        UnLockMonsterTypes(FirstKind);
        Save();
    }

    public void GetMoney(int Value)
    {
        if (Value < 0)
        {
            Log.Error("GetMoney refused a negative amount:" + Value);
            return;
        }
        m_Data.AllMoney = SaturatingAdd(m_Data.AllMoney, Value);
        m_Data.Money = SaturatingAdd(m_Data.Money, Value);
        AchievementManager.instance?.SetAchievementValue("EAT", m_Data.AllMoney);
        Save();
    }

    static int SaturatingAdd(int a, int b) => (int)Math.Min(int.MaxValue, (long)a + b);

    public bool UseMoney(int Value)
    {
        if (Value < 0)
        {
            Log.Error("UseMoney refused a negative amount:" + Value);
            return false;
        }
        if (m_Data.Money < Value)
        {
            Log.Info("金錢不足");
            return false;
        }
        m_Data.Money -= Value;
        Save();
        return true;
    }

    public void GetSkin(int Index)
    {
        Log.Info("取得造型:" + Index);
        if (Index < 0) return;
        while (m_Data.m_SkinStatus.Count <= Index) m_Data.m_SkinStatus.Add(0);
        m_Data.m_SkinStatus[Index] = 2;
        AchievementManager.instance?.SetAchievementValue("SKIN", GetMySkinCost());
        Save();
        NewSkin = true;
    }

    /// Only an owned character can be used. Not saved here.
    public void SetSkin(int Index)
    {
        if (Index >= 0 && Index < m_Data.m_SkinStatus.Count && m_Data.m_SkinStatus[Index] == 2) m_Data.CurSkin = Index;
    }

    public void AddBestLevel(int Value)
    {
        m_Data.BestLevel = Value;
        Save();
    }

    /// Characters owned (status exactly 2): the row of the store's current egg offer.
    public int GetMySkinCost()
    {
        int n = 0;
        foreach (var s in m_Data.m_SkinStatus) if (s == 2) n++;
        return n;
    }

    /// Rows an egg can hatch: not owned, sold in the store, of an unlocked kind; ascending.
    public List<int> GetSkinList()
    {
        var list = new List<int>();
        var skins = SkinManager.instance;
        if (skins is null) return list;
        for (int i = 0; i < skins.SkinDatas.Count; i++)
        {
            var row = skins.SkinDatas[i].m_Ref;
            int status = i < m_Data.m_SkinStatus.Count ? m_Data.m_SkinStatus[i] : 0;
            if (status <= 1 && row.GetType == "STORE" && m_Data.UnLockMonsterTypes.Contains(row.MonsterType)) list.Add(i);
        }
        return list;
    }

    public void UnLockMonsterTypes(string m_Type)
    {
        if (string.IsNullOrEmpty(m_Type) || m_Data.UnLockMonsterTypes.Contains(m_Type)) return;
        m_Data.UnLockMonsterTypes.Add(m_Type);
        Save();
    }

    public void SetAchievementStatus(int ID, StatusPair m_Status)
    {
        if (ID < 0) return;
        while (m_Data.AchievementStatus.Count <= ID) m_Data.AchievementStatus.Add(new StatusPair(0, 0));
        m_Data.AchievementStatus[ID] = m_Status;
        Save();
    }

    public bool IsGetAllSkin()
    {
        foreach (var s in m_Data.m_SkinStatus) if (s <= 1) return false;
        return true;
    }

    /// Copies the identity of another record (ID and Name) into the profile.
    public void LoadData(PlayerData Data)
    {
        m_Data.ID = Data.ID;
        m_Data.Name = Data.Name;
        Save();
    }
}
