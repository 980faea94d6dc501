/*
 * Runs coroutines: a routine's body is an enumerator that yields a Wait, and the routine resumes
 * it once that wait is over. The engine ticks the scheduler after the frame hooks and again after
 * drawing, and only the second pass resumes end-of-frame waits. Engine.Time and Engine.FrameCount
 * decide when a wait has ended. A routine that finishes, fails or is stopped stays listed until
 * the second pass removes it.
 */
using Dropling.Platform.Net;

namespace Dropling.Platform;

/// <summary>
/// NextFrame has the value zero, so a default Wait waits for the next frame.
/// </summary>
public enum WaitKind { NextFrame, Seconds, Until, EndOfFrame, Request }

/// What a routine waits for before its next step.
public readonly struct Wait
{
    public readonly WaitKind Kind;
    public readonly float Duration;
    public readonly Func<bool>? Condition;
    public readonly WebRequest? Request;

    Wait(WaitKind kind, float duration, Func<bool>? condition, WebRequest? request)
    {
        Kind = kind;
        Duration = duration;
        Condition = condition;
        Request = request;
    }

    public static Wait Seconds(float s) => new(WaitKind.Seconds, s, null, null);
    /// Tested once per frame, after the frame hooks.
    public static Wait Until(Func<bool> condition) => new(WaitKind.Until, 0, condition, null);
    public static Wait EndOfFrame => new(WaitKind.EndOfFrame, 0, null, null);
    public static Wait NextFrame => new(WaitKind.NextFrame, 0, null, null);
    public static Wait For(WebRequest request) => new(WaitKind.Request, 0, null, request);
}

public sealed class Routine
{
    readonly IEnumerator<Wait> _body;
    Wait _wait;
    double _resumeAt;
    long _waitFrame;

    internal Routine(Behaviour owner, IEnumerator<Wait> body)
    {
        Owner = owner;
        _body = body;
    }

    public Behaviour Owner { get; }
    public bool IsRunning { get; private set; } = true;
    /// <summary>
    /// Has no frame check, so a wait begun during this frame ends at this frame's end.
    /// </summary>
    internal bool WaitsForEndOfFrame => IsRunning && _wait.Kind == WaitKind.EndOfFrame;

    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        _body.Dispose();
    }

    internal void Advance()
    {
        if (!IsRunning) return;
        bool more;
        // A body that throws is logged and ended, so the other routines still get their turn.
        try { more = _body.MoveNext(); }
        catch (Exception e)
        {
            Log.Error("routine of " + Owner.gameObject.Name + " failed: " + e);
            more = false;
        }
        if (!more) { IsRunning = false; return; }
        _wait = _body.Current;
        _waitFrame = Owner.Engine.FrameCount;
        // The time is fixed here: Seconds(0.5) yielded at time 2.0 resumes on the first tick at
        // 2.5 or later.
        if (_wait.Kind == WaitKind.Seconds) _resumeAt = Owner.Engine.Time + _wait.Duration;
    }

    /// Called once per frame after the frame hooks.
    internal void Tick(double now)
    {
        // A wait that began during this frame is first tested on the next one.
        if (!IsRunning || (_waitFrame == Owner.Engine.FrameCount && _wait.Kind != WaitKind.Seconds)) return;
        switch (_wait.Kind)
        {
            case WaitKind.NextFrame: Advance(); break;
            // The small tolerance keeps rounding in the summed frame times from costing an extra
            // frame.
            case WaitKind.Seconds: if (now >= _resumeAt - 1e-9) Advance(); break;
            case WaitKind.Until:
                bool ready;
                // A condition that throws counts as met, so the routine goes on instead of failing
                // again every frame.
                try { ready = _wait.Condition!(); }
                catch (Exception e) { Log.Error("routine condition failed: " + e.Message); ready = true; }
                if (ready) Advance();
                break;
            case WaitKind.Request: if (_wait.Request!.IsDone) Advance(); break;
            case WaitKind.EndOfFrame: break;
        }
    }

    internal void TickEndOfFrame()
    {
        if (WaitsForEndOfFrame) Advance();
    }
}

/// The engine's list of running routines; stopped ones are dropped at the end of the frame.
public sealed class RoutineScheduler
{
    readonly List<Routine> _running = [];

    public int Count => _running.Count;

    internal void Add(Routine r) => _running.Add(r);

    internal void Tick(double now)
    {
        // The count is taken first, so routines added during the pass wait for the next one.
        int n = _running.Count;
        for (int i = 0; i < n; i++) _running[i].Tick(now);
    }

    internal void TickEndOfFrame()
    {
        int n = _running.Count;
        for (int i = 0; i < n; i++) _running[i].TickEndOfFrame();
        // Going backwards keeps the remaining indices right while entries are removed.
        for (int i = _running.Count - 1; i >= 0; i--)
        {
            var r = _running[i];
            if (r.IsRunning) continue;
            _running.RemoveAt(i);
            r.Owner._routines.Remove(r);
        }
    }
}
