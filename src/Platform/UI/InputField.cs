using System.Globalization;
using System.Numerics;
using System.Text;
using Dropling.Platform.Input;

namespace Dropling.Platform.UI;

/// A one-line text box as desktop players know it: a click or Enter on the focused field starts
/// the edit and places the caret; committed characters (IME results included) and pastes insert
/// at the caret, replacing a selection; arrows, Home and End move (with Shift they select),
/// Backspace and Delete repeat while held, Ctrl+A/C/X/V work through the clipboard; Enter, Esc or
/// a click elsewhere ends the edit. Positions count code points and always fall between whole
/// characters (a surrogate pair or a letter with its marks is never split). Long text scrolls
/// inside the field so the caret stays in view; the renderer clips to `TextArea`.
public sealed class InputField : UIElement
{
    const float DoubleClickSeconds = 0.4f, DoubleClickRange = 8f;

    readonly List<Action<string>> _onValueChanged = [];
    readonly List<Action<string>> _onEndEdit = [];
    readonly List<Action<InputRefusal>> _onRefused = [];
    readonly StringBuilder _typed = new();
    string _text = "";
    char _pendingHigh;
    // Caret and selection anchor as UTF-16 indices, always on text-element boundaries.
    int _caret, _anchor;
    KeyRepeat _left, _right, _backspace, _delete;
    double _lastClickTime = -1;
    Vector2 _lastClickAt;

    // The laid-out text: element boundaries (UTF-16 indices) and the width of the text before each.
    int[] _bounds = new int[32];
    float[] _widths = new float[32];
    int _boundCount;
    string? _layoutText;
    float _layoutPx, _layoutWidth, _scroll;
    bool _layoutFocused;
    int _layoutCaret = -1;

    public InputField() => raycastTarget = true;
    public string placeholder { get; set; } = "";
    /// Most code points the text may hold; 0 for no limit.
    public int characterLimit { get; set; }
    public float fontSize { get; set; } = 32;
    /// Room between the field's edges and its text, in canvas pixels at the field's own scale.
    public float padding { get; set; } = 16;
    public bool interactable { get; set; } = true;
    public bool isFocused { get; private set; }

    /// Caret position in code points.
    public int caretPosition => CodePoints(_text.AsSpan(0, _caret));
    /// The other end of the selection, in code points; equal to the caret when nothing is selected.
    public int selectionAnchor => CodePoints(_text.AsSpan(0, _anchor));
    public bool HasSelection => _caret != _anchor;
    public string SelectedText => _text.Substring(Math.Min(_caret, _anchor), Math.Abs(_caret - _anchor));

    public string text
    {
        get => _text;
        set
        {
            var v = Clean(value ?? "");
            if (characterLimit > 0) v = Fit(v, characterLimit);
            if (v == _text) return;
            _text = v;
            _caret = _anchor = _text.Length;
            Notify(_onValueChanged, _text);
        }
    }

    /// Which characters the field takes; null takes every one that Clean keeps.
    public Func<System.Text.Rune, bool>? characterFilter { get; set; }
    /// Pasted text goes in whole or not at all: nothing is cut to fit, no refused character is
    /// left out and no line break is joined, so what shows is what was offered. Typing past the
    /// limit stops at it (and says so), as it always does.
    public bool wholeOrNothing { get; set; }

    public void AddValueChanged(Action<string> a) => _onValueChanged.Add(a);
    /// Told whenever typed or pasted text did not go in as offered, and why.
    public void AddRefused(Action<InputRefusal> a) => _onRefused.Add(a);
    public void AddEndEdit(Action<string> a) => _onEndEdit.Add(a);

    /// Starts the edit with the caret at the end.
    public void Focus()
    {
        if (!interactable || !gameObject.ActiveInHierarchy) return;
        BeginEdit();
        _caret = _anchor = _text.Length;
    }

    void BeginEdit()
    {
        if (isFocused) return;
        var ui = Engine.UI;
        if (ui.Focused is { } other && other != this) other.EndEdit();
        isFocused = true;
        ui.Focused = this;
        _left.Reset(); _right.Reset(); _backspace.Reset(); _delete.Reset();
    }

