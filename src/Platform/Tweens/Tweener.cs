using System.Globalization;

namespace Dropling.Platform.Tweens;

/// Runs the tweens of one engine. The frame loop calls Update once per frame, after the timed
/// routines. Tweens do not belong to an object's visibility: a tween on a hidden object keeps
/// running until it ends or is killed.
///
/// A tween's value is a pure function of the time since its delay ended:
/// from + (to − from) × ease(elapsed / duration), and its last update writes the end value exactly.
/// The from-value is read when the tween actually starts (after its delay).
///
/// Everything runs on the caller's thread and callbacks run inside Update, in the order the tweens
/// were started. A tween started between frames or from a callback is first advanced by the next
/// Update; a kill takes effect at once, also from inside a callback. A callback or accessor that
/// throws is logged; a throwing accessor or update callback stops its own tween, nothing else.
///
/// Records are pooled and handed back at the end of the Update after they finish, so steady play
/// allocates nothing, and starting a tween from cached delegates allocates nothing once the pool
/// has grown to the largest number of tweens alive at once.
public sealed partial class Tweener
{
    readonly Stack<TweenRecord> _free;
    readonly List<TweenRecord> _running;
    readonly List<TweenRecord> _added;
    // Entry lists travel apart from the records: any record can become a sequence.
    readonly Stack<List<SeqEntry>> _entryLists = new();
    double _time;
    bool _updating;
    int _callbackDepth;

    public Tweener(int capacity = 64)
    {
        _free = new Stack<TweenRecord>(capacity);
        _running = new List<TweenRecord>(capacity);
        _added = new List<TweenRecord>(capacity);
        for (int i = 0; i < capacity; i++) _free.Push(new TweenRecord(this));
    }

    /// Seconds advanced so far by Update.
    public double Time => _time;

