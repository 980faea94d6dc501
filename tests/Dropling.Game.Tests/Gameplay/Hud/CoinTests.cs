/*
 * Follows a coin from the pool through its rise, its burst and its return to the pool, and checks
 * when it is added to the run, heard and shown. HudFixture.PayCoin stands for the floor that pays;
 * the tests then move the manual clock at 60 frames a second. The rise lasts half a second, at
 * whose end the coin is banked and hidden and a sparkle takes its place. The coin's own event
 * comes later, when the burst has finished, so a coin can be taken again before that.
 */
using System.Numerics;
using Dropling.Game.Gameplay;
using Dropling.Game.Scenes;
using Dropling.Platform.Graphics;

namespace Dropling.Game.Tests.Gameplay.Hud;

public sealed class CoinTests
{
    /// <summary>
    /// CountingAudioDevice counts by exact clip name, so this has to match the name the coin plays
    /// or the counts stay at zero.
    /// </summary>
    const string Chime = "Korrin 効果音 システム46";
    /// <summary>
    /// A position, hiding the game's Floor type inside this class. PayCoin puts the coin 0.2 nearer
    /// in z, here at -0.05.
    /// </summary>
    static readonly Vector3 Floor = new(0.6f, -2f, 0.15f);
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so pools, money and sound
    /// counts start afresh.
    /// </summary>
    readonly HudFixture _f = new();

    [Fact]
    public void A_reset_coin_is_shown_at_full_scale_with_its_picture_small_and_transparent()
    {
        var coin = MoneyPool.instance!.GetObj()!;
        // Leaves the coin as a finished burst would, at scale 1.25, and opaque, so Init has
        // something to undo.
        coin.gameObject.LocalScale = new Vector3(1.25f, 1.25f, 1.25f);
        coin.Render!.color = Color.white;
        coin.Init();
        Assert.True(coin.gameObject.ActiveInHierarchy);
        Assert.Equal(Vector3.One, coin.gameObject.LocalScale);
        Assert.Equal(new Vector3(0.1f, 0.1f, 0.1f), coin.Render.gameObject.LocalScale);
        Assert.Equal(new Color(1, 1, 1, 0), coin.Render.color);
    }

    [Fact]
    public void A_coin_rises_three_quarters_of_a_unit_fading_in_and_is_added_half_a_second_after_it_was_paid()
    {
        // Tells the two sums apart: the run's own money goes from 0 to 1 while the display adds
        // the profile's 40 and reads 41.
        _f.Profile.m_Data.Money = 40;
        var coin = _f.PayCoin(Floor);
        var start = coin.gameObject.Position;
        Assert.Equal(Floor.Z - 0.2f, start.Z, 5);

        _f.Seconds(0.45f);
        Assert.True(coin.gameObject.ActiveSelf);
        Assert.Equal(0, _f.Game.Money);
        Assert.InRange(coin.gameObject.Position.Y - start.Y, 0.7f, 0.75f);
        Assert.InRange(coin.Render!.color.a, 0.85f, 1f);
        Assert.Equal(0, _f.Audio.Count(Chime));

        _f.Seconds(0.1f);
        Assert.False(coin.gameObject.ActiveSelf);
        Assert.Equal(1, _f.Game.Money);
        Assert.Equal("41", _f.UI.GameMoney_Txt!.text);
        Assert.Equal(1, _f.Audio.Count(Chime));
        var end = coin.gameObject.Position;
        Assert.Equal(start.X, end.X, 5);
        Assert.Equal(start.Y + MoneyObj.RiseHeight, end.Y, 4);
    }

    // Found by the session bot: a coin landing after the death was banked but never shown on the
    // result screen, which reads the run's coins as it opens.
    [Theory]
    [InlineData(GameManager.StateRunning, 1)]
    [InlineData(GameManager.StatePaused, 1)]
    [InlineData(GameManager.StateOver, 0)]
    public void A_coin_still_rising_pays_unless_the_run_ended_meanwhile(int state, int paid)
    {
        var coin = _f.PayCoin(Floor);
        // Written directly after the coin is paid, so only the state read at the end of the rise
        // decides the payment. The coin is hidden in all three cases.
        _f.Game.GameStatus = state;
        _f.Seconds(0.6f);
        Assert.False(coin.gameObject.ActiveSelf);
        Assert.Equal(paid, _f.Game.Money);
    }

