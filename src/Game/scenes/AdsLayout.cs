/*
 * Creates the ad manager from the game settings and builds the canvas on which house
 * advertisements appear. Build makes one HouseAdView, passes it through BuildBanner,
 * BuildInterstitial and BuildRewarded, which store their widgets in it and connect their buttons
 * to its methods, and only then adds it to the canvas. The three surfaces start hidden, and
 * showing, counting down and animating them is left to the view. Only the manager is returned; the
 * view stays reachable through the canvas.
 */
using System.Numerics;
using Dropling.Game.Art;
using Dropling.Game.Gameplay;
using Dropling.Game.Localisation;
using Dropling.Game.Online;
using Dropling.Game.Progression;
using Dropling.Game.Screens.Framework;
using Dropling.Platform;
using Dropling.Platform.Graphics;
using Dropling.Platform.Online;
using Dropling.Platform.UI;

namespace Dropling.Game.Scenes;

/// The ad manager, and the canvas the house advertisements draw on: the banner strip along the
/// bottom, the interstitial card and the rewarded video, over everything else. Pages keep their
/// controls above `BannerTop`; the strip gives way while the character is under it.
public static class AdsLayout
{
    public const string CanvasName = "Ads Canvas";
    /// The standard banner: the canvas's width, 24 art pixels tall.
    public const float BannerHeight = 96;
    /// The strip's top edge, canvas pixels from the canvas centre (y down): nothing a player reads
    /// or presses goes below it.
    public const float BannerTop = Canvas.Height / 2 - BannerHeight;

    static readonly Color Ink = Color.FromBytes(0x1a, 0x14, 0x23);
    static readonly Color Cream = Color.FromBytes(0xf7, 0xf3, 0xec);
    static readonly Color Gold = Color.FromBytes(0xf2, 0xc4, 0x43);

    /// <summary>
    /// Null settings give empty ids and test mode off, so the manager is still created. The player
    /// is passed on only to the banner's clearance, and may be null.
    /// </summary>
    public static OpenmediationManager Build(Scene scene, SceneObject managers, GameSettings? settings, SceneObject? player = null)
    {
        var manager = new OpenmediationManager
        {
            AppKey = settings?.adAppKey ?? "",
            RewardID = settings?.adRewardedPlacement ?? "",
            InterstitialID = settings?.adInterstitialPlacement ?? "",
            BannerID = settings?.adBannerPlacement ?? "",
            IsTest = settings?.adTest ?? false,
        };
        scene.Add("OpenmediationManager", managers).With(manager);

        var res = scene.Engine.Resources;
        // Placed at the middle of the canvas area, so children count from the centre with y down.
        // BannerTop and the positions below depend on that origin.
        var canvas = scene.Add(CanvasName).At(Canvas.Width / 2, Canvas.Height / 2).With(new Canvas { sortingOrder = Layers.Ads });
        // The cast gives null when the registered ad service is missing or is not HouseAds, so Ads
        // may be null in the view. Each message joins a text row, an icon and the name of the page
        // it advertises.
        var view = new HouseAdView
        {
            Ads = scene.Engine.Service<IAdService>() as HouseAds,
            Messages =
            [
                new HouseMessage(TextRows.Ads_StoreMessage, ArtPaths.Icons.Store, PageNames.Store),
                new HouseMessage(TextRows.Ads_AchievementMessage, ArtPaths.Icons.Achievement, PageNames.Achievement),
                new HouseMessage(TextRows.Ads_RankMessage, ArtPaths.Icons.Rank, PageNames.Rank),
                new HouseMessage(TextRows.Ads_OptionMessage, ArtPaths.Icons.Option, PageNames.Option),
            ],
        };
        BuildBanner(scene, canvas, view, player);
        BuildInterstitial(scene, canvas, view);
        BuildRewarded(scene, canvas, view);
        // Added last, once the three builders have filled its references, so the view never joins
        // the scene half wired.
        canvas.Add(view);
        return manager;
    }

