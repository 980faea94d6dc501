/*
 * Builds the store page's object tree in one pass and hands the finished references to a
 * StorePage, which drives them afterwards. Build adds the page to the framework's pages canvas,
 * lays out the hatch scene, fills two sliding bands, and sets up the reward-coin effects beside
 * the UI money pool instead of under the page. It then assigns the page's fields and connects its
 * buttons. The order of the Add calls matters, because later objects lie over earlier ones.
 * Positions are canvas pixels, with negative y towards the top.
 */
using System.Numerics;
using Dropling.Game.Art;
using Dropling.Game.Gameplay;
using Dropling.Game.Localisation;
using Dropling.Game.Screens;
using Dropling.Game.Screens.Framework;
using Dropling.Platform;
using Dropling.Platform.Animation;
using Dropling.Platform.Graphics;
using Dropling.Platform.UI;
using static Dropling.Game.Scenes.HubWidgets;

namespace Dropling.Game.Scenes;

/// The store over the dimmed shaft: home and title along the top with the coin counter under
/// them, the egg on its stage in the middle with the hatch's rays behind it, and the free-coins
/// video, the price and the buy button (the primary action) above the banner strip. The top band
/// slides up and the bottom one down while an egg hatches.
public static class StoreLayout
{
    /// <summary>
    /// Heights are centres, so sizes have to be counted when moving one. The video button at 200 is
    /// 104 high and ends at 252; the price box at 326 is 100 high and starts at 276, which leaves
    /// 24 between them.
    /// </summary>
    public const float CounterY = -440, StageY = 40, AdsY = 200, PriceY = 326, BuyY = PauseLayout.PrimaryY;
    /// The egg's 24 × 30 and the figure's 24 × 24 art pixels at 8×, standing on the stage's grass.
    public const float EggW = 24 * 8, EggH = 30 * 8, FigureSize = 24 * 8;
    /// <summary>
    /// The stage is 84 high, so its top edge is StageY - 42 = -2. The egg's bottom goes 12 below
    /// that edge, at 10, and the figure's 24 below, at 22. Subtracting half of each height gives
    /// the centres: 10 - 120 = -110 for the egg and 22 - 96 = -74 for the figure.
    /// </summary>
    public const float EggY = StageY - 42 + 12 - EggH / 2, FigureY = StageY - 42 + 24 - FigureSize / 2;
    /// <summary>
    /// Offsets added to a whole band, large enough to carry it past the 1236-high panel, whose
    /// edges are at ±618. The counter's bottom edge goes from -398 to -818, and the video button's
    /// top edge from 148 to 708.
    /// </summary>
    public const float TopOut = -420, BottomOut = 560;