    [Fact]
    public void The_burst_leaves_one_sparkle_where_the_coin_was_for_a_moment_and_then_runs_the_coins_event()
    {
        int events = 0;
        var coin = _f.PayCoin(Floor);
        coin.m_Event.AddListener(() => events++);
        _f.Seconds(0.45f);
        Assert.Equal(0, _f.CountShown<GetEffect>());

        _f.Engine.Frame(4); // the rise ends within these
        Assert.Equal(1, _f.CountShown<GetEffect>());
        GetEffect? sparkle = null;
        foreach (var o in _f.Pools.Manager.Obj_List)
            if (o.ActiveSelf && o.Get<GetEffect>() is { } e) sparkle = e;
        // The sparkle stays under its pool's group and copies the coin's place, so it does not
        // depend on the coin that has just been hidden.
        Assert.Equal(coin.gameObject.Position2, sparkle!.gameObject.Position2);
        Assert.Same(_f.Pools.GetEffect.Group, sparkle.gameObject.Parent);
        Assert.True(sparkle.Effect!.IsPlaying);
        Assert.Equal(0, events);

        // 12 more frames outlast both the sparkle and the coin's growth to 1.25, and the event
        // fires at the end of that growth.
        _f.Seconds(0.2f);
        Assert.Equal(0, _f.CountShown<GetEffect>());
        Assert.Equal(1, events);
        Assert.False(coin.gameObject.ActiveSelf);
        Assert.Equal(new Vector3(1.25f, 1.25f, 1.25f), coin.gameObject.LocalScale);
    }

    [Fact]
    public void A_coin_taken_again_while_its_burst_finishes_is_not_hidden_by_the_old_burst()
    {
        int events = 0;
        var first = _f.PayCoin(Floor);
        first.m_Event.AddListener(() => events++);
        _f.Seconds(0.55f); // burst begun, coin hidden and free, its grow still running

        // A hidden coin counts as free, so the pool returns the same object although its old burst
        // is unfinished.
        var again = _f.PayCoin(Floor + new Vector3(0, 1, 0));
        Assert.Same(first, again);
        // 18 frames are enough for the old burst to have ended, but not the new rise. Neither its
        // hiding nor its event may reach the coin now in use.
        _f.Seconds(0.3f);
        Assert.True(again.gameObject.ActiveSelf);
        Assert.Equal(0, events);
        Assert.Equal(1, _f.Game.Money);

        _f.Seconds(0.5f);
        Assert.Equal(2, _f.Game.Money);
        // The listener added at the first taking is still attached, and it runs once, for the
        // second burst alone.
        Assert.Equal(1, events);
    }

    [Fact]
    public void Coins_paid_together_each_add_one()
    {
        for (int i = 0; i < 3; i++) _f.PayCoin(Floor + new Vector3(i * 0.3f, 0, 0));
        Assert.Equal(3, _f.CountShown<MoneyObj>());
        _f.Seconds(0.6f);
        Assert.Equal(3, _f.Game.Money);
        Assert.Equal(3, _f.Audio.Count(Chime));
        Assert.Equal(0, _f.CountShown<MoneyObj>());
    }

    [Fact]
    public void Steady_play_takes_and_gives_back_pooled_objects_without_making_any()
    {
        _f.Log.Clear(); // the stand-in pictures' notes from the build
        int made = _f.Pools.Manager.Obj_List.Count;
        Assert.Equal(PoolsScene.CoinsAhead + PoolsScene.SparklesAhead + PoolsScene.UIMoneyAhead, made);
        // A coin every 0.1 s for a minute: five up at once, the most a run sees.
        for (int i = 0; i < 600; i++)
        {
            _f.PayCoin(Floor + new Vector3(i % 5 * 0.2f, 0, 0));
            _f.Engine.Frame(6);
        }
        // Lets the last coins finish their rise before the total is compared.
        _f.Seconds(1f);
        Assert.Equal(600, _f.Game.Money);
        Assert.Equal(made, _f.Pools.Manager.Obj_List.Count);
        Assert.DoesNotContain(_f.Log.Lines, l => l.Level != Platform.LogLevel.Info);
    }
}
