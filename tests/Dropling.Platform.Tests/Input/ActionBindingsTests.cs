/*
 * Checks the rules ActionBindings keeps when a key or pad button changes hands, and that Input
 * then reads the result. An action has two key slots and at most one pad button; BindKey and
 * BindPad answer with a BindOutcome that holds the kind of result and, in a trade, the other
 * action involved. Expected values rest on the defaults of a fresh ActionBindings or Engine, such
 * as Confirm on Enter and Space, Left on the left arrow and A, and Escape on both Back and Pause,
 * so changing a default breaks tests here. The storage tests go through a preferences object,
 * which a new Engine reads while it is being built.
 */
using Dropling.Platform.Input;

namespace Dropling.Platform.Tests.Input;

/// The named actions: their defaults, rebinding with trades and refusals, the stored form and
/// its damaged variants, and the input reading actions instead of keys.
public sealed class ActionBindingsTests
{
    /// <summary>
    /// Both slots in order. An empty slot reads as Key.None and is not closed up, so an expected
    /// list also tells which slot a key sits in.
    /// </summary>
    static KeyChord[] Keys(ActionBindings b, InputAction a) => [b.KeyAt(a, 0), b.KeyAt(a, 1)];

    [Fact]
    public void A_key_another_action_holds_is_swapped_for_the_one_the_slot_held()
    {
        var b = new ActionBindings();
        // Slot 1 of Confirm holds Space and slot 1 of Left holds A, so the two change places:
        // Confirm becomes Enter and A, Left becomes left arrow and Space.
        var outcome = b.BindKey(InputAction.Confirm, 1, Key.A);
        Assert.Equal(new BindOutcome(BindKind.Swapped, InputAction.Left), outcome);
        Assert.Equal([Key.Enter, Key.A], Keys(b, InputAction.Confirm));
        Assert.Equal([Key.Left, Key.Space], Keys(b, InputAction.Left));
        Assert.True(b.IsValid());
    }

    [Fact]
    public void Esc_held_by_back_and_pause_goes_over_to_both_of_them_in_a_swap()
    {
        var b = new ActionBindings();
        // Escape has two holders, but the outcome names only Back. Enter, which Confirm gives up,
        // must land in slot 0 of both; it would break the swap if Pause kept Escape, since Confirm
        // has it now.
        Assert.Equal(new BindOutcome(BindKind.Swapped, InputAction.Back), b.BindKey(InputAction.Confirm, 0, Key.Escape));
        Assert.Equal(Key.Escape, b.KeyAt(InputAction.Confirm, 0).Key);
        Assert.Equal(Key.Enter, b.KeyAt(InputAction.Back, 0).Key);
        Assert.Equal(Key.Enter, b.KeyAt(InputAction.Pause, 0).Key);
        Assert.True(b.IsValid());
    }

    [Fact]
    public void Back_and_pause_may_share_a_key_and_an_empty_slot_takes_a_key_from_an_action_that_keeps_another()
    {
        var b = new ActionBindings();
        Assert.Equal(BindKind.Bound, b.BindKey(InputAction.Pause, 1, Key.Backspace).Kind);
        // Pause got Backspace one line up, yet this is Bound and not a trade: Back and Pause are
        // allowed to hold the same key, and Pause keeps its own.
        Assert.Equal(BindKind.Bound, b.BindKey(InputAction.Back, 1, Key.Backspace).Kind);
        Assert.Equal(Key.Backspace, b.KeyAt(InputAction.Pause, 1).Key);
        // Pause's second slot was empty: Confirm gives Space up and keeps Enter.
        Assert.Equal(new BindOutcome(BindKind.Taken, InputAction.Confirm), b.BindKey(InputAction.Pause, 1, Key.Space));
        // Space leaves a gap in slot 1, since Pause had nothing to hand back.
        Assert.Equal([Key.Enter, Key.None], Keys(b, InputAction.Confirm));
    }

    /// <summary>
    /// Each row is the action, the slot, the chord to bind and the kind of refusal. Up, Tab and
    /// Shift are refused whatever the slot holds; Escape is already in that slot of Pause, so
    /// binding it again counts as no change.
    /// </summary>
    public static TheoryData<InputAction, int, KeyChord, BindKind> RefusedKeys => new()
    {
        { InputAction.Left, 0, Key.Up, BindKind.Reserved },
        { InputAction.Confirm, 1, Key.Tab, BindKind.Reserved },
        { InputAction.Back, 0, Key.Shift, BindKind.Reserved },
        { InputAction.Pause, 0, Key.Escape, BindKind.Unchanged },
    };

