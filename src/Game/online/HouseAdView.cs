using System.Numerics;
using Dropling.Game.Art;
using Dropling.Game.Audio;
using Dropling.Game.Gameplay;
using Dropling.Game.Localisation;
using Dropling.Game.Screens.Framework;
using Dropling.Platform;
using Dropling.Platform.UI;

namespace Dropling.Game.Online;

/// One banner message: its text row, its icon and the page it promotes (opened by a click while
/// the menu is up).
public sealed record HouseMessage(int TextRow, string Icon, string Page);

/// Draws the house advertisements' state on the ads canvas and hands the player's clicks back to
/// them; its frame hook is their clock. Without the house ads as the engine's ad service (tests,
/// "off") everything here stays hidden.
public sealed class HouseAdView : Behaviour
{
    public HouseAds? Ads;
    public HouseMessage[] Messages = [];

    public SceneObject? Banner;
    public Button? Banner_Btn;
    public Label? Banner_Txt;
    public Image? Banner_Icon;

    public SceneObject? Interstitial;
    public Button? Interstitial_Close;
    public Label? Interstitial_Seconds;
    public Image? Interstitial_CloseIcon;
    public Label? Interstitial_Txt;
    public Image? Interstitial_Icon;

    public SceneObject? Rewarded;
    public Label? Rewarded_Seconds;
    public Label? Rewarded_Caption;
    public Image? Rewarded_Bar;
    /// The animated part: floors rising past a character that hops, coins rising, the headline.
    public Image[] Floors = [];
    public Image? Figure;
    public Image[] Coins = [];
    public SceneObject? Headline;
    /// Height of the stage the floors wrap around in, canvas pixels.
    public float StageHeight = 860;

    public const string Jingle = "HouseAdJingle";

    HouseAdShowing _shown = HouseAdShowing.None;
    int _message = -1, _seconds = -1, _figureRow = -1;
    bool _closable;
    readonly float[] _floorX = [-150, 130, -60, 170, -190];

    protected override void Frame()
    {
        var ads = Ads;
        if (ads is null) return;
        ads.Tick(Engine.DeltaTime);
        UpdateBanner(ads);
        if (ads.Showing != _shown) Switch(ads);
        if (_shown == HouseAdShowing.Rewarded) UpdateRewarded(ads);
        else if (_shown == HouseAdShowing.Interstitial) UpdateInterstitial(ads);
    }

    void UpdateBanner(HouseAds ads)
    {
        if (Banner is null) return;
        if (Banner.ActiveSelf != ads.BannerVisible) Banner.SetActive(ads.BannerVisible);
        if (!ads.BannerVisible || Messages.Length == 0) return;
        // A running run keeps every press for the character; the strip answers in the menus and pages.
        if (Banner_Btn is not null) Banner_Btn.raycastTarget = GameManager.instance?.GameStatus != GameManager.StateRunning;
        int m = ads.BannerTurns % Messages.Length;
        if (Banner_Txt is not null)
        {
            var text = Text(Messages[m].TextRow);
            if (!ReferenceEquals(Banner_Txt.text, text)) Banner_Txt.text = text;
        }
        if (m == _message) return;
        _message = m;
        if (Banner_Icon is not null) Banner_Icon.sprite = Engine.Resources.LoadSprite(Messages[m].Icon) ?? Banner_Icon.sprite;
    }

    static string Text(int row) => LanguageManager.instance?.GetText(row) ?? "";

    void Switch(HouseAds ads)
    {
        _shown = ads.Showing;
        Interstitial?.SetActive(_shown == HouseAdShowing.Interstitial);
        Rewarded?.SetActive(_shown == HouseAdShowing.Rewarded);
        _seconds = -1;
        // Not what it will be: the first update lays the close control out.
        _closable = !ads.CanClose;
        if (_shown == HouseAdShowing.Rewarded)
        {
            int row = ads.ShowCount % ArtPaths.CharacterCount;
            if (Figure is not null && row != _figureRow)
            {
                _figureRow = row;
                Figure.sprite = Engine.Resources.LoadSprite(ArtPaths.Players.Icon(row)) ?? Figure.sprite;
            }
            SEManager.instance?.PlayAudio(Jingle);
        }
        else if (_shown == HouseAdShowing.Interstitial && Messages.Length > 0)
        {
            var m = Messages[ads.ShowCount % Messages.Length];
            if (Interstitial_Txt is not null) Interstitial_Txt.text = Text(m.TextRow);
            if (Interstitial_Icon is not null) Interstitial_Icon.sprite = Engine.Resources.LoadSprite(m.Icon) ?? Interstitial_Icon.sprite;
        }
    }

