using Dropling.Platform;

namespace Dropling.Game.Gameplay;

/// Receives the progress and the end of a value tween started through `RunTweens`.
internal interface ITweenTarget
{
    /// `value` runs from the tween's start value to its end value.
    void TweenUpdate(int id, float value);
    void TweenComplete(int id);
}

/// The value tweens of the run (the hurt flash, the hurt and revival timers, the cloud's collider
/// gap): advanced once per frame after the routines, whether or not their owner is shown, as the
/// tween engine will do. Each use is a single `Value` call, so moving onto the tween engine is a
/// local change. Entries live in a fixed array: starting one allocates nothing.
internal sealed class RunTweens
{
    struct Entry
    {
        public ITweenTarget Target;
        public int Id;
        public float From, To, Duration, Elapsed;
    }

    Entry[] _entries = new Entry[32];
    int _count;

    /// The engine's tween runner, registered with its frame loop on first use.
    public static RunTweens Of(Engine engine)
    {
        var t = engine.Service<RunTweens>();
        if (t is not null) return t;
        t = new RunTweens();
        engine.SetService(t);
        engine.AddFrameUpdater(t.Update);
        return t;
    }

    public int Count => _count;

    /// A tween from `from` to `to` over `duration` seconds on the default (linear) curve.
    public void Value(ITweenTarget target, int id, float from, float to, float duration)
    {
        if (_count == _entries.Length) Array.Resize(ref _entries, _entries.Length * 2);
        _entries[_count++] = new Entry { Target = target, Id = id, From = from, To = to, Duration = duration };
        target.TweenUpdate(id, from);
    }

    /// Stops the target's tweens, without completing them.
    public void Kill(ITweenTarget target)
    {
        int w = 0;
        for (int i = 0; i < _count; i++)
            if (!ReferenceEquals(_entries[i].Target, target)) _entries[w++] = _entries[i];
        Array.Clear(_entries, w, _count - w);
        _count = w;
    }

    void Update(float dt)
    {
        // Completions may start new tweens; those wait for the next frame.
        int n = _count;
        int i = 0;
        while (i < n)
        {
            ref var e = ref _entries[i];
            e.Elapsed += dt;
            float t = e.Duration <= 0 ? 1 : Math.Min(1, e.Elapsed / e.Duration);
            var target = e.Target;
            int id = e.Id;
            try { target.TweenUpdate(id, e.From + (e.To - e.From) * t); }
            catch (Exception ex) { Log.Error("tween update failed: " + ex); }
            if (t < 1) { i++; continue; }
            RemoveAt(i);
            n--;
            try { target.TweenComplete(id); }
            catch (Exception ex) { Log.Error("tween completion failed: " + ex); }
        }
    }

    void RemoveAt(int i)
    {
        Array.Copy(_entries, i + 1, _entries, i, _count - i - 1);
        _entries[--_count] = default;
    }
}
