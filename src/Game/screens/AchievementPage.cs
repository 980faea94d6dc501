using System.Numerics;
using Dropling.Game.Audio;
using Dropling.Game.Gameplay;
using Dropling.Game.Progression;
using Dropling.Game.Screens.Framework;
using Dropling.Platform;
using Dropling.Platform.Graphics;
using Dropling.Platform.Tweens;
using Dropling.Platform.UI;

namespace Dropling.Game.Screens;

/// "Achievement", over the menu: every achievement as a row of the scrolling list with its
/// progress and the button that collects it. Collecting closes the page; a character reward goes
/// on to hatch in the store.
public sealed class AchievementPage : PageClass
{
    public const string SelectSound = "SELECT";
    public const float FadeInTime = 0.25f, FadeOutTime = 0.2f;
    /// A coin reward's burst: coins gather from the collect button onto the menu's coin total,
    /// one every `BurstSpacing`, and the total pops as the last one lands.
    public const int BurstCoins = 8;
    public const float BurstSpacing = 0.05f, PopScale = 1.15f, PopTime = 0.25f;
    /// Room between rows and above the first, in list pixels.
    public const float RowGap = 16;

    public Image? Mask;
    public StorePage? Store_Page;
    [RunTime] public List<AchievementObj> Obj_List = [];
    /// Set in the scene; nothing reads it.
    public bool IsNew;
    /// The list the rows hang under, and its scrolling view.
    public SceneObject? Content;
    public ScrollView? List;
    public float RowHeight = 212;
    /// The coin total the burst of a coin reward flies to (the menu's, beneath this page).
    public SceneObject? TargetUI;
    /// The coins of the last burst, in launch order.
    [RunTime] public List<UIMoneyObj> Burst_List = [];

    Tween _pop;
    Action? _popTarget;

    public override void Init()
    {
        LoadData();
        if (List is not null) List.scrollPosition = 0;
        FadeIn();
        var player = PlayerManager.instance;
        if (player is not null) player.NewAchievement = false;
    }

    // A page opened before the per-player list was built fills in once it is.
    protected override void Frame()
    {
        if (AchievementManager.instance is { } a && a.AchievementDatas.Count != Obj_List.Count && AchievementPool.instance?.template is not null) LoadData();
    }

    public void LoadData()
    {
        var list = AchievementManager.instance?.GetAchievementList();
        int count = list?.Count ?? 0;
        if (Obj_List.Count != count)
        {
            for (int i = 0; i < Obj_List.Count; i++) Obj_List[i].gameObject.SetActive(false);
            Obj_List.Clear();
            for (int i = 0; i < count; i++)
            {
                var row = AchievementPool.instance?.GetObj();
                if (row is null) break;
                var o = row.gameObject;
                o.SetParent(Content);
                o.LocalScale = Vector3.One;
                o.LocalPosition = new Vector3(0, RowGap + i * (RowHeight + RowGap) + RowHeight / 2, 0);
                o.SetActive(true);
                row.SetData(list![i], this);
                Obj_List.Add(row);
            }
            List?.FitContent();
            if (List is not null) List.contentHeight += RowGap;
        }
        for (int i = 0; i < Obj_List.Count; i++) Obj_List[i].Display();
    }

    public void FadeIn() => MaskFade.In(Mask, FadeInTime, Ease.InQuad);

    public void FadeOut() => MaskFade.Out(Mask, FadeOutTime);

    public void Back()
    {
        SEManager.instance?.PlayAudio(SelectSound);
        Close();
    }

    /// Hands out a collected reward; coins were credited with the collection itself, and the
    /// totals on screen already show them: they fly from `from` (the row's button) to the total.
    public void GetAchievement(int Value, string Type, SceneObject? from = null)
    {
        if (Type == "SKIN")
        {
            PageManager.instance?.Close(PageNames.Meun);
            Store_Page?.AchievementInit();
            Store_Page?.GetSkin(Value);
        }
        else if (Type == "MONEY" && Value > 0) CoinBurst(from);
        RedPointManager.instance?.Display();
        Close();
    }

    // The page closes at once, and its routines with it: the coins are launched by timers, which
    // run on whatever the page does.
    void CoinBurst(SceneObject? from)
    {
        Burst_List.Clear();
        var start = from?.Position ?? gameObject.Position;
        for (int i = 0; i < BurstCoins; i++)
        {
            bool last = i == BurstCoins - 1;
            var launch = new CoinLaunch(this, start, last);
            Engine.Tweens.Timer((i + 1) * BurstSpacing).SetTarget(this).OnComplete(launch, static l => l.Page.Launch(l));
        }
    }

    void Launch(CoinLaunch l)
    {
        var coin = UIMoneyPool.instance?.GetObj();
        if (coin is null)
        {
            if (l.Last) PopTarget();
            return;
        }
        coin.gameObject.Position = l.Start;
        coin.Init();
        Burst_List.Add(coin);
        if (TargetUI is null) coin.SpawnPos();
        else if (l.Last) coin.SpawnRange(TargetUI, _popTarget ??= PopTarget);
        else coin.SpawnRange(TargetUI);
    }

    /// The total takes the last coin with a pop.
    void PopTarget()
    {
        if (TargetUI is null) return;
        _pop.Kill();
        TargetUI.LocalScale = new Vector3(PopScale, PopScale, 1);
        _pop = TargetUI.TweenScale(Vector3.One, PopTime);
    }

    sealed class CoinLaunch(AchievementPage page, Vector3 start, bool last)
    {
        public readonly AchievementPage Page = page;
        public readonly Vector3 Start = start;
        public readonly bool Last = last;
    }
}
