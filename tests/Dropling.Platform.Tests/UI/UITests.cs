/*
 * Exercises the engine's controls, input, camera and particles by playing a short script against
 * them. Most tests build an Engine, add objects to its scene, write pointer, key or text state
 * into e.Input, and call Frame so that the engine acts on it; the asserts then read the controls
 * or what their listeners recorded. Input set without a following Frame has no effect on a
 * control. Setup and Click carry the control tests, while the axis test reads an InputState with
 * no engine and the camera test converts points without running a frame.
 */
using System.Numerics;
using Dropling.Platform;
using Dropling.Platform.Graphics;
using Dropling.Platform.Input;
using Dropling.Platform.UI;

namespace Dropling.Platform.Tests.UI;

public sealed class UITests
{
    /// <summary>
    /// The canvas object sits at (360, 640), so a child's canvas position is its local position
    /// plus that: a child at (0, 200) is clicked at (360, 840). No camera is added here; a test
    /// that needs one adds it.
    /// </summary>
    static (Engine, SceneObject Canvas) Setup()
    {
        var engine = new Engine();
        var canvas = engine.Scene.Add("Canvas").At(360, 640).With(new Canvas());
        return (engine, canvas);
    }

    /// <summary>
    /// Press and release need a frame each: set together before one frame, the release would
    /// overwrite the press and no click would be seen. Buttons fire on the release, so listeners
    /// have run by the time this returns.
    /// </summary>
    static void Click(Engine e, float x, float y)
    {
        e.Input.SetPointer(new Vector2(x, y), true);
        e.Frame();
        e.Input.SetPointer(new Vector2(x, y), false);
        e.Frame();
    }

    [Fact]
    public void A_click_goes_to_the_top_most_shown_control_and_a_mask_blocks_what_lies_below()
    {
        var (e, canvas) = Setup();
        int below = 0, above = 0;
        var b1 = new Button { size = new Vector2(200, 100) };
        b1.AddListener(() => below++);
        e.Scene.Add("Below", canvas).With(b1);
        Click(e, 360, 640);
        Assert.Equal(1, below);

        // Same size, place and parent as the first button, so only the order of adding decides
        // that this one is on top. The lower count must stay at 1.
        var b2 = new Button { size = new Vector2(200, 100) };
        b2.AddListener(() => above++);
        var top = e.Scene.Add("Above", canvas).With(b2);
        Click(e, 360, 640);
        Assert.Equal((1, 1), (below, above));

        // The panel has no listener and still swallows the click, because it is the top-most shown
        // control at that point. Hiding it lets the next click through to the lower button.
        top.SetActive(false);
        var mask = e.Scene.Add("Mask", canvas).With(new Panel { size = new Vector2(720, 1280) });
        Click(e, 360, 640);
        Assert.Equal((1, 1), (below, above));
        mask.SetActive(false);
        Click(e, 360, 640);
        Assert.Equal(2, below);
        Click(e, 10, 10); // outside every control
        Assert.Equal(2, below);
    }

    [Fact]
    public void A_button_clicks_on_release_inside_and_not_when_dragged_off_or_not_interactable()
    {
        var (e, canvas) = Setup();
        int n = 0;
        var b = new Button { size = new Vector2(200, 100) };
        b.AddListener(() => n++);
        e.Scene.Add("B", canvas).At(0, 200).With(b);
        // The button spans y 790–890, centred on 640 + 200. The later release at y 100 moves and
        // lets go within one frame, so the button has to judge the release by where it happens,
        // not by where the press began.
        e.Input.SetPointer(new Vector2(360, 840), true);
        e.Frame();
        Assert.True(b.IsPressed);
        e.Input.SetPointer(new Vector2(360, 100), false);
        e.Frame();
        Assert.Equal(0, n);
        b.interactable = false;
        Click(e, 360, 840);
        Assert.Equal(0, n);
        b.interactable = true;
        // A count of exactly 1 also shows that neither the dragged-off press nor the disabled
        // click was kept and delivered late.
        Click(e, 360, 840);
        Assert.Equal(1, n);
    }