    [Theory, MemberData(nameof(RefusedKeys))]
    public void Keys_that_move_the_focus_or_change_nothing_leave_every_binding_as_it_was(InputAction a, int slot, KeyChord chord, BindKind kind)
    {
        var b = new ActionBindings();
        var before = b.ToJson();
        // The revision is compared besides the JSON, because a refused bind that still raised it
        // would look like a change to code that watches the number.
        int revision = b.Revision;
        Assert.Equal(kind, b.BindKey(a, slot, chord).Kind);
        Assert.Equal(before, b.ToJson());
        Assert.Equal(revision, b.Revision);
    }

    [Fact]
    public void A_trade_that_would_leave_an_action_without_any_key_or_its_button_is_refused()
    {
        var b = new ActionBindings();
        // Capture has no button to give: Confirm would lose its only one.
        Assert.Equal(new BindOutcome(BindKind.OnlyOne, InputAction.Confirm), b.BindPad(InputAction.Capture, PadButton.A));
        Assert.Equal(PadButton.A, b.PadOf(InputAction.Confirm));
        // A refusal must leave both sides alone: the giver keeps its button and the asker still
        // has none.
        Assert.Null(b.PadOf(InputAction.Capture));
        // Back's empty slot takes F12 from Capture, which keeps Right Shift+P …
        Assert.Equal(new BindOutcome(BindKind.Taken, InputAction.Capture), b.BindKey(InputAction.Back, 1, Key.F12));
        // Only the key part is compared, so the P here stands for the chord with Right Shift. F12
        // sat in slot 0, which is now empty.
        Assert.Equal([Key.None, Key.P], Keys(b, InputAction.Capture).Select(k => k.Key));
        var before = b.ToJson();
        // … and then cannot give that one away as well.
        Assert.Equal(new BindOutcome(BindKind.OnlyOne, InputAction.Capture), b.BindKey(InputAction.Pause, 1, new KeyChord(Key.P, Key.RightShift)));
        Assert.Equal(before, b.ToJson());
    }

    [Fact]
    public void The_pad_buttons_swap_or_move_and_the_d_pad_s_up_and_down_stay_with_the_focus()
    {
        var b = new ActionBindings();
        Assert.Equal(new BindOutcome(BindKind.Swapped, InputAction.Back), b.BindPad(InputAction.Confirm, PadButton.B));
        Assert.Equal(PadButton.B, b.PadOf(InputAction.Confirm));
        Assert.Equal(PadButton.A, b.PadOf(InputAction.Back));
        // No action holds Y by default, so Capture simply gets it.
        Assert.Equal(BindKind.Bound, b.BindPad(InputAction.Capture, PadButton.Y).Kind);
        // Fullscreen has no button to give back, as Capture had none when it asked for A. This
        // time the move is allowed, because Capture may go without a button while Confirm may not.
        Assert.Equal(new BindOutcome(BindKind.Taken, InputAction.Capture), b.BindPad(InputAction.Fullscreen, PadButton.Y));
        Assert.Null(b.PadOf(InputAction.Capture));
        Assert.Equal(BindKind.Reserved, b.BindPad(InputAction.Left, PadButton.Up).Kind);
        Assert.False(b.IsDefault());
        b.ResetToDefaults();
        Assert.True(b.IsDefault());
    }

