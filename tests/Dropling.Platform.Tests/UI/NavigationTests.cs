using System.Numerics;
using Dropling.Platform.Input;
using Dropling.Platform.UI;

namespace Dropling.Platform.Tests.UI;

/// A page walked with the keys and the pad only: focus by geometry, activation, back, nested scopes.
public sealed class NavigationTests
{
    /// A settings-like page: one wide button on top, a row of three, a toggle and a name field,
    /// and the back button at the bottom. Positions are from the canvas centre, y down.
    sealed class Page
    {
        public readonly Engine E = new();
        public readonly SceneObject Canvas, Root, Dialog;
        public readonly FocusScope Scope, DialogScope;
        public readonly Button Play, A, B, C, Back, Ok, Cancel;
        public readonly Toggle Sound;
        public readonly InputField Name;
        public readonly List<string> Clicks = [];
        public int Backs, DialogBacks;

        public Page()
        {
            Canvas = E.Scene.Add("Canvas").At(360, 640).With(new Canvas { sortingOrder = 10 });
            Scope = new FocusScope();
            Root = E.Scene.Add("Page", Canvas).With(Scope);
            Play = Add("Play", 0, -300, 300, 100);
            A = Add("A", -220, 0, 180, 100);
            B = Add("B", 0, 0, 180, 100);
            C = Add("C", 220, 0, 180, 100);
            Sound = new Toggle { size = new Vector2(100, 100) };
            E.Scene.Add("Sound", Root).At(-220, 200).With(Sound);
            Name = new InputField { size = new Vector2(300, 80) };
            E.Scene.Add("Name", Root).At(100, 200).With(Name);
            Back = Add("Back", 0, 450, 200, 80);
            Scope.firstSelected = Play;
            Scope.back = () => Backs++;

            // A dialog opened by C, on the same canvas, with a scope of its own.
            DialogScope = new FocusScope { back = () => { DialogBacks++; Dialog!.SetActive(false); } };
            Dialog = E.Scene.Add("Dialog", Canvas).With(DialogScope).With(new Panel { size = new Vector2(720, 1280) });
            Ok = Add("Ok", 120, 0, 160, 80, Dialog);
            Cancel = Add("Cancel", -120, 0, 160, 80, Dialog);
            DialogScope.firstSelected = Ok;
            Dialog.SetActive(false);
            C.AddListener(() => Dialog.SetActive(true));
            E.Frame();
        }

        Button Add(string name, float x, float y, float w, float h, SceneObject? parent = null)
        {
            var b = new Button { size = new Vector2(w, h) };
            b.AddListener(() => Clicks.Add(name));
            E.Scene.Add(name, parent ?? Root).At(x, y).With(b);
            return b;
        }

        public void Tap(Key k, bool shift = false)
        {
            if (shift) E.Input.SetKey(Key.Shift, true);
            E.Input.SetKey(k, true);
            E.Frame();
            E.Input.SetKey(k, false);
            E.Input.SetKey(Key.Shift, false);
            E.Frame();
        }

        public void Pad(PadButton b)
        {
            E.Input.SetPadButton(b, true);
            E.Frame();
            E.Input.SetPadButton(b, false);
            E.Frame();
        }

        public UIElement? Selected => E.UI.Selected;

        /// The first key after the page opened (or after mouse use) only shows the ring.
        public void Reveal()
        {
            var at = Selected;
            Tap(Key.Down);
            Assert.True(E.UI.FocusVisible);
            Assert.Same(at, Selected);
        }
    }