    /// <summary>
    /// Builds the strip as one wide button with badge, icon and text laid over it. From the centre,
    /// the badge spans -344 to -256, the icon -248 to -192 and the text -168 to 332, so widening
    /// one means moving its neighbours.
    /// </summary>
    static void BuildBanner(Scene scene, SceneObject canvas, HouseAdView view, SceneObject? player)
    {
        var res = scene.Engine.Resources;
        // Positions are centres, so half the height is added to BannerTop; the strip's lower edge
        // then meets the bottom of the canvas.
        var banner = scene.Add("Banner", canvas).At(0, BannerTop + BannerHeight / 2).Hidden();
        var strip = Plain(new Button { size = new Vector2(Canvas.Width, BannerHeight), normalSprite = res.LoadSprite(ArtPaths.Skin.PanelDark) });
        if (strip.normalSprite is null) strip.color = new Color(0.1f, 0.08f, 0.14f, 0.92f);
        scene.Add("Banner_Btn", banner).With(strip);
        strip.AddListener(view.ClickBanner);
        var badge = Badge(scene, banner, -300, 0);
        var icon = new Image { sprite = res.LoadSprite(ArtPaths.Icons.Store), size = new Vector2(56, 56), raycastTarget = false };
        scene.Add("Banner_Icon", banner).At(-220, 0).With(icon);
        // Starts empty because the wording changes with the message; the view receives the label
        // as Banner_Txt.
        var text = new Label { text = "", fontSize = 28, size = new Vector2(500, BannerHeight - 12), alignment = TextAnchor.MiddleLeft, color = Cream };
        scene.Add("Banner_Txt", banner).At(82, 0).With(text);
        view.Banner = banner;
        view.Banner_Btn = strip;
        view.Banner_Txt = text;
        view.Banner_Icon = icon;
        // Like the HUD's top row, the strip gives way while the character is under it.
        var clearance = new HudClearance { Player = player, ClearAlpha = 0.2f };
        // The strip's own pieces are listed together so they fade as one. A new piece left out of
        // this call would stay opaque over the character.
        clearance.Add(strip, strip, badge.Plate, badge.Text, icon, text);
        banner.Add(clearance);
    }

    /// An ad's clickable surface: it looks the same under the pointer, so the ad does not flash
    /// a focus ring at the player.
    static Button Plain(Button b)
    {
        // Copies the sprite as it is now, so normalSprite must be set before the call, as the
        // callers' initialisers do. If the art is missing, both stay null.
        b.highlightedSprite = b.normalSprite;
        return b;
    }

    /// <summary>
    /// Returns plate and text because the banner hands both to its clearance; the two full-page ads
    /// ignore the result. Without the button art the plate is coloured gold, which keeps the dark
    /// lettering readable.
    /// </summary>
    static (Image Plate, Label Text) Badge(Scene scene, SceneObject parent, float x, float y)
    {
        var plate = new Image { sprite = scene.Engine.Resources.LoadSprite(ArtPaths.Skin.ButtonNormal), size = new Vector2(88, 44), sliced = true, raycastTarget = false };
        if (plate.sprite is null) plate.color = Gold;
        var o = scene.Add("Badge", parent).At(x, y).With(plate);
        var label = new Label { text = "Ads_Badge", fontSize = 28, size = new Vector2(84, 40), color = Ink };
        scene.Add("Badge_Txt", o).At(0, -2).With(label).With(new UILanguage { ID = TextRows.Ads_Badge });
        return (plate, label);
    }

    /// <summary>
    /// Makes the button without a listener, so the caller must connect it. The icon comes back
    /// separately because the interstitial gives it to the view, while the rewarded page discards
    /// it.
    /// </summary>
    static Button CloseButton(Scene scene, SceneObject parent, float x, float y, out Image icon)
    {
        var res = scene.Engine.Resources;
        var b = new Button { size = new Vector2(96, 96), normalSprite = res.LoadSprite(ArtPaths.Skin.RoundButton), pressedSprite = res.LoadSprite(ArtPaths.Skin.RoundButtonPressed) };
        var o = scene.Add("Close_Btn", parent).At(x, y).With(b);
        icon = new Image { sprite = res.LoadSprite(ArtPaths.Icons.Close), size = new Vector2(56, 56), raycastTarget = false };
        scene.Add("Icon", o).With(icon);
        return b;
    }

