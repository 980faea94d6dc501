namespace Dropling.Platform.Tweens;

/// A handle to a running tween or sequence. Handles are values: keep one in a field to kill the
/// tween later. Once the tween has finished or been killed its record goes back to the pool and
/// the handle turns stale: IsActive is false, and Kill and the option setters do nothing, even
/// after the record was reused by another tween. The default handle is stale.
/// Options are meant to be set in the frame the tween is made, before its first Update.
public readonly struct Tween
{
    readonly TweenRecord? _record;
    readonly int _generation;

    internal Tween(TweenRecord record) : this(record, record.Generation) { }

    internal Tween(TweenRecord? record, int generation)
    {
        _record = record;
        _generation = generation;
    }

    internal TweenRecord? Live => _record is { } r && r.Generation == _generation && r.IsLive ? r : null;

    public bool IsActive => Live is not null;

    /// Finishes the tween now: complete = true writes the end value and runs the update and
    /// completion callbacks (a sequence runs everything still ahead of it, in order); false leaves
    /// the value where it is and runs nothing.
    public void Kill(bool complete = false) => _record?.Owner.Kill(_record, _generation, complete);

    public Tween SetEase(Ease ease)
    {
        if (Live is { } r) r.Ease = ease;
        return this;
    }

    /// Seconds before the tween starts; its from-value is read when the delay is over.
    public Tween SetDelay(float seconds)
    {
        if (Live is { } r) Tweener.SetDelay(r, seconds);
        return this;
    }

    /// The object KillTarget finds the tween by (the engine's helpers pass the transform, sprite,
    /// image or source they animate).
    public Tween SetTarget(object? target)
    {
        if (Live is { } r) r.Target = target;
        return this;
    }

    /// Runs after each update of the value, the last one included.
    public Tween OnUpdate(Action callback)
    {
        var cb = Callback.Of(callback);
        if (Live is { } r) r.Update = cb;
        return this;
    }

    public Tween OnUpdate<TState>(TState state, Action<TState> callback) where TState : class
    {
        var cb = Callback.Of(state, callback);
        if (Live is { } r) r.Update = cb;
        return this;
    }

    /// Runs once, after the end value was written, or on Kill(complete: true).
    public Tween OnComplete(Action callback)
    {
        var cb = Callback.Of(callback);
        if (Live is { } r) r.Complete = cb;
        return this;
    }

    public Tween OnComplete<TState>(TState state, Action<TState> callback) where TState : class
    {
        var cb = Callback.Of(state, callback);
        if (Live is { } r) r.Complete = cb;
        return this;
    }
}
