using Dropling.Game.Gameplay;
using Dropling.Game.Screens.Framework;
using Dropling.Platform;
using Dropling.Platform.Tweens;
using Dropling.Platform.UI;

namespace Dropling.Game.Screens;

/// "Reciprocal": counts 3, 2, 1, 0 over 2 s before the run goes on, after a pause and after a
/// revival; closing it resumes the run.
public sealed class ReciprocalPage : PageClass
{
    public const float Length = 2f;

    public Label? Txt;
    /// The number shown; 3 at the start.
    public int Num = 3;
    /// Set in the scene; no operation uses it.
    public PausePage? Pause_Page;

    Tween _count;
    bool _held, _counting;

    public override void Init()
    {
        _held = false;
        _counting = true;
        _count.Kill();
        Num = 3;
        Display();
        _count = Engine.Tweens.To(this, static p => p.Num, static (p, v) => p.Num = v, 0, Length)
            .SetTarget(this)
            .OnUpdate(this, static p => p.Display())
            .OnComplete(this, static p => p.Close());
    }

    public void Display()
    {
        if (Txt is not null) Txt.text = NumberText.Of(Num);
    }

    /// Only a countdown that was counting resumes the run: closing every page (as the preview
    /// and the menus may) must not start a run that is waiting or over.
    public override void OnClose()
    {
        _count.Kill();
        _held = false;
        if (!_counting) return;
        _counting = false;
        GameManager.instance?.Continue();
    }

    /// The window lost the focus: the count stops where it is and the run stays held.
    public void Hold()
    {
        if (!IsOpen || _held) return;
        _held = true;
        _count.Kill();
    }

    /// The focus is back: the count starts over from 3.
    public void Release()
    {
        if (IsOpen && _held) Init();
    }
}
