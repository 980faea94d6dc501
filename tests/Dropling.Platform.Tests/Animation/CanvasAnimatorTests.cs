/*
 * Runs Animator components next to an Image on a canvas and checks which sprite the image holds
 * after engine frames. Controller parses JSON and attaches a caching sprite resolver; Build puts
 * one image and its animator into a fresh Engine. Tests set parameters on the animator, then call
 * Frame, because the image's sprite changes only as frames run. Two tests also read the thread's
 * allocation counter, and both first warm up what they are about to measure.
 */
using System.Numerics;
using Dropling.Platform.Animation;
using Dropling.Platform.Graphics;
using Dropling.Platform.UI;

namespace Dropling.Platform.Tests.Animation;

/// The menu character and the egg: the same controllers as the world sprites, driving a canvas image.
public sealed class CanvasAnimatorTests
{
    /// <summary>
    /// Crack is the name of both a trigger and a state. Open has no transition of its own, so it is
    /// left only by the Any transition or by Play. States without "loop" repeat, and Crack must
    /// not, because its exit leads on to Open.
    /// </summary>
    const string Egg = """
    {
      "defaultState": "Idle",
      "parameters": [ { "name": "Ready", "type": "bool" }, { "name": "Crack", "type": "trigger" } ],
      "states": [
        { "name": "Idle", "frames": ["Egg/Idle1", "Egg/Idle2"], "fps": 4 },
        { "name": "Wobble", "frames": ["Egg/Wobble1", "Egg/Wobble2", "Egg/Wobble3"], "fps": 10 },
        { "name": "Crack", "frames": ["Egg/Crack1", "Egg/Crack2"], "fps": 10, "loop": false },
        { "name": "Open", "frames": ["Egg/Open"], "fps": 1 }
      ],
      "transitions": [
        { "from": "Idle", "to": "Wobble", "when": ["Ready"] },
        { "from": "Wobble", "to": "Idle", "when": ["!Ready"] },
        { "from": "Any", "to": "Crack", "when": ["Crack"] },
        { "from": "Crack", "to": "Open", "exitTime": 1 }
      ]
    }
    """;

    static readonly Texture Tex = new("t", 1, 1, new byte[4]);

    /// <summary>
    /// Each call makes a separate controller with its own sprite cache. Sprites are built on the
    /// first request for a path and reused after that, so the resolver itself adds nothing to the
    /// allocation counts once every path has been seen.
    /// </summary>
    internal static AnimatorController Controller(string json = Egg)
    {
        var c = AnimatorControllerJson.Parse("egg", json);
        var cache = new Dictionary<string, Sprite>();
        c.Sprites = path =>
        {
            if (!cache.TryGetValue(path, out var s)) cache[path] = s = new Sprite(path, Tex, new RectI(0, 0, 1, 1), new Vector2(0.5f, 0.5f), 32);
            return s;
        };
        return c;
    }

    /// <summary>
    /// The Image and the Animator must sit on the same object: nothing else here links them. No
    /// frame has run yet when this returns.
    /// </summary>
    static (Engine, Image, Animator) Build()
    {
        var e = new Engine();
        var canvas = e.Scene.Add("Canvas").At(360, 640).With(new Canvas());
        var img = new Image { size = new Vector2(96, 96) };
        var anim = new Animator { runtimeAnimatorController = Controller() };
        e.Scene.Add("Egg", canvas).With(img).With(anim);
        return (e, img, anim);
    }

    /// <summary>
    /// Frames last 1/60 s. After 31 of them 0.517 s have passed, a little over the 0.5 s that two
    /// pictures at 4 fps take, so the first picture is back.
    /// </summary>
    [Fact]
    public void The_image_shows_each_frame_of_the_playing_state()
    {
        var (e, img, _) = Build();
        Assert.Null(img.sprite); // nothing until the first frame
        e.Frame();
        Assert.Equal("Egg/Idle1", img.sprite?.Name);
        e.Frame(15); // 16/60 s at 4 frames a second: the second picture
        Assert.Equal("Egg/Idle2", img.sprite?.Name);
        e.Frame(15);
        Assert.Equal("Egg/Idle1", img.sprite?.Name); // loops
    }

    [Fact]
    public void Parameters_and_triggers_move_the_image_through_the_states()
    {
        var (e, img, anim) = Build();
        anim.SetBool("Ready", true);
        e.Frame();
        Assert.Equal("Wobble", anim.CurrentState);
        Assert.StartsWith("Egg/Wobble", img.sprite?.Name);
        // Ready is still true here, so the Any transition has to take Wobble to Crack on its own.
        anim.SetTrigger("Crack");
        e.Frame();
        Assert.Equal("Egg/Crack1", img.sprite?.Name);
        e.Frame(12); // one pass of two frames at 10 fps is 0.2 s
        Assert.Equal("Open", anim.CurrentState);
        Assert.Equal("Egg/Open", img.sprite?.Name);
        // Ready is cleared before Play; otherwise the next frame would take Idle straight on to
        // Wobble.
        anim.SetBool("Ready", false);
        anim.Play("Idle");
        e.Frame();
        Assert.Equal("Egg/Idle1", img.sprite?.Name);
    }

