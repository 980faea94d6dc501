/*
 * Drives the character through whole runs on a test engine and checks its controls, hurts,
 * contacts, death and revival. Most tests begin with Standing, which starts a run and waits for
 * the first landing, then act through input, by calling the player or the run controller directly,
 * or by placing bodies in the shaft. Engine.Step advances physics steps alone, while Engine.Frame
 * also moves what runs by frames, such as the flash, so each test picks the one its timing depends
 * on. Results are read from the player's counters, the page manager, the log and the preferences.
 */
using System.Numerics;
using Dropling.Game.Gameplay;
using Dropling.Game.Online;
using Dropling.Game.Scenes;
using Dropling.Game.Screens.Framework;
using Dropling.Platform;
using Dropling.Platform.Input;

namespace Dropling.Game.Tests.Gameplay;

public sealed class PlayerTests
{
    /// A run with the pages the character opens, its character standing on the start floor.
    static RunFixture Standing(int? controlMode = null, bool adReady = false)
    {
        var fx = new RunFixture(controlMode: controlMode, extra: (scene, _) =>
        {
            var pages = scene.FindComponent<PageManager>()!;
            foreach (var name in new[] { "[Page]Result", "[Page]Revival", "[Page]Reciprocal" })
            {
                // Only "[Page]Result", exactly 12 characters long, keeps its name here; the two
                // longer ones get an empty PageName. The tests still ask for all three by the bare
                // word, such as "Revival", so the lookup has to manage without a matching
                // PageName.
                var page = new PageClass { PageName = name.Length > 12 ? "" : name };
                scene.Add(name).With(page).Hidden();
                pages.Page_List.Add(page);
            }
            // Decides whether a video counts as ready, and so whether a death can offer the
            // revival.
            scene.FindComponent<OpenmediationManager>()!.IsTest = adReady;
        }).Play();
        // The character starts in the air, so the run needs some frames before a floor is under
        // it.
        Assert.True(fx.FramesUntil(() => fx.FloorUnderPlayer() is not null, 120), "the character never landed");
        fx.Engine.Frame(3);
        return fx;
    }

    static bool PageOpen(RunFixture fx, string name) => fx.Engine.Scene.FindComponent<PageManager>()!.IsOpen(name);

    // --- controls ---------------------------------------------------------------------------

    public static TheoryData<int, float?, Key, int, int> Controls => new()
    {
        { 0, null, Key.None, 0, 0 },
        { 0, 600, Key.None, 1, 1 },     // holding the right half
        { 0, 120, Key.None, -1, -1 },   // the left half
        { 0, 360, Key.None, 0, 0 },     // exactly the middle
        { 0, null, Key.Right, 1, 1 },
        { 0, null, Key.A, -1, -1 },
        { 0, 600, Key.Right, 2, 1 },    // a touch and a key in the same direction add up
        { 0, 600, Key.Left, 0, -1 },    // and cancel out; the key has the last word on the direction
        { 1, 600, Key.None, 0, 0 },     // one-hand mode: holding a half without moving the stick
        { 1, null, Key.D, 1, 1 },
        { 7, null, Key.Left, -1, -1 },  // an unknown mode still has the keyboard
        { 7, 600, Key.None, 0, 0 },
    };

    /// <summary>
    /// In each row, steps is the distance per physics step in multiples of Speed, and dir the
    /// direction faced. They can differ: a touch on the right with the right key gives 2 and 1, so
    /// 20 steps cover 40 times Speed.
    /// </summary>
    [Theory, MemberData(nameof(Controls))]
    public void Each_control_moves_the_character_by_its_speed_per_step(int mode, float? touchX, Key key, int steps, int dir)
    {
        var fx = Standing(controlMode: mode);
        if (touchX is float x) fx.Engine.Input.SetPointer(new Vector2(x, 900), true);
        if (key != Key.None) fx.Engine.Input.SetKey(key, true);
        float x0 = fx.PlayerPos.X;
        // Physics steps rather than frames, so that the distance is an exact multiple of Speed.
        fx.Engine.Step(20);
        Assert.Equal(x0 + steps * 20 * fx.Player.Speed, fx.PlayerPos.X, 3);
        Assert.Equal(dir, fx.Player.Dir);
        // With no direction there is no side to expect, so the flip is checked only when dir is
        // not zero.
        if (dir != 0) Assert.Equal(dir < 0, fx.Player.Render!.flipX);
        // The animation follows the direction, not the distance: it reads 1 when touch and key add
        // up to double speed, and also when they cancel out and the character stays in place.
        Assert.Equal(Math.Abs(dir), fx.Player.Anim!.GetFloat("Speed"));
        Assert.True(fx.Player.Anim.GetBool("Stand"));
    }

