using System.Globalization;
using System.Numerics;
using Dropling.Game.Audio;
using Dropling.Game.Gameplay;
using Dropling.Game.Localisation;
using Dropling.Game.Online;
using Dropling.Game.Progression;
using Dropling.Game.Screens.Framework;
using Dropling.Platform;
using Dropling.Platform.Graphics;
using Dropling.Platform.Online;
using Dropling.Platform.Tweens;
using Dropling.Platform.UI;

namespace Dropling.Game.Screens;

/// The rank-up screen, opened by the result screen (never by name) after a run that raised the
/// player's place: the player's character rises past the one of the player just below the new
/// place, and the panel then changes from that player to the player, with a glow. Closing it
/// resets the run and opens the menu.
public sealed class RankUPPage : PageClass
{
    public const string RiseSound = "contedefees_0091";
    public const string CloseSound = "SELECT";
    public const string RankAchievement = "RANK";
    public const float RiseDelay = 2f, ChangeDelay = 1f;
    public const float PulseScale = 1.2f, PulseTime = 0.25f, GlowAlpha = 0.25f, GlowTime = 0.35f;

    public ResultPage? Result_Page;
    public PageClass? Loading_Page;
    public RankUpItem? ItemA;
    public RankUpItem? ItemB;
    public SceneObject? PosA;
    public SceneObject? PosB;
    public SceneObject? PosC;
    public Image? Glow_Img;
    public int LastRankNo;
    public int CurRankNo;
    public Label? No_txt;
    public Label? Name_txt;
    public Label? Level_txt;
    public Label? Country_txt;
    public Image? CupIcon_img;
    public Button? Close_Btn;

    /// No one below the player's own entry: the player rises alone and the panel shows the
    /// player's own record throughout.
    public bool IsAlone;
    /// Set once the panel has switched to the player: a late record of the passed player then no
    /// longer writes over it.
    public bool IsChanged;

    Tween _rise, _change;

    public override void Init()
    {
        _rise.Kill();
        _change.Kill();
        IsChanged = false;
        IsAlone = false;
        ItemA?.Stop();
        ItemB?.Stop();
        if (ItemA is not null && PosB is not null) ItemA.gameObject.Position = PosB.Position;
        if (ItemB is not null && PosA is not null)
        {
            ItemB.gameObject.Position = PosA.Position;
            ItemB.gameObject.SetActive(true);
        }
        if (Glow_Img is not null) Glow_Img.color = new Color(1, 1, 1, 0);
    }

    public void SetAroundItems(List<PlayerLeaderboardEntry> result)
    {
        var online = PlayFabManager.instance;
        var own = online?.m_PlayFabID ?? "";
        result ??= [];
        int i = 0;
        for (int k = 0; k < result.Count; k++)
        {
            var e = result[k];
            Log.Info("No." + e.Position + "_Name:" + e.DisplayName);
            if (e.PlayFabId == own)
            {
                i = k;
                break;
            }
        }
        LastRankNo = online?.Cur_RankNo ?? -1;
        Log.Info("LastRankNo:" + LastRankNo);
        if (result.Count == 0)
        {
            // Nothing to show but the player: the local record, alone.
            Log.Warning("rank-up without entries; showing the local record");
            CurRankNo = Math.Max(0, LastRankNo);
            IsAlone = true;
            ItemA?.SetData(PlayerManager.instance?.m_Json ?? "");
            Level(PlayerManager.instance?.m_Data.BestLevel ?? 0);
            DisplayOwn();
        }
        else
        {
            var mine = result[i];
            CurRankNo = mine.Position;
            IsAlone = i + 1 >= result.Count;
            if (IsAlone)
            {
                if (ItemA is not null) online?.SetRankUPUserData(mine.PlayFabId, ItemA, DisplayOwn);
                Level(mine.StatValue);
            }
            else
            {
                var passed = result[i + 1];
                if (ItemA is not null) online?.SetRankUPUserData(mine.PlayFabId, ItemA);
                if (ItemB is not null) online?.SetRankUPUserData(passed.PlayFabId, ItemB, DisplayInfo);
                Level(passed.StatValue);
            }
        }
        if (IsAlone) ItemB?.gameObject.SetActive(false);
        if (No_txt is not null) No_txt.text = Text(TextKeys.NO) + ". " + (CurRankNo + 1).ToString(CultureInfo.InvariantCulture);
        var shown = IsAlone ? ItemA : ItemB;
        if (shown is not null)
        {
            if (Name_txt is not null) Name_txt.text = shown.m_Data.Name;
            if (Country_txt is not null) Country_txt.text = RankFigure.Country(shown.m_Data.CountryCode);
        }
        CupIcon_img?.gameObject.SetActive(CurRankNo == 0);
        Loading_Page?.Close();
        if (online is not null) online.IsNewRankNo = false;
        _rise = Engine.Tweens.Timer(RiseDelay).SetTarget(this).OnComplete(this, static p => p.RankUPAnim());
        if (CurRankNo == 0) AchievementManager.instance?.SetAchievementValue(RankAchievement, 1);
    }

