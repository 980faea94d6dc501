using Dropling.Platform;
using Dropling.Platform.Graphics;
using Dropling.Platform.Tweens;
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
        // A value tween used as a timer; tweens go on even if something hides the panel.
        Engine.Tweens.Timer(HoldTime).SetTarget(this).OnComplete(this, static d => d.FadeOut());
    }

    public void FadeOut()
    {
        Field?.TweenColor(BoxGone, FadeTime);
        if (Info_txt is not null) Info_txt.TweenColor(TextGone, FadeTime).OnComplete(this, static d => d.Over());
        else Engine.Tweens.Timer(FadeTime).SetTarget(this).OnComplete(this, static d => d.Over());
    }

    public void Over()
    {
        if (Dialogs.Count > 0) Dialogs.RemoveAt(0);
        if (Dialogs.Count == 0) gameObject.SetActive(false);
        else ShowDialog(Dialogs[0]);
    }
}