    [Fact]
    public void The_joystick_jumps_under_the_finger_and_only_its_direction_counts()
    {
        var fx = Standing(controlMode: 1);
        var input = fx.Engine.Input;
        var stick = fx.Shaft.Joystick;
        input.SetPointer(new Vector2(200, 1000), true);
        fx.Engine.Frame();
        // The stick should lie at the touched point in world space, but on the plane z = 0, so the
        // camera's own depth is dropped.
        var under = fx.Shaft.Camera.ScreenToWorldPoint(new Vector2(200, 1000));
        Assert.Equal(new Vector3(under.X, under.Y, 0), stick.gameObject.Position, new Tolerance(1e-4f));

        // Gives the walking speed as a share of full speed, with its sign: 1 is full speed to the
        // right. The frame before the measurement lets the new pointer position take effect, and
        // the steps are counted because frames and physics steps need not match one to one.
        float WalkedWhileDragging(float dx)
        {
            input.SetPointer(new Vector2(200 + dx, 1000), true);
            fx.Engine.Frame();
            float x0 = fx.PlayerPos.X;
            long s0 = fx.Engine.StepCount;
            fx.Engine.Frame(12);
            return (fx.PlayerPos.X - x0) / ((fx.Engine.StepCount - s0) * fx.Player.Speed);
        }
        Assert.Equal(1, WalkedWhileDragging(6), 2);    // a nudge
        Assert.Equal(1, WalkedWhileDragging(300), 2);  // pushed to the end
        Assert.Equal(-1, WalkedWhileDragging(-40), 2);
        input.SetPointer(false);
        fx.Engine.Frame();
        float x = fx.PlayerPos.X;
        fx.Engine.Frame(10);
        Assert.Equal(x, fx.PlayerPos.X, 4);
    }

    [Fact]
    public void Input_is_ignored_for_a_short_while_after_every_hurt()
    {
        var fx = Standing();
        fx.Player.Hurt(1);
        fx.Engine.Input.SetKey(Key.Right, true);
        float x0 = fx.PlayerPos.X;
        // The key stays down throughout. Frames 8 and 11 bracket the end of the block, and walking
        // then resumes without a new press.
        fx.Engine.Frame(8); // 0.133 s
        Assert.Equal(x0, fx.PlayerPos.X, 4);
        Assert.True(fx.Player.IsHurt);
        fx.Engine.Frame(3);
        Assert.False(fx.Player.IsHurt);
        fx.Engine.Frame(5);
        Assert.True(fx.PlayerPos.X > x0);
    }

    [Fact]
    public void A_hurt_flashes_white_and_fades_back_over_a_fifth_of_a_second()
    {
        var fx = Standing();
        var render = fx.Player.Render!;
        fx.Player.Hurt(1);
        Assert.Equal(1f, render.GetFloat("_FlashValue"));
        fx.Engine.Frame(6);
        float half = render.GetFloat("_FlashValue");
        // The samples fall 6, 9 and 13 frames after the hurt, about 0.1, 0.15 and 0.22 s. The wide
        // ranges leave the shape of the fade open and ask only that it falls and has ended by the
        // last.
        Assert.InRange(half, 0.05f, 0.6f);
        fx.Engine.Frame(3);
        Assert.InRange(render.GetFloat("_FlashValue"), 0.001f, half);
        fx.Engine.Frame(4);
        Assert.Equal(0f, render.GetFloat("_FlashValue"));
        Assert.Equal((11, 1, 1), (fx.Player.HP, fx.Player.NOHURT_Value, fx.Player.HURTHP_Value));
        Assert.Equal("11", fx.Player.Txt!.text);
    }

    // --- contacts -----------------------------------------------------------------------------

    [Fact]
    public void A_bump_from_below_counts_as_a_contact_but_neither_heals_nor_triggers_the_floor()
    {
        var fx = Standing();
        var above = fx.Floors.Floors[0];
        var p = fx.PlayerPos;
        // A spiked floor is put just over the character's head, and HP is lowered to 5, below the
        // full 12, so that both a hurt and a heal would show.
        above.SetData(new FloorData { Type = Floor.Spiked, IsActive = true, Pos = new Vector2(p.X, p.Y + ShaftScene.PlayerHeight + 0.4f) });
        fx.Player.HP = 5;
        int contacts = fx.Contacts;
        fx.Player.Rb2d!.velocity = new Vector2(0, 3);
        // Stops at the first new contact, so the speed and counters are read right after the bump.
        for (int i = 0; i < 60 && fx.Contacts == contacts; i++) fx.Engine.Step();
        Assert.Equal(contacts + 1, fx.Contacts);
        Assert.True(fx.Player.Rb2d.velocity.Y <= 0.5f, "stopped by the floor above");
        Assert.Equal(5, fx.Player.HP);
        // The floor has counted the touch but has not been used up: IsGet stays false.
        Assert.Equal((1, false), (above.GetNum, above.IsGet));
        Assert.Equal(0, fx.Player.FLOORHURT_Value);
    }

