/*
 * Drives a headless run through RunFixture and checks what a landing does on normal, spiked,
 * cloud, conveyor and spring floors: hit points, coins, jumps, pushes and the cloud's disappearing
 * collider. LandOn takes a test to the step of the first contact, so waits are counted from there;
 * other tests call SetData, Hit or Init directly. Engine.Step advances physics steps of 0.02 s,
 * while Engine.Frame advances frames, on which coins and cloud countdowns are timed. Waits such as
 * 27 and then a few more frames are chosen to fall just short of and just past half a second.
 */
using System.Numerics;
using Dropling.Game.Gameplay;
using Dropling.Game.Scenes;

namespace Dropling.Game.Tests.Gameplay;

public sealed class FloorTests
{
    /// A run at the given running time whose start floor has the given type; the character is
    /// dropped onto it and the test continues from the step of the landing.
    static (RunFixture Fx, Floor Floor) LandOn(int type, int hp = 12, float timer = 0)
    {
        // The timer is written by hand, so the scroll speed that belongs to it is set too: 0.008
        // at timer 0, 0.0102 at 50 (0.008 + 0.011 × 0.2), levelling off at 0.019 from 250 on. The
        // step afterwards lets the run work with these values before the landing.
        var fx = new RunFixture().Play(settleFrames: 1);
        fx.Game.Timer = timer;
        fx.Game.Map_SpeedValue = 0.008f + 0.011f * Math.Min(1, timer * 0.004f);
        fx.Engine.Step();
        var floor = fx.Floors.Floors[6];
        floor.SetData(new FloorData { Type = type, IsActive = true, Pos = new Vector2(0, -0.96f) });
        // Set last before the fall, so the hit points in a test's table are the ones the landing
        // starts from.
        fx.Player.HP = hp;
        Assert.True(fx.FramesUntil(() => fx.Contacts > 0, 120), "the character never landed");
        return (fx, floor);
    }

    /// <summary>
    /// Columns are floor type, hit points before, hit points after. Spikes heal first: 4 + 1 - 4
    /// leaves 1. From full health 12 + 1 - 4 gives 9, so the ceiling must not cut the heal before
    /// the hurt is taken, although a normal floor still ends at 12.
    /// </summary>
    public static TheoryData<int, int, int> HpAfterLanding => new()
    {
        { Floor.Normal, 12, 12 },
        { Floor.Normal, 8, 9 },
        { Floor.Spiked, 12, 9 }, // a net loss of three, even at full health
        { Floor.Spiked, 4, 1 },
        { Floor.Spiked, 6, 3 },
        { Floor.Cloud, 5, 6 },
        { Floor.ConveyorRight, 11, 12 },
    };

    [Theory, MemberData(nameof(HpAfterLanding))]
    public void A_landing_heals_one_and_spikes_then_take_four(int type, int hp, int expected)
    {
        var (fx, floor) = LandOn(type, hp);
        Assert.Equal(expected, fx.Player.HP);
        // The counters separate the causes: a spiked landing records one floor hurt of four
        // points, even though the hit points drop by only three.
        Assert.Equal(type == Floor.Spiked ? 1 : 0, fx.Player.FLOORHURT_Value);
        Assert.Equal(type == Floor.Spiked ? 4 : 0, fx.Player.HURTHP_Value);
        Assert.Equal(type == Floor.Cloud ? 1 : 0, fx.Player.CLOUD_Value);
        Assert.True(floor.IsGet);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(50f)]
    [InlineData(120f)]
    public void A_spring_stops_the_character_and_pushes_it_up_for_one_step_with_the_current_jump_force(float timer)
    {
        var (fx, floor) = LandOn(Floor.Spring, timer: timer);
        var spring = new RecordingController();
        // Swapped in after the first landing, so the recorder hears just the second one and a
        // single "Hit" is expected.
        floor.Anims[Floor.Spring]!.runtimeAnimatorController = spring;
        // The first landing already jumped; watch the next one closely.
        Assert.Equal(1, fx.Player.JUMP_Value);
        // Single steps stop the loop exactly on the step of the second landing, where the body is
        // still asleep and the upward force has not yet shown in its velocity. The limit of 500
        // steps is 10 s.
        for (int i = 0; i < 500 && fx.Player.JUMP_Value < 2; i++) fx.Engine.Step();
        Assert.Equal(2, fx.Player.JUMP_Value);
        var p = fx.Player;
        float power = p.JumpPower, gravity = p.Rb2d!.gravityScale;
        Assert.Equal(fx.Game.Player_JumpValue, power);
        Assert.True(p.Rb2d.IsSleeping);
        Assert.Contains("Jump", p.Anim!.FiredTriggers);
        Assert.Equal(["Hit"], spring.Played);
        fx.Engine.Step();
        // A force for one 0.02 s step on mass 1, against the scaled gravity: not an impulse.
        Assert.Equal((power - 9.81f * gravity) * 0.02f, p.Rb2d.velocity.Y, 2);
        // With the force gone, gravity alone acts and the upward speed must fall; a force that was
        // repeated would keep raising it.
        fx.Engine.Step(3);
        Assert.True(p.Rb2d.velocity.Y < (power - 9.81f * gravity) * 0.02f);
    }

