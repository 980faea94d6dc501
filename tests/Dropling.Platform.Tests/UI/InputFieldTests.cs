using System.Numerics;
using Dropling.Platform.Input;
using Dropling.Platform.UI;

namespace Dropling.Platform.Tests.UI;

/// The name field's editing keys, clipboard, limit, IME text and scrolling.
public sealed class InputFieldTests
{
    sealed class Fixture
    {
        public readonly MemoryClipboard Clipboard = new();
        public readonly Engine E;
        public readonly InputField F;
        public readonly List<string> Changes = [];

        public Fixture(string text = "", int limit = 0, float width = 400)
        {
            E = new Engine(new EngineServices { Clipboard = Clipboard });
            var canvas = E.Scene.Add("Canvas").At(360, 640).With(new Canvas());
            F = new InputField { size = new Vector2(width, 80), characterLimit = limit, fontSize = 20, padding = 10 };
            E.Scene.Add("Name", canvas).With(F);
            F.text = text;
            F.AddValueChanged(Changes.Add);
            E.Frame();
            F.Focus();
        }

        /// Runs a script: key names, "S+" for Shift, "C+" for Ctrl, "=text" types committed text.
        public void Run(string script)
        {
            foreach (var token in script.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                if (token[0] == '=')
                {
                    E.Input.Type(token[1..]);
                    E.Frame();
                    continue;
                }
                var name = token;
                bool shift = name.StartsWith("S+", StringComparison.Ordinal), ctrl = name.StartsWith("C+", StringComparison.Ordinal);
                if (shift || ctrl) name = name[2..];
                var key = Enum.Parse<Key>(name);
                E.Input.SetKey(Key.Shift, shift);
                E.Input.SetKey(Key.Ctrl, ctrl);
                E.Input.SetKey(key, true);
                E.Frame();
                E.Input.SetKey(key, false);
                E.Input.SetKey(Key.Shift, false);
                E.Input.SetKey(Key.Ctrl, false);
                E.Frame();
            }
        }
    }

    // text, script, expected text, caret, anchor (code points)
    public static TheoryData<string, string, string, int, int> Edits => new()
    {
        { "hello world", "Left Left", "hello world", 9, 9 },
        { "hello world", "Home Right", "hello world", 1, 1 },
        { "hello world", "S+Left S+Left", "hello world", 9, 11 },
        { "hello world", "S+Left S+Left Backspace", "hello wor", 9, 9 },
        { "hello world", "Home S+End Delete", "", 0, 0 },
        { "hello world", "S+Home Left", "hello world", 0, 0 },
        { "hello world", "S+Home Right", "hello world", 11, 11 },
        { "hello world", "C+A =X", "X", 1, 1 },
        { "hello world", "Home S+Right S+Right =J", "Jllo world", 1, 1 },
        { "hello world", "C+Left", "hello world", 6, 6 },
        { "hello world", "Home C+Right", "hello world", 5, 5 },
        { "hello world", "C+Backspace", "hello ", 6, 6 },
        { "hello world", "Home Delete", "ello world", 0, 0 },
        { "hello world", "Home Backspace", "hello world", 0, 0 },
        { "hello world", "Up", "hello world", 0, 0 },
        { "hello world", "Home Down", "hello world", 11, 11 },
        // A pair of surrogates moves and deletes as one character.
        { "a😀b", "Left Backspace", "ab", 1, 1 },
        { "a😀b", "Left S+Left", "a😀b", 1, 2 },
        { "a😀b", "Home Right Delete", "ab", 1, 1 },
        // A letter and its combining accent are never parted.
        { "e\u0301x", "Left Left", "e\u0301x", 0, 0 },
        { "e\u0301x", "Left Backspace", "x", 0, 0 },
    };

    [Theory, MemberData(nameof(Edits))]
    public void Editing_keys_move_select_and_delete(string text, string script, string expected, int caret, int anchor)
    {
        var fx = new Fixture(text);
        fx.Run(script);
        Assert.Equal(expected, fx.F.text);
        Assert.Equal((caret, anchor), (fx.F.caretPosition, fx.F.selectionAnchor));
    }

