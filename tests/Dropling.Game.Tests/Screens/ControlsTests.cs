/*
 * Drives the controls page, and the prompts and steering that depend on the bindings, through
 * simulated mouse, key and pad input. Controls opens the page by way of the options and returns it
 * with its fixture, which the calling test must dispose. On the page, choosing a slot starts a
 * wait, and the next key or button is bound, swapped, refused or taken as a cancel, with the
 * status line reporting the result. The later tests change the input's bindings directly and watch
 * the run, the pause page and the first-start page follow. Texts are compared exactly, so each
 * test fixes the language first.
 */
using Dropling.Game.Gameplay;
using Dropling.Game.Localisation;
using Dropling.Game.Screens;
using Dropling.Game.Screens.Framework;
using Dropling.Game.Tests.Support;
using Dropling.Platform;
using Dropling.Platform.Input;
using Dropling.Platform.UI;

namespace Dropling.Game.Tests.Screens;

/// The controls page, reached from the options and worked by the mouse, the keys or the pad
/// alone; the run, the pause and the prompts following what the player bound.
public sealed class ControlsTests
{
    /// <summary>
    /// A named profile in language number 3, the number GameBoot.LanguageNumber gives for "en". The
    /// name matters too: without one the First page opens, as the first-start test relies on.
    /// </summary>
    static MemoryPreferences English()
    {
        var prefs = Hub.Named();
        prefs.SetInt(LanguageManager.IndexKey, 3);
        return prefs;
    }

    /// <summary>
    /// Pass prefs in when the test must read what was stored or start a second game from it;
    /// otherwise fresh English ones are made.
    /// </summary>
    static (PlayFixture Fx, ControlsPage Page) Controls(MemoryPreferences? prefs = null)
    {
        var fx = new PlayFixture(new PlayFixtureOptions { Prefs = prefs ?? English() });
        fx.Frames(30);
        fx.Framework.PageManager.Open(PageNames.Option);
        fx.Frames(2);
        // Going through the button leaves the options open underneath, so that leaving the
        // controls page has somewhere to return to.
        Hub.Click(fx, Hub.In<Button>(fx, PageNames.Option, "Controls_Btn"));
        fx.Frames(2);
        Assert.True(fx.Framework.PageManager.IsOpen(PageNames.Controls));
        // A page that has just opened ignores confirm and back for a moment.
        Hub.Settle(fx.Engine);
        return (fx, Hub.Page<ControlsPage>(fx));
    }

    /// <summary>
    /// Holds the button for one frame and releases it for another, so that pressing the same button
    /// twice in a row counts as two presses.
    /// </summary>
    static void PressPad(PlayFixture fx, PadButton b)
    {
        fx.Engine.Input.SetPadButton(b, true);
        fx.Frames(1);
        fx.Engine.Input.SetPadButton(b, false);
        fx.Frames(1);
    }

    /// <summary>
    /// A row's marks as displayed: first key, second key, pad button. An empty slot shows "–".
    /// </summary>
    static string[] Shown(ControlsRow row) => [row.Key_txt[0]!.text, row.Key_txt[1]!.text, row.Pad_txt!.text];

    [Fact]
    public void The_page_lists_every_action_with_its_keys_and_button_in_order()
    {
        var (fx, page) = Controls();
        using var _ = fx;
        // The other tests pick rows by position, so a change of order breaks them too: 0 is Left,
        // 3 is Confirm and 5 is the screenshot.
        Assert.Equal(ControlsPage.Order, page.Rows.Select(r => r.Action));
        Assert.Equal(["←", "A", "◀"], Shown(page.Rows[0]));
        Assert.Equal(["Esc", "–", "Start"], Shown(page.Rows[2]));
        Assert.Equal(["Enter", "Space", "A"], Shown(page.Rows[3]));
        Assert.Equal(["F12", "R Shift+P", "–"], Shown(page.Rows[5]));
        Assert.Equal(["F11", "Alt+Enter", "–"], Shown(page.Rows[6]));
        Assert.Equal("Enter Change   Esc Back", page.Status_txt!.text);
    }

