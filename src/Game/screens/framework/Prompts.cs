using Dropling.Game.Localisation;
using Dropling.Platform;
using Dropling.Platform.Input;
using Dropling.Platform.UI;

namespace Dropling.Game.Screens.Framework;

/// What a prompt calls an action's key or button: the one of the device the player used last,
/// in the marks of their pad. Templates in the table hold "@1", "@2"… where the captions go.
public static class Prompts
{
    public static int ActionRow(InputAction a) => a switch
    {
        InputAction.Left => TextRows.Controls_Left,
        InputAction.Right => TextRows.Controls_Right,
        InputAction.Confirm => TextRows.Controls_Confirm,
        InputAction.Back => TextRows.Controls_Back,
        InputAction.Pause => TextRows.Controls_Pause,
        InputAction.Capture => TextRows.Controls_Screenshot,
        _ => TextRows.Controls_Fullscreen,
    };

    public static string Text(int row) => LanguageManager.instance?.GetText(row) ?? "";

    public static string ActionName(InputAction a) => Text(ActionRow(a));

    /// The action's button when a pad is in hand and the action has one, else its first key.
    public static string Caption(InputState input, InputAction a)
    {
        if (input.LastDevice == InputDevice.Gamepad && input.Bindings.PadOf(a) is { } b) return InputLabels.Of(b, input.PadLayout);
        for (int s = 0; s < ActionBindings.KeySlots; s++)
        {
            var c = input.Bindings.KeyAt(a, s);
            if (!c.IsNone) return KeyCaption(c);
        }
        return "";
    }

    /// Printed on the key, except the keys named by a word, which the table names.
    public static string KeyCaption(KeyChord c) =>
        c.Key == Key.Space && c.Modifier == Key.None ? Text(TextRows.Key_Space) : InputLabels.Of(c);

    public static string Fill(string template, string a1, string a2 = "", string a3 = "", string a4 = "") =>
        template.Replace("@1", a1, StringComparison.Ordinal).Replace("@2", a2, StringComparison.Ordinal)
            .Replace("@3", a3, StringComparison.Ordinal).Replace("@4", a4, StringComparison.Ordinal);
}

/// A line naming the keys or buttons of some actions ("Esc Resume   Enter Choose"), redrawn the
/// frame the player picks up the other device, rebinds a key or switches the language, and
/// only then.
public sealed class DevicePrompt : Behaviour
{
    public Label? Txt;
    public int Row;
    public InputAction[] Actions = [];

    InputDevice _device;
    PadLayout _layout;
    int _revision = -1;
    string? _template;

    protected override void Shown() => _revision = -1;

    protected override void Frame()
    {
        if (Txt is null || LanguageManager.instance is not { Language_Status: not 0 } texts) return;
        var input = Engine.Input;
        var template = texts.GetText(Row);
        if (ReferenceEquals(template, _template) && input.LastDevice == _device && input.PadLayout == _layout && input.Bindings.Revision == _revision) return;
        _template = template;
        _device = input.LastDevice;
        _layout = input.PadLayout;
        _revision = input.Bindings.Revision;
        string At(int i) => i < Actions.Length ? Prompts.Caption(input, Actions[i]) : "";
        Txt.text = Prompts.Fill(template, At(0), At(1), At(2), At(3));
    }
}