    [Fact]
    public void Opening_a_page_focuses_its_first_control_and_the_arrows_follow_the_layout()
    {
        var p = new Page();
        Assert.Same(p.Scope, p.E.UI.ActiveScope);
        Assert.Same(p.Play, p.Selected);
        Assert.False(p.Play.IsHighlighted); // no ring before a key is used
        p.Reveal();
        Assert.True(p.Play.IsHighlighted);
        p.Tap(Key.Down);
        Assert.Same(p.B, p.Selected); // the most central of the row below
        p.Tap(Key.Left);
        Assert.Same(p.A, p.Selected);
        p.Tap(Key.Left);
        Assert.Same(p.A, p.Selected); // nothing further left: the focus stays
        p.Tap(Key.Down);
        Assert.Same(p.Sound, p.Selected);
        p.Tap(Key.Right);
        Assert.Same(p.Name, p.Selected);
        p.Tap(Key.Down);
        Assert.Same(p.Back, p.Selected);
        p.Tap(Key.Up);
        Assert.Same(p.Name, p.Selected); // the one above that overlaps it, not the nearer corner
        p.Tap(Key.Up);
        Assert.Same(p.B, p.Selected); // of the two above it, the one nearer its middle
        Assert.True(p.E.UI.FocusVisible);
        Assert.True(p.B.IsHighlighted);
        Assert.False(p.Play.IsHighlighted);
    }

    [Fact]
    public void Tab_walks_the_page_in_reading_order_and_wraps()
    {
        var p = new Page();
        var seen = new List<UIElement?>();
        for (int i = 0; i < 7; i++)
        {
            p.Tap(Key.Tab);
            seen.Add(p.Selected);
        }
        // The first press only shows the ring on the first control.
        Assert.Equal<UIElement?>([p.Play, p.A, p.B, p.C, p.Sound, p.Name, p.Back], seen);
        p.Tap(Key.Tab);
        Assert.Same(p.Play, p.Selected);
        p.Tap(Key.Tab, shift: true);
        Assert.Same(p.Back, p.Selected);
    }

    [Fact]
    public void The_focus_confirm_and_back_follow_rebound_keys_and_buttons()
    {
        var p = new Page();
        var b = p.E.Input.Bindings;
        b.BindKey(InputAction.Confirm, 0, Key.K);
        b.BindKey(InputAction.Confirm, 1, Key.L);
        b.BindKey(InputAction.Right, 0, Key.O);
        b.BindKey(InputAction.Back, 0, Key.Backspace);
        b.BindPad(InputAction.Confirm, PadButton.X);
        p.Tap(Key.Enter);
        p.Tap(Key.Space);
        Assert.Empty(p.Clicks);
        p.Tap(Key.K);
        Assert.Equal(["Play"], p.Clicks);
        p.Tap(Key.Down);
        Assert.Same(p.B, p.Selected);
        p.Tap(Key.Right);
        Assert.Same(p.B, p.Selected); // the arrow is no longer Right's
        p.Tap(Key.O);
        Assert.Same(p.C, p.Selected);
        p.Pad(PadButton.A);
        Assert.Equal(["Play"], p.Clicks);
        p.Pad(PadButton.X);
        Assert.Equal(["Play", "C"], p.Clicks);
        p.Tap(Key.Escape);
        Assert.Equal(0, p.DialogBacks);
        p.Tap(Key.Backspace);
        Assert.Equal(1, p.DialogBacks);
        // While a page waits for a new binding nothing moves or fires.
        p.E.Input.Listening = true;
        p.Tap(Key.L);
        p.Tap(Key.Backspace);
        p.Tap(Key.Up);
        Assert.Equal(["Play", "C"], p.Clicks);
        Assert.Equal(0, p.Backs);
        Assert.Same(p.C, p.Selected);
    }

    [Fact]
    public void Enter_and_space_activate_buttons_and_toggles_and_esc_runs_the_back_action()
    {
        var p = new Page();
        p.Tap(Key.Enter);
        Assert.Equal(["Play"], p.Clicks);
        Assert.True(p.E.UI.FocusVisible);
        p.Tap(Key.Down);
        p.Tap(Key.Left);
        p.Tap(Key.Down);
        Assert.Same(p.Sound, p.Selected);
        p.Tap(Key.Space);
        Assert.True(p.Sound.isOn);
        p.Tap(Key.KpEnter);
        Assert.False(p.Sound.isOn);
        p.Tap(Key.Escape);
        Assert.Equal(1, p.Backs);
        Assert.Equal(["Play"], p.Clicks); // back is the scope's action, not a click on anything
        p.Play.interactable = false;
        p.Tap(Key.Up);
        Assert.Same(p.A, p.Selected); // a disabled control takes no focus
    }

