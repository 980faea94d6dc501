using Dropling.Game.Scenes;
using Dropling.Platform;
using Dropling.Platform.Graphics;
using Dropling.Platform.Input;
using Dropling.Platform.Tweens;
using Dropling.Platform.UI;

namespace Dropling.Game.Screens.Start;

/// The logo scene's sequence: the black mask in front of the logo fades out over 1 s, the logo
/// holds for 2.25 s, the mask fades back in over 1 s, and the play scene loads. A click or a key
/// before the fade-out skips to the end of the hold, as desktop players expect of a logo.
public sealed class LogoPage : Behaviour
{
    public const float FadeTime = 1f, HoldTime = 2.25f;

    public Image? Mask;
    bool _fadingOut, _leaving;

    static readonly InputAction[] SkipActions = [InputAction.Confirm, InputAction.Back, InputAction.Pause, InputAction.Left, InputAction.Right];

    protected override void Started() => FadeIn();

    protected override void Frame()
    {
        if (_fadingOut) return;
        var input = Engine.Input;
        bool skip = input.PointerPressed;
        for (int i = 0; i < SkipActions.Length && !skip; i++) skip = input.ActionDown(SkipActions[i]);
        if (!skip) return;
        Engine.Tweens.KillTarget(this);
        if (Mask is not null)
        {
            Mask.KillTweens();
            Mask.color = new Color(0, 0, 0, 0);
        }
        FadeOut();
    }

    public void FadeIn()
    {
        if (Mask is null) { NextScene(); return; }
        Mask.TweenColor(new Color(0, 0, 0, 0), FadeTime).OnComplete(this, static p => p.Display());
    }

    public void Display() => Engine.Tweens.Timer(HoldTime).SetTarget(this).OnComplete(this, static p => p.FadeOut());

    public void FadeOut()
    {
        _fadingOut = true;
        if (Mask is null) { NextScene(); return; }
        Mask.TweenColor(new Color(0, 0, 0, 1), FadeTime).OnComplete(this, static p => p.NextScene());
    }

    /// Queued to the next frame's start, so the logo scene is not torn down from inside its own
    /// tween update. Once only, however the sequence got here.
    public void NextScene()
    {
        if (_leaving) return;
        _leaving = true;
        var engine = Engine;
        engine.Queue.Post(() => engine.LoadScene(PlayScene.Name));
    }
}
