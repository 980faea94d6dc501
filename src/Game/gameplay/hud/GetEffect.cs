using Dropling.Platform;
using Dropling.Platform.Graphics;
using Dropling.Platform.Tweens;
using Dropling.Platform.UI;

namespace Dropling.Game.Gameplay;

/// The sparkle a coin leaves when it bursts. Shown for 0.15 s, then hidden, which gives it back
/// to its pool. The same sparkle serves the world's coins and the screens' coin bursts, which
/// move it onto their canvas: there its specks fly and grow in canvas pixels, not world units.
public sealed class GetEffect : Behaviour
{
    public const float ShowTime = 0.15f;
    /// Canvas pixels per world unit when no camera says otherwise.
    public const float DefaultPixelsPerUnit = 128;

    public ParticleEmitter? Effect;
    Tween _hide;
    bool _measured;
    float _speedMin, _speedMax, _startSize, _endSize, _gravity;

    public void Play()
    {
        if (Effect is not null)
        {
            Fit(Effect);
            Effect.Play();
        }
        // A sparkle hidden early and handed out again must not be hidden by its last use's timer.
        _hide.Kill();
        _hide = Engine.Tweens.Timer(ShowTime).SetTarget(this).OnComplete(this, static e => e.Hide());
    }

    public void Hide() => gameObject.SetActive(false);

    void Fit(ParticleEmitter e)
    {
        if (!_measured)
        {
            (_speedMin, _speedMax, _startSize, _endSize, _gravity) = (e.speedMin, e.speedMax, e.startSize, e.endSize, e.gravity);
            _measured = true;
        }
        float k = UnderCanvas() ? Engine.MainCamera?.PixelsPerUnit ?? DefaultPixelsPerUnit : 1;
        e.speedMin = _speedMin * k;
        e.speedMax = _speedMax * k;
        e.startSize = _startSize * k;
        e.endSize = _endSize * k;
        e.gravity = _gravity * k;
    }

    bool UnderCanvas()
    {
        for (var o = gameObject; o is not null; o = o.Parent)
            if (o.Get<Canvas>() is not null) return true;
        return false;
    }
}
