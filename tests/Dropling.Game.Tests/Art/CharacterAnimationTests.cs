/*
 * Steps the animator controllers of characters, floors and effects through time and checks the
 * state, frame or sprite they reach. Shaft and Figure build a new AnimatorRuntime on the art
 * library shared through ArtFixture, and Drive feeds it parameters in steps of 0.02 s. Parameters
 * and triggers are set before Update, because Update is where the transitions they cause take
 * place. Step counts stand for time: 20 steps are 0.4 s.
 */
using Dropling.Game.Art;
using Dropling.Platform.Animation;

namespace Dropling.Game.Tests.Art;

/// The characters' controllers driven the way the character and the screens drive them.
public sealed class CharacterAnimationTests(ArtFixture art) : IClassFixture<ArtFixture>
{
    const float Step = 0.02f;

    /// <summary>
    /// Each call makes its own runtime, so parameters and state don't leak between tests; the
    /// library is what they share.
    /// </summary>
    AnimatorRuntime Shaft(int row) => new(art.Library.LoadSprite, art.Library.LoadController(ArtPaths.Players.SpriteAnimator(row)));
    AnimatorRuntime Figure(int row) => new(art.Library.LoadSprite, art.Library.LoadController(ArtPaths.Players.UIAnimator(row)));

    // One physics step of the character's animation update: Speed = |Dir|, Gravity = vertical velocity.
    static void Drive(AnimatorRuntime a, int dir, float velocity, bool stand, int steps = 1)
    {
        for (int i = 0; i < steps; i++)
        {
            // Speed carries no sign: walking left (-1) and right (1) both give 1.
            a.SetFloat("Speed", Math.Abs(dir));
            a.SetFloat("Gravity", velocity);
            a.SetBool("Stand", stand);
            a.Update(Step);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(15)]
    public void A_run_goes_fall_land_idle_walk_jump_and_falls_again(int row)
    {
        var a = Shaft(row);
        Drive(a, 0, 0, false);
        Assert.Equal("Idle", a.CurrentState);            // waiting on the start floor before the run
        Drive(a, 0, -3, false, 5);
        Assert.Equal("Fall", a.CurrentState);
        // A single step must be enough to leave Fall once Stand is true, even though the velocity
        // is positive because the floor carries the character up.
        Drive(a, 0, 1, true);
        Assert.Equal("Land", a.CurrentState);            // riding the rising floor
        // 0.4 s is long enough for Land to play out and hand over to Idle.
        Drive(a, 0, 1, true, 20);
        Assert.Equal("Idle", a.CurrentState);
        Drive(a, 1, 1, true);
        Assert.Equal("Walk", a.CurrentState);
        Assert.NotNull(a.CurrentSprite);

        a.SetTrigger("Jump");                            // a spring
        // The trigger set just before is taken up in this step, together with Stand going false.
        Drive(a, 1, 6, false);
        Assert.Equal("Air", a.CurrentState);
        Drive(a, 1, 3, false, 10);
        Assert.Equal("Air", a.CurrentState);
        // Air gives way to Fall at -0.2 already, while Idle holds at -0.3 in the wobble test
        // below, so the two states have different thresholds.
        Drive(a, 1, -0.2f, false);
        Assert.Equal("Fall", a.CurrentState);
    }

    [Fact]
    public void Small_wobbles_of_the_velocity_do_not_start_a_fall()
    {
        var a = Shaft(2);
        Drive(a, 0, -0.3f, false, 10);                   // IsStand drops below −0.01, but that is no fall yet
        Assert.Equal("Idle", a.CurrentState);
    }

    [Fact]
    public void A_hurt_plays_through_and_returns_to_what_the_character_does()
    {
        var a = Shaft(4);
        Drive(a, 0, 1, true);
        // Play enters the state directly. The three steps after it offer parameters that would
        // otherwise mean standing, and Hurt must hold against them.
        a.Play(ArtPaths.Players.HurtState);
        Drive(a, 0, 1, true, 3);
        Assert.Equal("Hurt", a.CurrentState);
        // In 0.6 s Hurt runs out, and the velocity of -4 must then lead on to Fall rather than
        // leave the character in Idle.
        Drive(a, 0, -4, false, 30);
        Assert.Equal("Fall", a.CurrentState);
    }

    [Fact]
    public void Stopped_animations_hold_their_frame()
    {
        var a = Shaft(9);
        Drive(a, 1, 1, true);
        Assert.Equal("Walk", a.CurrentState);
        a.Speed = 0;
        int frame = a.CurrentFrameIndex;
        // One second of updates passes, so a frame that still advanced would show.
        Drive(a, 1, 1, true, 50);
        Assert.Equal(frame, a.CurrentFrameIndex);
        a.Speed = 1;
        // The walk loops, so the step count matters here: a run of one whole cycle would end on
        // the same frame index and fail the check.
        Drive(a, 1, 1, true, 10);
        Assert.NotEqual(frame, a.CurrentFrameIndex);
    }

    [Fact]
    public void The_menu_figure_moves_and_stands_as_the_screens_ask()
    {
        var a = Figure(11);
        Assert.Equal("Idle", a.CurrentState);
        a.SetFloat("Gravity", -1);                       // moving to its place
        a.Update(Step);
        Assert.Equal("Air", a.CurrentState);
        a.SetFloat("Gravity", 0);                        // Debut: stand
        // Stand is a trigger on the menu controller but a bool on the shaft one, so Drive can't be
        // used for the figure.
        a.SetTrigger("Stand");
        a.Update(Step);
        Assert.Equal("Land", a.CurrentState);
        for (int i = 0; i < 30; i++) a.Update(Step);
        Assert.Equal("Idle", a.CurrentState);

        a.Play("Air");                                   // the character screen's jump
        a.SetFloat("Gravity", -1);
        a.Update(Step);
        Assert.Equal("Air", a.CurrentState);
        a.SetFloat("Gravity", 0);
        a.Play("Idle");
        a.Update(Step);
        Assert.Equal("Idle", a.CurrentState);
    }

    [Fact]
    public void Swapping_from_the_shaft_controller_to_another_row_keeps_gravity()
    {
        var a = Shaft(1);
        Drive(a, 0, -5, false, 3);
        // Changing the controller goes back to Idle but keeps the parameter values, so the next
        // step falls at once from the old Gravity of -5.
        a.Controller = art.Library.LoadController(ArtPaths.Players.SpriteAnimator(12));
        Assert.Equal(-5f, a.GetFloat("Gravity"));
        Assert.Equal("Idle", a.CurrentState);
        Drive(a, 0, -5, false);
        Assert.Equal("Fall", a.CurrentState);
        // The sprite's name shows that the frames now come from row 12 and not still from row 1.
        Assert.Equal("12/Fall/S1", a.CurrentSprite?.Name);
    }

    [Theory]
    [InlineData(ArtPaths.Floors.SpringAnimator, 5)]
    [InlineData(ArtPaths.Floors.CloudAnimator, 8)]
    public void Floor_hits_play_once_and_settle(string path, int frames)
    {
        var a = new AnimatorRuntime(art.Library.LoadSprite, art.Library.LoadController(path));
        a.Play(ArtPaths.Floors.HitState);
        var seen = new HashSet<int>();
        // Collects the distinct frame indices until the state is left. The limit of 100 steps, or
        // 2 s, ends the loop if it never is, and the Idle check then fails. A frame shown for less
        // than one step could be missed and lower the count.
        for (int i = 0; i < 100 && a.CurrentState == ArtPaths.Floors.HitState; i++) { seen.Add(a.CurrentFrameIndex); a.Update(Step); }
        Assert.Equal(frames, seen.Count);
        Assert.Equal("Idle", a.CurrentState);
    }

    [Fact]
    public void One_shot_effects_end_drawing_nothing()
    {
        var a = new AnimatorRuntime(art.Library.LoadSprite, art.Library.LoadController(ArtPaths.Effects.SparkleAnimator));
        Assert.NotNull(a.CurrentSprite);
        for (int i = 0; i < 10; i++) a.Update(Step);    // a sparkle lasts 0.15 s
        Assert.Equal(ArtPaths.Effects.OffState, a.CurrentState);
        Assert.Null(a.CurrentSprite);
        a.Play(ArtPaths.Effects.PlayState);
        // Play brings the picture back at once, with no Update in between.
        Assert.NotNull(a.CurrentSprite);
    }
}
