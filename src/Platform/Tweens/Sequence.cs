namespace Dropling.Platform.Tweens;

/// A handle to a timeline of tweens, intervals and callbacks. Build it in the frame it was made
/// (before its first Update): a tween joins it only before the tween itself has run, and the
/// sequence then owns it (KillTarget does not reach it; the sequence's own target does).
/// Times are seconds from the start of the sequence; a child's delay counts as part of its length.
/// The sequence completes when its last entry is over, and converts to a Tween handle so it can be
/// killed, targeted or nested in another sequence like any tween.
public readonly struct Sequence
{
    readonly TweenRecord? _record;
    readonly int _generation;

    internal Sequence(TweenRecord record)
    {
        _record = record;
        _generation = record.Generation;
    }

    public static implicit operator Tween(Sequence sequence) => new(sequence._record, sequence._generation);

    public bool IsActive => AsTween.IsActive;

    /// Length in seconds, delay not included.
    public float Duration => AsTween.Live is { } r ? (float)r.End : 0f;

    Tween AsTween => this;

    TweenRecord Building => Tweener.RequireBuilding(AsTween.Live);

    /// Starts the tween when everything added so far is over.
    public Sequence Append(Tween tween)
    {
        var s = Building;
        Tweener.AddChild(s, s.End, tween);
        return this;
    }

    /// Starts the tween together with the tween added last (at 0 when there is none).
    public Sequence Join(Tween tween)
    {
        var s = Building;
        Tweener.AddChild(s, s.JoinAt, tween);
        return this;
    }

    /// Starts the tween at the given time, whatever else runs then.
    public Sequence Insert(float at, Tween tween)
    {
        var s = Building;
        Tweener.AddChild(s, Tweener.ValidTime(at, "sequence insert time"), tween);
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        var s = Building;
        s.End += Tweener.ValidTime(seconds, "sequence interval");
        return this;
    }

    public Sequence AppendCallback(Action callback)
    {
        var s = Building;
        Tweener.AddCallback(s, s.End, Callback.Of(callback));
        return this;
    }

    public Sequence AppendCallback<TState>(TState state, Action<TState> callback) where TState : class
    {
        var s = Building;
        Tweener.AddCallback(s, s.End, Callback.Of(state, callback));
        return this;
    }

    public Sequence InsertCallback(float at, Action callback)
    {
        var s = Building;
        Tweener.AddCallback(s, Tweener.ValidTime(at, "sequence callback time"), Callback.Of(callback));
        return this;
    }

    public Sequence SetDelay(float seconds)
    {
        AsTween.SetDelay(seconds);
        return this;
    }

    public Sequence SetTarget(object? target)
    {
        AsTween.SetTarget(target);
        return this;
    }

    public Sequence OnComplete(Action callback)
    {
        AsTween.OnComplete(callback);
        return this;
    }

    public Sequence OnComplete<TState>(TState state, Action<TState> callback) where TState : class
    {
        AsTween.OnComplete(state, callback);
        return this;
    }

    /// See <see cref="Tween.Kill"/>; completing a sequence runs its remaining tweens and callbacks
    /// in time order before its own completion.
    public void Kill(bool complete = false) => AsTween.Kill(complete);
}
