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
    /// then, so a service that falls behind is charged for the queue it builds.
    public static async Task<Sample> OpenAsync(string name, double rate, int count, TimeSpan limit, int workers, Func<int, Task<bool>> call, Sample? fromSend = null)
    {
        var s = new Sample(name);
        int next = -1;
        var sw = Stopwatch.StartNew();
        long start = Stopwatch.GetTimestamp();
        var tasks = new Task[workers];
        for (int w = 0; w < workers; w++)
            tasks[w] = Task.Run(async () =>
            {
                int i;
                while ((i = Interlocked.Increment(ref next)) < count && sw.Elapsed < limit)
                {
                    long due = start + (long)(i / rate * Stopwatch.Frequency);
                    long wait = due - Stopwatch.GetTimestamp();
                    if (wait > Stopwatch.Frequency / 1000) await Task.Delay(TimeSpan.FromTicks(wait * TimeSpan.TicksPerSecond / Stopwatch.Frequency));
                    while (Stopwatch.GetTimestamp() < due) Thread.SpinWait(20);
                    long sent = Stopwatch.GetTimestamp();
                    bool ok = await call(i);
                    long end = Stopwatch.GetTimestamp();
                    s.Add(end - due);
                    fromSend?.Add(end - sent);
                    if (!ok) Interlocked.Increment(ref s.Failures);
                }
            });
        await Task.WhenAll(tasks);
        s.Seconds = sw.Elapsed.TotalSeconds;
        if (fromSend is not null) fromSend.Seconds = s.Seconds;
        return s;
    }
}
