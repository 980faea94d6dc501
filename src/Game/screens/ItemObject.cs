using System.Globalization;
using Dropling.Game.Audio;
using Dropling.Game.Gameplay;
using Dropling.Game.Online;
using Dropling.Game.Progression;
using Dropling.Platform;
using Dropling.Platform.Graphics;
using Dropling.Platform.Online;
using Dropling.Platform.Tweens;
using Dropling.Platform.UI;

namespace Dropling.Game.Screens;

/// One row of the leaderboard, pooled: the place, the cup at the first, the best level, and once
/// that player's record has come from the service, the name, country and character. A row that
/// is reused shows no one's name until the record of its new player arrives, and an answer for
/// an earlier use of the row is dropped.
public sealed class ItemObject : Behaviour, IRankRow
{
    public const string LeaveSound = "Korrin 効果音 システム10";
    public const float MoveTime = 0.5f, WaitTime = 0.15f;

    public Image? Field_img;
    public Label? No_txt;
    public Label? Name_txt;
    public Label? Value_txt;
    public Image? Icon_img;
    public Animator? Anim;
    public Image? CupIcon_img;
    public Label? CountryCode_txt;
    public PlayerData m_Data = new();
    public string DataJson = "";
    public int CurNo;
    /// The account the row shows now.
    public string PlayerId = "";

    // Counts the row's uses; a record answer carries the count of the use it was asked for.
    int _use;
    SceneObject? _target;

    public void SetData(PlayerLeaderboardEntry Value)
    {
        gameObject.SetActive(true);
        _use++;
        PlayerId = Value.PlayFabId ?? "";
        if (Name_txt is not null) Name_txt.text = "";
        if (CountryCode_txt is not null) CountryCode_txt.text = "";
        Anim?.gameObject.SetActive(false);
        PlayFabManager.instance?.GetRankUserData(PlayerId, new Request(this, _use));
        Field_img?.gameObject.SetActive(false);
        if (No_txt is not null) No_txt.text = NumberText.Of(Value.Position + 1);
        CupIcon_img?.gameObject.SetActive(Value.Position == 0);
        if (Value_txt is not null) Value_txt.text = NumberText.Of(Value.StatValue);
    }

    public void SetInfo(IReadOnlyDictionary<string, UserDataRecord> Result)
    {
        DataJson = Result.TryGetValue(PlayFabManager.DataKey, out var record) ? record.Value ?? "" : "";
        m_Data = RankFigure.Read(DataJson, PlayerId);
        Log.Info("m_Data.ID.Length:" + m_Data.ID.Length);
        if (string.IsNullOrEmpty(m_Data.ID))
        {
            m_Data.Name = PlayFabManager.DefaultName;
            m_Data.CountryCode = "";
        }
        Show();
    }

    /// What a row shows for a player with no readable record: "Player", no country, character 0.
    static bool IsStandIn(PlayerData d) =>
        d.Name == PlayFabManager.DefaultName && string.IsNullOrEmpty(d.CountryCode) && d.CurSkin == 0 && d.BestLevel == 0;

    PlayerData? OwnProfile()
    {
        var own = PlayFabManager.instance?.m_PlayFabID ?? "";
        var profile = PlayerManager.instance?.m_Data;
        return own.Length > 0 && own == PlayerId && profile is { Name.Length: > 0 } ? profile : null;
    }

    public void SetInfo(PlayerData Data)
    {
        m_Data = Data;
        Show();
    }

    void Show()
    {
        // The player's own record may not have reached the service yet (a first start, an upload
        // still on its way): this install knows it, so the own row never shows the stand-in.
        if (IsStandIn(m_Data) && OwnProfile() is { } own) m_Data = own;
        if (Name_txt is not null) Name_txt.text = m_Data.Name;
        if (CountryCode_txt is not null) CountryCode_txt.text = RankFigure.Country(m_Data.CountryCode);
        RankFigure.Dress(Engine, Icon_img, Anim, m_Data.CurSkin);
        gameObject.SetActive(true);
    }

    public void SetTag() => Field_img?.gameObject.SetActive(true);

    /// Back to the pool; a record still on its way for this use is dropped when it comes.
    public void Hide()
    {
        _use++;
        gameObject.SetActive(false);
    }

    // --- display and motion operations that no screen uses ---------------------------------

    public void SetNo(int Position)
    {
        if (No_txt is not null) No_txt.text = "NO." + (Position + 1).ToString(CultureInfo.InvariantCulture);
    }

    public void HideInfo() => SetInfoShown(false);

    public void ShowInfo() => SetInfoShown(true);

    void SetInfoShown(bool shown)
    {
        Field_img?.gameObject.SetActive(shown);
        No_txt?.gameObject.SetActive(shown);
        Value_txt?.gameObject.SetActive(shown);
        CupIcon_img?.gameObject.SetActive(shown);
    }

    public void RankUP(int Last, int Cur, SceneObject Target)
    {
        CurNo = Cur;
        if (No_txt is not null) No_txt.text = NumberText.Of(Last + 1);
        Anim?.SetFloat(RankFigure.GravityParameter, -1);
        gameObject.TweenPosition(Target.Position, MoveTime).OnComplete(this, static r => r.Debut());
    }

    public void Debut()
    {
        if (No_txt is not null) No_txt.text = NumberText.Of(CurNo + 1);
        Anim?.SetFloat(RankFigure.GravityParameter, 0);
        Anim?.SetTrigger(RankFigure.StandTrigger);
    }

    public void RankDown(SceneObject Target)
    {
        _target = Target;
        Engine.Tweens.Timer(WaitTime).SetTarget(this).OnComplete(this, static r => r.Leave(r._target));
    }

    public void Leave(SceneObject? Target)
    {
        SEManager.instance?.PlayAudio(LeaveSound);
        Anim?.SetFloat(RankFigure.GravityParameter, -1);
        Anim?.SetTrigger(RankFigure.StandTrigger);
        _target = Target;
        Engine.Tweens.Timer(WaitTime).SetTarget(this).OnComplete(this, static r =>
        {
            if (r._target is not null) r.gameObject.TweenPosition(r._target.Position, MoveTime);
        });
    }

    /// One record fetch for one use of a row: it reaches the row only while the row still shows
    /// the player it was asked for.
    sealed class Request(ItemObject row, int use) : IRankRow
    {
        public void SetInfo(IReadOnlyDictionary<string, UserDataRecord> data)
        {
            if (Current()) row.SetInfo(data);
        }

        public void SetInfo(PlayerData data)
        {
            if (Current()) row.SetInfo(data);
        }

        bool Current()
        {
            if (row._use == use) return true;
            Log.Info("舊的玩家資料, 不顯示:" + row.PlayerId);
            return false;
        }
    }
}