    /// <summary>
    /// Needs the framework's pages canvas, the page manager and the money pool to exist already,
    /// since it reads all three from `play`.
    /// </summary>
    public static StorePage Build(Scene scene, PlayObjects play)
    {
        var framework = play.Framework;
        var res = scene.Engine.Resources;
        var page = new StorePage();
        var o = PagesScene.AddPage(scene, framework.PagesCanvas, framework.PageManager, PageNames.Store, page, title: PageNames.Store);
        PagesScene.AddBackdrop(scene, o, Dim);
        Panel(scene, o, "Panel", 0, 0, 680, 1236);

        // The rays behind the stage, the stage, the egg and the figure.
        var rays = Rays(scene, o, res);
        var stageArt = res.LoadSprite(ArtPaths.Skin.Stage);
        var stage = new Image { sprite = stageArt, size = new Vector2(56 * 6, 14 * 6), raycastTarget = false };
        // Without the stage art the image is tinted grass green, so the egg still has something to
        // stand on.
        if (stageArt is null) stage.color = Color.FromBytes(0x5c, 0xb8, 0x4a);
        scene.Add("Stage", o).At(0, StageY).With(stage);
        // An empty marker at the egg's resting place, separate from the egg itself, so the place
        // stays known if the egg is moved.
        var eggPos = scene.Add("EggPos", o).At(0, EggY);
        var eggImg = new Image { sprite = res.LoadSprite(ArtPaths.Store.Egg), size = new Vector2(EggW, EggH), raycastTarget = false };
        if (eggImg.sprite is null) eggImg.color = Light;
        var egg = new Animator { runtimeAnimatorController = res.Load<AnimatorController>(ArtPaths.Store.EggAnimator) };
        scene.Add("Egg", o).At(0, EggY).With(eggImg).With(egg);
        var playerPos = scene.Add("PlayerPos", o).At(0, FigureY);
        // The figure starts with no picture and no animator controller, because the character is
        // not known while the layout is built. It stays hidden until then.
        var figure = new Animator();
        scene.Add("Player", o).At(0, FigureY).With(new Image { size = new Vector2(FigureSize, FigureSize), raycastTarget = false }).With(figure).Hidden();

        var effectA = new ParticleEmitter(24)
        {
            sprite = res.LoadSprite(ArtPaths.Effects.ParticleStar), burstCount = 20, lifetime = 0.75f, speedMin = 60, speedMax = 170,
            startSize = 18, endSize = 4, color = Color.white, endColor = new Color(1f, 0.9f, 0.4f, 0f), spin = 120,
        };
        scene.Add("EffectA", o).At(0, EggY).With(effectA);
        var effectB = new ParticleEmitter(20)
        {
            sprite = res.LoadSprite(ArtPaths.Store.ShellChip1), burstCount = 14, lifetime = 0.8f, speedMin = 260, speedMax = 480,
            spreadDegrees = 160, gravity = -1400, startSize = 28, endSize = 20, color = Color.white, endColor = new Color(1, 1, 1, 0), spin = 400,
        };
        scene.Add("EffectB", o).At(0, EggY).With(effectB);

        // Title and name share this hidden parent, so one switch shows or hides both.
        var news = scene.Add("NewCharacter", o).Hidden();
        Text(scene, news, "Title", 0, -330, 600, 64, TextRows.Store_NewCharacter, TitleSize, Gold);
        var newName = Value(scene, news, "NewName_txt", 0, -266, 600, 52, 40, Light);

        // The top band: home, title, and the counter the reward coins fly to.
        var groups = new List<SceneObject>();
        var inPlaces = new List<SceneObject>();
        var outPlaces = new List<SceneObject>();
        // Adds a band at its out position, along with two markers for its in and out places. The
        // in place is 0 because the band's children already carry page coordinates. The markers
        // are siblings of the band, not children, so they stay put while it slides. The three
        // lists grow together: index 0 is the top band, index 1 the bottom one.
        SceneObject Group(string name, float outY)
        {
            var g = scene.Add(name, o).At(0, outY);
            groups.Add(g);
            inPlaces.Add(scene.Add(name + "_Pos", o).At(0, 0));
            outPlaces.Add(scene.Add(name + "_OutPos", o).At(0, outY));
            return g;
        }
        var top = Group("Top", TopOut);
        var home = RoundButton(scene, top, "Home_Btn", -264, -544, ArtPaths.Icons.Home, 5);
        Text(scene, top, "Title", 40, -544, 440, 72, TextRows.Store_Title, TitleSize, Gold);
        var counter = Panel(scene, top, "Money", 0, CounterY, 320, 84);
        Icon(scene, counter, "Money_Icon", -104, 0, ArtPaths.Icons.Coin, 4);
        var money = Value(scene, counter, "Money_txt", 36, 0, 200, 60, 40, Gold, TextAnchor.MiddleLeft);
        money.gameObject.Add(new CoinsDisplay { Label = money });

        // The bottom band: the video, the price, and buy.
        var bottom = Group("Bottom", BottomOut);
        var ads = SkinButton(scene, Tint.Green, 520, 104);
        var adsObj = scene.Add("Ads_Btn", bottom).At(0, AdsY).With(ads);
        Icon(scene, adsObj, "Icon", -204, -4, ArtPaths.Icons.Video, 4);
        Text(scene, adsObj, "Caption", -36, -4, 260, 80, TextRows.Store_FreeCoins, ButtonSize, Light);
        Icon(scene, adsObj, "Reward_Icon", 126, -4, ArtPaths.Icons.Coin, 3);
        var reward = Value(scene, adsObj, "Reward_txt", 200, -4, 110, 60, ButtonSize, Light, TextAnchor.MiddleLeft);
        var priceIcon = Icon(scene, bottom, "Price_Icon", -76, PriceY, ArtPaths.Icons.Coin, 4);
        var price = new Label { size = new Vector2(600, 100), fontSize = 40, color = Gold, raycastTarget = false, wrap = true };
        scene.Add("Price_txt", bottom).At(0, PriceY).With(price);
        var buy = TextButton(scene, bottom, "Buy_Btn", 0, BuyY, 460, 128, TextRows.Store_Buy, Tint.Yellow, ArtPaths.Icons.Store, 44);

        // Coins of the reward fly over the page, from the video button to the counter.
        var effects = play.Pools.UIMoney.Group?.Parent;
        var moneyGroup = scene.Add("StoreMoneyGroup", effects);
        var spawns = new SceneObject[4];
        // Four start points at x = -180, -60, 60 and 180, inside the 520-wide button. As its
        // children they follow the bottom band.
        for (int i = 0; i < spawns.Length; i++) spawns[i] = scene.Add("SpwanPos", adsObj).At(-180 + i * 120, 0);
        var coinEffect = new ParticleEmitter(12)
        {
            sprite = res.LoadSprite(ArtPaths.Effects.ParticleStar), burstCount = 6, lifetime = 0.3f, speedMin = 80, speedMax = 180,
            startSize = 14, endSize = 4, color = Color.white, endColor = new Color(1f, 0.85f, 0.3f, 0f),
        };
        scene.Add("StoreCoinEffect", effects).With(coinEffect);

        // Last, so they lie over everything of the page: the hatch's dark and the page's fades.
        var white = res.LoadSprite(ArtPaths.Skin.White);
        var animMask = new Image { sprite = white, size = new Vector2(Canvas.Width, Canvas.Height), color = new Color(1, 1, 1, 0), raycastTarget = false };
        scene.Add("AnimMask", o).With(animMask).Hidden();
        // Unlike AnimMask, this one stays active. It is fully transparent and not a raycast
        // target, so it neither shows nor takes presses at rest.
        var mask = new Image { sprite = white, size = new Vector2(Canvas.Width, Canvas.Height), color = Color.clear, raycastTarget = false };
        scene.Add("Mask", o).With(mask);

        // The three arrays are matched by index, so a new band must go through Group to keep them
        // aligned.
        page.UI_Arr = [.. groups];
        page.Pos_Arr = [.. inPlaces];
        page.OutPos_Arr = [.. outPlaces];
        page.EggPos = eggPos;
        page.Egg = egg;
        page.Egg_Img = eggImg;
        page.PlayerPos = playerPos;
        page.Player = figure;
        page.Mask = mask;
        page.AnimMask = animMask;
        page.MoneySpwanPos = adsObj;
        page.FlashImg_List = rays;
        page.EffectA = effectA;
        page.EffectB = effectB;
        page.Money_txt = money;
        page.Price_txt = price;
        page.Price_Icon = priceIcon;
        page.Reward_txt = reward;
        page.Buy_Btn = buy;
        page.Ads_Btn = ads;
        page.TargetUI = counter;
        page.SpwanPos = spawns;
        page.MoneyGroup = moneyGroup;
        page.Coin_Effect = coinEffect;
        page.NewCharacter = news;
        page.NewName_txt = newName;

        home.AddListener(page.Home);
        buy.AddListener(page.Buy);
        ads.AddListener(page.ShowAds);
        // The same page.Home serves the home button and the focus setup, so both lead through one
        // exit.
        PagesScene.SetFocus(o, buy, page.Home);
        return page;
    }

    /// Three ray images, the first holding the other two, each turning at its own pace; the
    /// hatch shows the first one's object.
    static List<Image> Rays(Scene scene, SceneObject parent, Resources res)
    {
        var art = res.LoadSprite(ArtPaths.Store.Rays);
        var list = new List<Image>();
        SceneObject? holder = null;
        float[] speeds = [0.6f, -1.1f, 0.5f];
        for (int i = 0; i < 3; i++)
        {
            // Alpha starts at 0, so activating the holder shows nothing until the alpha is raised
            // on each image in the list.
            var img = new Image { sprite = art, size = new Vector2(64 * 8, 64 * 8), color = new Color(1, 1, 1, 0), raycastTarget = false };
            // The first ray is placed on the page at FigureY, behind the figure's centre. The
            // other two are its children at 0, which gives them the same centre.
            var ray = scene.Add("Ray" + i, holder ?? parent).At(0, holder is null ? FigureY : 0).With(img).With(new AutoRotate { Speed = speeds[i] });
            if (holder is null)
            {
                holder = ray;
                // Switching off the first ray hides the two added under it later as well, so its
                // active state governs the whole set.
                ray.SetActive(false);
            }
            list.Add(img);
        }
        return list;
    }
}