    void UpdateRewarded(HouseAds ads)
    {
        int s = ads.SecondsLeft;
        if (s != _seconds && Rewarded_Seconds is not null)
        {
            _seconds = s;
            Rewarded_Seconds.text = NumberText.Of(s);
        }
        float t = ads.ShowTime, length = MathF.Max(0.01f, ads.VideoLength);
        if (Rewarded_Bar is not null) Rewarded_Bar.fillAmount = Math.Clamp(t / length, 0, 1);
        // Floors rise through the stage and come back in at the bottom, as in the shaft.
        float half = StageHeight / 2, gap = StageHeight / Math.Max(1, Floors.Length);
        for (int i = 0; i < Floors.Length; i++)
        {
            float y = half - ((i * gap + t * 150) % StageHeight);
            Floors[i].gameObject.LocalPosition = new Vector3(_floorX[i % _floorX.Length], y, 0);
        }
        if (Figure is not null)
        {
            float hop = MathF.Abs(MathF.Sin(t * 3.2f));
            Figure.gameObject.LocalPosition = new Vector3(MathF.Sin(t * 0.9f) * 150, -40 - hop * 90, 0);
            Figure.flipX = MathF.Cos(t * 0.9f) < 0;
        }
        for (int i = 0; i < Coins.Length; i++)
        {
            float phase = (t * 0.6f + i / (float)Coins.Length) % 1f;
            Coins[i].gameObject.LocalPosition = new Vector3(-200 + i * 200, 300 - phase * 520, 0);
            var c = Coins[i].color;
            Coins[i].color = c with { a = phase < 0.8f ? 1 : (1 - phase) * 5 };
        }
        // The headline comes in over the last part of the video.
        if (Headline is not null)
        {
            bool show = t >= length * 0.55f;
            if (Headline.ActiveSelf != show) Headline.SetActive(show);
            float k = Math.Clamp((t - length * 0.55f) / 0.3f, 0, 1);
            float scale = 0.6f + 0.4f * k;
            Headline.LocalScale = new Vector3(scale, scale, 1);
        }
    }

    void UpdateInterstitial(HouseAds ads)
    {
        int s = ads.SecondsLeft;
        if (s != _seconds && Interstitial_Seconds is not null)
        {
            _seconds = s;
            Interstitial_Seconds.text = NumberText.Of(s);
        }
        bool closable = ads.CanClose;
        if (closable == _closable) return;
        _closable = closable;
        Interstitial_Seconds?.gameObject.SetActive(!closable);
        Interstitial_CloseIcon?.gameObject.SetActive(closable);
        if (Interstitial_Close is not null) Interstitial_Close.interactable = closable;
    }

    // --- the player's clicks -------------------------------------------------------------------

    public void Close() => Ads?.Close();

    public void ClickAd() => Ads?.Click();

    /// Logged by the ad manager; while the menu is up, the promoted page opens too.
    public void ClickBanner()
    {
        var ads = Ads;
        if (ads is null || !ads.BannerVisible) return;
        ads.ClickBanner();
        if (Messages.Length == 0 || GameManager.instance?.GameStatus != GameManager.StateWaiting) return;
        PageManager.instance?.Open(Messages[ads.BannerTurns % Messages.Length].Page);
    }
}

/// Developer preview (--page Rewarded / --page Interstitial): shows that house ad as soon as one is
/// ready, for looking at it.
public sealed class HouseAdPreview : Behaviour
{
    public const string Rewarded = "Rewarded", Interstitial = "Interstitial";

    public string Kind = Rewarded;
    bool _done;

    protected override void Frame()
    {
        var ads = OpenmediationManager.instance;
        if (_done || ads is null) return;
        if (Kind == Rewarded && ads.Service.IsRewardedVideoReady())
        {
            _done = true;
            ads.ShowReward(static () => Log.Info("preview: reward paid"));
        }
        else if (Kind == Interstitial && ads.InterstitialCheck())
        {
            _done = true;
            ads.ShowInterstitial();
        }
    }
}
