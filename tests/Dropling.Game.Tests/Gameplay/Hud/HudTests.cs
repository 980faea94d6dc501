/*
 * Checks the in-game display against HudFixture's headless scene: the hit-point bar and its
 * number, the level and coin texts, the hit-point group that follows the character, and the pause
 * button. Bar changes are tweened on frames, so those tests advance frames, while the group is
 * placed on physics steps. The remaining tests cover the static instance lookups, which depend on
 * the engine that is current, and a build without pictures.
 */
using System.Globalization;
using System.Numerics;
using Dropling.Game.Gameplay;
using Dropling.Platform;
using Dropling.Platform.UI;

namespace Dropling.Game.Tests.Gameplay.Hud;

public sealed class HudTests
{
    readonly HudFixture _f = new();

    /// <summary>
    /// The fill is hit points over 12, held between 0 and 1: 3 gives 0.25, -3 gives 0 and 15 gives
    /// 1. The number beside the bar is not held and shows -3 or 15.
    /// </summary>
    public static TheoryData<int, float> Bars => new()
    {
        { 12, 1f }, { 6, 0.5f }, { 0, 0f }, { 3, 0.25f },
        // Below zero after a hurt, and above 12 for a character with a higher ceiling.
        { -3, 0f }, { 15, 1f },
    };

    [Theory, MemberData(nameof(Bars))]
    public void The_bar_fills_by_hit_points_out_of_twelve(int hp, float fill)
    {
        _f.UI.DisplayHP(hp);
        // 15 frames, just past the tween's fifth of a second.
        _f.Seconds(0.25f);
        Assert.Equal(fill, _f.UI.HP_Slider!.fillAmount, 4);
        Assert.Equal(hp.ToString(CultureInfo.InvariantCulture), _f.UI.HP_Txt!.text);
    }

    [Fact]
    public void The_bar_tweens_over_a_fifth_of_a_second()
    {
        // Brings the bar to a settled full first, so the fall to one half has a known start.
        _f.UI.DisplayHP(12);
        _f.Seconds(0.5f);
        _f.UI.DisplayHP(6);
        _f.Seconds(0.1f);
        float mid = _f.UI.HP_Slider!.fillAmount;
        // Strictly between the two ends, so the bar neither jumps at once nor waits; the shape of
        // the curve is left open.
        Assert.InRange(mid, 0.51f, 0.99f);
        _f.Seconds(0.1f);
        Assert.Equal(0.5f, _f.UI.HP_Slider.fillAmount, 4);
    }

    [Fact]
    public void A_second_change_during_the_tween_carries_on_from_where_the_bar_is()
    {
        _f.UI.DisplayHP(12);
        _f.Seconds(0.5f);
        _f.UI.DisplayHP(6);
        _f.Seconds(0.05f);
        _f.UI.DisplayHP(0);
        // Read 3 frames into the fall towards 0.5. If the first tween kept running beside the
        // second, it would write higher values again, so the fill may only go down from here. 20
        // frames outlast the 12 of the new tween.
        float last = _f.UI.HP_Slider!.fillAmount;
        for (int i = 0; i < 20; i++)
        {
            _f.Engine.Frame();
            float now = _f.UI.HP_Slider.fillAmount;
            Assert.True(now <= last + 1e-6f, "the bar went back up to an earlier value");
            last = now;
        }
        Assert.Equal(0f, last, 4);
    }

    public static TheoryData<int> Numbers => new() { 0, 7, 123, 9999, 10000, 250_000, -5 };

    [Theory, MemberData(nameof(Numbers))]
    public void Level_and_coins_show_the_number_in_decimal_from_a_cache(int value)
    {
        _f.UI.DisplayLevel(value);
        _f.UI.DisplayGameMoney(value);
        var level = _f.UI.Level_Txt!.text;
        var money = _f.UI.GameMoney_Txt!.text;
        Assert.Equal(value.ToString(CultureInfo.InvariantCulture), level);
        Assert.Equal(value.ToString(CultureInfo.InvariantCulture), money);

        _f.UI.DisplayLevel(value);
        _f.UI.DisplayGameMoney(value);
        // Compares references, not contents: showing the same number again must reuse the string,
        // so that repeated updates allocate nothing.
        Assert.Same(level, _f.UI.Level_Txt.text);
        Assert.Same(money, _f.UI.GameMoney_Txt.text);
    }

    [Fact]
    public void The_coin_display_shows_the_runs_coins_plus_the_profiles()
    {
        _f.Profile.m_Data.Money = 40;
        // Adding zero refreshes the text without changing the run's coins, which makes the
        // profile's 40 visible alone.
        _f.Game.AddMoney(0);
        Assert.Equal("40", _f.UI.GameMoney_Txt!.text);
        _f.Game.AddMoney(3);
        Assert.Equal("43", _f.UI.GameMoney_Txt.text);
        Assert.Equal(3, _f.Game.Money);
    }

    /// <summary>
    /// The run states as raw numbers; 2 is paused and 3 is over.
    /// </summary>
    public static TheoryData<int> States => new() { 0, 1, 2, 3 };