    [Fact]
    public void Toggles_in_a_group_keep_one_on()
    {
        var (e, canvas) = Setup();
        // The toggles are siblings of the group object, not its children: membership comes from
        // their group field.
        var group = new ToggleGroup();
        e.Scene.Add("Group", canvas).With(group);
        var a = new Toggle { size = new Vector2(100, 100), group = group };
        var b = new Toggle { size = new Vector2(100, 100), group = group };
        e.Scene.Add("A", canvas).At(-200, 0).With(a);
        e.Scene.Add("B", canvas).At(200, 0).With(b);
        var seen = new List<bool>();
        b.AddListener(seen.Add);
        // Starts with A on without telling listeners. Clicking B at x 360 + 200 = 560 must then
        // switch A off through the group.
        a.SetIsOnWithoutNotify(true);
        Click(e, 560, 640);
        Assert.True(b.isOn);
        Assert.False(a.isOn);
        // The refused click must not notify either, so seen holds the single true from the first
        // click.
        Click(e, 560, 640); // switching the only one off is refused
        Assert.True(b.isOn);
        Assert.Equal([true], seen);
    }

    [Fact]
    public void An_input_field_takes_committed_text_at_the_caret_and_ends_the_edit_on_enter()
    {
        var (e, canvas) = Setup();
        var f = new InputField { size = new Vector2(400, 80), characterLimit = 5 };
        e.Scene.Add("Name", canvas).With(f);
        var changes = new List<string>();
        string? ended = null;
        f.AddValueChanged(changes.Add);
        f.AddEndEdit(s => ended = s);
        Click(e, 360, 640);
        Assert.True(f.isFocused);
        // Typed text is taken up by the next frame. The caret ends at 4 for ド, ロ, 😀 and x,
        // although the emoji takes two chars in a .NET string, so caretPosition is not an index
        // into text.
        e.Input.Type("ドロ");
        e.Frame();
        e.Input.Type("😀x");
        e.Frame();
        Assert.Equal("ドロ😀x", f.text);
        Assert.Equal(4, f.caretPosition);
        // The key goes up, with a frame between, before it is pressed again, so that the second
        // Backspace counts as a new press.
        e.Input.SetKey(Key.Backspace, true);
        e.Frame();
        e.Input.SetKey(Key.Backspace, false);
        e.Frame();
        Assert.Equal("ドロ😀", f.text); // the emoji's two halves stay together
        e.Input.SetKey(Key.Backspace, true);
        e.Frame();
        e.Input.SetKey(Key.Backspace, false);
        Assert.Equal("ドロ", f.text);
        // Two characters are present and the limit is 5, so abc fits and def is dropped; the input
        // is cut, not refused as a whole.
        e.Input.Type("abcdef");
        e.Frame();
        Assert.Equal("ドロabc", f.text); // the limit counts what the player sees
        e.Input.SetKey(Key.Enter, true);
        e.Frame();
        Assert.False(f.isFocused);
        Assert.Equal("ドロabc", ended);
        Assert.Equal("ドロabc", changes[^1]);
    }

    /// <summary>
    /// The stick lives in the world, not on a canvas, so pointer positions reach it through the
    /// camera. The press moves the stick itself under the pointer, which is why the axis still
    /// reads 0 there.
    /// </summary>
    [Fact]
    public void The_joystick_jumps_under_the_pointer_and_reads_the_drag()
    {
        var engine = new Engine();
        var cam = new Camera();
        engine.Scene.Add("Cam").With(cam);
        var stick = new Joystick { radius = 1f };
        var knob = engine.Scene.Add("Knob");
        stick.knob = knob;
        var o = engine.Scene.Add("Stick").With(stick);
        // Screen point (540, 640) is world (1.40625, 0) with the view 5.625 wide.
        engine.Input.SetPointer(new Vector2(540, 640), true);
        engine.Frame();
        Assert.Equal(1.40625f, o.Position.X, 3);
        Assert.Equal(0f, stick.Horizontal, 3);
        // The screen's right edge is world x 2.8125, which is 1.40625 from where the stick landed.
        // That exceeds the radius of 1, so the reading stops at 1.
        engine.Input.SetPointer(new Vector2(720, 640), true);
        engine.Frame();
        Assert.Equal(1f, stick.Horizontal, 3); // clamped at the radius
        engine.Input.SetPointer(new Vector2(720, 640), false);
        engine.Frame();
        Assert.Equal(0f, stick.Horizontal);
        Assert.False(stick.IsDragging);
    }

