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
using Dropling.Platform.Tweens;
using Dropling.Platform.UI;

namespace Dropling.Game.Screens;

/// "Store": an egg for the coins of the tier in force, drawn with equal chances among the
/// characters that can still hatch, and coins for watching a rewarded video. The hatch itself, also
/// played for an achievement's character, is in StorePage.Hatch.cs.
public sealed partial class StorePage : PageClass
{
    public const string Track = "Zemrin_-_02_-_Talvik_Theme";
    public const string SelectSound = "SELECT";
    public const string PaySound = "UseMoney";
    public const string ClickSound = "Korrin 効果音 システム10";
    public const string ShortSound = "blip03";
    public const string CoinSound = "Korrin 効果音 システム46";
    public const string PricePrefix = "X";
    public const float FadeInTime = 0.25f, FadeOutTime = 0.2f, EnterDelay = 0.5f, SlideTime = 0.35f;
    public const float ShakeScale = 1.2f, ShakeTime = 0.35f;
    public const int RewardCoins = 8;
    public const float CoinSpacing = 0.05f, CoinScatter = 0.1f, CoinScatterTime = 0.35f, CoinGatherTime = 0.5f;
    public const float TargetPunch = 1.15f, TargetPunchTime = 0.25f;

    public SceneObject[] OutPos_Arr = [];
    public SceneObject[] Pos_Arr = [];
    public SceneObject[] UI_Arr = [];
    public SceneObject? EggPos;
    public Animator? Egg;
    public SceneObject? PlayerPos;
    public Animator? Player;
    public Image? Egg_Img;
    public Image? Mask;
    public Image? AnimMask;
    /// Set in the scene; nothing reads it.
    public SceneObject? MoneySpwanPos;
    public List<Image> FlashImg_List = [];
    public int PlayerIndex = -1;
    public ParticleEmitter? EffectA;
    public ParticleEmitter? EffectB;
    public List<int> Skins = [];
    public Label? Money_txt;
    public StoreData? storeData;
    public Label? Price_txt;
    /// The coin beside the price, hidden when the text explains why nothing is for sale.
    public Image? Price_Icon;
    public Label? Reward_txt;
    public Button? Buy_Btn;
    public Button? Ads_Btn;
    public SceneObject? TargetUI;
    [RunTime] public List<UIMoneyObj> Obj_List = [];
    public SceneObject[] SpwanPos = [];
    public SceneObject? MoneyGroup;
    /// The sparkle at the coin counter as each reward coin arrives (the world's sparkles would draw
    /// under the page).
    public ParticleEmitter? Coin_Effect;
    /// World units to canvas pixels for the coins' scatter and the figure's jump.
    public float UnitPixels = 128;

    /// A hatch is under way: the controls are out, so nothing is bought, watched or left.
    public bool IsHatching { get; private set; }
    /// Rewards earned whose coins are still on their way.
    public int RewardsPending { get; private set; }

    Tween _enter, _leave;
    bool _leaving;
    int _updatedFor = -1;

    protected override void Started()
    {
        if (Egg_Img is not null) Egg_Img.flashValue = 0;
    }

    double _openedAt = double.NegativeInfinity;

    /// Until the buttons have slid in.
    public override bool IsOpening => Engine.Time < _openedAt + EnterDelay + SlideTime;

    public override void Init()
    {
        _openedAt = Engine.Time;
        BGMManager.instance?.SetBGM(Track);
        _leaving = false;
        _leave.Kill();
        FadeIn();
        for (int i = 0; i < UI_Arr.Length; i++)
        {
            UI_Arr[i].KillTweens();
            if (i < OutPos_Arr.Length) UI_Arr[i].Position = OutPos_Arr[i].Position;
        }
        _enter.Kill();
        _enter = Engine.Tweens.Value(0, 0.75f, EnterDelay).SetTarget(this).OnComplete(this, static p => p.UIEnter());
        ResetStage();
        Ads_Btn?.gameObject.SetActive(OpenmediationManager.instance?.RewardCheck() ?? false);
        UpdataStore();
    }

    public override void OnClose()
    {
        // Coins still flying when the page goes: their reward is paid now rather than lost.
        while (RewardsPending > 0) Over();
    }