    public void EndEdit()
    {
        if (!isFocused) return;
        isFocused = false;
        _anchor = _caret;
        _pendingHigh = '\0';
        if (Engine.UI.Focused == this) Engine.UI.Focused = null;
        Notify(_onEndEdit, _text);
    }

    /// Selects the text between two code-point positions (the caret goes to `end`).
    public void Select(int start, int end)
    {
        _anchor = IndexOfCodePoint(start);
        _caret = IndexOfCodePoint(end);
    }

    public void SelectAll()
    {
        _anchor = 0;
        _caret = _text.Length;
    }

    // --- pointer ------------------------------------------------------------------------

    internal override void PointerDown(Vector2 p)
    {
        if (!interactable) return;
        bool shift = Engine.Input.GetKey(Key.Shift);
        bool wasEditing = isFocused;
        BeginEdit();
        int at = IndexAtX(p.X);
        double now = Engine.Time;
        bool doubleClick = wasEditing && _lastClickTime >= 0 && now - _lastClickTime <= DoubleClickSeconds
            && Vector2.DistanceSquared(p, _lastClickAt) <= DoubleClickRange * DoubleClickRange;
        _lastClickTime = doubleClick ? -1 : now;
        _lastClickAt = p;
        if (doubleClick)
        {
            _anchor = WordStart(at);
            _caret = WordEnd(at);
            return;
        }
        _caret = at;
        if (!shift || !wasEditing) _anchor = at;
    }

    internal override void PointerDrag(Vector2 p)
    {
        if (isFocused) _caret = IndexAtX(p.X);
    }

    internal override void OnDeactivated()
    {
        if (isFocused) EndEdit();
    }

    // --- keys ---------------------------------------------------------------------------

