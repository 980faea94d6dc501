using Dropling.Game.Audio;
using Dropling.Game.Localisation;
using Dropling.Game.Screens.Framework;
using Dropling.Platform;
using Dropling.Platform.Input;
using Dropling.Platform.UI;

namespace Dropling.Game.Screens;

/// One action's line on the controls page: its two keys and its gamepad button.
public sealed class ControlsRow
{
    public InputAction Action;
    public Button?[] Key_Btn = new Button?[ActionBindings.KeySlots];
    public Label?[] Key_txt = new Label?[ActionBindings.KeySlots];
    public Button? Pad_Btn;
    public Label? Pad_txt;
}

/// "Controls", from the options: each action with its keys and gamepad button. Choosing one waits
/// for the next key (a key slot) or button (the pad slot); Esc cancels, as does the Back button of
/// the pad while a key is awaited, or a click. A key or button another action holds is traded
/// with it, or refused when that would leave the other without one, and the line under the list
/// says which. Every change is stored at once.
public sealed class ControlsPage : PageClass
{
    public const string ClickSound = OptionPage.ClickSound;
    public const string BackSound = "SELECT";
    /// A message stays this long, then the line shows the keys again.
    public const double MessageTime = 4;
    /// The order of the list.
    public static readonly InputAction[] Order =
        [InputAction.Left, InputAction.Right, InputAction.Pause, InputAction.Confirm, InputAction.Back, InputAction.Capture, InputAction.Fullscreen];

    public readonly List<ControlsRow> Rows = [];
    public Button? Back_Btn;
    public Button? Reset_Btn;
    public Label? Status_txt;
    public float SlotFontSize = 32;

    bool _listening;
    InputAction _action;
    /// The key slot awaited, or −1 for the pad button.
    int _slot;
    long _listenFrame;
    string _message = "";
    double _messageUntil;
    int _shownRevision = -1;
    PadLayout _shownLayout;
    string? _shownLanguage;
    int _statusRevision = -1;
    InputDevice _statusDevice;
    PadLayout _statusLayout;
    string? _statusKey;

    public bool IsListening => _listening;
    public string Message => _message;

    InputState Input => Engine.Input;

    public override void Init()
    {
        base.Init();
        StopListening();
        _message = "";
        _shownRevision = _statusRevision = -1;
        Refresh();
    }

    public override void OnClose() => StopListening();

    // However the page goes (closed, hidden with its canvas, its scene unloaded), the input must
    // not stay deaf to every action.
    protected override void Hidden() => StopListening();

    protected override void Destroyed() => StopListening();

    public void Back()
    {
        SEManager.instance?.PlayAudio(BackSound);
        Close();
    }

    /// Waits for the next key for a key slot (0 or 1), or the next button for the pad (−1).
    public void Choose(InputAction action, int slot)
    {
        SEManager.instance?.PlayAudio(ClickSound);
        _listening = true;
        _action = action;
        _slot = slot;
        // The press that chose the slot is not its new key.
        _listenFrame = Engine.FrameCount;
        Input.Listening = true;
        _message = "";
        _shownRevision = _statusRevision = -1;
        Refresh();
    }

    public void Reset()
    {
        SEManager.instance?.PlayAudio(ClickSound);
        StopListening();
        Input.Bindings.ResetToDefaults();
        Input.Bindings.Save(Engine.Preferences);
        Say(Prompts.Text(TextRows.Controls_ResetDone));
    }

    void StopListening()
    {
        if (_listening) _shownRevision = -1;
        _listening = false;
        _statusRevision = -1;
        if (Engine is { } e) e.Input.Listening = false;
    }

    protected override void Frame()
    {
        if (_listening && Engine.FrameCount > _listenFrame) Listen();
        if (_message.Length > 0 && Engine.Time >= _messageUntil)
        {
            _message = "";
            _statusRevision = -1;
        }
        Refresh();
    }

    void Listen()
    {
        var input = Input;
        // Raw on purpose: Esc cancels whatever the actions are bound to.
        if (input.GetKeyDown(Key.Escape) || input.PointerPressed)
        {
            StopListening();
            return;
        }
        if (_slot >= 0)
        {
            if (input.TryReadPressedChord(out var chord))
            {
                var old = input.Bindings.KeyAt(_action, _slot);
                Apply(input.Bindings.BindKey(_action, _slot, chord), Prompts.KeyCaption(chord), old.IsNone ? "–" : Prompts.KeyCaption(old));
            }
            else if (input.TryReadPressedPad(out var b) && b == input.Bindings.PadOf(InputAction.Back)) StopListening();
            return;
        }
        if (input.TryReadPressedPad(out var button))
        {
            var old = input.Bindings.PadOf(_action);
            Apply(input.Bindings.BindPad(_action, button), InputLabels.Of(button, input.PadLayout), old is { } p ? InputLabels.Of(p, input.PadLayout) : "–");
        }
    }

