/*
 * Drives an AnimatorRuntime built from small JSON controllers and checks its state, frame and
 * parameters after hand-fed time steps. Make parses a controller and gives the runtime a resolver
 * that counts lookups per path. Tests then set parameters, triggers or Play, and call Update,
 * which is where conditions are tested and the clock moves, so an assertion about a transition
 * needs an Update before it. Later tests swap controllers, run without one, measure allocations on
 * a long mixed run, and feed the parser damaged JSON.
 */
using System.Numerics;
using Dropling.Platform.Animation;
using Dropling.Platform.Graphics;

namespace Dropling.Platform.Tests.Animation;

public sealed class AnimatorRuntimeTests
{
    // The shape of the in-shaft character: walk on Speed, fall when not standing, jump on a trigger.
    const string Character = """
    {
      "defaultState": "Idle",
      "framePrefix": "Hero/",
      "parameters": [
        { "name": "Speed", "type": "float" }, { "name": "Gravity", "type": "float" },
        { "name": "Stand", "type": "bool", "default": true }, { "name": "Jump", "type": "trigger" }
      ],
      "states": [
        { "name": "Idle", "frames": ["Idle/S1", "Idle/S2"], "fps": 2 },
        { "name": "Walk", "frames": ["Walk/S1", "Walk/S2", "Walk/S3", "Walk/S4"], "fps": 10 },
        { "name": "Air",  "frames": ["Air/S1"], "fps": 8 },
        { "name": "Fall", "frames": ["Fall/S1"], "fps": 8 },
        { "name": "Land", "frames": ["Land/S1", "Land/S2"], "fps": 10, "loop": false },
        { "name": "Hurt", "frames": ["Hurt/S1"], "fps": 4, "loop": false }
      ],
      "transitions": [
        { "from": "Any", "to": "Air", "when": ["Jump"], "self": true },
        { "from": "Idle", "to": "Walk", "when": ["Speed > 0.5"] },
        { "from": "Walk", "to": "Idle", "when": ["Speed < 0.5"] },
        { "from": "Idle", "to": "Fall", "when": ["!Stand"] },
        { "from": "Air", "to": "Fall", "when": ["Gravity < 0"] },
        { "from": "Fall", "to": "Land", "when": ["Stand"] },
        { "from": "Land", "to": "Walk", "exitTime": 1, "when": ["Speed > 0.5"] },
        { "from": "Land", "to": "Idle", "exitTime": 1 },
        { "from": "Hurt", "to": "Idle", "exitTime": 1 }
      ]
    }
    """;

    /// <summary>
    /// Shares its parameter names with Character, but Speed and Stand have other types here, so a
    /// swap shows which values carry over. Gravity defaults to 5, which cannot satisfy "Gravity
    /// &lt; -0.5", so reaching Air proves that an earlier value was kept. With no defaultState
    /// given, the first state, Idle, is the start.
    /// </summary>
    const string Other = """
    {
      "parameters": [ { "name": "Gravity", "type": "float", "default": 5 }, { "name": "Speed", "type": "bool" },
                      { "name": "Stand", "type": "trigger" } ],
      "states": [ { "name": "Idle", "frames": ["Idle"] }, { "name": "Air", "frames": ["Air"] } ],
      "transitions": [ { "from": "Idle", "to": "Air", "when": ["Gravity < -0.5"] } ]
    }
    """;

    static readonly Texture Tex = new("t", 1, 1, new byte[4]);
    /// <summary>
    /// Lookups per sprite path. xUnit builds a new instance of the class for each test case, so
    /// counts from one test do not leak into another.
    /// </summary>
    readonly Dictionary<string, int> _resolveCalls = [];

    /// <summary>
    /// The resolver returns a new Sprite on each call and does no caching, so a count above one
    /// means the runtime asked again for a path it had already resolved.
    /// </summary>
    AnimatorRuntime Make(string json = Character) => new(path =>
    {
        _resolveCalls[path] = _resolveCalls.GetValueOrDefault(path) + 1;
        return new Sprite(path, Tex, new RectI(0, 0, 1, 1), Vector2.Zero, 32);
    }, AnimatorControllerJson.Parse("test", json));

