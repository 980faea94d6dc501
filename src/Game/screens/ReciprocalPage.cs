using Dropling.Game.Gameplay;
using Dropling.Game.Screens.Framework;
using Dropling.Platform;
using Dropling.Platform.Tweens;
using Dropling.Platform.UI;

namespace Dropling.Game.Screens;

/// "Reciprocal": counts 3, 2, 1 over 2 s before the run goes on, after a pause and after a
/// revival, each number for the same third of the time; closing it resumes the run.
public sealed class ReciprocalPage : PageClass
{
    public const float Length = 2f;
    public const int From = 3;

    public Label? Txt;
    /// The number shown; 3 at the start, 1 in the last third.
    public int Num = From;
    /// Set in the scene; no operation uses it.
    public PausePage? Pause_Page;

    Tween _count;
    bool _held, _counting;
    // Time into the count on a linear clock, so that each number stands as long as the others.
    float _elapsed;

    public override void Init()
    {
        _held = false;
        _counting = true;
        _count.Kill();
        _elapsed = 0;
        Num = From;
        Display();
        _count = Engine.Tweens.To(this, static p => p._elapsed, static (p, v) => p.Show(v), Length, Length)
            .SetEase(Ease.Linear)
            .SetTarget(this)
            .OnComplete(this, static p => p.Close());
    }

    /// The number for a time into the count: 3, 2 and 1 a third of `Length` each.
    public static int NumberAt(float elapsed)
    {
        int passed = (int)MathF.Floor(elapsed * From / Length + 1e-4f);
        return Math.Clamp(From - passed, 1, From);
    }

    void Show(float elapsed)
    {
        _elapsed = elapsed;
        int n = NumberAt(elapsed);
        if (n == Num) return;
        Num = n;
        Display();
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