    [Fact]
    public void A_spring_pays_a_coin_on_each_of_its_first_three_landings_and_still_jumps_on_the_fourth()
    {
        var (fx, floor) = LandOn(Floor.Spring);
        // After landings 1, 2 and 3 the coins left are 2, 1 and 0, and IsGet turns true only with
        // the last. Waiting for the jump count to rise brings the loop to the next landing.
        for (int landings = 1; landings < 4; landings++)
        {
            Assert.Equal(3 - landings, floor.GetNum);
            Assert.Equal(landings == 3, floor.IsGet);
            int jumps = fx.Player.JUMP_Value;
            Assert.True(fx.FramesUntil(() => fx.Player.JUMP_Value > jumps, 300));
        }
        Assert.Equal(4, fx.Player.JUMP_Value);
        // The fourth landing finds no coins left, so the count has to stay at zero rather than go
        // negative.
        Assert.Equal(0, floor.GetNum);
        fx.Engine.Frame(40);
        Assert.Equal(3, fx.Game.Money);
    }

    [Fact]
    public void A_paid_coin_reaches_the_run_half_a_second_after_the_landing()
    {
        var (fx, _) = LandOn(Floor.Normal);
        Assert.Equal(0, fx.Game.Money);
        // 27 frames are 0.45 s, too early for the coin; 6 more make 0.55 s, when it must have been
        // added.
        fx.Engine.Frame(27);
        Assert.Equal(0, fx.Game.Money);
        fx.Engine.Frame(6);
        Assert.Equal(1, fx.Game.Money);
    }

    [Fact]
    public void A_cloud_gives_way_after_half_a_second_of_running_and_comes_back_half_a_second_later()
    {
        var (fx, floor) = LandOn(Floor.Cloud);
        var cloud = new RecordingController();
        floor.Anims[Floor.Cloud]!.runtimeAnimatorController = cloud;
        floor.Hit(fx.Player); // a second landing's countdown, to see the hook
        Assert.Equal(["Hit"], cloud.Played);
        // Frames since the hit run 27, 31, 58, 62: the collider is on, off, still off, and on
        // again, which brackets the changes at about 30 and 60.
        fx.Engine.Frame(27);
        Assert.True(floor.Col2D!.enabled);
        Assert.NotNull(fx.FloorUnderPlayer());
        fx.Engine.Frame(4);
        Assert.False(floor.Col2D.enabled);
        fx.Engine.Frame(27);
        Assert.False(floor.Col2D.enabled);
        Assert.True(fx.PlayerPos.Y < floor.gameObject.Position.Y - ShaftScene.FloorHeight / 2, "the character fell through");
        fx.Engine.Frame(4);
        Assert.True(floor.Col2D.enabled);
    }

    [Fact]
    public void A_cloud_countdown_stands_still_while_the_run_is_paused()
    {
        var (fx, floor) = LandOn(Floor.Cloud);
        // Only running frames count: 15 before the pause and 12 after make 27, so the cloud still
        // holds, and 4 more make 31. The 120 paused frames would otherwise have run through the
        // whole countdown.
        fx.Engine.Frame(15);
        fx.Game.Pause();
        fx.Engine.Frame(120);
        Assert.True(floor.Col2D!.enabled);
        fx.Game.Continue();
        fx.Engine.Frame(12);
        Assert.True(floor.Col2D.enabled);
        fx.Engine.Frame(4);
        Assert.False(floor.Col2D.enabled);
    }

    [Fact]
    public void Recycling_a_cloud_ends_its_countdown()
    {
        var (fx, floor) = LandOn(Floor.Cloud);
        fx.Engine.Frame(10);
        fx.Floors.Spwan(floor);
        // This ends 50 frames after the landing, inside the stretch from 30 to 60 where a
        // surviving countdown would have the collider switched off.
        fx.Engine.Frame(40);
        Assert.True(floor.Col2D!.enabled);
    }

