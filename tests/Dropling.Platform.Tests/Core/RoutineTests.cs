/*
 * Checks when a routine, an iterator that yields Wait values, is resumed by the engine.
 * StartRoutine runs the body up to its first yield at once, and later parts run inside Frame, or
 * inside Tick and EndFrame when a test needs to see the two halves apart. A routine ends when its
 * object is hidden or its body throws.
 */
using Dropling.Platform;

namespace Dropling.Platform.Tests.Core;

public sealed class RoutineTests
{
    sealed class Runner : Behaviour;

    static IEnumerator<Wait> Steps(List<string> log, Func<bool> cond)
    {
        log.Add("begin");
        yield return Wait.Seconds(0.5f);
        log.Add("after-seconds");
        yield return Wait.Until(cond);
        log.Add("after-until");
        yield return Wait.EndOfFrame;
        log.Add("end-of-frame");
    }

    [Fact]
    public void Waits_resume_at_the_right_moments()
    {
        var engine = new Engine();
        var r = new Runner();
        engine.Scene.Add("R").With(r);
        var log = new List<string>();
        bool flag = false;
        r.StartRoutine(Steps(log, () => flag));
        Assert.Equal(["begin"], log); // the first step runs at once
        // 29 frames are 0.483 s, just short of the 0.5 s wait; two more make 0.517 s and pass it.
        engine.Frame(29);
        Assert.Single(log);
        engine.Frame(2);
        Assert.Equal("after-seconds", log[^1]);
        engine.Frame(5);
        Assert.Equal("after-seconds", log[^1]);
        flag = true;
        // Tick and EndFrame are called separately to show that a condition is tested in the first
        // and an end-of-frame wait resumes only in the second.
        engine.Tick();
        Assert.Equal("after-until", log[^1]);
        engine.EndFrame();
        Assert.Equal("end-of-frame", log[^1]);
    }

    [Fact]
    public void Routines_stop_when_their_object_is_hidden()
    {
        var engine = new Engine();
        var r = new Runner();
        var o = engine.Scene.Add("R").With(r);
        var log = new List<string>();
        // The condition is always true, so nothing but the hiding can hold the log at "begin".
        // Sixty frames are 1 s, twice the first wait, and showing the object again does not revive
        // the routine.
        var routine = r.StartRoutine(Steps(log, () => true));
        o.SetActive(false);
        Assert.False(routine.IsRunning);
        o.SetActive(true);
        engine.Frame(60);
        Assert.Equal(["begin"], log);
    }

    [Fact]
    public void A_wait_for_a_web_request_resumes_when_it_completes()
    {
        var engine = new Engine();
        var r = new Runner();
        engine.Scene.Add("R").With(r);
        var req = new Net.WebRequest("http://x/");
        bool resumed = false;
        IEnumerator<Wait> Body() { yield return Wait.For(req); resumed = true; }
        r.StartRoutine(Body());
        engine.Frame(10);
        Assert.False(resumed);
        // The request is never sent; completing it through the engine's queue stands for the
        // answer, so the routine resumes while the engine runs frames.
        engine.Queue.Post(() => req.Complete(200, "[]", null));
        engine.Frame(2);
        Assert.True(resumed);
    }

    [Fact]
    public void A_failing_routine_is_logged_and_the_loop_goes_on()
    {
        var sink = new MemoryLogSink();
        var engine = new Engine(new EngineServices { Log = sink });
        var r = new Runner();
        engine.Scene.Add("R").With(r);
        // The wait before the throw matters: it makes the exception happen inside a later frame
        // rather than in StartRoutine.
        IEnumerator<Wait> Bad() { yield return Wait.NextFrame; throw new InvalidOperationException("boom"); }
        var routine = r.StartRoutine(Bad());
        engine.Frame(3);
        Assert.False(routine.IsRunning);
        Assert.Contains(sink.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("boom"));
    }
}