    [Fact]
    public void A_dialog_takes_the_focus_and_gives_it_back_where_it_was_when_it_closes()
    {
        var p = new Page();
        p.Reveal();
        p.Tap(Key.Down);
        p.Tap(Key.Right);
        Assert.Same(p.C, p.Selected);
        p.Tap(Key.Enter);
        Assert.True(p.Dialog.ActiveInHierarchy);
        Assert.Same(p.DialogScope, p.E.UI.ActiveScope);
        Assert.Same(p.Ok, p.Selected);
        p.Tap(Key.Left);
        Assert.Same(p.Cancel, p.Selected);
        p.Tap(Key.Up);
        Assert.Same(p.Cancel, p.Selected); // the page behind is out of reach
        p.Tap(Key.Escape);
        Assert.Equal((1, 0), (p.DialogBacks, p.Backs));
        Assert.Same(p.Scope, p.E.UI.ActiveScope);
        Assert.Same(p.C, p.Selected);
        // Opened again, it starts at its first control, not where it was left.
        p.Tap(Key.Enter);
        Assert.Same(p.Ok, p.Selected);
    }

    [Fact]
    public void A_key_held_before_a_scope_came_up_never_repeats_into_it()
    {
        var p = new Page();
        p.Reveal();
        p.Tap(Key.Down);
        p.Tap(Key.Right);
        Assert.Same(p.C, p.Selected);
        p.E.Input.SetKey(Key.Left, true);
        p.E.Frame(30); // past the repeat delay: C, then B, then A
        Assert.Same(p.A, p.Selected);
        p.Dialog.SetActive(true); // comes up while Left is still down
        p.E.Frame(60);
        Assert.Same(p.Ok, p.Selected);
        p.E.Input.SetKey(Key.Left, false);
        p.E.Frame();
        p.Tap(Key.Left); // pressed anew, it acts
        Assert.Same(p.Cancel, p.Selected);
    }

    [Fact]
    public void A_settling_scope_ignores_confirm_and_back_until_it_is_up_and_a_burst_of_presses_runs_out_on_it()
    {
        var p = new Page();
        bool animating = false;
        p.DialogScope.settleTime = 0.3f;
        p.DialogScope.opening = () => animating;
        p.Dialog.SetActive(true);
        p.E.Frame();
        Assert.Same(p.DialogScope, p.E.UI.ActiveScope);
        // Enter and Esc at once, then mashed every 0.2 s for 2 s: none acts.
        p.Tap(Key.Enter);
        p.Tap(Key.Escape);
        for (int i = 0; i < 10; i++)
        {
            p.Tap(i % 2 == 0 ? Key.Enter : Key.Escape);
            p.E.Frame(10);
        }
        Assert.Empty(p.Clicks);
        Assert.Equal(0, p.DialogBacks);
        Assert.True(p.Dialog.ActiveSelf);
        // The arrows are no confirm: they move the focus meanwhile.
        p.Reveal();
        p.Tap(Key.Left);
        Assert.Same(p.Cancel, p.Selected);
        p.Tap(Key.Right);
        // A pause, and the next press acts.
        p.E.Frame(20);
        p.Tap(Key.Enter);
        Assert.Equal(["Ok"], p.Clicks);

        // Its own opening motion holds it too, past the settle time.
        p.Dialog.SetActive(false);
        p.E.Frame();
        animating = true;
        p.Dialog.SetActive(true);
        p.E.Frame(60);
        p.Tap(Key.Escape);
        Assert.Equal(0, p.DialogBacks);
        animating = false;
        p.E.Frame(20);
        p.Tap(Key.Escape);
        Assert.Equal(1, p.DialogBacks);
    }

