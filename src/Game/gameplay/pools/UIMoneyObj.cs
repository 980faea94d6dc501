using System.Numerics;
using Dropling.Game.Audio;
using Dropling.Game.Screens.Framework;
using Dropling.Platform;
using Dropling.Platform.Tweens;

namespace Dropling.Game.Gameplay;

/// A coin image of the screens' coin bursts. It either rises from where it was put and vanishes,
/// or gathers at a target (a coin display) and vanishes there; vanishing chimes, fires the
/// listeners while the coin still shows, hides it (which frees it for the pool) and leaves one
/// sparkle in its place, on the coin's own canvas.
public sealed class UIMoneyObj : Behaviour
{
    public const string RiseSound = "SELECT";
    public const string ChimeSound = MoneyObj.BurstSound;
    public const float RiseTime = 1.5f, RiseMin = 1.5f, RiseMax = 3f;
    public const float SoundDelayMin = 0.15f, SoundDelayMax = 0.35f;
    public const float NearTime = 0.35f, NearRange = 0.1f, GatherTime = 0.5f;

    /// Where a gathering coin goes; empty while rising.
    public SceneObject? Target;
    /// Fired once as the coin vanishes. Run-time listeners are cleared at each launch; the
    /// scene's own stay.
    public GameEvent m_Event = new();
    /// Canvas pixels per world unit: the heights and offsets are given in world units.
    public float UnitPixels = 128;

    Tween _sound, _move;

    /// A coin fresh from the pool: full size and shown.
    public void Init()
    {
        gameObject.LocalScale = Vector3.One;
        gameObject.SetActive(true);
    }

    public void SpawnPos() => Rise(null);

    public void SpawnPos(Action action) => Rise(action);

    public void SpawnRange(SceneObject taget) => Gather(taget, null);

    public void SpawnRange(SceneObject taget, Action action) => Gather(taget, action);

    void Rise(Action? action)
    {
        Target = null;
        Launch(action);
        Move();
    }

    void Gather(SceneObject taget, Action? action)
    {
        Target = taget;
        Launch(action);
        var rnd = Engine.Random;
        // The canvas runs y down; a random offset either way needs no sign.
        var near = gameObject.Position + new Vector3(rnd.Range(-NearRange, NearRange), rnd.Range(-NearRange, NearRange), 0) * UnitPixels;
        _move = gameObject.TweenPosition(near, NearTime).OnComplete(this, static c => c.MoveToTarget());
        // Without a listener the hop overshoots; the coin that ends a burst takes the default curve.
        if (action is null) _move.SetEase(Ease.InOutBack);
    }

    void Launch(Action? action)
    {
        // Without completing: a coin is reused only once vanished, but an unfinished launch must
        // never run its Complete in the middle of this one.
        _sound.Kill();
        _move.Kill();
        m_Event.RemoveAllListeners();
        if (action is not null) m_Event.AddListener(action);
    }

    public void Move()
    {
        var rnd = Engine.Random;
        float height = rnd.Range(RiseMin, RiseMax);
        _sound = Engine.Tweens.Timer(rnd.Range(SoundDelayMin, SoundDelayMax)).SetTarget(this).OnComplete(this, static c => c.RiseChime());
        // Up is minus on the canvas.
        var end = gameObject.Position - new Vector3(0, height * UnitPixels, 0);
        _move = gameObject.TweenPosition(end, RiseTime).SetEase(Ease.InOutBack).OnComplete(this, static c => c.Complete());
    }

    void RiseChime() => SEManager.instance?.PlayAudio(RiseSound);

    /// The target's place is read now, not at launch, so a display that moved meanwhile is met.
    public void MoveToTarget()
    {
        var to = Target is null ? gameObject.Position : Target.Position;
        _move = gameObject.TweenPosition(to, GatherTime).SetEase(Ease.InOutBounce).OnComplete(this, static c => c.Complete());
    }

    public void Complete()
    {
        SEManager.instance?.PlayAudio(ChimeSound);
        m_Event.Invoke();
        var place = gameObject.Position;
        var layer = gameObject.Parent;
        gameObject.SetActive(false);
        var effect = GetEffectPool.instance?.GetObj();
        if (effect is null) return;
        // On the coin's canvas (the page effects), not in the world under the pages.
        effect.gameObject.SetParent(layer);
        effect.gameObject.Position = place;
        effect.gameObject.SetActive(true);
        effect.Play();
    }
}
