/*
 * Loads the scene that PoolsScene builds and checks its wiring: which objects exist ahead of time,
 * which group each pool fills and what its template makes. The constructor registers the builder,
 * loads the scene and plays one frame, so every test starts with _pools filled. Unlike a pool
 * built by hand, these pools use the scene's real templates.
 */
using Dropling.Game.Gameplay;
using Dropling.Game.Scenes;
using Dropling.Platform;
using Dropling.Platform.UI;

namespace Dropling.Game.Tests.Gameplay.Pools;

public sealed class PoolsSceneTests
{
    readonly MemoryLogSink _log = new();
    readonly Engine _engine;
    /// <summary>
    /// Set by the builder when LoadScene or the first frame runs it, so it's ready before a test
    /// body starts.
    /// </summary>
    Scenes.Pools _pools = null!;

    public PoolsSceneTests()
    {
        _engine = new Engine(new EngineServices { Log = _log });
        _engine.RegisterScene("Play", s => _pools = PoolsScene.Build(s));
        _engine.LoadScene("Play");
        _engine.Frame();
    }

    [Fact]
    public void The_scene_makes_the_run_coins_sparkles_and_flying_coins_ahead_all_free()
    {
        var list = _pools.Manager.Obj_List;
        // The total equals the sum of the three kinds counted below, so no rows or other objects
        // are made in advance.
        Assert.Equal(PoolsScene.CoinsAhead + PoolsScene.SparklesAhead + PoolsScene.UIMoneyAhead, list.Count);
        Assert.All(list, o => Assert.False(o.ActiveSelf));
        Assert.Equal(PoolsScene.CoinsAhead, list.Count(o => o.Get<MoneyObj>() is not null && o.Parent == _pools.Money.Group));
        Assert.Equal(PoolsScene.SparklesAhead, list.Count(o => o.Get<GetEffect>() is not null && o.Parent == _pools.GetEffect.Group));
        Assert.Equal(PoolsScene.UIMoneyAhead, list.Count(o => o.Get<UIMoneyObj>() is not null && o.Parent == _pools.UIMoney.Group));
    }

    [Fact]
    public void Every_typed_pool_is_found_and_hands_out_its_kind_from_its_template()
    {
        Assert.Same(_pools.Manager, PoolManager.instance);
        Assert.Same(_pools.Money, MoneyPool.instance);
        Assert.Same(_pools.GetEffect, GetEffectPool.instance);
        Assert.Same(_pools.UIMoney, UIMoneyPool.instance);
        Assert.Same(_pools.ItemObject, ItemObjectPool.instance);
        Assert.Same(_pools.Achievement, AchievementPool.instance);
        Assert.Same(_pools.Effect, EffectPool.instance);
        // Nothing of this kind or of the achievement kind was made ahead, so these requests have
        // to copy their templates. A template lacking its component would give null and log an
        // error.
        Assert.NotNull(_pools.ItemObject.GetObj());
        Assert.NotNull(_pools.Achievement.GetObj());
        Assert.NotNull(_pools.Effect.GetObj());
        Assert.DoesNotContain(_log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void Flying_coins_and_rows_hang_on_a_canvas_and_run_coins_and_sparkles_in_the_world()
    {
        static bool OnCanvas(SceneObject? o)
        {
            // Starts at the object itself and climbs to the root, so a canvas on the group or on
            // any ancestor counts.
            for (; o is not null; o = o.Parent) if (o.Get<Canvas>() is not null) return true;
            return false;
        }
        Assert.True(OnCanvas(_pools.UIMoney.Group));
        Assert.True(OnCanvas(_pools.ItemObject.Group));
        Assert.True(OnCanvas(_pools.Achievement.Group));
        Assert.False(OnCanvas(_pools.Money.Group));
        Assert.False(OnCanvas(_pools.GetEffect.Group));
    }

    [Fact]
    public void A_coin_is_drawn_eight_art_pixels_wide_and_a_sparkle_is_over_before_it_hides()
    {
        var coin = _pools.Money.GetObj()!;
        coin.Init();
        // Draw size times world scale gives the width in world units, and PixelsPerUnit turns that
        // into art pixels.
        var size = coin.Render!.drawSize * coin.Render.gameObject.LossyScale.X * HudArt.PixelsPerUnit;
        Assert.Equal(8f, size.X, 3);
        var sparkle = _pools.GetEffect.GetObj()!;
        // A lifetime longer than ShowTime would have the sparkle hidden while it is still playing.
        Assert.True(sparkle.Effect!.lifetime <= GetEffect.ShowTime);
    }
}
