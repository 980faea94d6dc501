/*
 * Drives landings on a chosen floor and checks what the coin display, the hit point bar and the
 * pause button make of them. LandOn starts a run, rewrites one floor to the wanted type and plays
 * frames until the first contact; each test then reads the GameUI found in the same scene. The
 * checks are timed in frames, 60 to the second, because the display can trail the run's own
 * values.
 */
using System.Numerics;
using Dropling.Game.Gameplay;
using Dropling.Game.Progression;
using Dropling.Game.Screens.Framework;
using Dropling.Platform;

namespace Dropling.Game.Tests.Gameplay.Hud;

/// The HUD and the coins in a real run: the shaft, the character and the floors.
public sealed class LandingTests
{
    /// <summary>
    /// Returns once the first contact is counted, together with the floor it prepared. Hit points
    /// are set after the run has started and before the landing, so they already include the
    /// floor's effect on return: 8 on a normal floor comes back as 9.
    /// </summary>
    static (RunFixture Fx, Floor Floor) LandOn(int type, int hp, int bankedCoins, Action<Scene, Scenes.Shaft>? extra = null)
    {
        var fx = new RunFixture(extra: extra).Play(settleFrames: 1);
        fx.Engine.Scene.FindComponent<PlayerManager>()!.m_Data.Money = bankedCoins;
        fx.Game.AddMoney(0); // as the menu does when a run starts
        fx.Engine.Step();
        var floor = fx.Floors.Floors[6];
        floor.SetData(new FloorData { Type = type, IsActive = true, Pos = new Vector2(0, -0.96f) });
        fx.Player.HP = hp;
        Assert.True(fx.FramesUntil(() => fx.Contacts > 0, 120), "the character never landed");
        return (fx, floor);
    }

    static GameUI Ui(RunFixture fx) => fx.Engine.Scene.FindComponent<GameUI>()!;

    [Fact]
    public void A_landing_pays_a_coin_that_reaches_the_coin_display_half_a_second_later_on_top_of_the_banked_ones()
    {
        var (fx, floor) = LandOn(Floor.Normal, hp: 12, bankedCoins: 250);
        var ui = Ui(fx);
        Assert.True(floor.IsGet);
        Assert.Equal("250", ui.GameMoney_Txt!.text);
        Assert.Equal(1, fx.Engine.Scene.FindComponent<PoolManager>()!.Obj_List.Count(o => o.ActiveSelf && o.Get<MoneyObj>() is not null));

        // 26 frames are about 0.43 s, still too early for the coin. Up to 8 more reach 0.57 s, so
        // the half second falls inside that span.
        fx.Engine.Frame(26);
        Assert.Equal("250", ui.GameMoney_Txt.text);
        Assert.True(fx.FramesUntil(() => ui.GameMoney_Txt.text == "251", 8), "the coin never reached the display");
        // Money holds this run's coin alone, while the display adds it to the 250 banked ones and
        // shows 251.
        Assert.Equal(1, fx.Game.Money);
    }

    public static TheoryData<int, int, float> Bars => new()
    {
        { Floor.Normal, 8, 9 / 12f },   // a landing heals one
        { Floor.Spiked, 12, 9 / 12f },  // a net loss of three, even at full health
        { Floor.Spiked, 3, 0f },        // and kill
    };

    [Theory, MemberData(nameof(Bars))]
    public void The_bar_follows_the_characters_hit_points_after_a_landing(int type, int hp, float fill)
    {
        var (fx, _) = LandOn(type, hp, bankedCoins: 0);
        fx.Engine.Frame(15);
        var ui = Ui(fx);
        // The fill is hit points over 12, compared to three decimals, so 9 points must read as
        // 0.75.
        Assert.Equal(fill, ui.HP_Slider!.fillAmount, 3);
        Assert.Equal(fx.Player.HP.ToString(System.Globalization.CultureInfo.InvariantCulture), ui.HP_Txt!.text);
    }

    [Fact]
    public void The_hit_point_bar_hovers_over_the_character_as_it_walks()
    {
        var (fx, _) = LandOn(Floor.Normal, hp: 12, bankedCoins: 0);
        var ui = Ui(fx);
        var cam = fx.Engine.MainCamera!;
        for (int i = 0; i < 3; i++)
        {
            fx.Engine.Input.AxisOverride = 1;
            fx.Engine.Frame(10);
            var p = fx.PlayerPos;
            // One step of lag at most: the bar and the character move in the same step.
            var expected = GameUI.WorldToCanvas(new Vector2(p.X, p.Y + ui.Space), cam);
            Assert.InRange(Vector2.Distance(expected, ui.HPGroup!.Position2), 0, 5);
        }
    }

    [Fact]
    public void The_pause_button_opens_the_pause_page_during_the_run_and_is_refused_after_the_death()
    {
        // The landing takes three of the five points, so Hurt(4) below exceeds the two that are
        // left and ends the run.
        var (fx, _) = LandOn(Floor.Spiked, hp: 5, bankedCoins: 0);
        var pages = fx.Engine.Scene.FindComponent<PageManager>()!;
        Assert.Equal(GameManager.StateRunning, fx.Game.GameStatus);
        Ui(fx).Pause();
        Assert.True(pages.IsOpen(PageNames.Pause));
        Assert.Equal(GameManager.StatePaused, fx.Game.GameStatus);
        pages.Close(PageNames.Pause);
        fx.Game.Continue();

        fx.Player.Hurt(4);
        Assert.Equal(GameManager.StateOver, fx.Game.GameStatus);
        Ui(fx).Pause();
        Assert.False(pages.IsOpen(PageNames.Pause));
    }
}