    [Fact]
    public void A_hidden_page_holds_its_picture_and_a_swapped_controller_takes_over()
    {
        var (e, img, anim) = Build();
        e.Frame();
        // While hidden, the animator accepts parameters but does not run: 30 frames are 0.5 s,
        // enough to change both picture and state if it did. The first frame after showing it
        // again acts on the stored Ready.
        img.gameObject.SetActive(false);
        anim.SetBool("Ready", true);
        e.Frame(30);
        Assert.Equal("Egg/Idle1", img.sprite?.Name);
        img.gameObject.SetActive(true);
        e.Frame();
        Assert.StartsWith("Egg/Wobble", img.sprite?.Name);

        const string Other = """
        { "parameters": [ { "name": "Ready", "type": "bool" } ],
          "states": [ { "name": "Sleep", "frames": ["Other/Sleep"] }, { "name": "Awake", "frames": ["Other/Awake"] } ],
          "transitions": [ { "from": "Sleep", "to": "Awake", "when": ["Ready"] } ] }
        """;
        // Without a defaultState the new controller starts in Sleep. One frame reaches Awake only
        // because Ready kept its true across the swap; its default would have left the image on
        // Other/Sleep.
        anim.runtimeAnimatorController = Controller(Other);
        e.Frame();
        Assert.Equal("Other/Awake", img.sprite?.Name); // Ready carried over
    }

    [Fact]
    public void An_animated_image_in_an_idle_scrolled_list_allocates_nothing_per_frame()
    {
        var e = new Engine();
        var canvas = e.Scene.Add("Canvas").At(360, 640).With(new Canvas());
        var view = new ScrollView { size = new Vector2(600, 400) };
        var content = e.Scene.Add("Content", e.Scene.Add("Board", canvas).With(view));
        var anims = new List<Animator>();
        // Thirty rows, 100 apart, give a content much taller than the 400 high view. Every third
        // animator gets Ready and wobbles while the rest idle, so both looping states run during
        // the measurement.
        for (int i = 0; i < 30; i++)
        {
            var row = e.Scene.Add("Row" + i, content).At(0, i * 100 + 50).With(new Button { size = new Vector2(560, 92) });
            var anim = new Animator { runtimeAnimatorController = Controller() };
            e.Scene.Add("Face", row).At(-220, 0).With(new Image { size = new Vector2(64, 64) }).With(anim);
            anims.Add(anim);
            if (i % 3 == 0) anim.SetBool("Ready", true);
        }
        view.content = content;
        view.FitContent();
        // Row 12 is at 12 × 100 + 50 = 1250, far outside the first 400, so the list is really
        // scrolled when measuring starts. The assertion on scrollPosition at the end checks this.
        view.ScrollIntoView(content.Children[12].Get<Button>()!);
        e.Input.SetPointer(new Vector2(360, 700), false);

        e.Frame(300); // warm-up: every frame of every state resolved once
        // The counter covers this thread only. The assertions wait until both stretches are
        // measured, so their own allocations stay out of the numbers.
        long before = GC.GetAllocatedBytesForCurrentThread();
        e.Frame(3000);
        long idle = GC.GetAllocatedBytesForCurrentThread() - before;

        // Scrolling with the wheel every frame, back and forth, allocates nothing either.
        before = GC.GetAllocatedBytesForCurrentThread();
        // The wheel turns 20 frames one way and 20 back. 1000 frames are 25 whole periods, so the
        // turns cancel out, and WheelDelta is set again before each frame.
        for (int i = 0; i < 1000; i++)
        {
            e.Input.WheelDelta = i % 40 < 20 ? -1 : 1;
            e.Frame();
        }
        long scrolling = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, idle);
        Assert.Equal(0, scrolling);
        Assert.True(view.scrollPosition > 0);
        // Row 0 has Ready set, so a Wobble picture shows that the animators were running and that
        // the zeros above were not measured on a still scene.
        Assert.StartsWith("Egg/Wobble", content.Children[0].Children[0].Get<Image>()!.sprite?.Name);
    }

    [Fact]
    public void Swapping_back_to_a_controller_starts_it_over_without_building_it_again()
    {
        var (e, _, anim) = Build();
        var egg = anim.runtimeAnimatorController!;
        var other = Controller();
        anim.SetTrigger("Crack");
        // 20 frames are 0.33 s, longer than the 0.2 s of Crack, so the trigger has been used and
        // Open reached before the swap.
        e.Frame(20);
        Assert.Equal("Open", anim.CurrentState);
        anim.runtimeAnimatorController = other;
        anim.runtimeAnimatorController = egg;
        Assert.Equal("Idle", anim.CurrentState); // its default state, the trigger spent
        // A trigger still pending would move Idle to Crack within these frames.
        e.Frame(3);
        Assert.Equal("Idle", anim.CurrentState);
        // Seen once, both swap with nothing made.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Both controllers have been assigned once above, which serves as the warm-up; from here a
        // swap in either direction may only reuse what exists.
        for (int i = 0; i < 100; i++)
        {
            anim.runtimeAnimatorController = other;
            anim.runtimeAnimatorController = egg;
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
