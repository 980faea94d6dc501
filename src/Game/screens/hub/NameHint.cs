using Dropling.Game.Localisation;
using Dropling.Platform;
using Dropling.Platform.Tweens;
using Dropling.Platform.UI;

namespace Dropling.Game.Screens;

/// Says why a name field left out what was typed or pasted: the line under the field shows the
/// reason for a few seconds in place of the rule, then the rule again.
public sealed class NameHint : Behaviour
{
    public const float ShowSeconds = 3f;

    /// The rule's line, hidden while a reason shows.
    public SceneObject? Rule;
    public Label? Reason_txt;
    /// The row of the reason shown, or −1.
    public int ShownRow { get; private set; } = -1;

    Tween _timer;

    public static int RowOf(InputRefusal why) => why switch
    {
        InputRefusal.TooLong => TextRows.Name_TooLong,
        InputRefusal.SeveralLines => TextRows.Name_OneLine,
        _ => TextRows.Name_Character,
    };

    public void Bind(InputField field) => field.AddRefused(Show);

    public void Show(InputRefusal why)
    {
        ShownRow = RowOf(why);
        if (Reason_txt is not null)
        {
            Reason_txt.text = LanguageManager.instance?.GetText(ShownRow) ?? "";
            Reason_txt.gameObject.SetActive(true);
        }
        Rule?.SetActive(false);
        _timer.Kill();
        _timer = Engine.Tweens.Timer(ShowSeconds).SetTarget(this).OnComplete(this, static h => h.Clear());
    }

    public void Clear()
    {
        _timer.Kill();
        ShownRow = -1;
        Reason_txt?.gameObject.SetActive(false);
        Rule?.SetActive(true);
    }
}