    /// `caption` names the new key or button, `traded` the one the other action gets in a swap.
    void Apply(BindOutcome outcome, string caption, string traded)
    {
        var action = _action;
        StopListening();
        var name = Prompts.ActionName(action);
        var other = Prompts.ActionName(outcome.Other);
        string text = outcome.Kind switch
        {
            BindKind.Bound => Prompts.Fill(Prompts.Text(TextRows.Controls_Bound), caption, name),
            BindKind.Swapped => Prompts.Fill(Prompts.Text(TextRows.Controls_Swapped), caption, name, other, traded),
            BindKind.Taken => Prompts.Fill(Prompts.Text(TextRows.Controls_Taken), caption, name, other),
            BindKind.OnlyOne => Prompts.Fill(Prompts.Text(TextRows.Controls_OnlyOne), caption, name, other),
            BindKind.Reserved => Prompts.Fill(Prompts.Text(TextRows.Controls_Reserved), caption, name),
            _ => "",
        };
        if (!outcome.Refused && outcome.Kind != BindKind.Unchanged) Input.Bindings.Save(Engine.Preferences);
        Log.Info("controls: " + action + " " + outcome.Kind + (outcome.Kind is BindKind.Swapped or BindKind.Taken or BindKind.OnlyOne ? " with " + outcome.Other : ""));
        Say(text);
    }

    void Say(string text)
    {
        _message = text;
        _messageUntil = Engine.Time + MessageTime;
        _statusRevision = -1;
        Refresh();
    }

    /// Redraws the slots and the line under them when something they show has changed.
    void Refresh()
    {
        var input = Input;
        var bindings = input.Bindings;
        var language = Engine.TextLanguage;
        if (bindings.Revision != _shownRevision || input.PadLayout != _shownLayout || !ReferenceEquals(language, _shownLanguage))
        {
            _shownRevision = bindings.Revision;
            _shownLayout = input.PadLayout;
            _shownLanguage = language;
            foreach (var row in Rows)
            {
                for (int s = 0; s < ActionBindings.KeySlots; s++)
                {
                    var c = bindings.KeyAt(row.Action, s);
                    bool waiting = _listening && _action == row.Action && _slot == s;
                    Show(row.Key_txt[s], waiting ? "…" : c.IsNone ? "–" : Prompts.KeyCaption(c));
                }
                bool padWaiting = _listening && _action == row.Action && _slot < 0;
                Show(row.Pad_txt, padWaiting ? "…" : bindings.PadOf(row.Action) is { } b ? InputLabels.Of(b, input.PadLayout) : "–");
            }
        }
        if (Status_txt is null || LanguageManager.instance is not { Language_Status: not 0 }) return;
        // Waiting, a message, or the keys of this page for the device in hand.
        int textRow = _listening ? (_slot >= 0 ? TextRows.Controls_WaitKey : TextRows.Controls_WaitPad) : TextRows.Controls_Hint;
        var key = _message.Length > 0 && !_listening ? _message : Prompts.Text(textRow);
        if (ReferenceEquals(key, _statusKey) && _statusRevision == bindings.Revision && _statusDevice == input.LastDevice && _statusLayout == input.PadLayout) return;
        _statusKey = key;
        _statusLayout = input.PadLayout;
        _statusRevision = bindings.Revision;
        _statusDevice = input.LastDevice;
        Status_txt.text = _listening ? Prompts.Fill(key, Prompts.ActionName(_action))
            : _message.Length > 0 ? _message
            : Prompts.Fill(key, Prompts.Caption(input, InputAction.Confirm), Prompts.Caption(input, InputAction.Back));
    }

    /// Shrinks a caption that would not fit its slot ("Backspace", "R Shift+P").
    void Show(Label? label, string text)
    {
        if (label is null) return;
        label.text = text;
        float size = SlotFontSize;
        while (size > 20 && Engine.Fonts.MeasureWidth(text, size, Engine.TextLanguage) > label.size.X) size -= 2;
        label.fontSize = size;
    }
}