    [Fact]
    public void Bindings_stored_in_the_preferences_are_read_by_the_next_engine_at_start()
    {
        // Both engines share this one object, which stands for the storage that outlives a run.
        var prefs = new MemoryPreferences();
        var first = new Engine(new EngineServices { Preferences = prefs });
        first.Input.Bindings.BindKey(InputAction.Left, 0, Key.J);
        first.Input.Bindings.BindKey(InputAction.Capture, 1, new KeyChord(Key.K, Key.Ctrl));
        first.Input.Bindings.BindPad(InputAction.Fullscreen, PadButton.Y);
        // The engine's bindings are written by this explicit call, and it must come before the
        // second engine is built, since that one reads the preferences at its start.
        first.Input.Bindings.Save(prefs);
        Assert.True(prefs.HasKey(ActionBindings.PreferenceKey));

        var next = new Engine(new EngineServices { Preferences = prefs });
        Assert.Equal(first.Input.Bindings.ToJson(), next.Input.Bindings.ToJson());
        Assert.Equal(Key.J, next.Input.Bindings.KeyAt(InputAction.Left, 0).Key);
        Assert.Equal(new KeyChord(Key.K, Key.Ctrl), next.Input.Bindings.KeyAt(InputAction.Capture, 1));
        Assert.Equal(PadButton.Y, next.Input.Bindings.PadOf(InputAction.Fullscreen));

        // Back at the defaults, nothing is kept.
        next.Input.Bindings.ResetToDefaults();
        // Saving the defaults removes the entry that the first engine's Save wrote, instead of
        // storing a copy of them.
        next.Input.Bindings.Save(prefs);
        Assert.False(prefs.HasKey(ActionBindings.PreferenceKey));
    }

    /// <summary>
    /// Each row has a fault of its own. In order: no JSON, an array at the root, no version,
    /// version 2, an unknown key name, a number as a key name, three keys for two slots, a modifier
    /// without a key, a plain key used as a modifier, a key that Left holds by default, a reserved
    /// key, an empty and an unknown pad button, no keys for Back, a number in place of an action's
    /// object, and a missing closing brace.
    /// </summary>
    public static TheoryData<string> Damaged => new()
    {
        "not json at all",
        "[1,2]",
        "{\"left\":{\"keys\":[\"J\"]}}",
        "{\"version\":2,\"left\":{\"keys\":[\"J\"]}}",
        "{\"version\":1,\"left\":{\"keys\":[\"Nope\"]}}",
        "{\"version\":1,\"left\":{\"keys\":[\"7\"]}}",
        "{\"version\":1,\"left\":{\"keys\":[\"J\",\"K\",\"L\"]}}",
        "{\"version\":1,\"left\":{\"keys\":[\"Shift+\"]}}",
        "{\"version\":1,\"left\":{\"keys\":[\"A+J\"]}}",
        "{\"version\":1,\"confirm\":{\"keys\":[\"Left\"]}}",
        "{\"version\":1,\"left\":{\"keys\":[\"Up\"]}}",
        "{\"version\":1,\"back\":{\"pad\":\"\"}}",
        "{\"version\":1,\"back\":{\"pad\":\"Jump\"}}",
        "{\"version\":1,\"back\":{\"keys\":[]}}",
        "{\"version\":1,\"back\":7}",
        "{\"version\":1,\"left\":{\"keys\":[\"J\"]}",
    };

