using Dropling.Platform;
using Dropling.Platform.Graphics;
using Dropling.Platform.UI;

namespace Dropling.Game.Screens;

/// Shows a choice's tick and caption colour from its toggle, whoever set it (a click, or a page
/// showing the stored setting without notifying), so the state never rests on colour alone.
public sealed class ToggleMark : Behaviour
{
    public Toggle? Toggle;
    public SceneObject? Tick;
    public Label? Caption;
    public Color OnColor = Color.black, OffColor = Color.white;
    bool _shown, _known;

    protected override void Frame() => Refresh();

    protected override void Shown() => Refresh();

    void Refresh()
    {
        if (Toggle is null) return;
        bool on = Toggle.isOn;
        if (_known && on == _shown) return;
        _known = true;
        _shown = on;
        Tick?.SetActive(on);
        if (Caption is not null) Caption.color = on ? OnColor : OffColor;
    }
}