    [Fact]
    public void Copy_cut_and_paste_go_through_the_clipboard()
    {
        var fx = new Fixture("Mossy Frost");
        fx.Run("C+Left S+End C+C");
        Assert.Equal("Frost", fx.Clipboard.Text);
        Assert.Equal("Mossy Frost", fx.F.text);
        fx.Run("Home S+Right S+Right C+X");
        Assert.Equal("Mo", fx.Clipboard.Text);
        Assert.Equal("ssy Frost", fx.F.text);
        fx.Run("End C+V");
        Assert.Equal("ssy FrostMo", fx.F.text);
        // Paste replaces the selection; copying nothing leaves the clipboard alone.
        fx.Run("C+A C+V");
        Assert.Equal("Mo", fx.F.text);
        fx.Run("C+C");
        Assert.Equal("Mo", fx.Clipboard.Text);
    }

    public static TheoryData<string, string> Pastes => new()
    {
        { "Bob\r\nSmith", "Bob Smith" },
        { "\n\nBob\n", " Bob " },
        { "Bob\tthe\u0007 \u0000Builder", "Bob the Builder" },
        { "line\u2028break", "line break" },
        { "😀ok", "😀ok" },
    };

    [Theory, MemberData(nameof(Pastes))]
    public void Pasted_text_is_one_clean_line(string pasted, string expected)
    {
        var fx = new Fixture();
        fx.Clipboard.Text = pasted;
        fx.Run("C+V");
        Assert.Equal(expected, fx.F.text);
    }

    [Fact]
    public void Pasted_lone_surrogate_halves_are_dropped()
    {
        // Not theory data: the runner would turn the lone halves into replacement characters.
        var fx = new Fixture();
        fx.Clipboard.Text = "lone\uD83Dhalf\uDE00!";
        fx.Run("C+V");
        Assert.Equal("lonehalf!", fx.F.text);
    }

    [Fact]
    public void The_limit_counts_code_points_and_never_splits_a_character()
    {
        var fx = new Fixture(limit: 5);
        fx.Run("=😀😀😀😀😀😀");
        Assert.Equal("😀😀😀😀😀", fx.F.text); // ten UTF-16 units, five code points
        Assert.Equal(5, fx.F.caretPosition);
        fx.Run("C+A =abcd");
        Assert.Equal("abcd", fx.F.text);
        // A flag is two code points: it does not fit in the one left, and is not cut in half.
        fx.Run("=🇯🇵");
        Assert.Equal("abcd", fx.F.text);
        fx.Clipboard.Text = "😀xyz";
        fx.Run("C+V");
        Assert.Equal("abcd😀", fx.F.text);
        // Typing over a selection may use the room the selection frees.
        fx.Run("S+Left S+Left =🇯🇵");
        Assert.Equal("abc🇯🇵", fx.F.text);
        // Text set by code is held to the same limit.
        fx.F.text = "abcdefgh";
        Assert.Equal("abcde", fx.F.text);
    }

    /// A full field still takes a replacement of its selection: with the keys held as a hand
    /// holds them, and with a chord faster than a frame whose Ctrl is up again when the frame
    /// reads the keys, its text typed in the same frame.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_full_field_replaces_its_selection_with_what_is_typed(bool ctrlHeld)
    {
        var fx = new Fixture("abcdefghijklmnopqrstuvwxy", limit: 25);
        var input = fx.E.Input;
        if (ctrlHeld) input.SetKey(Key.Ctrl, true);
        else input.PressKey(Key.Ctrl);
        input.PressKey(Key.A);
        input.Type("Z");
        fx.E.Frame();
        input.SetKey(Key.Ctrl, false);
        fx.E.Frame();
        Assert.Equal("Z", fx.F.text);
        fx.Run("C+A");
        Assert.True(fx.F.HasSelection);
        Assert.Equal("Z", fx.F.SelectedText);
    }