    [Theory]
    [InlineData(Floor.ConveyorRight, 1)]
    [InlineData(Floor.ConveyorLeft, -1)]
    public void A_conveyor_pushes_a_hundredth_every_step_and_pays_one_coin(int type, int direction)
    {
        var (fx, floor) = LandOn(type);
        fx.Engine.Step(2);
        float x = fx.PlayerPos.X;
        // 20 steps of 0.01 make 0.2 units, to the right or left by the sign of direction. The
        // contact lasts throughout, yet only one coin may be paid.
        fx.Engine.Step(20);
        Assert.Equal(x + direction * 0.2f, fx.PlayerPos.X, 3);
        Assert.True(floor.IsGet);
        Assert.True(floor.GetHitType());
        fx.Engine.Frame(40);
        Assert.Equal(1, fx.Game.Money);
    }

    [Fact]
    public void Spikes_landed_on_before_the_run_starts_heal_no_higher_than_the_ceiling()
    {
        var fx = new RunFixture();
        Assert.Equal(GameManager.StateWaiting, fx.Game.GameStatus);
        var floor = fx.PlaceFloorUnderPlayer(Floor.Spiked);
        fx.Player.HP = fx.Player.MaxHP;
        // Contacts may already have been counted by now, so the landing is recognised by a rise
        // above this number.
        int before = fx.Contacts;
        Assert.True(fx.FramesUntil(() => fx.Contacts > before, 120), "the character never landed");
        fx.Engine.Frame(5);
        // Full health shows two things: the heal stopped at the ceiling and the spikes took
        // nothing while the run was waiting. The floor also keeps its coin.
        Assert.Equal(fx.Player.MaxHP, fx.Player.HP);
        Assert.False(floor.IsGet);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void A_contact_outside_a_running_run_does_nothing(int state)
    {
        var fx = new RunFixture().Play(settleFrames: 1);
        if (state == 2) fx.Game.Pause();
        else fx.Game.Over();
        // Cloud comes last, so floor 0 is a cloud during the 60 frames that follow the loop.
        foreach (int type in new[] { Floor.Spiked, Floor.Spring, Floor.ConveyorRight, Floor.Cloud })
        {
            var floor = fx.Floors.Floors[0];
            floor.SetData(new FloorData { Type = type, IsActive = true });
            var pos = fx.PlayerPos;
            fx.Player.HP = 10;
            int coins = floor.GetNum;
            // Called directly, so the check does not depend on physics producing a contact in
            // these states.
            floor.Hit(fx.Player);
            Assert.Equal(10, fx.Player.HP);
            Assert.Equal(pos, fx.PlayerPos);
            Assert.Equal(coins, floor.GetNum);
            Assert.False(floor.IsGet);
            Assert.False(fx.Player.Rb2d!.IsSleeping && fx.Player.JUMP_Value > 0);
        }
        fx.Engine.Frame(60);
        Assert.True(fx.Floors.Floors[0].Col2D!.enabled);
        Assert.Equal(0, fx.Game.Money);
    }

    [Fact]
    public void Changing_only_the_type_keeps_the_coin_state()
    {
        var fx = new RunFixture();
        var floor = fx.Floors.Floors[0];
        floor.SetData(new FloorData { Type = Floor.Normal, IsActive = true });
        // The overload that takes only a type leaves the coin count alone: the normal floor's 1
        // remains, where full FloorData for a spring gives 3, as checked below.
        floor.SetData(Floor.Spring);
        Assert.Equal(1, floor.GetNum);
        Assert.False(floor.IsContinuous);
        floor.SetData(Floor.ConveyorLeft);
        Assert.False(floor.IsContinuous);
        Assert.True(floor.Type_List[Floor.ConveyorLeft].ActiveSelf);
        Assert.Single(floor.Type_List, t => t.ActiveSelf);
        // An inactive floor is hidden but still receives its position and a fresh coin count.
        floor.SetData(new FloorData { Type = Floor.Spring, IsActive = false, Pos = new Vector2(1, 2) });
        Assert.Equal(3, floor.GetNum);
        Assert.False(floor.gameObject.ActiveSelf);
        Assert.Equal(new Vector2(1, 2), floor.gameObject.Position2);
    }

    [Fact]
    public void Init_puts_a_floor_on_its_row_and_hides_it()
    {
        var fx = new RunFixture();
        var floor = fx.Floors.Floors[9];
        // The row comes from the argument, not from the floor's place in the list: floor 9 given
        // row 4 takes Index 4 and lands at the origin.
        floor.Init(4);
        Assert.Equal(4, floor.Index);
        Assert.Equal(new Vector3(0, 0, 0), floor.gameObject.Position, new Tolerance(1e-4f));
        Assert.False(floor.gameObject.ActiveSelf);
        Assert.Equal(ShaftScene.FloorCount, fx.Floors.Floors.Count);
    }
}
