using System.Diagnostics;
using Dropling.Platform;
using Dropling.Platform.Online;

namespace Dropling.Game.Tests.Online;

/// Plays the frame loop for the client's answers: drains the main-thread queue on the test's own
/// thread until the call has answered, and checks that it answered exactly once.
public sealed class BackendHarness
{
    public MainThreadQueue Queue { get; } = new();
    readonly int _mainThread = Environment.CurrentManagedThreadId;

    public sealed class Outcome<T>
    {
        public T? Value;
        public BackendError? Error;
        public int Calls;
    }

    public Outcome<T> Run<T>(Action<Action<T>, Action<BackendError>> call)
    {
        var o = new Outcome<T>();
        call(v => { Assert.Equal(_mainThread, Environment.CurrentManagedThreadId); o.Value = v; o.Calls++; },
             e => { Assert.Equal(_mainThread, Environment.CurrentManagedThreadId); o.Error = e; o.Calls++; });
        Assert.Equal(0, o.Calls); // never synchronously: answers come with a frame
        Pump(() => o.Calls > 0);
        // A few more frames: a second answer would show up here.
        for (int i = 0; i < 5; i++) { Thread.Sleep(2); Queue.Drain(); }
        Assert.Equal(1, o.Calls);
        return o;
    }

    public T Ok<T>(Action<Action<T>, Action<BackendError>> call)
    {
        var o = Run(call);
        Assert.True(o.Error is null, "unexpected error: " + o.Error?.GenerateErrorReport());
        return o.Value!;
    }

    public void Ok(Action<Action, Action<BackendError>> call) =>
        Ok<bool>((ok, err) => call(() => ok(true), err));

    public BackendError Fails<T>(Action<Action<T>, Action<BackendError>> call)
    {
        var o = Run(call);
        Assert.True(o.Error is not null, "expected an error");
        return o.Error!;
    }

    /// Frames until the condition holds; the deadline only guards against a hang.
    public void Pump(Func<bool> done)
    {
        var sw = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(sw.Elapsed < TimeSpan.FromSeconds(20), "no answer from the backend client");
            Thread.Sleep(1);
            Queue.Drain();
        }
    }
}