    [Theory]
    [InlineData(0f, 0.008f, 0.4f)]
    [InlineData(50f, 0.0135f, 0.6f)]
    [InlineData(110f, 0.019f, 0.8f)]
    public void The_trap_hurts_a_character_carried_into_it_once_and_it_drops_through(float timer, float speed, float gravity)
    {
        var fx = Standing();
        fx.Game.Timer = timer;
        fx.Game.Map_SpeedValue = speed;
        // One step runs with the new timer first, so the speed and gravity set directly below come
        // after whatever that step applies.
        fx.Engine.Step();
        // Past level 100 the ramp no longer pushes values: give the floors and body theirs.
        fx.Floors.SetSpeed(speed);
        fx.Player.SetGravity(gravity);
        Assert.True(fx.FramesUntil(() => fx.Player.TOPHURT_Value > 0, 60 * 30), "never reached the trap");
        // The trap takes 4 of the 12 hit points. The collider goes off with the hurt, which lets
        // the character fall through the floors beneath instead of being carried up again.
        Assert.Equal(8, fx.Player.HP);
        Assert.False(fx.Player.Col2d!.enabled);
        float top = fx.PlayerPos.Y;
        fx.Engine.Frame(13);
        Assert.True(fx.Player.Col2d.enabled, "the collider is back after the flash");
        fx.Engine.Frame(60);
        // A second later the totals still show one trap hurt of 4 points, so the returning
        // collider has not set off another.
        Assert.Equal((1, 4, 1), (fx.Player.TOPHURT_Value, fx.Player.HURTHP_Value, fx.Player.NOHURT_Value));
        Assert.True(fx.PlayerPos.Y < top - 0.5f, "dropped away from the trap");
    }

    [Theory]
    [InlineData("waiting")]
    [InlineData("paused")]
    public void The_trap_does_nothing_outside_a_running_run(string state)
    {
        var fx = state == "waiting" ? new RunFixture() : Standing();
        if (state == "paused") fx.Game.Pause();
        // Just under the trap and moving up, so that in a running run the steps below would carry
        // the character into it. The waiting case uses a fixture on which Play was not called.
        fx.Player.gameObject.Position = new Vector3(0, ShaftScene.TrapBottom - ShaftScene.PlayerHeight - 0.05f, 0);
        fx.Player.Rb2d!.velocity = new Vector2(0, 2);
        fx.Engine.Step(10);
        Assert.Equal((12, 0), (fx.Player.HP, fx.Player.TOPHURT_Value));
        Assert.True(fx.Player.Col2d!.enabled);
    }

    [Theory]
    [InlineData(12)]
    [InlineData(1)]
    public void Falling_onto_the_boundary_below_kills_at_once(int hp)
    {
        // No video is ready here, so the death leads straight to the result page. Starting at 12
        // and at 1 shows that the boundary takes whatever hit points are left rather than a fixed
        // amount.
        var fx = Standing();
        fx.Player.HP = hp;
        fx.Player.gameObject.Position = new Vector3(2, ShaftScene.DieHitY + 0.3f, 0);
        fx.Engine.Step(30);
        Assert.False(fx.Player.gameObject.ActiveSelf);
        Assert.Equal(0, fx.Player.HP);
        Assert.Equal("0", fx.Player.Txt!.text);
        Assert.Equal(GameManager.StateOver, fx.Game.GameStatus);
        Assert.True(PageOpen(fx, "Result"));
        Assert.False(PageOpen(fx, "Revival"));
        Assert.True(fx.Log.Contains("角色死亡"));
        Assert.Equal(1, fx.Preferences.GetInt("Interstitial_Num"));
    }

    [Fact]
    public void The_number_over_the_character_reads_full_hit_points_from_the_start_of_the_next_run()
    {
        var fx = Standing();
        fx.Player.Die();
        Assert.Equal("0", fx.Player.Txt!.text);
        fx.Engine.Frame(30);
        // Init comes before Play, as for any new run after a death. No frame follows, so the
        // number has to be right as soon as the two calls return.
        fx.Game.Init();
        fx.Game.Play();
        // Before any landing: the number and the bar agree.
        Assert.Equal("12", fx.Player.Txt.text);
        Assert.Equal(12, fx.Player.HP);
    }