    /// Tweens and sequences alive at the top level (children of sequences are not counted).
    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var r in _running) if (r.Phase == Phase.Running) n++;
            foreach (var r in _added) if (r.Phase == Phase.Pending) n++;
            return n;
        }
    }

    public void Update(float dt)
    {
        if (_updating || _callbackDepth > 0)
            throw new InvalidOperationException("Tweener.Update was called from inside a tween callback.");
        if (!(dt > 0f)) dt = 0f; // a negative or NaN frame time stands still
        _updating = true;
        try
        {
            _time += dt;

            // Tweens started since the last frame join in the order they were started.
            for (int i = 0; i < _added.Count; i++)
            {
                var r = _added[i];
                if (r.Phase == Phase.Pending)
                {
                    r.Phase = Phase.Running;
                    _running.Add(r);
                }
                else if (r.Phase == Phase.Done && r.Parent is null) Release(r);
                // A child (alive or done) belongs to its sequence, which hands it back with itself.
            }
            _added.Clear();

            // Callbacks may add to _added but never to _running, so the count is fixed here.
            int count = _running.Count;
            for (int i = 0; i < count; i++)
            {
                var r = _running[i];
                if (r.Phase == Phase.Running) Advance(r, _time - r.StartTime);
            }

            int kept = 0;
            for (int i = 0; i < _running.Count; i++)
            {
                var r = _running[i];
                if (r.Phase == Phase.Done) Release(r);
                else _running[kept++] = r;
            }
            _running.RemoveRange(kept, _running.Count - kept);
        }
        finally
        {
            _updating = false;
        }
    }

    public bool IsActive(Tween tween) => tween.IsActive;

    public void Kill(Tween tween, bool complete = false) => tween.Kill(complete);

    /// Kills every top-level tween and sequence whose target is this object; returns how many.
    /// Tweens started by their completion callbacks are left running.
    public int KillTarget(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        int killed = 0;
        int running = _running.Count, added = _added.Count;
        for (int i = 0; i < running; i++)
            if (_running[i] is { Phase: Phase.Running } r && ReferenceEquals(r.Target, target)) { KillLive(r, complete); killed++; }
        for (int i = 0; i < added; i++)
            if (_added[i] is { Phase: Phase.Pending } r && ReferenceEquals(r.Target, target)) { KillLive(r, complete); killed++; }
        return killed;
    }

    /// Kills every top-level tween and sequence alive now.
    public void KillAll(bool complete = false)
    {
        int running = _running.Count, added = _added.Count;
        for (int i = 0; i < running; i++)
            if (_running[i] is { Phase: Phase.Running } r) KillLive(r, complete);
        for (int i = 0; i < added; i++)
            if (_added[i] is { Phase: Phase.Pending } r) KillLive(r, complete);
    }

    internal void Kill(TweenRecord r, int generation, bool complete)
    {
        if (r.Generation == generation && r.IsLive) KillLive(r, complete);
    }

    void KillLive(TweenRecord r, bool complete)
    {
        if (!r.IsLive) return; // an earlier completion in the same call may have ended it
        if (!complete)
        {
            MarkDone(r);
            return;
        }
        r.CompleteRequested = true;
        if (r.Busy) return; // the advance running now sees the request when its callback returns
        _callbackDepth++;
        try { Advance(r, 0); }
        finally { _callbackDepth--; }
    }

    void Advance(TweenRecord r, double local)
    {
        if (r.IsSequence) AdvanceSequence(r, local);
        else AdvanceTween(r, local);
    }

    void AdvanceTween(TweenRecord r, double local)
    {
        if (!r.CompleteRequested && local < r.Delay) return;
        r.Busy = true;
        try
        {
            while (true)
            {
                if (!r.Started)
                {
                    r.Started = true;
                    if (!r.FromFixed && r.Access is not null && !TryRead(r)) return;
                }

                double elapsed = local - r.Delay;
                bool last = r.CompleteRequested || elapsed >= r.Duration;
                var value = last ? r.To : r.From + (r.To - r.From) * Easing.Evaluate(r.Ease, (float)(elapsed / r.Duration));
                if (r.Access is not null && !TryWrite(r, value)) return;
                if (r.Update.IsSet) InvokeUpdate(r);
                if (r.Phase == Phase.Done) return; // killed from its own update callback
                if (last) break;
                if (!r.CompleteRequested) return;
                // Completed from its own update callback: one more pass writes the end value.
            }
            Finish(r);
        }
        finally
        {
            r.Busy = false;
        }
    }

    void Finish(TweenRecord r)
    {
        MarkDone(r);
        if (r.Complete.IsSet) Invoke(r.Complete, "completion callback");
    }

    /// Ends the record and, for a sequence, every child still alive; their handles turn stale now,
    /// the records return to the pool at the end of the next Update.
    static void MarkDone(TweenRecord r)
    {
        if (r.Phase == Phase.Done) return;
        r.Phase = Phase.Done;
        r.Generation++;
        if (r.Entries is { } entries)
            foreach (var e in entries)
                if (e.Child is { } child) MarkDone(child);
    }

    void Release(TweenRecord r)
    {
        if (r.Entries is { } entries)
        {
            foreach (var e in entries)
                if (e.Child is { } child) Release(child);
            entries.Clear();
            _entryLists.Push(entries);
            r.Entries = null;
        }
        r.Reset();
        _free.Push(r);
    }

    bool TryRead(TweenRecord r)
    {
        try
        {
            r.From = r.Access!.Get(r);
            return true;
        }
        catch (Exception e)
        {
            Log.Error("Tween stopped: reading its start value threw " + e);
            MarkDone(r);
            return false;
        }
    }

    bool TryWrite(TweenRecord r, System.Numerics.Vector4 value)
    {
        try
        {
            r.Access!.Set(r, value);
            return true;
        }
        catch (Exception e)
        {
            Log.Error("Tween stopped: writing its value threw " + e);
            MarkDone(r);
            return false;
        }
    }

    void InvokeUpdate(TweenRecord r)
    {
        _callbackDepth++;
        try { r.Update.Invoke(); }
        catch (Exception e)
        {
            Log.Error("Tween stopped: its update callback threw " + e);
            MarkDone(r);
        }
        finally { _callbackDepth--; }
    }

    void Invoke(Callback callback, string what)
    {
        _callbackDepth++;
        try { callback.Invoke(); }
        catch (Exception e) { Log.Error("Tween " + what + " threw " + e); }
        finally { _callbackDepth--; }
    }

    internal static void SetDelay(TweenRecord r, float seconds)
    {
        if (r.Phase == Phase.Nested)
            throw new InvalidOperationException("Set a tween's delay before adding it to a sequence.");
        if (r.Started) return; // too late to matter
        r.Delay = ValidTime(seconds, "delay");
    }

    internal static float ValidTime(float seconds, string what)
    {
        if (float.IsFinite(seconds) && seconds >= 0f) return seconds;
        Log.Warning("Tween " + what + " " + seconds.ToString(CultureInfo.InvariantCulture) + " is not a valid time; using 0");
        return 0f;
    }
}