    /// <summary>
    /// Builds a hidden page with a dimming backdrop, the clickable card and a close control. The
    /// text starts empty, and the view receives both text and picture so that one card can carry
    /// different messages.
    /// </summary>
    static void BuildInterstitial(Scene scene, SceneObject canvas, HouseAdView view)
    {
        var res = scene.Engine.Resources;
        var page = scene.Add("Interstitial", canvas).Hidden();
        scene.Add("Backdrop", page).With(new Panel { size = new Vector2(Canvas.Width, Canvas.Height), color = new Color(0.02f, 0.02f, 0.06f, 0.86f) });
        // The card is the ad: a click on it counts as the ad's click.
        var card = Plain(new Button { size = new Vector2(600, 860), normalSprite = res.LoadSprite(ArtPaths.Skin.PanelDark) });
        var cardObj = scene.Add("Card", page).At(0, -40).With(card);
        card.AddListener(view.ClickAd);
        Badge(scene, cardObj, -224, -380);
        var title = new Label { text = "Ads_Title", fontSize = 48, size = new Vector2(520, 72), color = Gold };
        scene.Add("Title", cardObj).At(0, -290).With(title).With(new UILanguage { ID = TextRows.Ads_Title });
        // Shows a 14-pixel icon at sixteen times scale, 224 across. The store picture is only the
        // starting one, replaceable through Interstitial_Icon.
        var picture = new Image { sprite = res.LoadSprite(ArtPaths.Icons.Store), size = new Vector2(14 * 16, 14 * 16), raycastTarget = false };
        scene.Add("Picture", cardObj).At(0, -40).With(picture);
        var text = new Label { text = "", fontSize = 36, size = new Vector2(520, 180), color = Cream };
        scene.Add("Text", cardObj).At(0, 220).With(text);
        // A child of the page, not of the card, so closing stays separate from the card's ClickAd.
        // Its right edge, 252 + 48 = 300, lines up with the card's, and it straddles the card's
        // top edge at -470.
        var close = CloseButton(scene, page, 252, -476, out var closeIcon);
        // Shares the middle of the close button with the cross, so only one of the two can be read
        // at a time; the view is given both to switch between them. The digit is just starting
        // text.
        var seconds = new Label { text = "3", fontSize = 44, size = new Vector2(80, 80), color = Ink };
        scene.Add("Seconds", close.gameObject).With(seconds);
        close.AddListener(view.Close);
        // The scope gets the same Close method as the button, so leaving the ad by either way runs
        // the same code.
        page.Add(PagesScene.Scope(null, close, view.Close));
        view.Interstitial = page;
        view.Interstitial_Close = close;
        view.Interstitial_Seconds = seconds;
        view.Interstitial_CloseIcon = closeIcon;
        view.Interstitial_Txt = text;
        view.Interstitial_Icon = picture;
    }