    [Fact]
    public void A_scope_on_a_higher_canvas_is_the_active_one_even_if_it_was_shown_first()
    {
        var p = new Page();
        var overlay = p.E.Scene.Add("Overlay").At(360, 640).With(new Canvas { sortingOrder = 50 });
        var ok = new Button { size = new Vector2(200, 80) };
        var scope = new FocusScope { firstSelected = ok };
        p.E.Scene.Add("Loading", overlay).With(scope);
        p.E.Scene.Add("Ok", scope.gameObject).With(ok);
        p.Root.SetActive(false);
        p.E.Frame();
        p.Root.SetActive(true); // shown after the overlay, but on a lower canvas
        p.E.Frame();
        Assert.Same(scope, p.E.UI.ActiveScope);
        Assert.Same(ok, p.Selected);
        scope.gameObject.SetActive(false);
        p.E.Frame();
        Assert.Same(p.Scope, p.E.UI.ActiveScope);
        Assert.Same(p.Play, p.Selected);
    }

    [Fact]
    public void While_the_name_is_edited_the_keys_go_to_the_field_and_a_second_esc_runs_back()
    {
        var p = new Page();
        p.Name.text = "Mia";
        p.Reveal();
        p.Tap(Key.Down);
        p.Tap(Key.Left);
        p.Tap(Key.Down);
        p.Tap(Key.Right);
        Assert.Same(p.Name, p.Selected);
        p.Tap(Key.Enter);
        Assert.True(p.Name.isFocused);
        p.E.Input.Type(" ");
        p.Tap(Key.Left);
        p.Tap(Key.Down);
        Assert.Equal(4, p.Name.caretPosition); // Down is End inside a field
        Assert.Equal("Mia ", p.Name.text);
        Assert.Same(p.Name, p.Selected);
        p.Tap(Key.Escape);
        Assert.False(p.Name.isFocused);
        Assert.Equal(0, p.Backs);
        p.Tap(Key.Escape);
        Assert.Equal(1, p.Backs);
        // Enter that ends an edit does not start it again.
        p.Tap(Key.Enter);
        Assert.True(p.Name.isFocused);
        p.Tap(Key.Enter);
        Assert.False(p.Name.isFocused);
        p.Tap(Key.Down);
        Assert.Same(p.Back, p.Selected);
    }

    [Fact]
    public void The_gamepad_moves_with_the_d_pad_and_the_stick_with_repeat_and_a_and_b_act()
    {
        var p = new Page();
        p.Pad(PadButton.Down);
        Assert.Same(p.Play, p.Selected); // shows the ring
        p.Pad(PadButton.Down);
        Assert.Same(p.B, p.Selected);
        p.Pad(PadButton.Right);
        Assert.Same(p.C, p.Selected);
        p.Pad(PadButton.Up);
        Assert.Same(p.Play, p.Selected);
        p.Pad(PadButton.A);
        Assert.Equal(["Play"], p.Clicks);
        p.Pad(PadButton.B);
        Assert.Equal(1, p.Backs);

        // The stick held down: one step at once, the next after the delay, then at the interval.
        p.E.Input.GamepadVertical = -1;
        p.E.Frame();
        Assert.Same(p.B, p.Selected);
        p.E.Frame(20); // 0.35 s
        Assert.Same(p.B, p.Selected);
        p.E.Frame(6); // past 0.4 s
        Assert.Same(p.Name, p.Selected);
        p.E.Frame(5); // past 0.48 s
        Assert.Same(p.Back, p.Selected);
        p.E.Input.GamepadVertical = 0.1f; // back in the dead zone
        p.E.Frame();
        p.E.Input.GamepadHorizontal = 0.9f;
        p.E.Frame();
        p.E.Input.GamepadHorizontal = 0;
        p.E.Frame();
        Assert.Same(p.Back, p.Selected); // nothing to the right of Back
        p.E.Input.GamepadVertical = 1;
        p.E.Frame();
        Assert.Same(p.Name, p.Selected);
    }