    /// <summary>
    /// Speed declares no default and reads as 0, while Stand declares true. The sprite name joins
    /// framePrefix and frame: "Hero/" + "Idle/S1". No Update is needed before the first sprite can
    /// be read.
    /// </summary>
    [Fact]
    public void Starts_in_the_default_state_with_default_parameters()
    {
        var a = Make();
        Assert.Equal("Idle", a.CurrentState);
        Assert.True(a.GetBool("Stand"));
        Assert.Equal(0f, a.GetFloat("Speed"));
        Assert.Equal("Hero/Idle/S1", a.CurrentSprite?.Name);
    }

    [Theory]
    [InlineData(0.0f, "Idle")]
    [InlineData(0.5f, "Idle")]   // Greater is strict
    [InlineData(1.0f, "Walk")]
    public void Speed_threshold_decides_walking(float speed, string expected)
    {
        var a = Make();
        a.SetFloat("Speed", speed);
        a.Update(0.02f);
        Assert.Equal(expected, a.CurrentState);
    }

    /// <summary>
    /// Stand is false so that Fall cannot go on to Land. It also makes Idle to Fall possible in the
    /// first Update, so arriving in Air shows that the Any transition, listed first, wins. Gravity
    /// is still 0 then, and the move to Fall has to wait until it is below 0.
    /// </summary>
    [Fact]
    public void Trigger_fires_once_and_is_consumed()
    {
        var a = Make();
        a.SetBool("Stand", false);
        a.SetTrigger("Jump");
        Assert.True(a.GetTrigger("Jump"));
        a.Update(0.02f);
        Assert.Equal("Air", a.CurrentState);
        Assert.False(a.GetTrigger("Jump"));

        a.SetFloat("Gravity", -1);
        a.Update(0.02f);
        Assert.Equal("Fall", a.CurrentState);
        a.Update(0.02f);
        Assert.Equal("Fall", a.CurrentState); // the consumed trigger does not pull it back to Air
    }

    [Fact]
    public void Reset_trigger_cancels_a_pending_trigger()
    {
        var a = Make();
        a.SetTrigger("Jump");
        a.ResetTrigger("Jump");
        a.Update(0.02f);
        Assert.Equal("Idle", a.CurrentState);
    }

    /// <summary>
    /// The clock adds up to 0.1, 0.15 and then 0.21 s. At 10 fps, 0.1 s is frame 1, and only the
    /// last step passes the 0.2 s length that exitTime 1 stands for. Speed is 0, so the conditional
    /// Land to Walk is passed over and Land to Idle is taken.
    /// </summary>
    [Fact]
    public void Exit_time_waits_for_the_end_of_the_state()
    {
        var a = Make();
        a.Play("Land");        // two frames at 10 fps: 0.2 s
        a.Update(0.1f);
        Assert.Equal("Land", a.CurrentState);
        Assert.Equal(1, a.CurrentFrameIndex);
        a.Update(0.05f);
        Assert.Equal("Land", a.CurrentState);
        a.Update(0.06f);
        Assert.Equal("Idle", a.CurrentState);
    }

    /// <summary>
    /// At 0.25 s both transitions out of Land are open. Land to Walk stands first in the JSON and
    /// its condition holds, so it wins; with the two swapped, the unconditional one to Idle would
    /// hide it.
    /// </summary>
    [Fact]
    public void Exit_time_transitions_are_tested_in_file_order_with_their_conditions()
    {
        var a = Make();
        a.Play("Land");
        a.SetFloat("Speed", 1);
        a.Update(0.25f);
        Assert.Equal("Walk", a.CurrentState);
    }

    /// <summary>
    /// The last loop runs 20 × 0.02 = 0.4 s, twice the 0.2 s of Land, so rounding in the summed
    /// steps cannot decide the result.
    /// </summary>
    [Fact]
    public void A_full_landing_cycle_follows_the_parameters()
    {
        var a = Make();
        a.SetBool("Stand", false);
        a.Update(0.02f);
        Assert.Equal("Fall", a.CurrentState);
        a.SetBool("Stand", true);
        a.Update(0.02f);
        Assert.Equal("Land", a.CurrentState);
        for (int i = 0; i < 20; i++) a.Update(0.02f);
        Assert.Equal("Idle", a.CurrentState);
    }

