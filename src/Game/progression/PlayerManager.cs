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
        m_Data = new PlayerData();
        string? cloudText = null;
        if (result is not null && result.TryGetValue(PrefsKey, out cloudText))
        {
            var cloud = PlayerDataJson.Read(cloudText ?? "", out var reason);
            if (cloud is null) Log.Error("網路玩家資料損壞:" + reason);
            else m_Data = cloud;
        }
        m_Json = Prefs.GetString(PrefsKey, "");
        var local = m_Json.Length > 0 ? ReadStored(m_Json) : null;
        var link = OnlineLink.Find(Engine);
        if (local is null)
            m_Data.IsTrue = true;
        else
        {
            Log.Info("temp.Timestamp:" + local.Timestamp);
            Log.Info("m_Data.Timestamp:" + m_Data.Timestamp);
            if (m_Data.Timestamp.Length == 0) m_Data = local;
            else if (!IsNewer(local.Timestamp, m_Data.Timestamp) && !IsOwnEarlierUpload(local.Timestamp, cloudText)) { }
            else if (local.IsTrue)
            {
                if (local.BestLevel > m_Data.BestLevel) link?.SendLeaderboard(local.BestLevel);
                m_Data = local;
                Log.Info("可能是真實資料 取代網路資料");
            }
            else
            {
                m_Data.IsTrue = false;
                Log.Info("可能是假資料 使用網路資料");
            }
        }
        // A profile made offline has no account or country yet; without them the boards would show
        // this player as a nameless default record to everyone else.
        if (link is not null && m_Data.ID.Length == 0 && link.PlayerId.Length > 0) m_Data.ID = link.PlayerId;
        if (link is not null && m_Data.CountryCode.Length == 0 && link.CountryCode.Length > 0) m_Data.CountryCode = link.CountryCode;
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

    /// Two copies of one second are taken to be the same, so the cloud copy wins. They are not when
    /// the cloud holds one of this install's own uploads and the local copy differs from it: every
    /// upload sends a save already made, and its note reaches the store no earlier than that save,
    /// so the local copy is the later one: the game stopped before its newer save reached the cloud.
    bool IsOwnEarlierUpload(string localStamp, string? cloudText)
    {
        if (cloudText is null || localStamp.Length == 0 || localStamp != m_Data.Timestamp || m_Json == cloudText) return false;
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
