using System.Numerics;
using Dropling.Game.Audio;
using Dropling.Game.Screens.Framework;
using Dropling.Platform;
using Dropling.Platform.Graphics;
using Dropling.Platform.Tweens;

namespace Dropling.Game.Gameplay;

/// A coin a floor pays: it fades in while rising 0.75 for 0.5 s, then bursts with a sparkle and a
/// sound and adds one coin to the run. Free (hidden) → rising → bursting (hidden, its last tweens
/// finishing) → free.
public sealed class MoneyObj : Behaviour
{
    public const string BurstSound = "Korrin 効果音 システム46";
    public const float RiseTime = 0.5f, RiseHeight = 0.75f;

    /// Set in the scene; nothing reads it.
    public SceneObject? Target;
    /// Runs when the burst has finished.
    public GameEvent m_Event = new();
    /// The coin's picture, on a child object.
    public SpriteRenderer? Render;

    static readonly Vector3 SpriteRestScale = new(0.1f, 0.1f, 0.1f);
    static readonly Vector3 BurstScale = new(1.25f, 1.25f, 1.25f);
    static readonly Color Transparent = new(1, 1, 1, 0);

    /// Called by a floor on a coin fresh from the pool, before placing it.
    public void Init()
    {
        // Without completing: a burst still finishing from the last use would otherwise run
        // Complete and hide the coin in the middle of this one.
        gameObject.KillTweens();
        if (Render is not null)
        {
            Render.gameObject.KillTweens();
            Render.KillTweens();
        }
        gameObject.LocalScale = Vector3.One;
        gameObject.SetActive(true);
        if (Render is null) return;
        Render.gameObject.LocalScale = SpriteRestScale;
        Render.color = Transparent;
    }

    /// Starts the rise from where the coin was placed; the end point is fixed now in world
    /// coordinates, so the coin does not follow the floor.
    public void Move()
    {
        FadeIN();
        gameObject.TweenPosition(gameObject.Position + new Vector3(0, RiseHeight, 0), RiseTime)
            .SetEase(Ease.OutSine)
            .OnComplete(this, static m => m.FadeOut());
    }

    public void FadeIN()
    {
        gameObject.TweenScale(Vector3.One, 0.15f).SetEase(Ease.InOutBack);
        Render?.TweenColor(Color.white, 0.5f);
    }

    /// The burst. The coin is hidden (and so free) from `AddMoney` on; the grow and fade after it
    /// run on a hidden object.
    public void FadeOut()
    {
        var effect = GetEffectPool.instance?.GetObj();
        if (effect is not null)
        {
            effect.gameObject.SetActive(true);
            effect.gameObject.Position = gameObject.Position;
            effect.Play();
        }
        SEManager.instance?.PlayAudio(BurstSound);
        AddMoney();
        gameObject.TweenScale(BurstScale, 0.15f).SetEase(Ease.Linear).OnComplete(this, static m => m.Complete());
        Render?.TweenColor(Transparent, 0.1f);
    }

    public void AddMoney()
    {
        gameObject.SetActive(false);
        GameManager.instance?.AddMoney(1);
    }

    public void Complete()
    {
        m_Event.Invoke();
        gameObject.SetActive(false);
    }
}
