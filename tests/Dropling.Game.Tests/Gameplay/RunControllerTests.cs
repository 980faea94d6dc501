/*
 * Drives a whole headless play scene through the run's states and checks what the game manager
 * does with time, level, speed, control mode and coins. Tests build their own scene, so nothing
 * carries over between them; the last one uses a bare engine with only the manager in it.
 * `RampOnly` and `SecondsToLevel` serve the ramp tests, which advance by physics steps of 0.02 s
 * rather than by frames, so the expected times follow from step counts.
 */
using Dropling.Game.Gameplay;
using Dropling.Platform;

namespace Dropling.Game.Tests.Gameplay;

public sealed class RunControllerTests
{
    /// A run whose character is out of the way, so the ramp can run for minutes.
    static RunFixture RampOnly()
    {
        var fx = new RunFixture().Play();
        fx.Player.gameObject.SetActive(false);
        return fx;
    }

    /// <summary>
    /// Returns the run's own timer, not the number of steps taken. The cap of 20000 steps is 400 s
    /// of running time; if the level is never reached, the time so far comes back and the caller's
    /// checks fail instead of the test hanging.
    /// </summary>
    static float SecondsToLevel(RunFixture fx, int level)
    {
        int steps = 0;
        while (fx.Game.FloorLevel < level && steps < 20000)
        {
            fx.Engine.Step();
            steps++;
        }
        return fx.Game.Timer;
    }

    [Fact]
    public void The_first_running_step_after_Init_gives_level_0_whatever_the_time()
    {
        // The time is set after `Init`, which would zero it. 500 s is far beyond the roughly 106 s
        // that level 100 takes, so a level worked out from the clock on this step would not be 0.
        var fx = new RunFixture().Play();
        fx.Game.Init();
        fx.Game.Timer = 500;
        fx.Game.Play();
        fx.Engine.Step();
        Assert.Equal(0, fx.Game.FloorLevel);
        Assert.Equal(0.008f, fx.Game.Map_SpeedValue, 6);
    }

    /// <summary>
    /// The ramp is not even: the first 50 levels take about 74.6 s and the next 50 only about 31.2
    /// s, because the level climbs faster as the shaft speeds up. At the starting speed 0.008 and
    /// 50 steps a second that is 0.4 levels a second, hence 2.5 s for level 1.
    /// </summary>
    [Theory]
    [InlineData(1, 2.5f)]
    [InlineData(50, 74.6f)]
    [InlineData(100, 105.8f)]
    public void The_level_climbs_with_running_time_and_shaft_speed(int level, float aboutSeconds)
    {
        var fx = RampOnly();
        float t = SecondsToLevel(fx, level);
        Assert.InRange(t, aboutSeconds - 0.6f, aboutSeconds + 0.6f);
    }

    [Fact]
    public void Past_level_100_speeds_gravity_jump_and_weights_stay_as_at_100_while_the_level_grows()
    {
        var fx = RampOnly();
        SecondsToLevel(fx, 101);
        // Takes all four values in one tuple, so the two readings a minute apart can be compared
        // exactly.
        var p = fx.Player;
        (float, float, float, float) At() => (fx.Game.Map_SpeedValue, p.Speed, p.Rb2d!.gravityScale, p.JumpPower);
        var at101 = At();
        Assert.Equal((0.019f, 0.025f, 0.8f, 160f), at101);
        // 3000 steps are another 60 s of running, well clear of the moment the cap was reached.
        fx.Engine.Step(50 * 60);
        Assert.Equal(at101, At());
        Assert.Equal(0.019f, fx.Floors.Speed, 6);
        Assert.Equal([18, 15, 15, 15, 15, 15], fx.Floors.RandomList.Select(r => r.Weight));
        // 0.95 is the capped shaft speed 0.019 times 50 steps a second. At 160 s, for example, the
        // level is floor(152.0) = 152.
        Assert.Equal((int)MathF.Floor(fx.Game.Timer * 0.95f), fx.Game.FloorLevel);
        Assert.True(fx.Game.Progress > 1.5f);
    }

    public static TheoryData<string> NotRunning => new() { "pause", "over", "init" };

    /// <summary>
    /// Holds the run in each stopped state for 500 steps, which is 10 s, and expects the clock and
    /// level not to move. `Init` also resets both, so its expected values become 0 and the case
    /// ends before the resume check. `Continue` resumes a finished run as well as a paused one, and
    /// 50 steps then add exactly 1 s.
    /// </summary>
    [Theory, MemberData(nameof(NotRunning))]
    public void Time_out_of_the_running_state_does_not_count(string how)
    {
        var fx = RampOnly();
        fx.Engine.Step(100);
        float before = fx.Game.Timer;
        int level = fx.Game.FloorLevel;
        switch (how)
        {
            case "pause": fx.Game.Pause(); break;
            case "over": fx.Game.Over(); break;
            case "init": fx.Game.Init(); before = 0; level = 0; break;
        }
        fx.Engine.Step(500);
        Assert.Equal(before, fx.Game.Timer);
        Assert.Equal(level, fx.Game.FloorLevel);
        if (how == "init") return;
        fx.Game.Continue();
        fx.Engine.Step(50);
        Assert.Equal(before + 50 * 0.02f, fx.Game.Timer, 3);
    }

