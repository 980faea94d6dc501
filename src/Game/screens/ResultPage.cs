using System.Numerics;
using Dropling.Game.Audio;
using Dropling.Game.Gameplay;
using Dropling.Game.Localisation;
using Dropling.Game.Online;
using Dropling.Game.Progression;
using Dropling.Game.Screens.Framework;
using Dropling.Platform;
using Dropling.Platform.Online;
using Dropling.Platform.Tweens;
using Dropling.Platform.UI;

namespace Dropling.Game.Screens;

/// "Result": the end of a run. Records a new best and posts it, banks the run's coins as they are
/// or doubled through a rewarded video (ten coins fly for the doubled ones), then, 1.5 s after the
/// page has gone, asks the board where the player stands now: a better place opens the rank-up
/// screen, anything else the menu. Exactly one choice banks, however the buttons and a late video
/// reward meet.
public sealed class ResultPage : PageClass
{
    public const string ChoiceSound = "Korrin 効果音 システム10";
    public const string MenuSound = "SELECT";
    public const int BurstCoins = 10;
    public const float BurstSpacing = 0.025f;
    public const float PopScale = 1.15f, PopTime = 0.25f, RankCheckDelay = 1.5f;
    public const int AroundCount = 3;

    public RankUPPage? RankUP_Page;
    public PageClass? Loading_Page;
    public List<UIMoneyObj> Obj_List = [];
    /// The choice buttons; hidden as soon as a choice is made.
    public SceneObject? Group;
    /// The coin display that pops once the coins are banked.
    public SceneObject? TargetUI;
    public SceneObject[] SpwanPos = [];
    public SceneObject? Ads_Btn;
    public Label? DoubleMoney_txt;
    public Label? Money_txt;
    // What the run achieved.
    public Label? Level_txt;
    public Label? Coins_txt;
    public Label? Best_txt;
    /// Shown only when the run set a new best.
    public SceneObject? NewBest_Obj;
    public Button? OK_Btn;
    public Button? Double_Btn;

    /// True once this opening's coins are banked (or on their way): a second click, a second
    /// video or a late reward then banks nothing.
    public bool IsChosen;
    public bool IsNewBest;

    Tween _pop, _check;
    Action? _over;

    protected override void Created() => Engine.Quitting += BankOnQuit;

    protected override void Destroyed() => Engine.Quitting -= BankOnQuit;

    // A quit on the result screen banks the run's coins before the last save rather than leaving
    // them for the next start.
    void BankOnQuit()
    {
        if (IsOpen) OnClose();
    }

    public override void Init()
    {
        IsChosen = false;
        Obj_List.Clear();
        _check.Kill();
        Group?.SetActive(true);
        Ads_Btn?.SetActive(OpenmediationManager.instance?.RewardCheck() ?? false);
        var game = GameManager.instance;
        int money = game?.Money ?? 0, level = game?.FloorLevel ?? 0;
        if (DoubleMoney_txt is not null) DoubleMoney_txt.text = "+" + NumberText.Of(money);
        if (Money_txt is not null) Money_txt.text = LanguageManager.instance?.GetText(TextRows.Result_OK) ?? "";

        var player = PlayerManager.instance;
        // Until a choice banks them, the coins are held in the store: leaving the screen any other
        // way (a quit, the window's close button, a crash) must not lose them.
        if (game is { Recording: true }) player?.HoldRunCoins(money);
        IsNewBest = false;
        if (game is not null && player is not null && level > player.m_Data.BestLevel)
        {
            IsNewBest = true;
            player.m_Data.BestTimer = game.Timer;
            player.m_Data.BestLevel = level;
            player.Save();
            var online = PlayFabManager.instance;
            // Offline the load of the next online start posts the best.
            if (online is { IsConnect: true, IsLoaded: true }) online.SendLeaderboard(level);
        }
        if (Level_txt is not null) Level_txt.text = NumberText.Of(level);
        if (Coins_txt is not null) Coins_txt.text = NumberText.Of(money);
        if (Best_txt is not null) Best_txt.text = NumberText.Of(player?.m_Data.BestLevel ?? level);
        NewBest_Obj?.SetActive(IsNewBest);
    }

    /// The plain choice ("OK"): the run's coins as they are.
    public void GetMoney()
    {
        if (IsChosen || !IsOpen) return;
        IsChosen = true;
        Obj_List.Clear();
        Group?.SetActive(false);
        SEManager.instance?.PlayAudio(ChoiceSound);
        PlayerManager.instance?.ReleaseRunCoins();
        GameManager.instance?.GetMoney();
        Over();
    }

    /// Closed before a choice (another page took over, or the game quits): the coins are banked
    /// as they are.
    public override void OnClose()
    {
        var player = PlayerManager.instance;
        if (IsChosen || player is null || !player.HoldsRunCoins) return;
        IsChosen = true;
        player.ReleaseRunCoins();
        GameManager.instance?.GetMoney();
    }

