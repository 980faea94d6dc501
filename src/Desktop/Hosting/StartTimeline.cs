using System.Diagnostics;
using System.Globalization;
using Dropling.Platform;

namespace Dropling.Desktop.Hosting;

/// Milliseconds from the process's start to each stage of the host's start-up, written to the
/// log file, so a slow start shows which stage it went to. A handful of marks, never per frame.
static class StartTimeline
{
    static readonly Stopwatch s_watch = Stopwatch.StartNew();
    static double s_offsetMs = -1;

    /// Milliseconds since the process started (the kernel's start time, so the runtime's own
    /// start-up counts too).
    public static double SinceProcessStart()
    {
        if (s_offsetMs < 0)
        {
            using var self = Process.GetCurrentProcess();
            s_offsetMs = (DateTime.Now - self.StartTime).TotalMilliseconds - s_watch.Elapsed.TotalMilliseconds;
        }
        return s_offsetMs + s_watch.Elapsed.TotalMilliseconds;
    }

    public static void Mark(string stage) =>
        Log.Info("start: " + stage + " at " + SinceProcessStart().ToString("F0", CultureInfo.InvariantCulture) + " ms (jit "
            + System.Runtime.JitInfo.GetCompiledMethodCount(true).ToString(CultureInfo.InvariantCulture) + " methods, "
            + System.Runtime.JitInfo.GetCompilationTime(true).TotalMilliseconds.ToString("F0", CultureInfo.InvariantCulture) + " ms)");

    /// Runs start-up work on a thread of its own rather than the pool's, so what the work leaves
    /// in thread statics (the engine and log it made current) ends with it.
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
