using System.Globalization;
using System.Numerics;
using System.Text;
using Dropling.Platform.Input;

namespace Dropling.Platform.UI;

/// A one-line text box: focus by click, committed characters (IME results included) insert at the
/// caret, Enter or a click elsewhere ends the edit.
public sealed class InputField : UIElement
{
    readonly List<Action<string>> _onValueChanged = [];
    readonly List<Action<string>> _onEndEdit = [];
    readonly StringBuilder _sb = new();
    string _text = "";
    char _pendingHigh;

    public InputField() => raycastTarget = true;
    public string placeholder { get; set; } = "";
    public int characterLimit { get; set; }
    public float fontSize { get; set; } = 32;
    public bool interactable { get; set; } = true;
    public bool isFocused { get; private set; }
    /// Caret position in text elements (a surrogate pair or combined mark counts as one).
    public int caretPosition { get; private set; }

    public string text
    {
        get => _text;
        set
        {
            var v = Limit(value ?? "");
            if (v == _text) return;
            _text = v;
            caretPosition = Math.Min(caretPosition, TextElements(_text));
            Notify(_onValueChanged, _text);
        }
    }

    public void AddValueChanged(Action<string> a) => _onValueChanged.Add(a);
    public void AddEndEdit(Action<string> a) => _onEndEdit.Add(a);

    public void Focus()
    {
        if (!interactable) return;
        isFocused = true;
        caretPosition = TextElements(_text);
        Engine.UI.Focused = this;
    }

    public void EndEdit()
    {
        if (!isFocused) return;
        isFocused = false;
        if (Engine.UI.Focused == this) Engine.UI.Focused = null;
        Notify(_onEndEdit, _text);
    }

    internal override void PointerUp(Vector2 p, bool inside)
    {
        if (inside) Focus();
    }

    internal override void OnDeactivated()
    {
        if (isFocused) EndEdit();
    }

    internal void ReadKeys(InputState input)
    {
        while (input.TryReadTyped(out var c))
        {
            if (char.IsControl(c)) continue;
            Insert(c);
        }
        if (input.GetKeyDown(Key.Backspace) && caretPosition > 0) RemoveElementAt(caretPosition - 1, moveCaret: true);
        if (input.GetKeyDown(Key.Delete) && caretPosition < TextElements(_text)) RemoveElementAt(caretPosition, moveCaret: false);
        if (input.GetKeyDown(Key.Left)) caretPosition = Math.Max(0, caretPosition - 1);
        if (input.GetKeyDown(Key.Right)) caretPosition = Math.Min(TextElements(_text), caretPosition + 1);
        if (input.GetKeyDown(Key.Home)) caretPosition = 0;
        if (input.GetKeyDown(Key.End)) caretPosition = TextElements(_text);
        if (input.GetKeyDown(Key.Enter)) EndEdit();
    }

    void Insert(char c)
    {
        // A character beyond the basic plane arrives as two halves; insert them together.
        if (char.IsHighSurrogate(c)) { _pendingHigh = c; return; }
        string piece;
        if (char.IsLowSurrogate(c))
        {
            if (_pendingHigh == 0) return;
            piece = new string([_pendingHigh, c]);
            _pendingHigh = '\0';
        }
        else piece = c.ToString();
        int before = TextElements(_text);
        var limited = Limit(_text.Insert(CharIndexOf(caretPosition), piece));
        if (TextElements(limited) == before && limited.Length <= _text.Length) return;
        _text = limited;
        caretPosition = Math.Min(TextElements(_text), caretPosition + 1);
        Notify(_onValueChanged, _text);
    }

    void RemoveElementAt(int element, bool moveCaret)
    {
        int start = CharIndexOf(element), end = CharIndexOf(element + 1);
        _text = _text.Remove(start, end - start);
        if (moveCaret) caretPosition--;
        Notify(_onValueChanged, _text);
    }

    string Limit(string s)
    {
        if (characterLimit <= 0 || TextElements(s) <= characterLimit) return s;
        _sb.Clear();
        var e = StringInfo.GetTextElementEnumerator(s);
        int n = 0;
        while (n < characterLimit && e.MoveNext()) { _sb.Append((string)e.Current); n++; }
        return _sb.ToString();
    }

    int CharIndexOf(int element)
    {
        if (element <= 0) return 0;
        var e = StringInfo.GetTextElementEnumerator(_text);
        int n = 0;
        while (e.MoveNext())
        {
            if (n == element) return e.ElementIndex;
            n++;
        }
        return _text.Length;
    }

    static int TextElements(string s) => new StringInfo(s).LengthInTextElements;

    void Notify(List<Action<string>> list, string value)
    {
        for (int i = 0; i < list.Count; i++)
        {
            try { list[i](value); }
            catch (Exception ex) { Log.Error("input field " + gameObject.Name + " failed: " + ex); }
        }
    }
}