    [Fact]
    public void Pause_and_Continue_freeze_and_give_back_the_body_and_the_floor_animations()
    {
        var fx = new RunFixture().Play();
        fx.Engine.Step(10); // falling onto the start floor
        var rb = fx.Player.Rb2d!;
        // Kept from mid-fall, since a body at rest would have nothing to give back.
        var v = rb.velocity;
        Assert.True(v.Y < -0.1f);
        fx.Game.Pause();
        Assert.Equal(2, fx.Game.GameStatus);
        Assert.True(rb.IsSleeping);
        Assert.Equal(0f, fx.Player.Anim!.speed);
        // `OfType` also drops null entries, so floor types without an animator are skipped.
        Assert.All(fx.Floors.Floors.SelectMany(f => f.Anims).OfType<Platform.Graphics.Animator>(), a => Assert.Equal(0f, a.speed));
        var y = fx.PlayerPos.Y;
        fx.Engine.Frame(30);
        Assert.Equal(y, fx.PlayerPos.Y, 4);
        fx.Game.Continue();
        // Compared before any further step, because gravity would change the velocity on the next
        // one.
        Assert.Equal(v, rb.velocity);
        Assert.Equal(1f, fx.Player.Anim.speed);
        Assert.All(fx.Floors.Floors.SelectMany(f => f.Anims).OfType<Platform.Graphics.Animator>(), a => Assert.Equal(1f, a.speed));
    }

    [Theory]
    [InlineData(0, false, true)]
    [InlineData(1, true, false)]
    [InlineData(2, false, false)]
    [InlineData(-1, false, false)]
    public void The_control_mode_shows_its_own_objects_and_is_stored(int mode, bool oneHand, bool twoHand)
    {
        var fx = new RunFixture();
        fx.Game.SetControlMode(mode);
        Assert.Equal(oneHand, fx.Shaft.OneHand.ActiveSelf);
        Assert.Equal(twoHand, fx.Shaft.TwoHand.ActiveSelf);
        // The fallback 99 is none of the tested modes, so a value that was never stored fails
        // here.
        Assert.Equal(mode, fx.Preferences.GetInt("Control_Mode", 99));
        Assert.Equal(mode, fx.Game.Control_Mode);
    }

    /// <summary>
    /// With nothing stored the mode is 0 and the two-hand object shows. An unknown value such as 7
    /// is kept as it is and shows neither object.
    /// </summary>
    [Theory]
    [InlineData(null, 0)]
    [InlineData(1, 1)]
    [InlineData(7, 7)]
    public void The_stored_control_mode_is_applied_when_the_scene_is_created(int? stored, int expected)
    {
        var fx = new RunFixture(controlMode: stored);
        Assert.Equal(expected, fx.Game.Control_Mode);
        Assert.Equal(expected == 1, fx.Shaft.OneHand.ActiveSelf);
        Assert.Equal(expected == 0, fx.Shaft.TwoHand.ActiveSelf);
        Assert.Equal(60, fx.Engine.TargetFrameRate);
    }

    [Fact]
    public void Coins_picked_up_stay_in_the_run_until_banked_by_GetMoney()
    {
        var fx = new RunFixture();
        var profile = fx.Engine.Scene.FindComponent<Dropling.Game.Progression.PlayerManager>()!;
        fx.Game.AddMoney(1);
        fx.Game.AddMoney(1);
        fx.Game.AddMoney(0);
        Assert.Equal(2, fx.Game.Money);
        // With an amount, `GetMoney` pays straight into the profile and leaves the run's 2 coins
        // alone. Without one it banks those coins and empties the run, so the profile ends at 4 +
        // 2 = 6.
        fx.Game.GetMoney(4);
        Assert.Equal(2, fx.Game.Money);
        Assert.Equal(4, profile.m_Data.Money);
        Assert.True(fx.Log.Contains("取得金錢:4"));
        fx.Game.GetMoney();
        Assert.Equal(0, fx.Game.Money);
        Assert.Equal(6, profile.m_Data.Money);
    }

    [Fact]
    public void Init_clears_the_run_and_lays_the_shaft_out_again()
    {
        // Every value is moved off its starting point first, by 400 steps of running, coins, a
        // game over and the revival flag, so that the zeros below show a real reset.
        var fx = new RunFixture().Play();
        fx.Engine.Step(400);
        fx.Game.AddMoney(3);
        fx.Game.Over();
        fx.Game.IsRevival = true;
        fx.Game.Init();
        Assert.Equal((0f, 0, 0, 0, false), (fx.Game.Timer, fx.Game.FloorLevel, fx.Game.GameStatus, fx.Game.Money, fx.Game.IsRevival));
        Assert.Equal((0f, 0f, 0f, 0f), (fx.Game.Map_SpeedValue, fx.Game.Player_SpeedValue, fx.Game.Player_GravityValue, fx.Game.Player_JumpValue));
        Assert.Equal(-0.96f, fx.Floors.Floors[6].gameObject.Position.Y, 4);
    }

    [Fact]
    public void A_missing_floor_field_is_logged_with_its_own_message()
    {
        // The manager stands alone here, without a floor manager. The step must log the error and
        // leave the run going, not throw.
        var log = new MemoryLogSink();
        var engine = new Engine(new EngineServices { Log = log });
        var game = new GameManager();
        engine.Scene.Add("GameManager").With(game);
        game.Play();
        engine.Step();
        Assert.True(log.Contains("找不到 FloorManager", LogLevel.Error));
        Assert.Equal(GameManager.StateRunning, game.GameStatus);
    }
}
