using System.Numerics;
using Dropling.Game.Art;
using Dropling.Platform;
using Dropling.Platform.Graphics;

namespace Dropling.Game.Gameplay;

/// The character's last moment: a figure of it, struck, hops up and tumbles out of the shaft,
/// fading as it goes. It stands in for the character, which is hidden the moment it dies, so the
/// run's pages and timings carry on exactly as before; nothing waits for it.
public sealed class DeathEffect : Behaviour
{
    /// Seconds from the hit until the figure is gone.
    public const float Length = 0.7f;
    public const float FadeTime = 0.25f;
    /// Upward speed of the hop and the pull of the fall, world units per second (squared).
    public float HopSpeed = 3f;
    public float Pull = 14f;

    public SpriteRenderer? Render;
    public Animator? Anim;

    float _time;
    Vector3 _from;
    // Reduced motion: the struck face fades where the character was, neither hopping nor turning over.
    bool _still;

    public bool IsPlaying => gameObject.ActiveSelf && _time < Length;

    /// Starts from where the character is, facing its way, dressed in its current controller.
    public void Play(PlayerControl player)
    {
        _from = player.gameObject.Position;
        _time = 0;
        _still = ReducedMotion.IsOn(Engine);
        gameObject.Position = _from;
        if (Render is not null)
        {
            Render.flipX = player.Render?.flipX ?? false;
            Render.sprite = player.Render?.sprite;
            Render.color = Color.white;
        }
        if (Anim is not null)
        {
            var controller = player.Anim?.runtimeAnimatorController;
            if (Anim.runtimeAnimatorController != controller) Anim.runtimeAnimatorController = controller;
            gameObject.SetActive(true);
            Anim.speed = _still ? 0 : 1;
            Anim.Play(ArtPaths.Players.DieState);
        }
        else gameObject.SetActive(true);
    }

    public void Stop()
    {
        _time = Length;
        gameObject.SetActive(false);
    }

    protected override void Frame()
    {
        _time += Engine.DeltaTime;
        if (_time >= Length)
        {
            Stop();
            return;
        }
        float t = _time;
        if (!_still) gameObject.Position = _from + new Vector3(0, HopSpeed * t - 0.5f * Pull * t * t, 0);
        if (Render is not null)
        {
            float a = Math.Clamp((Length - t) / FadeTime, 0, 1);
            Render.color = new Color(1, 1, 1, a);
        }
    }
}
