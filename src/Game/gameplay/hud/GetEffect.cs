using Dropling.Platform;
using Dropling.Platform.Graphics;
using Dropling.Platform.Tweens;

namespace Dropling.Game.Gameplay;

/// The sparkle a coin leaves when it bursts. Shown for 0.15 s, then hidden, which gives it back
/// to its pool.
public sealed class GetEffect : Behaviour
{
    public const float ShowTime = 0.15f;

    public ParticleEmitter? Effect;
    Tween _hide;

    public void Play()
    {
        Effect?.Play();
        // A sparkle hidden early and handed out again must not be hidden by its last use's timer.
        _hide.Kill();
        _hide = Engine.Tweens.Timer(ShowTime).SetTarget(this).OnComplete(this, static e => e.Hide());
    }

    public void Hide() => gameObject.SetActive(false);
}