    internal void ReadKeys(InputState input)
    {
        _typed.Clear();
        while (input.TryReadTyped(out var c))
        {
            // A character beyond the basic plane arrives as two halves; keep them together.
            if (char.IsHighSurrogate(c)) { _pendingHigh = c; continue; }
            if (char.IsLowSurrogate(c))
            {
                if (_pendingHigh != 0) _typed.Append(_pendingHigh).Append(c);
                _pendingHigh = '\0';
                continue;
            }
            _pendingHigh = '\0';
            _typed.Append(c);
        }

        double now = Engine.Time;
        // A chord sent faster than a frame (Ctrl already up again when the frame reads the keys)
        // still counts; and the shortcuts go before the text typed in the same frame, as "select
        // all, then type" is the order a player means.
        bool shift = input.GetKey(Key.Shift), ctrl = input.GetKey(Key.Ctrl) || input.GetKeyDown(Key.Ctrl);
        if (ctrl && input.GetKeyDown(Key.A)) SelectAll();
        if (ctrl && (input.GetKeyDown(Key.C) || input.GetKeyDown(Key.X)) && HasSelection)
        {
            Engine.Clipboard.SetText(SelectedText);
            if (input.GetKeyDown(Key.X)) Replace("");
        }
        if (ctrl && input.GetKeyDown(Key.V)) Insert(Engine.Clipboard.GetText());
        if (_typed.Length > 0) Insert(_typed.ToString(), typed: true);

        if (_backspace.Update(input.GetKeyDown(Key.Backspace), input.GetKey(Key.Backspace), now))
        {
            if (!HasSelection) _anchor = ctrl ? WordStart(PreviousBoundary(_caret)) : PreviousBoundary(_caret);
            Replace("");
        }
        if (_delete.Update(input.GetKeyDown(Key.Delete), input.GetKey(Key.Delete), now))
        {
            if (!HasSelection) _anchor = ctrl ? WordEnd(NextBoundary(_caret)) : NextBoundary(_caret);
            Replace("");
        }
        if (_left.Update(input.GetKeyDown(Key.Left), input.GetKey(Key.Left), now))
        {
            // Without Shift a selection collapses to its near end rather than moving past it.
            if (HasSelection && !shift) _caret = _anchor = Math.Min(_caret, _anchor);
            else MoveCaret(ctrl ? WordStart(PreviousBoundary(_caret)) : PreviousBoundary(_caret), shift);
        }
        if (_right.Update(input.GetKeyDown(Key.Right), input.GetKey(Key.Right), now))
        {
            if (HasSelection && !shift) _caret = _anchor = Math.Max(_caret, _anchor);
            else MoveCaret(ctrl ? WordEnd(NextBoundary(_caret)) : NextBoundary(_caret), shift);
        }
        if (input.GetKeyDown(Key.Home) || input.GetKeyDown(Key.Up)) MoveCaret(0, shift);
        if (input.GetKeyDown(Key.End) || input.GetKeyDown(Key.Down)) MoveCaret(_text.Length, shift);
        if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.KpEnter) || input.GetKeyDown(Key.Escape)) EndEdit();
    }

    void MoveCaret(int to, bool extend)
    {
        _caret = to;
        if (!extend) _anchor = to;
    }

    /// Inserts at the caret (over the selection) what fits the limit, cleaned of line breaks and
    /// control characters and of what the filter refuses; with `wholeOrNothing`, only text that
    /// goes in unchanged. Whatever is left out is reported.
    public void Insert(string s) => Insert(s, typed: false);

    // Typed text past the limit goes in as far as it fits, as key after key would; a paste or a
    // commit of several characters is whole or refused.
    void Insert(string s, bool typed)
    {
        // Breaks around a copied line are not part of it.
        bool severalLines = HasBreakInside(s);
        var clean = Clean(wholeOrNothing ? s.Trim(LineBreaks) : s);
        if (wholeOrNothing && severalLines)
        {
            Refuse(InputRefusal.SeveralLines);
            return;
        }
        if (characterFilter is { } filter && !Allowed(clean, filter))
        {
            Refuse(InputRefusal.Character);
            if (wholeOrNothing) return;
            clean = Filtered(clean, filter);
        }
        if (clean.Length == 0) return;
        int start = Math.Min(_caret, _anchor), end = Math.Max(_caret, _anchor);
        int room = characterLimit <= 0 ? int.MaxValue
            : characterLimit - CodePoints(_text.AsSpan(0, start)) - CodePoints(_text.AsSpan(end));
        var fitted = Fit(clean, room);
        if (fitted.Length < clean.Length)
        {
            Refuse(InputRefusal.TooLong);
            if (wholeOrNothing && !typed) return;
        }
        if (fitted.Length == 0) return;
        Replace(fitted);
    }

    static readonly char[] LineBreaks = ['\r', '\n', '\u2028', '\u2029', '\u0085'];

    static bool HasBreakInside(string s) => s.AsSpan().Trim(LineBreaks).IndexOfAny(LineBreaks) >= 0;

    static bool Allowed(string s, Func<Rune, bool> filter)
    {
        foreach (var r in s.EnumerateRunes())
            if (!filter(r)) return false;
        return true;
    }

    static string Filtered(string s, Func<Rune, bool> filter)
    {
        var sb = new StringBuilder(s.Length);
        foreach (var r in s.EnumerateRunes())
            if (filter(r)) sb.Append(r.ToString());
        return sb.ToString();
    }

    void Refuse(InputRefusal why)
    {
        for (int i = 0; i < _onRefused.Count; i++)
        {
            try { _onRefused[i](why); }
            catch (Exception ex) { Log.Error("input field " + gameObject.Name + " failed: " + ex); }
        }
    }

    void Replace(string with)
    {
        int start = Math.Min(_caret, _anchor), end = Math.Max(_caret, _anchor);
        if (start == end && with.Length == 0) return;
        _text = string.Concat(_text.AsSpan(0, start), with, _text.AsSpan(end));
        _caret = _anchor = start + with.Length;
        Notify(_onValueChanged, _text);
    }

    // --- the visible window -----------------------------------------------------------

    /// Font size in canvas pixels, the field's scale included.
    public float TextPixelSize => fontSize * MathF.Abs(gameObject.LossyScale.Y);

    /// The inner rectangle text is clipped to, in canvas pixels (left, top, width, height).
    public (float X, float Y, float Width, float Height) TextArea
    {
        get
        {
            var (c, size) = CanvasRect;
            float pad = PaddingPixels(size.X);
            return (c.X - size.X / 2 + pad, c.Y - size.Y / 2, MathF.Max(0, size.X - 2 * pad), size.Y);
        }
    }

    /// How far the text is scrolled to the left inside the text area, in canvas pixels.
    public float ScrollOffset { get { Layout(); return _scroll; } }

    /// Where the text starts, from the text area's left edge (negative once scrolled).
    public float TextOffsetX
    {
        get
        {
            Layout();
            float full = _widths[_boundCount - 1];
            // Text that fits sits in the middle, as the field has always drawn it.
            return full <= _layoutWidth ? (_layoutWidth - full) / 2 : -_scroll;
        }
    }

    /// The caret's place from the text area's left edge.
    public float CaretOffsetX => TextOffsetX + WidthBefore(_caret);

    /// The selection's ends from the text area's left edge (equal when nothing is selected).
    public (float Start, float End) SelectionOffsetX
    {
        get
        {
            float x = TextOffsetX;
            return (x + WidthBefore(Math.Min(_caret, _anchor)), x + WidthBefore(Math.Max(_caret, _anchor)));
        }
    }

    /// The first code point at least partly inside the text area.
    public int FirstVisibleCodePoint
    {
        get
        {
            Layout();
            float shown = -TextOffsetX;
            for (int i = 0; i + 1 < _boundCount; i++)
                if (_widths[i + 1] > shown + 0.01f) return CodePoints(_text.AsSpan(0, _bounds[i]));
            return CodePoints(_text);
        }
    }

    float PaddingPixels(float width) => MathF.Min(padding * MathF.Abs(gameObject.LossyScale.X), width / 2);

    float WidthBefore(int index)
    {
        Layout();
        for (int i = 0; i < _boundCount; i++)
            if (_bounds[i] >= index) return _widths[i];
        return _widths[_boundCount - 1];
    }

    int IndexAtX(float canvasX)
    {
        Layout();
        float x = canvasX - TextArea.X - TextOffsetX;
        for (int i = 0; i + 1 < _boundCount; i++)
            if (x < (_widths[i] + _widths[i + 1]) / 2) return _bounds[i];
        return _text.Length;
    }

    /// Measures the text again when it, the size or the field's width changed, then scrolls just
    /// enough to keep the caret inside the text area.
    void Layout()
    {
        float px = TextPixelSize, width = TextArea.Width;
        if (!ReferenceEquals(_layoutText, _text) || _layoutPx != px)
        {
            _layoutText = _text;
            _layoutPx = px;
            Measure(px);
            _layoutCaret = -1;
        }
        if (_layoutCaret == _caret && _layoutWidth == width && _layoutFocused == isFocused) return;
        _layoutCaret = _caret;
        _layoutWidth = width;
        _layoutFocused = isFocused;
        float full = _widths[_boundCount - 1];
        if (!isFocused || full <= width)
        {
            _scroll = 0;
            return;
        }
        float caret = WidthBeforeMeasured(_caret);
        if (caret - _scroll > width) _scroll = caret - width;
        if (caret - _scroll < 0) _scroll = caret;
        _scroll = Math.Clamp(_scroll, 0, full - width);
    }

    float WidthBeforeMeasured(int index)
    {
        for (int i = 0; i < _boundCount; i++)
            if (_bounds[i] >= index) return _widths[i];
        return _widths[_boundCount - 1];
    }

    void Measure(float px)
    {
        var fonts = Engine.Fonts;
        _boundCount = 0;
        AddBound(0, 0);
        int i = 0;
        // Long text is measured piece by piece; short text by prefix, so kerning is in the caret's place.
        bool byPrefix = _text.Length <= 128;
        float sum = 0;
        while (i < _text.Length)
        {
            int next = i + Math.Max(1, StringInfo.GetNextTextElementLength(_text.AsSpan(i)));
            sum = byPrefix ? fonts.MeasureWidth(_text[..next], px) : sum + fonts.MeasureWidth(_text[i..next], px);
            AddBound(next, sum);
            i = next;
        }
    }

    void AddBound(int index, float width)
    {
        if (_boundCount == _bounds.Length)
        {
            Array.Resize(ref _bounds, _bounds.Length * 2);
            Array.Resize(ref _widths, _widths.Length * 2);
        }
        _bounds[_boundCount] = index;
        _widths[_boundCount] = width;
        _boundCount++;
    }

    // --- text elements, words and code points -------------------------------------------

    int NextBoundary(int index)
    {
        if (index >= _text.Length) return _text.Length;
        return index + Math.Max(1, StringInfo.GetNextTextElementLength(_text.AsSpan(index)));
    }

    int PreviousBoundary(int index)
    {
        int prev = 0, i = 0;
        while (i < index && i < _text.Length)
        {
            prev = i;
            i = NextBoundary(i);
        }
        return prev;
    }

    static bool IsWordChar(char c) => char.IsLetterOrDigit(c) || char.IsSurrogate(c) || c == '_' || char.GetUnicodeCategory(c) is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark;

    int WordStart(int index)
    {
        int i = Math.Clamp(index, 0, _text.Length);
        while (i > 0 && !IsWordChar(_text[i - 1])) i = PreviousBoundary(i);
        while (i > 0 && IsWordChar(_text[i - 1])) i = PreviousBoundary(i);
        return i;
    }

    int WordEnd(int index)
    {
        int i = Math.Clamp(index, 0, _text.Length);
        while (i < _text.Length && !IsWordChar(_text[i])) i = NextBoundary(i);
        while (i < _text.Length && IsWordChar(_text[i])) i = NextBoundary(i);
        return i;
    }

    int IndexOfCodePoint(int codePoint)
    {
        int i = 0, n = 0;
        while (i < _text.Length && n < codePoint)
        {
            i = NextBoundary(i);
            n = CodePoints(_text.AsSpan(0, i));
        }
        return i;
    }

    public static int CodePoints(ReadOnlySpan<char> s)
    {
        int n = 0;
        for (int i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) i++;
            n++;
        }
        return n;
    }

    /// Line breaks and tabs become one space; other control characters and lone surrogate halves
    /// are dropped, so pasted text stays on one line and is valid.
    public static string Clean(string s)
    {
        bool clean = true;
        for (int i = 0; i < s.Length && clean; i++)
        {
            char c = s[i];
            if (char.IsControl(c) || c is '\u2028' or '\u2029') clean = false;
            else if (char.IsHighSurrogate(c)) { if (i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) i++; else clean = false; }
            else if (char.IsLowSurrogate(c)) clean = false;
        }
        if (clean) return s;
        var sb = new StringBuilder(s.Length);
        bool lastBreak = false;
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (c is '\r' or '\n' or '\t' or '\u2028' or '\u2029' or '\u0085')
            {
                // "\r\n" and runs of breaks are one gap.
                if (!lastBreak) sb.Append(' ');
                lastBreak = true;
                continue;
            }
            lastBreak = false;
            if (char.IsControl(c)) continue;
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) sb.Append(c).Append(s[++i]);
                continue;
            }
            if (char.IsLowSurrogate(c)) continue;
            sb.Append(c);
        }
        return sb.ToString();
    }

    /// The longest start of `s` made of whole text elements that holds at most `limit` code points.
    static string Fit(string s, int limit)
    {
        if (limit <= 0) return "";
        if (CodePoints(s) <= limit) return s;
        int i = 0, used = 0;
        while (i < s.Length)
        {
            int len = Math.Max(1, StringInfo.GetNextTextElementLength(s.AsSpan(i)));
            int cps = CodePoints(s.AsSpan(i, len));
            if (used + cps > limit) break;
            used += cps;
            i += len;
        }
        return s[..i];
    }

    void Notify(List<Action<string>> list, string value)
    {
        for (int i = 0; i < list.Count; i++)
        {
            try { list[i](value); }
            catch (Exception ex) { Log.Error("input field " + gameObject.Name + " failed: " + ex); }
        }
    }
}

/// Why typed or pasted text did not go into a field as it was.
public enum InputRefusal
{
    /// More than the field holds.
    TooLong,
    /// Line breaks inside the text, for a field of one line.
    SeveralLines,
    /// A character the field does not take.
    Character,
}
