using System.Numerics;

namespace Dropling.Platform.Tweens;

enum Phase : byte
{
    Free,    // in the pool
    Pending, // started since the last Update; first advanced by the next one
    Running, // advanced by every Update
    Nested,  // owned and advanced by a sequence
    Done,    // finished or killed; back to the pool at the end of the next Update
}

/// One pooled tween or sequence. Values of every kind travel packed in a Vector4 so that a single
/// record type serves float, int, Vector2, Vector3 and colour tweens.
/// The generation goes up when the record is done, which turns every handle to it stale.
sealed class TweenRecord(Tweener owner)
{
    public readonly Tweener Owner = owner;
    public int Generation;
    public Phase Phase;
    public bool IsSequence;
    public bool Started;           // from-value read (tween) or first pass made (sequence)
    public bool Busy;              // being advanced; a completing kill is then left to the running advance
    public bool CompleteRequested;
    public bool FromFixed;

    public double StartTime;       // top level: the tweener's clock when started
    public float Delay;
    public float Duration;
    public Ease Ease;
    public Vector4 From;
    public Vector4 To;

    public Accessor? Access;
    public Delegate? Getter;
    public Delegate? Setter;
    public object? State;
    public object? Target;
    public Callback Update;
    public Callback Complete;
    public TweenRecord? Parent;

    // Sequence only: entries sorted by start time, the time reached, the total length and the
    // start of the last tween added (where Join places the next one).
    public List<SeqEntry>? Entries;
    public double Cursor;
    public double End;
    public double JoinAt;

    public bool IsLive => Phase is Phase.Pending or Phase.Running or Phase.Nested;

    public void Reset()
    {
        Phase = Phase.Free;
        IsSequence = Started = Busy = CompleteRequested = FromFixed = false;
        StartTime = 0;
        Delay = Duration = 0;
        Ease = Easing.Default;
        From = To = default;
        Access = null;
        Getter = Setter = null;
        State = Target = null;
        Update = Complete = default;
        Parent = null;
        Cursor = End = JoinAt = 0;
    }
}

/// A child tween or a callback placed at a time inside a sequence.
struct SeqEntry
{
    public double At;
    public double Span;        // child: its delay plus its length
    public TweenRecord? Child;
    public Callback Callback;
    public bool Fired;

    public readonly double EndsAt => At + Span;
}

/// An Action, or an Action of a state object, stored without a closure.
readonly struct Callback
{
    readonly Delegate? _fn;
    readonly object? _state;
    readonly CallbackInvoker? _invoker;

    Callback(Delegate fn, object? state, CallbackInvoker? invoker)
    {
        _fn = fn;
        _state = state;
        _invoker = invoker;
    }

    public static Callback Of(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        return new Callback(action, null, null);
    }

    public static Callback Of<TState>(TState state, Action<TState> action) where TState : class
    {
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(action);
        return new Callback(action, state, StateInvoker<TState>.Instance);
    }

    public bool IsSet => _fn is not null;

    public void Invoke()
    {
        if (_invoker is null) ((Action)_fn!).Invoke();
        else _invoker.Invoke(_fn!, _state);
    }
}

abstract class CallbackInvoker
{
    public abstract void Invoke(Delegate fn, object? state);
}

sealed class StateInvoker<TState> : CallbackInvoker where TState : class
{
    public static readonly StateInvoker<TState> Instance = new();
    public override void Invoke(Delegate fn, object? state) => ((Action<TState>)fn).Invoke((TState)state!);
}