    [Theory, MemberData(nameof(Damaged))]
    public void A_damaged_stored_value_logs_a_warning_and_starts_from_the_defaults(string stored)
    {
        var prefs = new MemoryPreferences();
        // The value has to be stored before the engine is built, as the bindings are read only
        // while it starts.
        prefs.SetString(ActionBindings.PreferenceKey, stored);
        var log = new MemoryLogSink();
        var e = new Engine(new EngineServices { Preferences = prefs, Log = log });
        Assert.True(e.Input.Bindings.IsDefault());
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.StartsWith("controls: stored bindings unreadable", StringComparison.Ordinal));
        // The stored text stays as it was until the player changes something.
        Assert.Equal(stored, prefs.GetString(ActionBindings.PreferenceKey));
    }

    [Fact]
    public void Actions_the_stored_value_leaves_out_or_does_not_know_keep_their_defaults()
    {
        // J is a valid change for a known action, while "jump" is no action at all. The unknown
        // name is passed over without a problem text, so it does not spoil the rest.
        var b = ActionBindings.FromJson("{\"version\":1,\"left\":{\"keys\":[\"J\"]},\"jump\":{\"keys\":[\"K\"]}}", out var problem);
        Assert.NotNull(b);
        Assert.Equal("", problem);
        // A list of keys replaces both slots: J alone leaves slot 1 empty and does not bring back
        // the default A. The pad button was not mentioned, so it stays.
        Assert.Equal([Key.J, Key.None], Keys(b, InputAction.Left));
        Assert.Equal(PadButton.Left, b.PadOf(InputAction.Left));
        Assert.Equal([Key.Right, Key.D], Keys(b, InputAction.Right));
    }

    [Fact]
    public void The_axis_and_the_actions_follow_the_bindings_and_stop_while_a_page_listens()
    {
        var input = new Engine().Input;
        input.Bindings.BindKey(InputAction.Left, 0, Key.J);
        input.SetKey(Key.Left, true);
        // The arrow is physically down but J took its slot, so the axis must not move.
        Assert.Equal(0, input.GetAxisRaw("Horizontal"));
        input.SetKey(Key.J, true);
        Assert.Equal(-1, input.GetAxisRaw("Horizontal"));
        Assert.True(input.ActionDown(InputAction.Left));
        input.Listening = true;
        // J is still held down; only the listening flag silences the axis and the actions.
        Assert.Equal(0, input.GetAxisRaw("Horizontal"));
        Assert.False(input.ActionDown(InputAction.Left));
        // The chord is read from the keys themselves and not through the bindings, so the left
        // arrow is reported although no action holds it any more.
        Assert.True(input.TryReadPressedChord(out var chord));
        Assert.Equal(new KeyChord(Key.Left), chord);
    }

    [Fact]
    public void A_chord_fires_only_with_its_modifier_and_consuming_it_keeps_the_plain_key_from_firing()
    {
        var e = new Engine();
        var input = e.Input;
        input.SetKey(Key.Enter, true);
        Assert.True(input.ActionDown(InputAction.Confirm));
        Assert.False(input.ActionDown(InputAction.Fullscreen));
        // The frame parts the two presses. Enter is then released and pressed again, with Alt
        // already down, so that the second press counts as a new one and completes the chord.
        e.Frame();
        input.SetKey(Key.Enter, false);
        input.SetKey(Key.Alt, true);
        input.SetKey(Key.Enter, true);
        // Fullscreen must be consumed before Confirm is asked, since both use Enter and it is the
        // consuming that has to silence Confirm.
        Assert.True(input.ConsumeActionDown(InputAction.Fullscreen));
        Assert.False(input.ActionDown(InputAction.Confirm));
    }

    [Fact]
    public void The_last_device_used_switches_on_a_key_a_button_the_stick_or_a_click()
    {
        var input = new Engine().Input;
        // The keyboard is the device before any input. The steps below alternate between the two
        // devices, so each assertion sees a real switch.
        Assert.Equal(InputDevice.Keyboard, input.LastDevice);
        input.SetPadButton(PadButton.A, true);
        Assert.Equal(InputDevice.Gamepad, input.LastDevice);
        input.SetKey(Key.J, true);
        Assert.Equal(InputDevice.Keyboard, input.LastDevice);
        input.GamepadHorizontal = 0.9f;
        Assert.Equal(InputDevice.Gamepad, input.LastDevice);
        // A click counts as the keyboard; the pointer has no device of its own here.
        input.SetPointer(true);
        Assert.Equal(InputDevice.Keyboard, input.LastDevice);
    }

    /// <summary>
    /// The second and third names both end in "Wireless Controller", so those words cannot decide
    /// the layout. An empty or unknown name falls back to letters.
    /// </summary>
    [Theory]
    [InlineData("", PadLayout.Letters, "A", "B")]
    [InlineData("Xbox Wireless Controller", PadLayout.Letters, "A", "B")]
    [InlineData("Sony Interactive Entertainment Wireless Controller", PadLayout.Shapes, "×", "○")]
    [InlineData("PS5 Controller", PadLayout.Shapes, "×", "○")]
    [InlineData("Generic USB Joystick", PadLayout.Letters, "A", "B")]
    public void The_pad_s_name_picks_the_marks_of_its_face_buttons(string name, PadLayout layout, string bottom, string right)
    {
        var input = new Engine().Input;
        input.GamepadName = name;
        Assert.Equal(layout, input.PadLayout);
        // PadButton.A means the bottom button on either layout; only the mark shown for it
        // differs.
        Assert.Equal(bottom, InputLabels.Of(PadButton.A, input.PadLayout));
        Assert.Equal(right, InputLabels.Of(PadButton.B, input.PadLayout));
    }
}