    [Fact]
    public void Three_hurts_of_four_kill_a_character_at_twelve()
    {
        var fx = Standing();
        // No frame runs between the hurts, so the short block on input after a hurt does not
        // shield the character from the next. 12 - 4 - 4 leaves 4 and it lives; the third reaches
        // exactly 0, which is death.
        fx.Player.Hurt(4);
        fx.Player.Hurt(4);
        Assert.True(fx.Player.gameObject.ActiveSelf);
        fx.Player.Hurt(4);
        Assert.False(fx.Player.gameObject.ActiveSelf);
        Assert.Equal((0, 12, 3), (fx.Player.HP, fx.Player.HURTHP_Value, fx.Player.NOHURT_Value));
        Assert.Equal(GameManager.StateOver, fx.Game.GameStatus);
        Assert.Equal(1, fx.Log.Count("角色死亡"));
    }

    [Theory]
    [InlineData(true, false, "Revival")]
    [InlineData(false, false, "Result")]
    [InlineData(true, true, "Result")]
    public void Death_offers_the_revival_only_once_and_only_with_a_video_ready(bool adReady, bool revived, string page)
    {
        var fx = Standing(adReady: adReady);
        // Set by hand to stand for a run that has already used its revival, without playing one
        // through.
        fx.Game.IsRevival = revived;
        fx.Player.Die();
        Assert.True(PageOpen(fx, page));
        Assert.False(PageOpen(fx, page == "Result" ? "Revival" : "Result"));
    }

    [Fact]
    public void A_revival_puts_the_character_on_the_floor_nearest_the_middle_and_the_run_goes_on_after_the_countdown()
    {
        // A video must be ready, or the death would open the result page instead of the revival.
        var fx = Standing(adReady: true);
        fx.Engine.Step(100);
        // Kept to compare after Continue: the body must get back the velocity it had before the
        // death.
        var velocity = fx.Player.Rb2d!.velocity;
        fx.Player.Die();
        fx.Engine.Frame(30);
        fx.Game.Revival();
        // The middle of the shaft is y = 0, so the smallest distance from zero among the active
        // floors picks the expected one.
        var floor = fx.Floors.Floors.Where(f => f.gameObject.ActiveSelf).MinBy(f => MathF.Abs(f.gameObject.Position.Y))!;
        Assert.True(fx.Player.gameObject.ActiveSelf);
        Assert.Equal(floor.gameObject.Position2, fx.PlayerPos);
        // GetType here is the floor's own method giving its kind, not the one from object that
        // gives the runtime type.
        Assert.Equal(Floor.Normal, floor.GetType());
        Assert.Equal(12, fx.Player.HP);
        Assert.Equal("12", fx.Player.Txt!.text); // the number over the character is full again at once
        Assert.True(fx.Game.IsRevival);
        // Revival brings the character back but leaves the run over while the countdown page is
        // open; only Continue sets it running again.
        Assert.Equal(GameManager.StateOver, fx.Game.GameStatus);
        Assert.True(PageOpen(fx, "Reciprocal"));
        Assert.True(fx.Player.RevivalObj!.ActiveSelf);
        fx.Engine.Frame(31);
        Assert.False(fx.Player.RevivalObj.ActiveSelf);
        fx.Game.Continue();
        Assert.Equal(GameManager.StateRunning, fx.Game.GameStatus);
        Assert.Equal(velocity, fx.Player.Rb2d.velocity);
        // The video is still ready, but IsRevival is now set, so a second death in the same run
        // goes to the result.
        fx.Player.Die();
        Assert.True(PageOpen(fx, "Result"));
    }

    [Fact]
    public void A_new_run_clears_the_run_counters()
    {
        var fx = Standing();
        fx.Player.Hurt(4);
        // Hurt(4) raises the hurt count and the lost hit points; these are set by hand, so that
        // they too have something to clear.
        fx.Player.JUMP_Value = fx.Player.CLOUD_Value = fx.Player.TOPHURT_Value = 2;
        fx.Player.Die();
        fx.Game.Init();
        fx.Game.Play();
        var p = fx.Player;
        Assert.Equal((0, 0, 0, 0, 0, 0), (p.JUMP_Value, p.CLOUD_Value, p.NOHURT_Value, p.FLOORHURT_Value, p.TOPHURT_Value, p.HURTHP_Value));
        // The character is active again at the origin with full hit points, before any frame of
        // the new run.
        Assert.Equal((12, true, Vector2.Zero), (p.HP, p.gameObject.ActiveSelf, fx.PlayerPos));
    }
}
