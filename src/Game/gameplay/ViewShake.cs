using System.Numerics;
using Dropling.Platform;

namespace Dropling.Game.Gameplay;

/// Shakes the view for a moment when the character is hurt or dies. The stored "ScreenShake"
/// (1 on, 0 off; on when missing) is read at every shake, so a change in the options takes effect
/// at the next hurt; so is reduced motion, which turns every shake off. Nothing waits on a shake:
/// it only moves the camera and puts it back.
public sealed class ViewShake : Behaviour
{
    public const string PreferenceKey = "ScreenShake";
    /// Seconds a shake lasts.
    public float Duration = 0.25f;
    /// Largest offset in world units at strength 1: two art pixels.
    public float Amplitude = 2f / 32f;

    float _left, _strength;
    Vector2 _applied;
    fix_camera? _fit;

    public bool IsOn => Engine.Preferences.GetInt(PreferenceKey, 1) != 0 && !ReducedMotion.IsOn(Engine);
    public bool IsShaking => _left > 0;
    /// Where the shake has moved the view from its place, in world units.
    public Vector2 Offset => _applied;

    /// A stronger shake that arrives during a weaker one takes over; a weaker one only restarts it.
    public void Shake(float strength = 1f)
    {
        if (!IsOn || Duration <= 0) return;
        _strength = _left > 0 ? MathF.Max(_strength, strength) : strength;
        _left = Duration;
    }

    protected override void Created() => _fit = gameObject.Get<fix_camera>();

    protected override void Frame()
    {
        if (_left <= 0 && _applied == Vector2.Zero) return;
        _left = MathF.Max(0, _left - Engine.DeltaTime);
        Apply(_left > 0 ? At(1 - _left / Duration) : Vector2.Zero);
    }

    protected override void Hidden()
    {
        _left = 0;
        Apply(Vector2.Zero);
    }

    /// A fixed, fading zig-zag, the same on every shake: a few swings that shrink to nothing.
    Vector2 At(float t)
    {
        float fade = (1 - t) * (1 - t);
        float a = Amplitude * _strength * fade;
        float phase = t * 7f * MathF.PI;
        return new Vector2(MathF.Sin(phase) * a, MathF.Cos(phase * 1.3f) * a * 0.6f);
    }

    void Apply(Vector2 next)
    {
        var p = gameObject.Position;
        // The fit owns the camera's place; take it from there so a refit during a shake is kept.
        Vector2 home = _fit?.camera is { } cam
            ? new Vector2(0, _fit.baseOrthographicSize - cam.orthographicSize)
            : new Vector2(p.X - _applied.X, p.Y - _applied.Y);
        gameObject.Position = new Vector3(home.X + next.X, home.Y + next.Y, p.Z);
        _applied = next;
    }
}