    /// <summary>
    /// Speed is 1 so that Walk to Idle does not fire during the Update. 0.25 s at 10 fps is 2.5
    /// frames, hence index 2. Play takes effect at once, even for the state already playing, and an
    /// unknown name leaves the current state alone.
    /// </summary>
    [Fact]
    public void Play_restarts_a_state_and_ignores_unknown_names()
    {
        var a = Make();
        a.SetFloat("Speed", 1);
        a.Play("Walk");
        a.Update(0.25f);
        Assert.Equal(2, a.CurrentFrameIndex);
        a.Play("Walk");
        Assert.Equal(0, a.CurrentFrameIndex);
        a.Play("NoSuchState");
        Assert.Equal("Walk", a.CurrentState);
    }

    /// <summary>
    /// The property a.Speed scales time and is separate from the controller parameter "Speed".
    /// Example: 0.15 s at speed 2 counts as 0.3 s, which is frame 3 at 10 fps.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.15f, 1)]
    [InlineData(2f, 0.15f, 3)]
    [InlineData(0f, 0.50f, 0)]
    [InlineData(1f, 0.45f, 0)]   // four frames at 10 fps loop after 0.4 s
    public void Speed_scales_the_clock(float speed, float elapsed, int frame)
    {
        var a = Make();
        a.SetFloat("Speed", 1);
        // A step of zero length still tests transitions, so Walk is entered with its clock at 0
        // and the elapsed time below is measured from its first frame.
        a.Update(0);
        Assert.Equal("Walk", a.CurrentState);
        a.Speed = speed;
        a.Update(elapsed);
        Assert.Equal(frame, a.CurrentFrameIndex);
    }

    /// <summary>
    /// Exit time follows the scaled clock: 100 × 0.02 = 2 s pass at speed 0 without ending Hurt,
    /// which lasts 0.25 s (one frame at 4 fps). At speed 1 a single step of 0.3 s ends it.
    /// </summary>
    [Fact]
    public void Frozen_clock_still_holds_exit_time_states()
    {
        var a = Make();
        a.Play("Hurt");
        a.Speed = 0;
        for (int i = 0; i < 100; i++) a.Update(0.02f);
        Assert.Equal("Hurt", a.CurrentState);
        a.Speed = 1;
        a.Update(0.3f);
        Assert.Equal("Idle", a.CurrentState);
    }

    [Fact]
    public void Swapping_controllers_keeps_matching_parameters_and_restarts()
    {
        var a = Make();
        a.SetFloat("Gravity", -2);
        a.SetFloat("Speed", 1);
        a.Play("Fall");
        // Assigning the controller restarts at once, before any Update. Fall does not exist in
        // Other, so the old state could not be carried over anyway.
        a.Controller = AnimatorControllerJson.Parse("other", Other);
        Assert.Equal("Idle", a.CurrentState);
        Assert.Equal(-2f, a.GetFloat("Gravity"));     // same name and type: kept
        Assert.False(a.GetBool("Speed"));             // same name, other type: new default
        // The kept -2 meets "Gravity < -0.5"; the default of 5 would have left the state at Idle.
        a.Update(0.02f);
        Assert.Equal("Air", a.CurrentState);

        // Going back, Gravity matches in name and type again and keeps -2. Speed turns from bool
        // to float and Stand from trigger to bool, so both take the defaults of Character: 0 and
        // true.
        a.Controller = AnimatorControllerJson.Parse("test", Character);
        Assert.Equal(-2f, a.GetFloat("Gravity"));
        Assert.Equal(0f, a.GetFloat("Speed"));
        Assert.True(a.GetBool("Stand"));
        Assert.Equal("Idle", a.CurrentState);
    }

    /// <summary>
    /// Values set without a controller are dropped rather than stored, so Speed still reads 0 after
    /// being set to 1. CurrentState is an empty string, not null, so callers can compare it
    /// directly.
    /// </summary>
    [Fact]
    public void Without_a_controller_everything_is_a_harmless_no_op()
    {
        var a = new AnimatorRuntime(_ => null);
        a.SetFloat("Speed", 1);
        a.SetTrigger("Jump");
        a.Play("Idle");
        a.Update(1);
        Assert.Equal("", a.CurrentState);
        Assert.Null(a.CurrentSprite);
        Assert.Equal(0f, a.GetFloat("Speed"));
    }