    void Level(int value)
    {
        if (Level_txt is not null) Level_txt.text = Text(TextKeys.Level) + " " + NumberText.Of(value);
    }

    static string Text(string key) => LanguageManager.instance?.GetText(key) ?? key;

    /// The passed player's record has arrived.
    public void DisplayInfo()
    {
        if (IsChanged || ItemB is null) return;
        if (Name_txt is not null) Name_txt.text = ItemB.m_Data.Name;
        if (Country_txt is not null) Country_txt.text = RankFigure.Country(ItemB.m_Data.CountryCode);
    }

    /// Rising alone: the panel shows the player's own record as soon as it arrives.
    void DisplayOwn()
    {
        if (ItemA is null) return;
        if (Name_txt is not null) Name_txt.text = ItemA.m_Data.Name;
        if (Country_txt is not null) Country_txt.text = RankFigure.Country(ItemA.m_Data.CountryCode);
    }

    public void RankUPAnim()
    {
        if (ItemA is not null && PosA is not null) ItemA.RankUP(CurRankNo, CurRankNo, PosA);
        if (ItemB is not null && PosC is not null && !IsAlone) ItemB.RankDown(PosC);
        _change = Engine.Tweens.Timer(ChangeDelay).SetTarget(this).OnComplete(this, static p => p.RankChange());
        SEManager.instance?.PlayAudio(RiseSound);
    }

    public void RankChange()
    {
        IsChanged = true;
        Pulse(Name_txt?.gameObject);
        Pulse(Country_txt?.gameObject);
        Pulse(CupIcon_img?.gameObject);
        Pulse(Level_txt?.gameObject);
        if (ItemA is not null)
        {
            if (Name_txt is not null) Name_txt.text = ItemA.m_Data.Name;
            Level(ItemA.m_Data.BestLevel);
            if (Country_txt is not null) Country_txt.text = RankFigure.Country(ItemA.m_Data.CountryCode);
        }
        CupIcon_img?.gameObject.SetActive(CurRankNo == 0);
        Glow_Img?.TweenColor(new Color(1, 1, 1, GlowAlpha), GlowTime);
    }

    static void Pulse(SceneObject? o)
    {
        if (o is null) return;
        o.KillTweens();
        o.LocalScale = new Vector3(PulseScale, PulseScale, PulseScale);
        o.TweenScale(Vector3.One, PulseTime);
    }

    public override void OnClose()
    {
        _rise.Kill();
        _change.Kill();
        GameManager.instance?.Init();
        PageManager.instance?.Open(PageNames.Meun);
        SEManager.instance?.PlayAudio(CloseSound);
    }

    /// The close control and Esc / B.
    public void Back()
    {
        if (IsOpen) Close();
    }

    /// The passed player of the trial climb: a neighbour a few levels below the player.
    public const string SamplePassedName = "Mika", SamplePassedCountry = "JP";
    public const int SamplePassedSkin = 5, SamplePassedBelow = 3;

    /// The climb without the service, for trying the screen out: the player's own record (the
    /// sample one where there is no profile) rises past a made-up neighbour a few levels below.
    public void Test()
    {
        Init();
        var own = PlayerManager.instance?.m_Data;
        var a = own is { Name.Length: > 0 } ? PlayerDataJson.Write(own)
            : PlayerDataJson.Write(new PlayerData { Name = Scenes.SampleProfile.Name, CountryCode = "TW", CurSkin = 2, BestLevel = 57 });
        ItemA?.SetData(a);
        int level = ItemA?.m_Data.BestLevel ?? 0;
        var b = new PlayerData
        {
            Name = SamplePassedName, CountryCode = SamplePassedCountry, CurSkin = SamplePassedSkin,
            BestLevel = Math.Max(1, level - SamplePassedBelow),
        };
        LastRankNo = 5;
        CurRankNo = 2;
        ItemB?.SetData(PlayerDataJson.Write(b));
        // Filled as a real climb would fill it, so the preview shows a whole panel.
        if (No_txt is not null) No_txt.text = Text(TextKeys.NO) + ". " + (CurRankNo + 1).ToString(CultureInfo.InvariantCulture);
        Level(b.BestLevel);
        DisplayInfo();
        CupIcon_img?.gameObject.SetActive(false);
        _rise = Engine.Tweens.Timer(RiseDelay).SetTarget(this).OnComplete(this, static p => p.RankUPAnim());
    }
}