    [Fact]
    public void From_the_keys_alone_a_slot_takes_the_next_key_it_is_stored_and_esc_cancels_a_wait()
    {
        var prefs = English();
        var (fx, page) = Controls(prefs);
        using var _ = fx;
        var bindings = fx.Engine.Input.Bindings;
        // The focus starts on the first slot; Enter chooses it, and that Enter is not the new key.
        Hub.Press(fx, Key.Enter);
        Assert.True(page.IsListening);
        // The chosen slot shows "…" in place of its key for as long as the wait lasts.
        Assert.Equal("…", page.Rows[0].Key_txt[0]!.text);
        Assert.Equal("Press a key for Left (Esc cancels)", page.Status_txt!.text);
        Hub.Press(fx, Key.J);
        Assert.False(page.IsListening);
        Assert.Equal(Key.J, bindings.KeyAt(InputAction.Left, 0).Key);
        Assert.Equal("J", page.Rows[0].Key_txt[0]!.text);
        Assert.Equal("Left is now J", page.Status_txt.text);
        // The page is still open here, so the binding is stored as soon as it is made and not when
        // the page closes.
        Assert.Contains("\"J\"", prefs.GetString(ActionBindings.PreferenceKey));

        // Esc while waiting cancels the wait only: the page stays, the key stays.
        Hub.Press(fx, Key.Enter);
        Assert.True(page.IsListening);
        Hub.Press(fx, Key.Escape);
        Assert.False(page.IsListening);
        Assert.True(fx.Framework.PageManager.IsOpen(PageNames.Controls));
        Assert.Equal(Key.J, bindings.KeyAt(InputAction.Left, 0).Key);
        // The next Esc is the page's back.
        Hub.Press(fx, Key.Escape);
        Assert.False(fx.Framework.PageManager.IsOpen(PageNames.Controls));
        Assert.True(fx.Framework.PageManager.IsOpen(PageNames.Option));

        // Read at the next start.
        using var next = new PlayFixture(new PlayFixtureOptions { Prefs = prefs });
        // A second fixture over the same preferences stands for a restart: its own bindings must
        // come from what was stored.
        Assert.Equal(Key.J, next.Engine.Input.Bindings.KeyAt(InputAction.Left, 0).Key);
    }

    [Fact]
    public void A_key_held_elsewhere_is_swapped_or_refused_and_the_line_says_which()
    {
        var (fx, page) = Controls();
        using var _ = fx;
        var bindings = fx.Engine.Input.Bindings;
        Hub.Click(fx, page.Rows[3].Key_Btn[0]!);
        Assert.True(page.IsListening);
        // A is Left's second key and Confirm's first slot holds Enter, so the two trade places:
        // Left ends with ← and Enter, Confirm with A and Space.
        Hub.Press(fx, Key.A);
        Assert.Equal("A was used by Left: swapped, Left now uses Enter", page.Status_txt!.text);
        Assert.Equal(["←", "Enter", "◀"], Shown(page.Rows[0]));
        Assert.Equal(["A", "Space", "A"], Shown(page.Rows[3]));

        Hub.Click(fx, page.Rows[0].Key_Btn[0]!);
        Hub.Press(fx, Key.Up);
        Assert.Equal("↑ moves the focus and cannot be bound", page.Status_txt.text);
        // A refused key leaves the slot as it was, so Left keeps its arrow.
        Assert.Equal(Key.Left, bindings.KeyAt(InputAction.Left, 0).Key);

        // Capture has no button: giving it Confirm's only one is refused.
        Hub.Click(fx, page.Rows[5].Pad_Btn!);
        Assert.Equal("Press a button for Screenshot (Esc cancels)", page.Status_txt.text);
        PressPad(fx, PadButton.A);
        // A swap would give Confirm the empty slot in exchange, and no pad button could confirm
        // any more.
        Assert.Equal("A is the only one Confirm has: not changed", page.Status_txt.text);
        Assert.Equal(PadButton.A, bindings.PadOf(InputAction.Confirm));

        Hub.Click(fx, page.Reset_Btn!);
        Assert.True(bindings.IsDefault());
        // Restoring the defaults removes the stored entry instead of writing the defaults into it.
        Assert.False(fx.Prefs.HasKey(ActionBindings.PreferenceKey));
        Assert.Equal("Defaults restored", page.Status_txt.text);
        Assert.Equal(["Enter", "Space", "A"], Shown(page.Rows[3]));
        // The message gives way to the page's keys again.
        fx.Frames(60 * (int)ControlsPage.MessageTime + 10);
        // At 60 frames a second the wait was MessageTime in whole seconds plus ten frames, enough
        // to outlast the message.
        Assert.Equal("Enter Change   Esc Back", page.Status_txt.text);
    }