    void ResetStage()
    {
        if (Egg_Img is not null)
        {
            Egg_Img.KillTweens();
            Egg_Img.flashValue = 0;
            Egg_Img.color = Color.white;
            Egg_Img.gameObject.LocalScale = Vector3.One;
        }
        if (Player is not null)
        {
            Player.gameObject.KillTweens();
            if (PlayerPos is not null) Player.gameObject.Position = PlayerPos.Position;
            Player.gameObject.SetActive(false);
        }
        if (AnimMask is not null)
        {
            AnimMask.KillTweens();
            AnimMask.color = new Color(1, 1, 1, 0);
            AnimMask.gameObject.SetActive(false);
        }
        if (FlashImg_List.Count > 0) FlashImg_List[0].gameObject.SetActive(false);
        NewCharacter?.SetActive(false);
        Egg?.Play(Art.ArtPaths.Store.EggIdleState);
    }

    // A store opened before the catalogue arrived fills in once it has; the video button follows
    // the service, which may get a video ready while the page is open.
    protected override void Frame()
    {
        if (IsHatching) return;
        if (SkinManager.instance is { IsLoaded: true } skins && skins.GetSkinCount() != _updatedFor) UpdataStore();
        if (Ads_Btn is not null && OpenmediationManager.instance is { } ads)
        {
            bool ready = ads.RewardCheck();
            if (ready != Ads_Btn.gameObject.ActiveSelf) Ads_Btn.gameObject.SetActive(ready);
        }
    }

    public void UpdataStore()
    {
        _updatedFor = SkinManager.instance?.GetSkinCount() ?? 0;
        var player = PlayerManager.instance;
        Skins = player?.GetSkinList() ?? [];
        int money = player?.m_Data.Money ?? 0;
        if (Money_txt is not null) Money_txt.text = NumberText.Of(money);
        storeData = StoreManager.instance?.GetData(player?.GetMySkinCost() ?? 0);
        if (Skins.Count > 0)
        {
            if (Buy_Btn is not null)
            {
                Buy_Btn.interactable = true;
                Buy_Btn.gameObject.KillTweens();
                Buy_Btn.gameObject.LocalScale = Vector3.One;
            }
            if (Price_txt is not null) Price_txt.text = PricePrefix + (storeData?.PRICE ?? 0).ToString(CultureInfo.InvariantCulture);
            Price_Icon?.gameObject.SetActive(true);
            // The coin stands just before the centred price, at whatever size the text is shown.
            if (Price_Icon is not null && Price_txt is not null)
            {
                var line = Price_txt.gameObject.LocalPosition;
                float half = TextSize.ShownWidth(Engine, Price_txt) / 2;
                Price_Icon.gameObject.LocalPosition = new Vector3(line.X - half - Price_Icon.size.X / 2 - 8, line.Y, 0);
            }
        }
        else
        {
            if (Buy_Btn is not null) Buy_Btn.interactable = false;
            int row = player is not null && player.IsGetAllSkin() ? TextRows.Store_AllOwned : TextRows.Store_Unlock;
            if (Price_txt is not null) Price_txt.text = LanguageManager.instance?.GetText(row) ?? "";
            Price_Icon?.gameObject.SetActive(false);
        }
        if (Reward_txt is not null) Reward_txt.text = PricePrefix + (storeData?.REWARD ?? 0).ToString(CultureInfo.InvariantCulture);
    }

    public void Buy()
    {
        // A second tap in the frame of the first, or a key press on the slid-out button.
        if (IsHatching || _leaving || Skins.Count == 0 || storeData is null) return;
        var player = PlayerManager.instance;
        if (player is null) return;
        if (!player.UseMoney(storeData.PRICE))
        {
            Shake();
            return;
        }
        SEManager.instance?.PlayAudio(PaySound);
        SEManager.instance?.PlayAudio(ClickSound);
        GetSkin(Draw());
    }

    /// One of the hatchable characters, each with the same chance; their rows' weights play no part.
    public int Draw() => Skins[Engine.Random.Range(0, Skins.Count)];

    void Shake()
    {
        if (Buy_Btn is null) return;
        var o = Buy_Btn.gameObject;
        o.KillTweens();
        SEManager.instance?.PlayAudio(ShortSound);
        o.LocalScale = new Vector3(ShakeScale, ShakeScale, 1);
        o.TweenScale(Vector3.One, ShakeTime);
    }

    // --- the rewarded offer -----------------------------------------------------------------

    public void ShowAds()
    {
        if (IsHatching || _leaving) return;
        var ads = OpenmediationManager.instance;
        if (ads is null || !ads.RewardCheck())
        {
            Log.Info("目前沒有廣告");
            return;
        }
        ads.ShowReward(GetMoneyAnim);
    }

