using System.Numerics;
using Dropling.Platform;
using Dropling.Platform.Tweens;

namespace Dropling.Game.Screens.Start;

/// The logo's animation: as the mask clears, the droplet falls onto the name and lands with the
/// effect cue; the chime cue follows as the name holds.
public sealed class LogoDropAnimation : Behaviour
{
    public const float FallStart = 0.35f, FallTime = 0.55f, ChimeAt = 1.15f;

    public LogoAction? Action;
    public SceneObject? Droplet;
    /// Where the droplet starts and where it lands, on the canvas.
    public Vector3 From, To;

    protected override void Started()
    {
        if (Droplet is not null)
        {
            Droplet.Position = From;
            Droplet.TweenPosition(To, FallTime).SetDelay(FallStart).SetEase(Ease.InQuad).OnComplete(this, static a => a.Action?.Effect_Audio());
        }
        Engine.Tweens.Timer(ChimeAt).SetTarget(this).OnComplete(this, static a => a.Action?.Logo_Audio());
    }
}