    [Fact]
    public void From_the_pad_alone_the_button_slot_is_rebound_and_its_prompts_show_the_pad()
    {
        var (fx, page) = Controls();
        using var _ = fx;
        var input = fx.Engine.Input;
        PressPad(fx, PadButton.Right); // shows the ring
        // The first press moved nothing, so these two carry the focus from the first key over the
        // second to the pad slot.
        PressPad(fx, PadButton.Right);
        PressPad(fx, PadButton.Right);
        Assert.Same(page.Rows[0].Pad_Btn, fx.Engine.UI.Selected);
        Assert.Equal("A Change   B Back", page.Status_txt!.text);
        PressPad(fx, PadButton.A);
        Assert.True(page.IsListening);
        PressPad(fx, PadButton.X);
        Assert.Equal(PadButton.X, input.Bindings.PadOf(InputAction.Left));
        Assert.Equal("X", page.Rows[0].Pad_txt!.text);
        // X is Left's now, on the page too; while a key is awaited, the pad's Back button cancels.
        PressPad(fx, PadButton.X);
        // X acted as Left and moved the focus one place, from the pad slot back to the second key.
        Assert.Same(page.Rows[0].Key_Btn[1], fx.Engine.UI.Selected);
        PressPad(fx, PadButton.A);
        Assert.True(page.IsListening);
        PressPad(fx, PadButton.B);
        Assert.False(page.IsListening);
        // The B that ended the wait must not also count as the page's back.
        Assert.True(fx.Framework.PageManager.IsOpen(PageNames.Controls));
        // A pad of the other layout: its marks, the moment its name is known.
        input.GamepadName = "PS4 Controller";
        fx.Frames(1);
        // Only the marks change with the pad's name: A is drawn as ×, B as ○ and X as □, while
        // Left stays bound to PadButton.X.
        Assert.Equal("× Change   ○ Back", page.Status_txt.text);
        Assert.Equal("□", page.Rows[0].Pad_txt!.text);
        // Back on the keyboard, the keys again.
        Hub.Press(fx, Key.Down);
        Assert.Equal("Enter Change   Esc Back", page.Status_txt.text);
    }

