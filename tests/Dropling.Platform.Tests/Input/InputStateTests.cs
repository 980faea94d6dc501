/*
 * Feeds pointer, key and text events to an engine's Input between frames and checks what the next
 * frames see. Input keeps short presses until a frame has had the chance to read them, and spreads
 * a press and its release over two frames. Frame moves this state on, so each assertion depends on
 * how many frames ran since the event. The last test drives KeyRepeat alone with hand-made times.
 */
using System.Numerics;
using Dropling.Platform.Input;
using Dropling.Platform.UI;

namespace Dropling.Platform.Tests.Input;

/// Presses and releases that arrive between two frames, as the window's event queue delivers
/// them: a tap shorter than a frame must still count.
public sealed class InputStateTests
{
    /// A button in the middle of the canvas; the count goes up with each of its clicks.
    static (Engine E, Button B, int[] Clicks) ButtonScene()
    {
        var e = new Engine();
        var canvas = e.Scene.Add("Canvas").At(360, 640).With(new Canvas());
        // An array rather than an int, because the caller must see later clicks: a count in the
        // returned tuple would be a copy fixed at 0.
        var clicks = new int[1];
        var b = new Button { size = new Vector2(200, 100) };
        b.AddListener(() => clicks[0]++);
        e.Scene.Add("Start", canvas).With(b);
        return (e, b, clicks);
    }

    [Fact]
    public void A_click_pressed_and_released_within_one_frame_is_a_press_then_a_release_next_frame()
    {
        var e = new Engine();
        var input = e.Input;
        input.SetPointer(new Vector2(10, 10), true);
        // The release arrives before any frame has seen the press, so it is held back: until the
        // next Frame the pointer still counts as held, and only then is the release reported.
        input.SetPointer(false);
        Assert.True(input.PointerPressed);
        Assert.True(input.PointerHeld);
        Assert.False(input.PointerReleased);
        e.Frame();
        Assert.True(input.PointerReleased);
        Assert.False(input.PointerPressed);
        Assert.False(input.PointerHeld);
        e.Frame();
        Assert.False(input.PointerReleased);
    }

    [Fact]
    public void Three_quick_clicks_within_one_frame_click_a_button_three_times()
    {
        var (e, _, clicks) = ButtonScene();
        e.Input.PointerPosition = new Vector2(360, 640);
        for (int i = 0; i < 3; i++)
        {
            e.Input.SetPointer(true);
            e.Input.SetPointer(false);
        }
        // A release waits for the frame after its press, so three clicks need several frames to
        // play out.
        e.Frame(5);
        Assert.Equal(3, clicks[0]);
    }

    [Fact]
    public void A_release_and_the_next_press_in_one_frame_end_the_old_press_first()
    {
        var (e, b, clicks) = ButtonScene();
        e.Input.SetPointer(new Vector2(360, 640), true);
        e.Frame();
        // Up and down again between two frames (a fast double click).
        e.Input.SetPointer(false);
        e.Input.SetPointer(true);
        // Both flags are set in the same frame, and the release belongs to the earlier press.
        // Handled in that order the button gets its first click and is then pressed anew; the
        // other way round, the new press would be ended at once.
        Assert.True(e.Input.PointerReleased && e.Input.PointerPressed);
        e.Frame();
        Assert.Equal(1, clicks[0]);
        Assert.True(b.IsPressed);
        e.Input.SetPointer(false);
        e.Frame();
        Assert.Equal(2, clicks[0]);
    }

    /// <summary>
    /// GetKeyDown reports the press even though the key is already up, while GetKey gives its
    /// present state. ConsumeKeyDown returns the press and clears it, so a later reader in the same
    /// frame does not act on it too.
    /// </summary>
    [Fact]
    public void A_key_tap_shorter_than_a_frame_is_down_for_that_frame_only()
    {
        var e = new Engine();
        e.Input.PressKey(Key.F11);
        e.Input.SetKey(Key.F11, false);
        Assert.True(e.Input.GetKeyDown(Key.F11));
        Assert.False(e.Input.GetKey(Key.F11));
        Assert.True(e.Input.ConsumeKeyDown(Key.F11));
        Assert.False(e.Input.GetKeyDown(Key.F11));
        // Enter is not released here: the down flag ends with the frame even while the key stays
        // held.
        e.Input.PressKey(Key.Enter);
        e.Frame();
        Assert.False(e.Input.GetKeyDown(Key.Enter));
        e.Input.PressPadButton(PadButton.A);
        Assert.True(e.Input.GetPadButtonDown(PadButton.A));
        e.Frame();
        Assert.False(e.Input.GetPadButtonDown(PadButton.A));
    }

    [Fact]
    public void Text_typed_while_no_field_is_edited_is_not_kept_for_a_later_field()
    {
        var e = new Engine();
        var canvas = e.Scene.Add("Canvas").At(360, 640).With(new Canvas());
        var f = new InputField { size = new Vector2(400, 80) };
        e.Scene.Add("Name", canvas).With(f);
        e.Input.Type("stray");
        // This frame discards the stray text because no field is focused. Focus must come after
        // it, or the field could receive both strings.
        e.Frame();
        f.Focus();
        e.Input.Type("ok");
        e.Frame();
        Assert.Equal("ok", f.text);
    }

    [Fact]
    public void A_held_key_repeats_after_the_delay_at_the_interval_on_the_engine_clock()
    {
        var r = new KeyRepeat();
        int fired = 0;
        double t = 0;
        const double dt = 1.0 / 60;
        // Held from t = 0: the press, then 0.4 s, 0.48 s, ... up to 1 s.
        for (int frame = 0; frame < 60; frame++, t += dt)
        {
            // The press fires at frame 0 and the first repeat at frame 24, which is 24/60 = 0.4 s.
            // Repeats every 0.08 s up to the last frame at 0.983 s make eight, nine with the
            // press.
            if (r.Update(frame == 0, true, t)) fired++;
            if (frame == 23) Assert.Equal(1, fired);
            if (frame == 24) Assert.Equal(2, fired);
        }
        Assert.Equal(9, fired);
        Assert.False(r.Update(false, false, t));
        Assert.False(r.Update(false, true, t + 1), "a key held again without a new press does not repeat");
        // After a stall the repeat goes on from now rather than firing a burst.
        Assert.True(r.Update(true, true, 10));
        // At 15 many intervals have gone by since the press at 10, yet only one repeat fires. The
        // next is due 0.08 s later, so 15.01 is still too early.
        Assert.True(r.Update(false, true, 15));
        Assert.False(r.Update(false, true, 15.01));
    }
}