    // text, limit, whole or nothing, offered (a paste; "=" first types it), the text after, the reasons told
    public static TheoryData<string, int, bool, string, string, string> Refusals => new()
    {
        { "ab", 5, true, "cdefg", "ab", "TooLong" },
        { "ab", 5, false, "cdefg", "abcde", "TooLong" },
        { "abcde", 5, true, "=f", "abcde", "TooLong" },
        { "ab", 5, true, "=cdefg", "abcde", "TooLong" },
        { "ab", 0, true, "x\ny", "ab", "SeveralLines" },
        { "ab", 0, false, "x\ny", "abx y", "" },
        // The break that ends a copied line is not a second line.
        { "ab", 0, true, "cd\r\n", "abcd", "" },
        { "ab", 0, true, "c1d", "ab", "Character" },
        { "ab", 0, false, "c1d", "abcd", "Character" },
        { "ab", 0, true, "=1", "ab", "Character" },
        { "ab", 0, true, "cd", "abcd", "" },
    };

    /// Whatever does not go in as offered is told, and a whole-or-nothing field changes nothing.
    [Theory, MemberData(nameof(Refusals))]
    public void Text_left_out_is_reported_and_a_whole_field_takes_all_or_nothing(string text, int limit, bool whole, string offered, string after, string reasons)
    {
        var fx = new Fixture(text, limit);
        fx.F.wholeOrNothing = whole;
        fx.F.characterFilter = r => !System.Text.Rune.IsDigit(r);
        var told = new List<InputRefusal>();
        fx.F.AddRefused(told.Add);
        if (offered.StartsWith('=')) fx.Run(offered);
        else
        {
            fx.Clipboard.Text = offered;
            fx.Run("C+V");
        }
        Assert.Equal(after, fx.F.text);
        Assert.Equal(reasons, string.Join(",", told));
    }

    [Fact]
    public void Committed_ime_text_goes_in_at_the_caret_as_one_change()
    {
        var fx = new Fixture("名前");
        fx.Run("Left");
        fx.Changes.Clear();
        fx.E.Input.Type("日本語");
        fx.E.Frame();
        Assert.Equal("名日本語前", fx.F.text);
        Assert.Equal(4, fx.F.caretPosition);
        Assert.Equal(["名日本語前"], fx.Changes);
        // The two halves of a character may arrive in different frames.
        fx.E.Input.Type('\uD83D');
        fx.E.Frame();
        fx.E.Input.Type('\uDE00');
        fx.E.Frame();
        Assert.Equal("名日本語😀前", fx.F.text);
    }

    [Fact]
    public void Backspace_held_deletes_once_then_repeats_after_the_delay()
    {
        var fx = new Fixture("abcdefghijklmnopqrstuvwxyz");
        fx.E.Input.SetKey(Key.Backspace, true);
        fx.E.Frame(24); // up to 0.4 s
        Assert.Equal(25, fx.F.text.Length);
        fx.E.Frame();
        Assert.Equal(24, fx.F.text.Length);
        fx.E.Frame(35); // a second in all: the press and eight repeats
        Assert.Equal(26 - 9, fx.F.text.Length);
        fx.E.Input.SetKey(Key.Backspace, false);
        fx.E.Frame(30);
        Assert.Equal(26 - 9, fx.F.text.Length);
    }