    [Fact]
    public void The_run_steers_by_the_rebound_keys_and_the_pause_follows_its_own_key()
    {
        using var fx = PauseTests.Running(new PlayFixtureOptions { Prefs = English() });
        var input = fx.Engine.Input;
        var player = fx.Shaft.Player;
        input.Bindings.BindKey(InputAction.Left, 0, Key.J);
        // Both of Left's slots are replaced, so neither of its default keys steers any longer.
        input.Bindings.BindKey(InputAction.Left, 1, Key.K);
        input.Bindings.BindKey(InputAction.Pause, 0, Key.P);
        input.SetKey(Key.Left, true);
        fx.Frames(3);
        // The arrow is held for three frames and must have no effect, because Left now listens to
        // J and K.
        Assert.Equal(0, player.Horizontal);
        input.SetKey(Key.Left, false);
        input.SetKey(Key.J, true);
        fx.Frames(3);
        Assert.True(player.Horizontal < 0);
        input.SetKey(Key.J, false);
        fx.Frames(1);

        var pages = fx.Framework.PageManager;
        // Escape was Pause's default key; once P has taken its slot, Escape must no longer pause
        // the run.
        Hub.Press(fx, Key.Escape);
        Assert.False(pages.IsOpen(PageNames.Pause));
        Hub.Press(fx, Key.P);
        Assert.True(pages.IsOpen(PageNames.Pause));
        Assert.Equal(GameManager.StatePaused, fx.Shaft.Game.GameStatus);
        var hint = Hub.In<Label>(fx, PageNames.Pause, "Hint_txt");
        fx.Frames(1);
        Assert.Equal("P Resume   Enter Choose", hint.text);
        // Under the options and the controls over it, Pause leaves the pause alone …
        pages.Open(PageNames.Option);
        fx.Frames(2);
        Hub.Click(fx, Hub.In<Button>(fx, PageNames.Option, "Controls_Btn"));
        fx.Frames(2);
        Hub.Press(fx, Key.P);
        Assert.True(pages.IsOpen(PageNames.Controls));
        Assert.True(pages.IsOpen(PageNames.Pause));
        // Escape is still the pages' back key: the first press closes the controls, the second the
        // options, and the pause page stays.
        Hub.Press(fx, Key.Escape);
        Hub.Press(fx, Key.Escape);
        Assert.False(pages.IsOpen(PageNames.Option));
        Assert.True(pages.IsOpen(PageNames.Pause));
        // … and on the pause page itself resumes through the countdown.
        Hub.Press(fx, Key.P);
        Assert.False(pages.IsOpen(PageNames.Pause));
        Assert.True(pages.IsOpen(PageNames.Reciprocal));
    }

    [Fact]
    public void The_pause_page_s_prompt_switches_with_the_device_in_hand()
    {
        using var fx = PauseTests.Running(new PlayFixtureOptions { Prefs = English() });
        var input = fx.Engine.Input;
        Hub.Press(fx, Key.Escape);
        Assert.True(fx.Framework.PageManager.IsOpen(PageNames.Pause));
        var hint = Hub.In<Label>(fx, PageNames.Pause, "Hint_txt");
        Assert.Equal("Esc Resume   Enter Choose", hint.text);
        // Any button, even one nothing is bound to, is the pad in hand.
        PressPad(fx, PadButton.Y);
        Assert.Equal("Start Resume   A Choose", hint.text);
        // The new name alone changes the marks within a frame, with no press needed: Start becomes
        // Options and A becomes ×.
        input.GamepadName = "Sony DualSense";
        fx.Frames(1);
        Assert.Equal("Options Resume   × Choose", hint.text);
        Hub.Press(fx, Key.J);
        Assert.Equal("Esc Resume   Enter Choose", hint.text);
        // Number 4 is the one "jp" maps to. The words of the prompt change, but the key names Esc
        // and Enter stay.
        Hub.Page<LanguageManager>(fx).SetLanguge(4);
        fx.Frames(1);
        Assert.Equal("Esc 再開　Enter 決定", hint.text);
    }

    [Fact]
    public void The_first_start_names_the_steering_and_choosing_keys_of_the_device_in_hand()
    {
        // No name is stored, so the First page opens; only the language is set, to keep the texts
        // predictable.
        var prefs = new MemoryPreferences();
        prefs.SetInt(LanguageManager.IndexKey, 3);
        using var fx = new PlayFixture(new PlayFixtureOptions { Prefs = prefs });
        fx.FramesUntil(() => fx.Framework.PageManager.IsOpen(PageNames.First));
        fx.Frames(2);
        var hint = Hub.In<Label>(fx, PageNames.First, "Hint_txt");
        Assert.Equal("← → Move   Enter Choose", hint.text);
        PressPad(fx, PadButton.Y);
        Assert.Equal("◀ ▶ Move   A Choose", hint.text);
        // The hint names an action's first key: J replaces the arrow there, although Left still
        // has A in its second slot.
        fx.Engine.Input.Bindings.BindKey(InputAction.Left, 0, Key.J);
        // The pad was last in hand, so a key press is needed before the hint shows keys again.
        Hub.Press(fx, Key.Home);
        Assert.Equal("J → Move   Enter Choose", hint.text);
    }
}