    /// <summary>
    /// Builds the hidden rewarded page: a stage with its moving pieces, a headline, a top row and a
    /// progress bar. The pieces get no positions here; the view receives them and places them as
    /// the scene plays.
    /// </summary>
    static void BuildRewarded(Scene scene, SceneObject canvas, HouseAdView view)
    {
        var res = scene.Engine.Resources;
        var page = scene.Add("Rewarded", canvas).Hidden();
        scene.Add("Backdrop", page).With(new Panel { size = new Vector2(Canvas.Width, Canvas.Height), color = Color.FromBytes(0x08, 0x07, 0x10) });
        // The "video": a stage that plays a little scene of the game, a click on it counts as the ad's.
        var stageBtn = Plain(new Button { size = new Vector2(656, 900), normalSprite = res.LoadSprite(ArtPaths.Skin.White), color = Color.FromBytes(0x1d, 0x22, 0x3a) });
        var stage = scene.Add("Stage", page).At(0, -10).With(stageBtn);
        stageBtn.AddListener(view.ClickAd);
        var floorSprite = res.LoadSprite(ArtPaths.Floors.Normal);
        // The view gets this array itself, so its length sets how many floors the scene has. The
        // same holds for the coins below.
        var floors = new Image[5];
        for (int i = 0; i < floors.Length; i++)
        {
            floors[i] = new Image { sprite = floorSprite, size = new Vector2(48 * 4, 8 * 4), raycastTarget = false, color = floorSprite is null ? Color.FromBytes(0x8a, 0x7a, 0x66) : Color.white };
            scene.Add("Floor", stage).With(floors[i]);
        }
        var coinSprite = res.LoadSprite(ArtPaths.Effects.Coin);
        var coins = new Image[3];
        for (int i = 0; i < coins.Length; i++)
        {
            coins[i] = new Image { sprite = coinSprite, size = new Vector2(8 * 4, 8 * 4), raycastTarget = false, color = coinSprite is null ? Gold : Color.white };
            scene.Add("Coin", stage).With(coins[i]);
        }
        var figure = new Image { sprite = res.LoadSprite(ArtPaths.Players.Icon(0)), size = new Vector2(24 * 6, 24 * 6), raycastTarget = false };
        scene.Add("Figure", stage).With(figure);
        // Added after floors, coins and figure so that its plate covers them. It starts hidden,
        // and plate, logo and text appear together when the view shows this one object.
        var headline = scene.Add("Headline", stage).At(0, 330).Hidden();
        // A plate of its own, so the floors rising behind never run through the words.
        var plate = new Image { sprite = res.LoadSprite(ArtPaths.Skin.PanelDark), size = new Vector2(624, 232), sliced = true, raycastTarget = false };
        if (plate.sprite is null) plate.color = new Color(0.1f, 0.08f, 0.14f, 0.95f);
        scene.Add("Plate", headline).At(0, -16).With(plate);
        var logo = res.LoadSprite(ArtPaths.Logo.Wordmark);
        // The logo is left out when its art is missing, and the headline text then stands alone.
        // Its size follows the picture's own region at four times scale, so new art keeps its
        // proportions.
        if (logo is not null) scene.Add("Logo", headline).At(0, -70).With(new Image { sprite = logo, size = new Vector2(logo.Region.Width * 4, logo.Region.Height * 4), raycastTarget = false });
        scene.Add("Text", headline).At(0, 40).With(new Label { text = "Ads_Headline", fontSize = 44, size = new Vector2(600, 64), color = Gold }).With(new UILanguage { ID = TextRows.Ads_Headline });

        // Above the stage: the badge, what watching pays and how long is left, the close control.
        Badge(scene, page, -280, -540);
        // The top row is tightly packed: badge -324 to -236, caption -220 to 140, seconds 136 to
        // 216, close button 228 to 324. A longer caption has no spare room to the right.
        var caption = new Label { text = "Ads_RewardIn", fontSize = 28, size = new Vector2(360, 72), color = Cream, alignment = TextAnchor.MiddleLeft };
        scene.Add("Caption", page).At(-40, -540).With(caption).With(new UILanguage { ID = TextRows.Ads_RewardIn });
        var seconds = new Label { text = "7", fontSize = 44, size = new Vector2(80, 72), color = Gold };
        scene.Add("Seconds", page).At(176, -540).With(seconds);
        var close = CloseButton(scene, page, 276, -540, out _);
        close.AddListener(view.Close);
        // Along the bottom of the stage, above the banner strip: how far the video has run.
        var back = new Image { sprite = res.LoadSprite(ArtPaths.Skin.BarBack), size = new Vector2(560, 32), sliced = true, raycastTarget = false, color = Color.white };
        // Spans y 464 to 496, leaving 24 below the stage, whose lower edge is at 440.
        var barObj = scene.Add("Bar", page).At(0, 480).With(back);
        var fillSprite = res.LoadSprite(ArtPaths.Skin.BarFill);
        // Starts empty at fillAmount 0 and is 4 pixels smaller than its back on each side, so the
        // frame shows around it.
        var fill = new Image { sprite = fillSprite, size = new Vector2(552, 24), fillMethod = FillMethod.Horizontal, fillAmount = 0, raycastTarget = false, color = fillSprite is null ? Gold : Color.white };
        scene.Add("Fill", barObj).With(fill);
        page.Add(PagesScene.Scope(null, close, view.Close));

        view.Rewarded = page;
        view.Rewarded_Seconds = seconds;
        view.Rewarded_Caption = caption;
        view.Rewarded_Bar = fill;
        view.Floors = floors;
        view.Figure = figure;
        view.Coins = coins;
        view.Headline = headline;
        // Smaller than the stage button's 900: half of 860 is 430, and a 32-pixel floor centred
        // there reaches 446, still inside the stage's edge at 450. Change both heights together.
        view.StageHeight = 860;
    }
}