    public void GetMoneyAnim()
    {
        RewardsPending++;
        // Away from the page the coins would fly over another screen: the reward is paid at once.
        if (!IsOpen || !gameObject.ActiveInHierarchy)
        {
            Over();
            return;
        }
        StartRoutine(MakeCoins());
    }

    IEnumerator<Wait> MakeCoins()
    {
        Obj_List.Clear();
        for (int i = 0; i < RewardCoins; i++)
        {
            yield return Wait.Seconds(CoinSpacing);
            bool last = i == RewardCoins - 1;
            var coin = UIMoneyPool.instance?.GetObj();
            if (coin is null)
            {
                // No coin to show: the reward must still arrive.
                if (last) Over();
                continue;
            }
            var o = coin.gameObject;
            o.SetParent(MoneyGroup);
            if (SpwanPos.Length > 0) o.Position = SpwanPos[Engine.Random.Range(0, SpwanPos.Length)].Position;
            o.LocalScale = Vector3.One;
            o.SetActive(true);
            Obj_List.Add(coin);
            SEManager.instance?.PlayAudio(SelectSound);
            Gather(coin, last);
        }
    }

    // The gathering motion of a screen coin: a short scatter, then onto the counter where it is at
    // that moment; the last coin of the burst credits the reward.
    void Gather(UIMoneyObj coin, bool last)
    {
        var flight = new CoinFlight(this, coin.gameObject, last);
        var o = coin.gameObject;
        o.KillTweens();
        var near = o.Position + new Vector3(Engine.Random.Range(-CoinScatter, CoinScatter), Engine.Random.Range(-CoinScatter, CoinScatter), 0) * UnitPixels;
        o.TweenPosition(near, CoinScatterTime).OnComplete(flight, static f => f.Page.MoveToTarget(f));
    }

    void MoveToTarget(CoinFlight f)
    {
        var end = TargetUI?.Position ?? f.Coin.Position;
        f.Coin.TweenPosition(end, CoinGatherTime).SetEase(Ease.InOutBounce).OnComplete(f, static x => x.Page.Land(x));
    }

    void Land(CoinFlight f)
    {
        SEManager.instance?.PlayAudio(CoinSound);
        if (f.Last) Over();
        f.Coin.SetActive(false);
        if (Coin_Effect is not null)
        {
            Coin_Effect.gameObject.Position = f.Coin.Position;
            Coin_Effect.Play();
        }
    }

    sealed class CoinFlight(StorePage page, SceneObject coin, bool last)
    {
        public readonly StorePage Page = page;
        public readonly SceneObject Coin = coin;
        public readonly bool Last = last;
    }

    public void Over()
    {
        // Once per reward: the last coin of a burst already paid by a close finds nothing to pay.
        if (RewardsPending <= 0) return;
        RewardsPending--;
        if (TargetUI is not null)
        {
            TargetUI.KillTweens();
            TargetUI.LocalScale = new Vector3(TargetPunch, TargetPunch, 1);
            TargetUI.TweenScale(Vector3.One, TargetPunchTime);
        }
        var player = PlayerManager.instance;
        // The tier in force now: a hatch since the video may have moved it.
        int reward = StoreManager.instance?.GetData(player?.GetMySkinCost() ?? 0).REWARD ?? 0;
        GameManager.instance?.GetMoney(reward);
        if (Money_txt is not null && player is not null) Money_txt.text = NumberText.Of(player.m_Data.Money);
    }

    // --- leaving ------------------------------------------------------------------------------

    public void Home()
    {
        if (IsHatching || _leaving) return;
        _leaving = true;
        FadeOut();
        _leave = Engine.Tweens.Value(0, 0.75f, FadeOutTime).SetTarget(this).OnComplete(this, static p => p.Back());
    }

    public void Back()
    {
        _leaving = false;
        Close();
        PageManager.instance?.Open(PageNames.Meun);
        SEManager.instance?.PlayAudio(SelectSound);
    }

    public void UIEnter()
    {
        for (int i = 0; i < UI_Arr.Length && i < Pos_Arr.Length; i++) UI_Arr[i].TweenPosition(Pos_Arr[i].Position, Gameplay.ReducedMotion.Slide(Engine, SlideTime));
    }

    public void UIExit()
    {
        for (int i = 0; i < UI_Arr.Length && i < OutPos_Arr.Length; i++) UI_Arr[i].TweenPosition(OutPos_Arr[i].Position, Gameplay.ReducedMotion.Slide(Engine, SlideTime));
    }

    public void FadeIn() => MaskFade.In(Mask, FadeInTime, Ease.InQuad);

    public void FadeOut() => MaskFade.Out(Mask, FadeOutTime);
}
