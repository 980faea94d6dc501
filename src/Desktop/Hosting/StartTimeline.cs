using System.Diagnostics;
using System.Globalization;
using Dropling.Platform;

namespace Dropling.Desktop.Hosting;

/// Milliseconds from the process's start to each stage of the host's start-up, written to the
/// log file ("start: window open at 152 ms ..."), with what the JIT spent on that stage's thread
/// so far, so a slow start shows which stage and which thread it went to. A handful of marks,
/// never per frame.
static class StartTimeline
{
    static readonly Stopwatch s_watch = Stopwatch.StartNew();
    static double s_offsetMs = -1;
    static double s_enteredMs = -1;

    /// Milliseconds since the process started (the kernel's start time, so the runtime's own
    /// start-up counts too). First called on the main thread, from Main.
    public static double SinceProcessStart()
    {
        if (s_offsetMs < 0)
        {
            using var self = Process.GetCurrentProcess();
            s_offsetMs = (DateTime.Now - self.StartTime).TotalMilliseconds - s_watch.Elapsed.TotalMilliseconds;
        }
        return s_offsetMs + s_watch.Elapsed.TotalMilliseconds;
    }

    /// The moment the program's own code starts; logged with the first mark, once the log is open.
    public static void Entered() => s_enteredMs = SinceProcessStart();

    public static void Mark(string stage)
    {
        var inv = CultureInfo.InvariantCulture;
        double entered = Interlocked.Exchange(ref s_enteredMs, -1);
        if (entered >= 0) Log.Info("start: main at " + entered.ToString("F0", inv) + " ms");
        Log.Info("start: " + stage + " at " + SinceProcessStart().ToString("F0", inv) + " ms (this thread's JIT: "
            + System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true).ToString(inv) + " methods, "
            + System.Runtime.JitInfo.GetCompilationTime(currentThread: true).TotalMilliseconds.ToString("F0", inv) + " ms)");
    }

    /// Runs start-up work on a thread of its own rather than the pool's, so what the work leaves
    /// in thread statics (the engine and the log it made current) ends with it.
    public static Task<T> OnThread<T>(string name, Func<T> work)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() =>
        {
            try { done.SetResult(work()); }
            catch (Exception e) { done.SetException(e); }
        }) { IsBackground = true, Name = "start: " + name };
        thread.Start();
        return done.Task;
    }
}
