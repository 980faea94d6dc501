using Dropling.Platform;
using Dropling.Platform.Graphics;
using Dropling.Platform.UI;

namespace Dropling.Game.Screens.Framework;

/// A short notice over a dimmed box: 0.75 s at full strength, 0.35 s fading, then the next queued
/// message, until the queue is empty. Not a page: it shows and hides its own panel.
public sealed class SystemDialog : Behaviour
{
    public const float HoldTime = 0.75f, FadeTime = 0.35f;
    static readonly Color BoxShown = new(0, 0, 0, 0.5f), BoxGone = new(0, 0, 0, 0);
    static readonly Color TextShown = new(1, 1, 1, 1), TextGone = new(1, 1, 1, 0);

    public static SystemDialog? instance => Singleton<SystemDialog>.Get();

    /// Travels with the panel; the dialog never changes it.
    public Image? Mask;
    public Image? Field;
    public Label? Info_txt;
    /// Oldest first; the message on display stays first until its display ends.
    public List<string> Dialogs = [];

    /// Queues a message; the display starts with Show.
    public void AddDialog(string Info) => Dialogs.Add(Info ?? "");

    public void Show()
    {
        if (Dialogs.Count > 0) ShowDialog(Dialogs[0]);
    }

    public void ShowDialog(string Info)
    {
        gameObject.SetActive(true);
        if (Info_txt is not null)
        {
            Info_txt.text = Info;
            Info_txt.color = TextShown;
        }
        if (Field is not null) Field.color = BoxShown;
        StartRoutine(Hold());
    }

    IEnumerator<Wait> Hold()
    {
        yield return Wait.Seconds(HoldTime);
        FadeOut();
    }

    public void FadeOut() => StartRoutine(Fade());

    IEnumerator<Wait> Fade()
    {
        var boxFrom = Field?.color ?? BoxShown;
        var textFrom = Info_txt?.color ?? TextShown;
        double start = Engine.Time;
        while (true)
        {
            yield return Wait.NextFrame;
            float t = (float)Math.Min(1.0, (Engine.Time - start) / FadeTime);
            if (Field is not null) Field.color = Color.Lerp(boxFrom, BoxGone, t);
            if (Info_txt is not null) Info_txt.color = Color.Lerp(textFrom, TextGone, t);
            if (t >= 1f) break;
        }
        Over();
    }

    public void Over()
    {
        if (Dialogs.Count > 0) Dialogs.RemoveAt(0);
        if (Dialogs.Count == 0) gameObject.SetActive(false);
        else ShowDialog(Dialogs[0]);
    }
}
