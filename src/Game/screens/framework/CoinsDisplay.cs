using Dropling.Game.Gameplay;
using Dropling.Game.Progression;
using Dropling.Platform;
using Dropling.Platform.UI;

namespace Dropling.Game.Screens.Framework;

/// Keeps a coin total on a screen equal to the profile's coins: whatever pays or spends them
/// (an achievement, the store, a cloud copy), the number changes in that frame. The text is
/// rebuilt only when the total changed.
public sealed class CoinsDisplay : Behaviour
{
    public Label? Label;

    readonly NumberTexts _texts = new();

    protected override void Shown() => Refresh();

    protected override void Frame() => Refresh();

    public void Refresh()
    {
        var data = PlayerManager.instance?.m_Data;
        if (Label is null || data is null) return;
        var text = _texts.Of(data.Money);
        if (!string.Equals(Label.text, text, StringComparison.Ordinal)) Label.text = text;
    }
}
