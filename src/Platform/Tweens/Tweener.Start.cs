using System.Numerics;
using Dropling.Platform.Graphics;

namespace Dropling.Platform.Tweens;

// Starting tweens. Each value type comes twice: with plain delegates, and with a state object
// passed back to static lambdas, so the engine's helpers start tweens without a closure:
//   tweener.To(transform, static t => t.Scale, static (t, v) => t.Scale = v, Vector3.One, 0.15f)
public sealed partial class Tweener
{
    public Tween To(Func<float> get, Action<float> set, float end, float duration) =>
        Start(PlainAccessor<float, FloatValue>.Instance, get, set, null, FloatValue.Pack(end), duration);

    /// Interpolated as a float, written rounded to the nearest integer (halves away from zero).
    public Tween To(Func<int> get, Action<int> set, int end, float duration) =>
        Start(PlainAccessor<int, IntValue>.Instance, get, set, null, IntValue.Pack(end), duration);

    public Tween To(Func<Vector2> get, Action<Vector2> set, Vector2 end, float duration) =>
        Start(PlainAccessor<Vector2, Vector2Value>.Instance, get, set, null, Vector2Value.Pack(end), duration);

    public Tween To(Func<Vector3> get, Action<Vector3> set, Vector3 end, float duration) =>
        Start(PlainAccessor<Vector3, Vector3Value>.Instance, get, set, null, Vector3Value.Pack(end), duration);

    public Tween To(Func<Color> get, Action<Color> set, Color end, float duration) =>
        Start(PlainAccessor<Color, ColorValue>.Instance, get, set, null, ColorValue.Pack(end), duration);

    public Tween To<TState>(TState state, Func<TState, float> get, Action<TState, float> set, float end, float duration)
        where TState : class =>
        Start(StateAccessor<TState, float, FloatValue>.Instance, get, set, NotNull(state), FloatValue.Pack(end), duration);

    public Tween To<TState>(TState state, Func<TState, int> get, Action<TState, int> set, int end, float duration)
        where TState : class =>
        Start(StateAccessor<TState, int, IntValue>.Instance, get, set, NotNull(state), IntValue.Pack(end), duration);

    public Tween To<TState>(TState state, Func<TState, Vector2> get, Action<TState, Vector2> set, Vector2 end, float duration)
        where TState : class =>
        Start(StateAccessor<TState, Vector2, Vector2Value>.Instance, get, set, NotNull(state), Vector2Value.Pack(end), duration);

    public Tween To<TState>(TState state, Func<TState, Vector3> get, Action<TState, Vector3> set, Vector3 end, float duration)
        where TState : class =>
        Start(StateAccessor<TState, Vector3, Vector3Value>.Instance, get, set, NotNull(state), Vector3Value.Pack(end), duration);

    public Tween To<TState>(TState state, Func<TState, Color> get, Action<TState, Color> set, Color end, float duration)
        where TState : class =>
        Start(StateAccessor<TState, Color, ColorValue>.Instance, get, set, NotNull(state), ColorValue.Pack(end), duration);

    /// A float from a fixed start to an end, handed to set on every update (set may be null).
    public Tween Value(float from, float to, float duration, Action<float>? set = null)
    {
        var r = Rent();
        r.FromFixed = true;
        r.From = FloatValue.Pack(from);
        r.To = FloatValue.Pack(to);
        r.Duration = ValidTime(duration, "duration");
        if (set is not null)
        {
            r.Access = PlainAccessor<float, FloatValue>.Instance;
            r.Setter = set;
        }
        return new Tween(r);
    }

    /// A tween that only lasts: give it an OnComplete to run the next step after the given seconds.
    public Tween Timer(float duration) => Value(0f, 1f, duration);

    Tween Start(Accessor access, Delegate get, Delegate set, object? state, Vector4 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(get);
        ArgumentNullException.ThrowIfNull(set);
        var r = Rent();
        r.Access = access;
        r.Getter = get;
        r.Setter = set;
        r.State = state;
        r.To = end;
        r.Duration = ValidTime(duration, "duration");
        return new Tween(r);
    }

    static object NotNull(object? state)
    {
        ArgumentNullException.ThrowIfNull(state);
        return state;
    }

    TweenRecord Rent()
    {
        var r = _free.Count > 0 ? _free.Pop() : new TweenRecord(this);
        r.Reset();
        r.Phase = Phase.Pending;
        r.StartTime = _time;
        _added.Add(r);
        return r;
    }
}
