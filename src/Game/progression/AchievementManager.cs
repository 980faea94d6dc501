using Dropling.Game.Screens.Framework;
using Dropling.Platform;

namespace Dropling.Game.Progression;

/// The player's progress on one achievement.
public sealed class AchievementData
{
    public int CurValue;
    /// The reward has been collected.
    public bool IsGet;
}

/// One achievement as the game uses it: the row and the player's progress.
public sealed class AchievementClass
{
    public AchievementRef m_Ref = new();
    public AchievementData m_Data = new();
}

/// The achievements (table "Achievement") joined with the progress stored in the profile. Run
/// events feed the counters by type; every change is written through to the profile at once.
public sealed class AchievementManager : DataManager
{
    public const string Tab = "Achievement";
    public const string LocalPath = "GameTextAsset/Achievement/AchievementJson";

    public static AchievementManager? instance => Singleton<AchievementManager>.Get();

    /// Row order; empty until the profile asks for the per-player list.
    public List<AchievementClass> AchievementDatas = [];
    public List<AchievementRef> Ref_List = [];
    /// Set in the scene; the counters do not use it.
    public SystemDialog? m_SystemDialog;

    static readonly TableRules AchievementRules = new()
    {
        RequiredKeys = ["ID", "Type", "Value", "RewardType"],
        IdIsPosition = true,
    };

    protected override TableRules Rules => AchievementRules;

    protected override void Started() => StartRoutine(LoadTable());

    IEnumerator<Wait> LoadTable()
    {
        var fetch = FetchTable(Tab);
        while (fetch.MoveNext()) yield return fetch.Current;
        FilePath = LocalPath;
        Ref_List = FetchedText.Length == 0 ? LoadData(Ref_List) : LoadData(Ref_List, FetchedText);
        IsLoaded = true;
    }

    /// Builds the per-player list once the table is in; called by the profile's load.
    public void Load() => StartRoutine(BuildList());

    IEnumerator<Wait> BuildList()
    {
        if (!IsLoaded) yield return Wait.Until(() => IsLoaded);
        var player = PlayerManager.instance;
        if (player is null) yield break;
        var status = player.m_Data.AchievementStatus;
        AchievementDatas.Clear();
        for (int i = 0; i < Ref_List.Count; i++)
        {
            AchievementDatas.Add(new AchievementClass { m_Ref = Ref_List[i], m_Data = new AchievementData() });
            if (status.Count <= i) status.Add(new StatusPair(0, 0));
        }
        var skins = player.m_Data.m_SkinStatus;
        for (int i = 0; i < AchievementDatas.Count; i++)
        {
            var a = AchievementDatas[i];
            a.m_Data.CurValue = status[i].x;
            a.m_Data.IsGet = status[i].y == 2;
            // A character reward counts as collected only while the character is owned.
            if (a.m_Ref.Type == "SKIN" && a.m_Data.IsGet)
            {
                int r = a.m_Ref.RewardValue;
                if (r < 0 || r >= skins.Count || skins[r] != 2) a.m_Data.IsGet = false;
            }
        }
    }

    /// "ADS" and "DIE" only: every row of the type counts up by Value.
    public void AddAchievementValue(string Type, int Value)
    {
        if (Type != "ADS" && Type != "DIE") return;
        for (int i = 0; i < AchievementDatas.Count; i++)
        {
            var a = AchievementDatas[i];
            if (a.m_Ref.Type != Type) continue;
            a.m_Data.CurValue = (int)Math.Min(int.MaxValue, (long)a.m_Data.CurValue + Value);
            Save(i);
        }
    }

    /// Sets the counter of every row of the type. "NOHURT" only rises, and is written only up to
    /// its target: it is set on every step of a hurt-free run, so it must not save each time.
    public void SetAchievementValue(string Type, int Value)
    {
        bool noHurt = Type == "NOHURT";
        if (!noHurt && !IsSetType(Type)) return;
        for (int i = 0; i < AchievementDatas.Count; i++)
        {
            var a = AchievementDatas[i];
            if (a.m_Ref.Type != Type) continue;
            if (noHurt)
            {
                if (a.m_Data.CurValue >= Value) continue;
                a.m_Data.CurValue = Value;
                if (a.m_Data.CurValue <= a.m_Ref.Value) Save(i);
            }
            else
            {
                a.m_Data.CurValue = Value;
                Save(i);
            }
        }
    }

    /// "SKIN" counts the characters owned (fed by the profile when one is obtained), so that a
    /// "SKIN" row can be reached; its load rule ties "collected" to owning the reward character.
    static bool IsSetType(string t) =>
        t is "TOPHURT" or "JUMP" or "LEVEL" or "HURT" or "RANK" or "EAT" or "CLOUD" or "FLOORHURT" or "SKIN";

    /// Collects row ID once its target is reached: marks it, unlocks its kind, credits a coin
    /// reward, saves. A character reward is granted by the achievement screen itself.
    public void GetAchievement(int ID)
    {
        if (ID < 0 || ID >= AchievementDatas.Count) return;
        var a = AchievementDatas[ID];
        bool first = !a.m_Data.IsGet;
        // Whatever the caller checked: a row whose target is not reached pays nothing.
        if (first && a.m_Data.CurValue < a.m_Ref.Value)
        {
            Log.Warning("achievement " + ID + " not reached, not collected");
            return;
        }
        a.m_Data.IsGet = true;
        var player = PlayerManager.instance;
        if (a.m_Ref.UnLockMonsterType != "NULL" && !string.IsNullOrEmpty(a.m_Ref.UnLockMonsterType))
            player?.UnLockMonsterTypes(a.m_Ref.UnLockMonsterType);
        Save(ID);
        if (first && a.m_Ref.RewardType == "MONEY" && a.m_Ref.RewardValue > 0) player?.GetMoney(a.m_Ref.RewardValue);
    }

    /// Writes row ID's pair to the profile: (counter, 2 collected / 1 reached / 0 open).
    public void Save(int ID)
    {
        if (ID < 0 || ID >= AchievementDatas.Count) return;
        var player = PlayerManager.instance;
        if (player is null) return;
        var a = AchievementDatas[ID];
        int y = a.m_Data.IsGet ? 2 : 0;
        if (a.m_Data.CurValue >= a.m_Ref.Value && !a.m_Data.IsGet)
        {
            y = 1;
            player.NewAchievement = true;
        }
        player.SetAchievementStatus(ID, new StatusPair(a.m_Data.CurValue, y));
    }

    public AchievementClass AchievementData(int Index) => AchievementDatas[Index];

    public List<AchievementClass> GetAchievementList() => AchievementDatas;

    public List<AchievementData> GetAchievementDatas()
    {
        var list = new List<AchievementData>(AchievementDatas.Count);
        for (int i = 0; i < AchievementDatas.Count; i++) list.Add(AchievementDatas[i].m_Data);
        return list;
    }

    /// Developer aid.
    public void TestAchievementValue()
    {
        if (AchievementDatas.Count <= 3) return;
        AchievementDatas[3].m_Data.CurValue += 50;
        Save(3);
    }
}
