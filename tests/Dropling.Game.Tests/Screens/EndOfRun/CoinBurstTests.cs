/*
 * Checks the pooled coins that fly over the screens, by stepping frames and then looking at the
 * coin, the recorded sounds and the sparkles. Each test builds a fixture without a network, takes
 * a coin from the static pool, places and initialises it, then launches it with SpawnPos (a rise)
 * or SpawnRange (a gathering towards a target). Frame counts stand for time at 60 frames to the
 * second, so the checks sit a few frames to either side of a moment.
 */
using System.Numerics;
using Dropling.Game.Gameplay;
using Dropling.Platform;
using Dropling.Platform.UI;

namespace Dropling.Game.Tests.Screens.EndOfRun;

/// The screens' flying coins: the rise and the gathering, their sounds, listeners and sparkles.
public sealed class CoinBurstTests
{
    /// <summary>
    /// The pool is reached through a static, so a fixture has to be built before this is called.
    /// </summary>
    static UIMoneyObj Coin(EndOfRunFixture f, Vector3 at)
    {
        var c = UIMoneyPool.instance!.GetObj()!;
        c.gameObject.Position = at;
        c.Init();
        return c;
    }

    static List<GetEffect> Sparkles(EndOfRunFixture f) =>
        f.Fx.Engine.Scene.FindComponents<GetEffect>().Where(e => e.gameObject.ActiveSelf).ToList();

    [Fact]
    public void A_rising_coin_chimes_twice_fires_its_listener_while_shown_and_leaves_one_sparkle_on_its_canvas()
    {
        using var f = new EndOfRunFixture(online: false);
        var start = new Vector3(300, 700, 0);
        var coin = Coin(f, start);
        bool shownAtListener = false;
        int fired = 0;
        coin.SpawnPos(() => { fired++; shownAtListener = coin.gameObject.ActiveSelf; });
        // Counted after the launch, so Skip(before) leaves just the sounds made during the flight.
        int before = f.Sounds.Count;
        f.Fx.Frames(8);
        Assert.DoesNotContain(UIMoneyObj.RiseSound, f.Sounds.Skip(before));
        f.Fx.Frames(14);
        Assert.Single(f.Sounds.Skip(before), UIMoneyObj.RiseSound);
        // 88 frames in all, 1.47 s of the 1.5 s rise; the four frames stepped further down carry
        // the coin past its end.
        f.Fx.Frames(66);
        Assert.True(coin.gameObject.ActiveSelf);
        // Y grows downwards here, so a risen coin has the smaller Y; one pixel of slack is
        // allowed.
        Assert.True(coin.gameObject.Position.Y < start.Y - 1.5f * coin.UnitPixels + 1, "risen at least 1.5 units");
        var place = coin.gameObject.Position;
        f.Fx.Frames(4);
        Assert.False(coin.gameObject.ActiveSelf);
        Assert.Equal(1, fired);
        Assert.True(shownAtListener);
        Assert.Single(f.Sounds.Skip(before), UIMoneyObj.ChimeSound);
        var sparkle = Assert.Single(Sparkles(f));
        Assert.Equal(coin.gameObject.Parent, sparkle.gameObject.Parent);
        Assert.NotNull(sparkle.gameObject.Parent!.Get<Canvas>() ?? sparkle.gameObject.Parent.Parent?.Get<Canvas>());
        Assert.True(Vector3.Distance(place, sparkle.gameObject.Position) < 40);
        // Its specks fly in canvas pixels, not world units.
        Assert.True(sparkle.Effect!.speedMin > 10);
    }

    [Fact]
    public void A_reused_coin_launched_without_a_listener_fires_none_but_keeps_the_scene_s()
    {
        using var f = new EndOfRunFixture(online: false);
        var coin = Coin(f, new Vector3(300, 700, 0));
        int scene = 0, earlier = 0;
        coin.m_Event.AddSceneListener(() => scene++);
        coin.SpawnPos(() => earlier++);
        f.Fx.Frames(100);
        Assert.Equal((1, 1), (scene, earlier));
        // 100 frames outlast the rise, so the pool hands the same coin out again. Its scene
        // listener must survive the reuse (2 calls) while the first launch's own listener must not
        // (still 1).
        var again = Coin(f, new Vector3(300, 700, 0));
        Assert.Same(coin, again);
        again.SpawnPos();
        f.Fx.Frames(100);
        Assert.Equal((2, 1), (scene, earlier));
    }

    [Fact]
    public void A_gathering_coin_lands_where_its_target_is_when_the_second_move_starts()
    {
        using var f = new EndOfRunFixture(online: false);
        var target = f.Fx.Engine.Scene.Add("Target").At(100, 100);
        var coin = Coin(f, new Vector3(500, 900, 0));
        int fired = 0;
        coin.SpawnRange(target, () => fired++);
        f.Fx.Frames(10);
        // Moved at frame 10, 0.17 s in, while the first move still runs. The landing is therefore
        // expected at the new place, some 510 pixels from where the target stood at launch.
        target.Position = new Vector3(600, 200, 0);
        // 0.35 s to a point near, then 0.5 s to the target.
        f.Fx.Frames(38);
        // 48 frames are 0.8 s, short of the 0.85 s both moves take; 53 frames are past it.
        Assert.True(coin.gameObject.ActiveSelf);
        f.Fx.Frames(5);
        Assert.False(coin.gameObject.ActiveSelf);
        Assert.Equal(1, fired);
        var sparkle = Assert.Single(Sparkles(f));
        Assert.True(Vector3.Distance(new Vector3(600, 200, 0), sparkle.gameObject.Position) < 1);
        Assert.Single(f.Sounds, UIMoneyObj.ChimeSound);
    }
}
