using System.Numerics;
using Dropling.Game.Art;
using Dropling.Game.Gameplay;
using Dropling.Game.Screens;
using Dropling.Platform;
using Dropling.Platform.Graphics;
using Dropling.Platform.UI;

namespace Dropling.Game.Scenes;

/// The pools of the play scene, for those who wire or inspect them.
public sealed class Pools
{
    public required PoolManager Manager { get; init; }
    public required MoneyPool Money { get; init; }
    public required GetEffectPool GetEffect { get; init; }
    public required UIMoneyPool UIMoney { get; init; }
    public required ItemObjectPool ItemObject { get; init; }
    public required AchievementPool Achievement { get; init; }
    public required EffectPool Effect { get; init; }
}

/// Lays out the object pools: the shared manager, the six typed pools with their templates and
/// groups, and enough coins, sparkles and flying coins made ahead that a run creates none.
public static class PoolsScene
{
    /// Coins rise for 0.5 s; a spring pays one per landing, so a handful are up at once at most.
    public const int CoinsAhead = 8;
    /// Each is up for 0.15 s; the screens' bursts leave one per flying coin.
    public const int SparklesAhead = 12;
    /// The result screen's burst has ten coins in the air together.
    public const int UIMoneyAhead = 10;
    /// Drawn 2.5 units wide at the tenth scale a coin's picture rests at: 8 art pixels.
    public const float CoinDrawSize = 2.5f;
    public const string CanvasName = "PoolsCanvas";

    public static Pools Build(Scene scene)
    {
        var res = scene.Engine.Resources;
        var root = scene.Add("Pools");
        var manager = new PoolManager();
        scene.Add("PoolManager", root).With(manager);

        var worldGroups = scene.Add("PooledObjects");
        var canvas = scene.Add(CanvasName).At(Canvas.Width / 2, Canvas.Height / 2).With(new Canvas { sortingOrder = Layers.PageEffects });

        var coin = CoinTemplate(HudArt.Sprite(res, ArtPaths.Effects.Coin, HudArt.CoinStandIn), HudArt.Animator(res, ArtPaths.Effects.CoinAnimator));
        var sparkle = SparkleTemplate(
            HudArt.Optional(res, ArtPaths.Effects.Sparkle), HudArt.Animator(res, ArtPaths.Effects.SparkleAnimator),
            HudArt.Sprite(res, ArtPaths.Effects.ParticleStar, HudArt.StarStandIn));
        var uiCoin = UIMoneyTemplate(HudArt.Sprite(res, ArtPaths.Icons.Coin, HudArt.CoinIconStandIn));

        var money = new MoneyPool { Group = scene.Add("MoneyGroup", worldGroups), template = coin };
        var effects = new GetEffectPool { Group = scene.Add("GetEffectGroup", worldGroups), template = sparkle };
        var uiMoney = new UIMoneyPool { Group = scene.Add("UIMoneyGroup", canvas), template = uiCoin };
        // The list screens hang their rows under their own lists when they take them.
        var items = new ItemObjectPool { Group = scene.Add("ItemObjectGroup", canvas), template = Bare<ItemObject>("ItemObject") };
        var achievements = new AchievementPool { Group = scene.Add("AchievementGroup", canvas), template = Bare<AchievementObj>("AchievementObj") };
        var effectPool = new EffectPool { Group = scene.Add("EffectGroup", worldGroups), template = coin };

        scene.Add("MoneyPool", root).With(money);
        scene.Add("GetEffectPool", root).With(effects);
        scene.Add("UIMoneyPool", root).With(uiMoney);
        scene.Add("ItemObjectPool", root).With(items);
        scene.Add("AchievementPool", root).With(achievements);
        scene.Add("EffectPool", root).With(effectPool);

        money.Prepare(manager, CoinsAhead);
        effects.Prepare(manager, SparklesAhead);
        uiMoney.Prepare(manager, UIMoneyAhead);

        return new Pools
        {
            Manager = manager, Money = money, GetEffect = effects, UIMoney = uiMoney,
            ItemObject = items, Achievement = achievements, Effect = effectPool,
        };
    }

    /// A coin: the behaviour on the object, the spinning picture on a child at its resting tenth
    /// scale.
    public static Template CoinTemplate(Sprite sprite, IAnimatorController? spin) => new("Coin", (s, parent) =>
    {
        var o = s.Add("MoneyObj", parent);
        var render = new SpriteRenderer { sprite = sprite, drawSize = new Vector2(CoinDrawSize, CoinDrawSize), sortingOrder = 4, color = new Color(1, 1, 1, 0) };
        var look = s.Add("Render", o).Scaled(0.1f, 0.1f).With(render);
        if (spin is not null) look.Add(new Animator { runtimeAnimatorController = spin });
        o.Add(new MoneyObj { Render = render });
        return o.Hidden();
    });

    /// The burst's picture played once from its start on every show (it ends on an empty frame),
    /// and a few gold specks flying off, both over by the time the sparkle hides.
    public static Template SparkleTemplate(Sprite? sparkle, IAnimatorController? play, Sprite star) => new("Sparkle", (s, parent) =>
    {
        var emitter = new ParticleEmitter(8)
        {
            sprite = star, burstCount = 5, lifetime = GetEffect.ShowTime, speedMin = 0.8f, speedMax = 1.6f,
            startSize = 5 / HudArt.PixelsPerUnit, endSize = 2 / HudArt.PixelsPerUnit, color = Color.white, endColor = new Color(1f, 0.85f, 0.3f, 0f), sortingOrder = 7,
        };
        var o = s.Add("GetEffect", parent).With(emitter);
        if (sparkle is not null && play is not null)
        {
            var anim = new Animator { runtimeAnimatorController = play };
            o.Add(new SpriteRenderer { sprite = sparkle, sortingOrder = 6 });
            o.Add(anim);
            o.Add(new ReplayOnShow { Anim = anim, State = ArtPaths.Effects.PlayState });
        }
        o.Add(new GetEffect { Effect = emitter });
        return o.Hidden();
    });

    public static Template UIMoneyTemplate(Sprite sprite) => new("UIMoney", (s, parent) =>
    {
        var o = s.Add("UIMoneyObj", parent).With(new Image { sprite = sprite, size = new Vector2(56, 56), raycastTarget = false });
        o.Add(new UIMoneyObj());
        return o.Hidden();
    });

    static Template Bare<T>(string name) where T : Component, new() => new(name, (s, parent) =>
    {
        var o = s.Add(name, parent);
        o.Add(new T());
        return o.Hidden();
    });
}
