using Dropling.Game.Scenes;
using Dropling.Platform;
using Dropling.Platform.Graphics;
using Dropling.Platform.Tweens;
using Dropling.Platform.UI;

namespace Dropling.Game.Screens.Start;

/// The logo scene's sequence: the black mask in front of the logo fades out over 1 s, the logo
/// holds for 2.25 s, the mask fades back in over 1 s, and the play scene loads.
public sealed class LogoPage : Behaviour
{
    public const float FadeTime = 1f, HoldTime = 2.25f;

    public Image? Mask;

    protected override void Started() => FadeIn();

    public void FadeIn()
    {
        if (Mask is null) { NextScene(); return; }
        Mask.TweenColor(new Color(0, 0, 0, 0), FadeTime).OnComplete(this, static p => p.Display());
    }

    public void Display() => Engine.Tweens.Timer(HoldTime).SetTarget(this).OnComplete(this, static p => p.FadeOut());

    public void FadeOut()
    {
        if (Mask is null) { NextScene(); return; }
        Mask.TweenColor(new Color(0, 0, 0, 1), FadeTime).OnComplete(this, static p => p.NextScene());
    }

    /// Queued to the next frame's start, so the logo scene is not torn down from inside its own
    /// tween update.
    public void NextScene()
    {
        var engine = Engine;
        engine.Queue.Post(() => engine.LoadScene(PlayScene.Name));
    }
}