    /// <summary>
    /// The press lands on the button, which covers x 260–460. Had it reached the stick as well, the
    /// stick would have jumped to world x 0 instead of staying at −1.
    /// </summary>
    [Fact]
    public void A_press_on_a_control_does_not_move_the_joystick()
    {
        var (engine, canvas) = Setup();
        engine.Scene.Add("Cam").With(new Camera());
        var stick = new Joystick();
        var o = engine.Scene.Add("Stick").At(-1, -1).With(stick);
        engine.Scene.Add("Pause", canvas).With(new Button { size = new Vector2(200, 200) });
        engine.Input.SetPointer(new Vector2(360, 640), true);
        engine.Frame();
        Assert.False(stick.IsDragging);
        Assert.Equal(-1f, o.Position.X);
        Assert.True(engine.UI.PointerOverUI);
    }

    [Fact]
    public void Keyboard_and_gamepad_feed_the_horizontal_axis()
    {
        var input = new InputState();
        Assert.Equal(0, input.GetAxisRaw("Horizontal"));
        input.SetKey(Key.A, true);
        Assert.Equal(-1, input.GetAxisRaw("Horizontal"));
        // Opposite keys held together cancel out, and letting go of one leaves the other in force.
        input.SetKey(Key.Right, true);
        Assert.Equal(0, input.GetAxisRaw("Horizontal"));
        input.SetKey(Key.A, false);
        Assert.Equal(1, input.GetAxisRaw("Horizontal"));
        input.SetKey(Key.Right, false);
        // Past the dead zone the stick's value is widened to a full −1 or 1. An override, by
        // contrast, is returned as given, 0.5 here, and touches only the horizontal axis.
        input.GamepadHorizontal = -0.7f;
        Assert.Equal(-1, input.GetAxisRaw("Horizontal"));
        input.GamepadHorizontal = 0.1f; // inside the dead zone
        Assert.Equal(0, input.GetAxisRaw("Horizontal"));
        input.AxisOverride = 0.5f;
        Assert.Equal(0.5f, input.GetAxisRaw("Horizontal"));
        Assert.Equal(0, input.GetAxisRaw("Vertical"));
    }

    [Fact]
    public void Screen_to_world_goes_through_the_main_camera()
    {
        var engine = new Engine();
        var cam = new Camera { orthographicSize = 5 };
        // orthographicSize is half the view's height, so with the camera at y −1 the view runs
        // from −6 to 4. Half the width is 5 × 720 / 1280 = 2.8125. Screen y grows downward and
        // world y upward, so screen y 0 is the top, 4.
        engine.Scene.Add("Cam").At(0, -1, -10).With(cam);
        var top = cam.ScreenToWorldPoint(new Vector2(360, 0));
        Assert.Equal(4f, top.Y, 4);
        var corner = cam.ScreenToWorldPoint(new Vector2(0, 1280));
        Assert.Equal(-2.8125f, corner.X, 4);
        Assert.Equal(-6f, corner.Y, 4);
        var back = cam.WorldToScreenPoint(new Vector2(corner.X, corner.Y));
        Assert.Equal(0f, back.X, 3);
        Assert.Equal(1280f, back.Y, 3);
    }

    [Fact]
    public void A_particle_burst_plays_out_and_stops_without_allocating()
    {
        var engine = new Engine(new EngineServices { Seed = 1 });
        var p = new ParticleEmitter(16) { burstCount = 12, lifetime = 0.5f };
        engine.Scene.Add("Smoke").With(p);
        p.Play();
        // This first full run gets JIT compilation and any one-time setup out of the way, so that
        // they do not count against the measured run below.
        engine.Frame(40);
        Assert.Equal(0, p.AliveCount);
        p.Play();
        engine.Frame();
        Assert.Equal(12, p.AliveCount);
        // The counter covers this thread alone and is read after Play and the first frame, so the
        // zero holds for ageing and retiring the particles, not for starting the burst.
        long a = GC.GetAllocatedBytesForCurrentThread();
        engine.Frame(40);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - a);
        Assert.Equal(0, p.AliveCount);
    }
}