    [Fact]
    public void The_mouse_hides_the_ring_and_highlights_by_hover_and_a_key_shows_the_ring_where_the_focus_was()
    {
        var p = new Page();
        p.Reveal();
        p.Tap(Key.Down);
        Assert.True(p.B.IsHighlighted);
        // Over A without pressing.
        p.E.Input.PointerPosition = new Vector2(140, 640);
        p.E.Frame();
        Assert.False(p.E.UI.FocusVisible);
        Assert.False(p.B.IsHighlighted);
        Assert.True(p.A.IsHighlighted);
        Assert.Same(p.A, p.E.UI.Hovered);
        // The hover lights the control; only the focus of the keys asks for a ring.
        Assert.False(p.A.ShowsFocus);
        Assert.False(p.B.ShowsFocus);
        p.Tap(Key.Right);
        Assert.Same(p.B, p.Selected); // the first key only shows the ring
        Assert.True(p.B.IsHighlighted);
        Assert.True(p.B.ShowsFocus);
        Assert.False(p.A.IsHighlighted);
        // A click moves the focus to what was clicked; the keys go on from there.
        p.E.Input.SetPointer(new Vector2(580, 640), true);
        p.E.Frame();
        p.E.Input.SetPointer(false);
        p.E.Frame();
        Assert.Equal(["C"], p.Clicks);
        p.Tap(Key.Escape); // closes the dialog C opened
        p.Tap(Key.Left);
        p.Tap(Key.Left);
        Assert.Same(p.B, p.Selected);
    }

    sealed class RecordingScroll : Component, IScrollIntoView
    {
        public readonly List<UIElement> Asked = [];
        public void ScrollIntoView(UIElement e) => Asked.Add(e);
    }

    [Fact]
    public void Rows_marked_selectable_take_the_focus_submit_and_are_scrolled_into_view()
    {
        var e = new Engine();
        var canvas = e.Scene.Add("Canvas").At(360, 640).With(new Canvas());
        var scope = new FocusScope();
        var page = e.Scene.Add("Board", canvas).With(scope);
        var scroll = new RecordingScroll();
        var content = e.Scene.Add("Content", page).With(scroll);
        var rows = new Image[4];
        int submitted = -1;
        for (int i = 0; i < rows.Length; i++)
        {
            int n = i;
            rows[i] = new Image { size = new Vector2(600, 100) };
            e.Scene.Add("Row" + i, content).At(0, -300 + 120 * i).With(rows[i]).With(new Selectable { onSubmit = () => submitted = n });
        }
        // A plain picture is not focusable.
        e.Scene.Add("Decor", page).At(0, 300).With(new Image { size = new Vector2(600, 100) });
        e.Frame();
        Assert.Same(rows[0], e.UI.Selected);
        for (int i = 0; i < 5; i++)
        {
            e.Input.SetKey(Key.Down, true);
            e.Frame();
            e.Input.SetKey(Key.Down, false);
            e.Frame();
        }
        Assert.Same(rows[3], e.UI.Selected);
        Assert.Equal<UIElement>([rows[0], rows[1], rows[2], rows[3]], scroll.Asked);
        e.Input.SetKey(Key.Enter, true);
        e.Frame();
        Assert.Equal(3, submitted);
    }

    [Fact]
    public void Without_a_shown_scope_the_keys_move_no_focus_and_click_nothing()
    {
        var e = new Engine();
        var canvas = e.Scene.Add("Hud").At(360, 640).With(new Canvas());
        int clicks = 0;
        var pause = new Button { size = new Vector2(100, 100) };
        pause.AddListener(() => clicks++);
        e.Scene.Add("Pause", canvas).With(pause);
        e.Input.SetKey(Key.Right, true);
        e.Frame();
        e.Input.SetKey(Key.Space, true);
        e.Frame();
        Assert.Null(e.UI.Selected);
        Assert.Equal(0, clicks);
        Assert.True(e.Input.GetKey(Key.Right)); // the game still reads its keys
    }

    [Fact]
    public void Navigating_a_page_allocates_nothing_after_warm_up()
    {
        var p = new Page();
        void Walk()
        {
            p.Tap(Key.Tab);
            p.Tap(Key.Down);
            p.Tap(Key.Right);
            p.Tap(Key.Up);
            p.Tap(Key.Tab);
            p.E.Frame(4);
        }
        for (int i = 0; i < 20; i++) Walk();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) Walk();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