    [Fact]
    public void Long_text_scrolls_to_keep_the_caret_inside_the_field()
    {
        // 200 wide with 10 of padding: 180 for text; the stand-in metrics give 11 px a letter.
        var fx = new Fixture(width: 200);
        var f = fx.F;
        fx.Run("=abcdefghijklmnopqrstuvwxyz0123");
        float inner = f.TextArea.Width;
        Assert.Equal(180, inner, 3);
        Assert.InRange(f.CaretOffsetX, 0, inner);
        Assert.True(f.ScrollOffset > 0);
        Assert.Equal(30 * 11 - 180, f.ScrollOffset, 2);
        Assert.Equal(13, f.FirstVisibleCodePoint); // 150 px scrolled: letter 13 (143–154 px) is cut, still partly in
        for (int i = 0; i < 30; i++)
        {
            fx.Run("Left");
            Assert.InRange(f.CaretOffsetX, -0.01f, inner + 0.01f);
        }
        Assert.Equal(0, f.ScrollOffset);
        Assert.Equal(0, f.FirstVisibleCodePoint);
        fx.Run("End");
        Assert.Equal(inner, f.CaretOffsetX, 2);
        // Short text sits in the middle and does not scroll.
        fx.Run("C+A =ab");
        Assert.Equal(0, f.ScrollOffset);
        Assert.Equal((inner - 22) / 2, f.TextOffsetX, 2);
        // Not being edited, long text shows from its start.
        f.text = "abcdefghijklmnopqrstuvwxyz0123";
        f.EndEdit();
        Assert.Equal(0, f.ScrollOffset);
    }

    [Fact]
    public void An_edited_field_allocates_nothing_while_idle_or_while_the_caret_moves()
    {
        var fx = new Fixture("a name that is long enough to scroll", width: 200);
        var input = fx.E.Input;
        void Tap(Key k)
        {
            input.SetKey(k, true);
            fx.E.Frame();
            input.SetKey(k, false);
            fx.E.Frame();
        }
        void Walk()
        {
            Tap(Key.Home);
            Tap(Key.Right);
            Tap(Key.End);
            input.SetKey(Key.Shift, true);
            Tap(Key.Left);
            input.SetKey(Key.Shift, false);
            Tap(Key.Left);
            fx.E.Frame(10);
            // What the renderer reads each frame.
            _ = fx.F.CaretOffsetX + fx.F.FirstVisibleCodePoint + fx.F.SelectionOffsetX.Start + fx.F.TextArea.Width;
        }
        for (int i = 0; i < 200; i++) Walk();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++) Walk();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void The_mouse_places_the_caret_selects_by_dragging_and_a_double_click_takes_a_word()
    {
        var fx = new Fixture("hello world", width: 400);
        var f = fx.F;
        f.EndEdit();
        var area = f.TextArea;
        float Left(int letters) => area.X + f.TextOffsetX + letters * 11;
        // Just right of the 3rd letter's middle: the caret goes after it.
        fx.E.Input.SetPointer(new Vector2(Left(3) - 2, 640), true);
        fx.E.Frame();
        Assert.True(f.isFocused);
        Assert.Equal(3, f.caretPosition);
        fx.E.Input.SetPointer(new Vector2(Left(8) + 1, 640), true);
        fx.E.Frame();
        fx.E.Input.SetPointer(false);
        fx.E.Frame();
        Assert.Equal((8, 3), (f.caretPosition, f.selectionAnchor));
        Assert.Equal("lo wo", f.SelectedText);
        var (s, e) = f.SelectionOffsetX;
        Assert.Equal(5 * 11, e - s, 2);
        // Two quick clicks on "world".
        for (int i = 0; i < 2; i++)
        {
            fx.E.Input.SetPointer(new Vector2(Left(8), 640), true);
            fx.E.Frame();
            fx.E.Input.SetPointer(false);
            fx.E.Frame();
        }
        Assert.Equal("world", f.SelectedText);
        // A click elsewhere ends the edit.
        fx.E.Input.SetPointer(new Vector2(360, 100), true);
        fx.E.Frame();
        Assert.False(f.isFocused);
    }

    [Fact]
    public void An_empty_field_has_its_caret_in_the_middle_and_a_scaled_field_scales_its_text()
    {
        var fx = new Fixture();
        Assert.Equal(fx.F.TextArea.Width / 2, fx.F.CaretOffsetX, 2);
        fx.F.gameObject.LocalScale = new Vector3(2, 2, 1);
        Assert.Equal(40, fx.F.TextPixelSize, 3);
        Assert.Equal(800 - 2 * 20, fx.F.TextArea.Width, 3);
    }
}
