using System.Diagnostics;

namespace Dropling.ServerBench;

/// Latencies of one phase, in ticks of the high-resolution clock.
public sealed class Sample(string name)
{
    readonly List<long> _ticks = new(1 << 16);
    public string Name { get; } = name;
    public int Failures;
    public double Seconds;
    public int Count => _ticks.Count;

    public void Add(long ticks) { lock (_ticks) _ticks.Add(ticks); }

    public double PercentileMs(double p)
    {
        if (_ticks.Count == 0) return double.NaN;
        _ticks.Sort();
        int i = Math.Clamp((int)Math.Ceiling(p * _ticks.Count) - 1, 0, _ticks.Count - 1);
        return _ticks[i] * 1000.0 / Stopwatch.Frequency;
    }

    public double PerSecond => Count / Seconds;
}

public static class Load
{
    /// Closed loop: `workers` callers, each sending its next request when the last one answered,
    /// until `count` requests are done or `limit` has passed.
    public static async Task<Sample> ClosedAsync(string name, int workers, int count, TimeSpan limit, Func<int, Task<bool>> call)
    {
        var s = new Sample(name);
        int next = -1;
        var sw = Stopwatch.StartNew();
        var tasks = new Task[workers];
        for (int w = 0; w < workers; w++)
            tasks[w] = Task.Run(async () =>
            {
                int i;
                while ((i = Interlocked.Increment(ref next)) < count && sw.Elapsed < limit)
                {
                    long t0 = Stopwatch.GetTimestamp();
                    bool ok = await call(i);
                    s.Add(Stopwatch.GetTimestamp() - t0);
                    if (!ok) Interlocked.Increment(ref s.Failures);
                }
            });
        await Task.WhenAll(tasks);
        s.Seconds = sw.Elapsed.TotalSeconds;
        return s;
    }

    /// Open loop at a fixed rate: request i is due at i / rate seconds, and its latency counts from
    /// then, so a service that falls behind is charged for the queue it builds. One thread of its
    /// own keeps the schedule and hands each request to the pool when due; waiting on pool threads
    /// instead (each spinning out its last millisecond) took cores and pool threads from the
    /// service in this same process and made it late.
    public static async Task<Sample> OpenAsync(string name, double rate, int count, TimeSpan limit, Func<int, Task<bool>> call, Sample? fromSend = null)
    {
        var s = new Sample(name);
        var sw = Stopwatch.StartNew();
        long start = Stopwatch.GetTimestamp();
        // A count of requests in flight rather than a list of their tasks: kept until the end,
        // tens of thousands of finished tasks survived every collection, and the runtime paused
        // the service (in this same process) longer to move them each time.
        int pending = 1; // the pacer's own, given up when it has sent the last request
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        void Finished()
        {
            if (Interlocked.Decrement(ref pending) == 0) done.SetResult();
        }
        var pacer = new Thread(() =>
        {
            Nap.Precise();
            for (int i = 0; i < count && sw.Elapsed < limit; i++)
            {
                long due = start + (long)(i / rate * Stopwatch.Frequency);
                for (long left; (left = due - Stopwatch.GetTimestamp()) > 0;)
                    if (left > Stopwatch.Frequency / 500) Thread.Sleep(1);
                    else Nap.For(left);
                int k = i;
                Interlocked.Increment(ref pending);
                _ = Task.Run(async () =>
                {
                    try
                    {
                        long t0 = Stopwatch.GetTimestamp();
                        bool ok = await call(k);
                        long end = Stopwatch.GetTimestamp();
                        s.Add(end - due);
                        fromSend?.Add(end - t0);
                        if (!ok) Interlocked.Increment(ref s.Failures);
                    }
                    catch (Exception)
                    {
                        Interlocked.Increment(ref s.Failures);
                    }
                    finally
                    {
                        Finished();
                    }
                });
            }
            Finished();
        }) { IsBackground = true, Name = "open-loop pacer" };
        pacer.Start();
        await done.Task;
        s.Seconds = sw.Elapsed.TotalSeconds;
        if (fromSend is not null) fromSend.Seconds = s.Seconds;
        return s;
    }
}

/// The pacer's wait for the last two milliseconds before a request is due. Yielding in a loop
/// there (one system call after another) took a whole core and a third of this process's time on
/// a busy machine, from the service it measures; a sleep of the time left costs one call.
static partial class Nap
{
    const int SetTimerSlack = 29; // PR_SET_TIMERSLACK

    /// Wakes this thread within a microsecond or so of the time asked, not the default 50.
    public static void Precise()
    {
        if (OperatingSystem.IsLinux()) _ = Prctl(SetTimerSlack, 1000, 0, 0, 0);
    }

    public static void For(long ticks)
    {
        if (!OperatingSystem.IsLinux())
        {
            Thread.Yield();
            return;
        }
        long us = ticks * 1_000_000 / Stopwatch.Frequency;
        if (us > 0) _ = USleep((uint)us);
    }

    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "usleep")]
    private static partial int USleep(uint microseconds);

    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "prctl")]
    private static partial int Prctl(int option, ulong a2, ulong a3, ulong a4, ulong a5);
}