    [Theory, MemberData(nameof(States))]
    public void The_hit_point_display_hovers_over_the_character_on_every_step_whatever_the_state(int state)
    {
        _f.Game.GameStatus = state;
        _f.Player.Position = new Vector3(0.5f, -1f, 0);
        _f.Engine.Step();
        // 128 canvas pixels a unit with the view's 5-unit half height; y runs down on the canvas.
        var expected = new Vector2(360 + 0.5f * 128, 640 - (-1f + _f.UI.Space) * 128);
        AssertNear(expected, _f.UI.HPGroup!.Position2);

        // A second position shows that the group is placed anew on the step, not just once at the
        // start.
        _f.Player.Position = new Vector3(-1.25f, 2f, 0);
        _f.Engine.Step();
        AssertNear(new Vector2(360 - 1.25f * 128, 640 - (2f + _f.UI.Space) * 128), _f.UI.HPGroup.Position2);
    }

    [Fact]
    public void The_hit_point_display_lines_up_with_a_moved_camera()
    {
        _f.Camera.orthographicSize = 6.4f;
        _f.Camera.gameObject.Position = new Vector3(0, -1.4f, -10);
        _f.Player.Position = new Vector3(1f, 0f, 0);
        _f.Engine.Step();
        // 1280 / 12.8 gives 100 pixels a unit. The character is 1 right of and 1.4 above the
        // camera, so the group belongs at x 460 and y 500, less Space times 100.
        const float ppu = 1280f / (2 * 6.4f);
        AssertNear(new Vector2(360 + 1f * ppu, 640 + (-1.4f - _f.UI.Space) * ppu), _f.UI.HPGroup!.Position2);
    }

    [Fact]
    public void A_hit_point_display_in_the_world_goes_to_the_point_above_the_character_and_keeps_its_depth()
    {
        var scene = _f.Engine.Scene;
        // Placed in the world instead of on the canvas, so no pixel conversion applies: x is the
        // character's, y is 2 plus the gap of 0.15, and z stays the group's own -0.3 rather than
        // the character's 0.7.
        var group = scene.Add("WorldHP").At(0, 0, -0.3f);
        var player = scene.Add("Other").At(1.5f, 2f, 0.7f);
        scene.Add("WorldUI").With(new GameUI { HPGroup = group, Player = player });
        _f.Engine.Step(2);
        Assert.Equal(new Vector3(1.5f, 2.15f, -0.3f), group.Position);
    }

    [Theory, MemberData(nameof(States))]
    public void The_pause_button_opens_the_pause_page_unless_the_run_is_over(int state)
    {
        _f.Game.GameStatus = state;
        _f.Hud.PauseButton.Click();
        Assert.Equal(state != 3, _f.PausePage.IsOpen);
        Assert.Equal(state != 3, _f.PausePage.gameObject.ActiveSelf);
    }

    [Fact]
    public void The_pause_button_is_wired_to_the_pointer()
    {
        _f.Game.GameStatus = 1;
        var at = _f.Hud.PauseButton.CanvasRect.Center;
        // The manual screen is the 720 × 1280 canvas itself.
        _f.Engine.Input.SetPointer(at, held: true);
        _f.Engine.Frame();
        _f.Engine.Input.SetPointer(at, held: false);
        _f.Engine.Frame();
        Assert.True(_f.PausePage.IsOpen);
    }

    [Fact]
    public void The_effect_manager_is_found_and_a_missing_one_is_logged_in_its_own_words()
    {
        Assert.Same(_f.Hud.Effects, EffectManager.instance);
        var log = new MemoryLogSink();
        // Creating an engine makes it the current one, and with no scene content the lookups
        // return null and log their errors to its sink.
        _ = new Engine(new EngineServices { Log = log });
        Assert.Null(EffectManager.instance);
        Assert.Null(GameUI.instance);
        Assert.True(log.Contains("找不到 EffectManager", LogLevel.Error));
        Assert.True(log.Contains("Could not locate a GameUI object. \n You have to have exactly one GameUI in the scene.", LogLevel.Error));
        // Makes the fixture's engine current again for whatever uses the static lookups next.
        _f.Engine.MakeCurrent();
    }

    static void AssertNear(Vector2 expected, Vector2 actual)
    {
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
    }

    [Fact]
    public void Without_the_games_pictures_the_hud_and_coins_draw_stand_ins_and_still_work()
    {
        // No art library is registered here, so the coin picture's lookup fails with a warning and
        // a sprite named "coin" is drawn instead. Missing pictures must not log an error or stop
        // the coin from paying.
        var f = new HudFixture(art: false);
        Assert.Contains(f.Log.Lines, l => l.Level == LogLevel.Warning && l.Message == "resource not found: " + Dropling.Game.Art.ArtPaths.Effects.Coin);
        var coin = f.PayCoin(new Vector3(0, -2, 0));
        Assert.Equal("coin", coin.Render!.sprite!.Name);
        Assert.NotNull(f.UI.HP_Slider);
        f.Seconds(0.6f);
        Assert.Equal(1, f.Game.Money);
        Assert.DoesNotContain(f.Log.Lines, l => l.Level == LogLevel.Error);
    }
}