    /// <summary>
    /// 200 × 0.02 = 4 s is about ten passes of the 0.4 s Walk cycle, so Walk/S3 is shown many times
    /// but may be looked up only once.
    /// </summary>
    [Fact]
    public void Frame_sprites_are_resolved_once_per_path()
    {
        var a = Make();
        a.SetFloat("Speed", 1);
        for (int i = 0; i < 200; i++) { a.Update(0.02f); _ = a.CurrentSprite; }
        Assert.Equal(1, _resolveCalls["Hero/Walk/S3"]);
    }

    [Fact]
    public void Steady_updates_allocate_nothing()
    {
        var a = Make();
        for (int i = 0; i < 2000; i++) Step(a, i);   // every state and frame met once
        // Counted on this thread only, over three stretches, the smallest kept: a one-off inside
        // the runtime (a method tiering up late on a busy machine) lands in one stretch, while an
        // allocation of the animator's own recurs in every one of them.
        long allocated = long.MaxValue;
        int transitions = 0;
        for (int round = 0; round < 3; round++)
        {
            string state = a.CurrentState;
            int changes = 0;
            long before = GC.GetAllocatedBytesForCurrentThread();
            // The index starts from 0 in each round, so every stretch replays the same inputs,
            // though it begins from whatever state the last one ended in.
            for (int i = 0; i < 4000; i++)
            {
                Step(a, i);
                // A changed reference marks a new state. Air re-entering itself keeps its name and
                // is not counted, so the count errs on the low side.
                if (!ReferenceEquals(a.CurrentState, state)) { state = a.CurrentState; changes++; }
            }
            allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
            transitions = changes;
        }
        Assert.Equal(0, allocated);
        // Guards the zero above: an animator resting in one state would allocate nothing and prove
        // little. The count is that of the last round.
        Assert.True(transitions > 100, "the measured stretch changed state only " + transitions + " times");
    }

    /// <summary>
    /// One frame of play with inputs of different periods (40, 30, 50 and 37 steps), so their
    /// combinations keep shifting. At i = 37, for example, Speed is 0, Gravity -1, Stand false, and
    /// Jump is set. CurrentSprite is read here so that the sprite lookup is part of what gets
    /// measured.
    /// </summary>
    static void Step(AnimatorRuntime a, int i)
    {
        a.SetFloat("Speed", i % 40 < 20 ? 1 : 0);
        a.SetFloat("Gravity", i % 30 < 15 ? -1 : 1);
        a.SetBool("Stand", i % 50 < 25);
        if (i % 37 == 0) a.SetTrigger("Jump");
        a.Update(0.02f);
        _ = a.CurrentSprite;
    }

    /// <summary>
    /// The cases cover an empty state list, an unknown target or default state, an undeclared
    /// parameter, a comparison on a trigger, an unknown parameter type, zero fps, values of the
    /// wrong JSON type, and cut-off text. Assert.Throws accepts only the exact type, so a
    /// JsonException escaping from the parser fails the test.
    /// </summary>
    [Theory]
    [InlineData("""{ "states": [] }""")]
    [InlineData("""{ "states": [ { "name": "A", "frames": [] } ], "transitions": [ { "from": "A", "to": "B" } ] }""")]
    [InlineData("""{ "states": [ { "name": "A", "frames": [] } ], "transitions": [ { "from": "A", "to": "A", "when": ["X"] } ] }""")]
    [InlineData("""{ "parameters": [ { "name": "J", "type": "trigger" } ], "states": [ { "name": "A", "frames": [] } ], "transitions": [ { "from": "A", "to": "A", "when": ["J > 1"] } ] }""")]
    [InlineData("""{ "parameters": [ { "name": "J", "type": "colour" } ], "states": [ { "name": "A", "frames": [] } ] }""")]
    [InlineData("""{ "states": [ { "name": "A", "frames": [], "fps": 0 } ] }""")]
    [InlineData("""{ "states": [ { "name": "A", "frames": [] } ], "defaultState": "B" }""")]
    [InlineData("""{ "states": [ { "name": "A", "frames": [1] } ] }""")]
    [InlineData("""{ "states": "A" }""")]
    [InlineData("""[1, 2]""")]
    [InlineData("""{ "states": [ { "name": "A" """)]
    public void Damaged_controllers_are_rejected_with_a_format_error(string json) =>
        Assert.Throws<FormatException>(() => AnimatorControllerJson.Parse("bad", json));
}