    /// The doubling choice: a rewarded video, which pays through GetDoubleMoney. A video closed
    /// early pays nothing and the buttons stay.
    public void ShowAds()
    {
        if (IsChosen || !IsOpen) return;
        var ads = OpenmediationManager.instance;
        if (ads is null || !ads.RewardCheck()) return;
        ads.ShowReward(GetDoubleMoney);
        SEManager.instance?.PlayAudio(ChoiceSound);
    }

    public void GetDoubleMoney()
    {
        if (IsChosen || !IsOpen)
        {
            Log.Warning("doubled coins after the choice was made; ignored");
            return;
        }
        IsChosen = true;
        Obj_List.Clear();
        StartRoutine(Burst());
        Group?.SetActive(false);
        var game = GameManager.instance;
        PlayerManager.instance?.ReleaseRunCoins();
        game?.GetMoney(2 * game.Money);
    }

    // One coin every 0.025 s, the first 0.025 s in. Frames come slower than that, so each frame
    // launches every coin whose time has come, keeping the spacing on average.
    IEnumerator<Wait> Burst()
    {
        double start = Engine.Time;
        int launched = 0;
        while (launched < BurstCoins)
        {
            yield return Wait.NextFrame;
            while (launched < BurstCoins && Engine.Time - start >= (launched + 1) * BurstSpacing - 1e-6)
                Launch(++launched);
        }
    }

    void Launch(int n)
    {
        var coin = UIMoneyPool.instance?.GetObj();
        if (coin is null)
        {
            // Without a coin to carry it, the last step still has to run.
            if (n == BurstCoins) Over();
            return;
        }
        if (SpwanPos.Length > 0) coin.gameObject.Position = SpwanPos[Engine.Random.Range(0, SpwanPos.Length)].Position;
        coin.Init();
        Obj_List.Add(coin);
        if (n < BurstCoins) coin.SpawnPos();
        else coin.SpawnPos(_over ??= Over);
    }

    /// Leaves the screen; the rank check follows from the closed page.
    public void Over()
    {
        Close();
        if (TargetUI is not null)
        {
            _pop.Kill();
            TargetUI.LocalScale = new Vector3(PopScale, PopScale, PopScale);
            _pop = TargetUI.TweenScale(Vector3.One, PopTime);
        }
        _check.Kill();
        _check = Engine.Tweens.Timer(RankCheckDelay).SetTarget(this).OnComplete(this, static p => p.RankUPCheck());
        GameUI.instance?.DisplayGameMoney(PlayerManager.instance?.m_Data.Money ?? 0);
    }

    public void RankUPCheck()
    {
        Log.Info("排名確認");
        var online = PlayFabManager.instance;
        online?.CheckNetWork();
        if (online is null || !online.IsConnect)
        {
            GoMenu();
            return;
        }
        GetLeaderboardAroundPlayer();
    }

    public void GetLeaderboardAroundPlayer()
    {
        var client = Engine.Service<IBackendClient>();
        if (client is null)
        {
            GoMenu();
            return;
        }
        client.GetLeaderboardAroundPlayer(PlayFabManager.Statistic, AroundCount, OnLeaderboardAroundPlayerGet, OnError);
        Loading_Page?.Open();
    }

    public void OnLeaderboardAroundPlayerGet(List<PlayerLeaderboardEntry> result)
    {
        var online = PlayFabManager.instance;
        result ??= [];
        if (online is not null)
        {
            for (int i = 0; i < result.Count; i++)
            {
                var e = result[i];
                if (e is null || e.PlayFabId != online.m_PlayFabID) continue;
                if (e.Position < 0)
                {
                    Log.Warning("rank answer with the position " + e.Position + "; kept " + online.Cur_RankNo);
                    continue;
                }
                Log.Info("新排名:" + e.Position + "原本排名:" + online.Cur_RankNo);
                if (e.Position < online.Cur_RankNo) online.IsNewRankNo = true;
                online.Cur_RankNo = e.Position;
            }
        }
        bool risen = online?.IsNewRankNo ?? false;
        Log.Info("排名是否提升:" + (risen ? "True" : "False"));
        if (risen && RankUP_Page is not null)
        {
            RankUP_Page.Open();
            RankUP_Page.SetAroundItems(result);
        }
        else GoMenu();
        Loading_Page?.Close();
    }

    public void OnError(BackendError error)
    {
        Log.Warning("取得排名失敗:" + error.GenerateErrorReport());
        GoMenu();
        Loading_Page?.Close();
    }

    void GoMenu()
    {
        GameManager.instance?.Init();
        PageManager.instance?.Open(PageNames.Meun);
        SEManager.instance?.PlayAudio(MenuSound);
    }
}
