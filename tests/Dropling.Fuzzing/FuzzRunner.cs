using System.Diagnostics;
using CsCheck;

namespace Dropling.Fuzzing;

public sealed record FuzzFailure(byte[] Input, string Reason)
{
    /// Inputs that failed for this same reason.
    public long Count { get; set; } = 1;
}

public sealed class FuzzReport(string name)
{
    public string Name { get; } = name;
    public long Inputs { get; set; }
    public long FailureCount { get; set; }
    public long HangCount { get; set; }
    /// Inputs the reader took as good rather than falling back.
    public long Accepted { get; set; }
    /// The first input of each distinct reason (the first few reasons), and the first few hangs.
    public List<FuzzFailure> Failures { get; } = [];
    public List<FuzzFailure> Hangs { get; } = [];
    public double SlowestMs { get; set; }
    public byte[] SlowestInput { get; set; } = [];
}

/// Runs a target over generated inputs, each under a time limit. The reader runs on a worker
/// thread of its own; an input that outlives the limit is reported as a hang, its worker is left
/// behind (a background thread) and a fresh target carries on, so one hang does not stop the run.
public static class FuzzRunner
{
    public const int Kept = 16;

    public static FuzzReport Run(Func<FuzzTarget> make, long iterations, ulong seed, TimeSpan limit)
    {
        using var generator = make();
        var report = new FuzzReport(generator.Name);
        var pcg = new PCG(1, seed);
        var worker = new Worker(make());
        try
        {
            for (long i = 0; i < iterations; i++)
            {
                var input = generator.Make(pcg);
                report.Inputs++;
                if (!worker.Try(input, limit, out var failure, out double ms, out bool accepted))
                {
                    report.HangCount++;
                    if (report.Hangs.Count < Kept) report.Hangs.Add(new FuzzFailure(input, "took longer than " + limit.TotalMilliseconds + " ms"));
                    worker.Abandon();
                    worker = new Worker(make());
                    continue;
                }
                if (accepted) report.Accepted++;
                if (ms > report.SlowestMs)
                {
                    report.SlowestMs = ms;
                    report.SlowestInput = input;
                }
                if (failure is null) continue;
                report.FailureCount++;
                var same = report.Failures.Find(f => f.Reason == failure);
                if (same is not null) same.Count++;
                else if (report.Failures.Count < Kept) report.Failures.Add(new FuzzFailure(input, failure));
            }
        }
        finally { worker.Stop(); }
        return report;
    }

    /// One input under the time limit: the verdict, or a hang.
    public static string? RunOne(Func<FuzzTarget> make, byte[] input, TimeSpan limit)
    {
        var worker = new Worker(make());
        if (!worker.Try(input, limit, out var failure, out _, out _))
        {
            worker.Abandon();
            return "took longer than " + limit.TotalMilliseconds + " ms";
        }
        worker.Stop();
        return failure;
    }

    // An abandoned worker's thread may still hold its semaphores; they are left to the collector.
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "see above")]
    sealed class Worker
    {
        readonly FuzzTarget _target;
        readonly Thread _thread;
        readonly SemaphoreSlim _go = new(0);
        readonly SemaphoreSlim _done = new(0);
        byte[] _input = [];
        string? _result;
        double _ms;
        volatile bool _stop;

        public Worker(FuzzTarget target)
        {
            _target = target;
            _thread = new Thread(Loop, maxStackSize: 16 << 20) { IsBackground = true, Name = "fuzz " + target.Name };
            _thread.Start();
        }

        public bool Try(byte[] input, TimeSpan limit, out string? failure, out double ms, out bool accepted)
        {
            accepted = false;
            _input = input;
            _go.Release();
            if (!_done.Wait(limit))
            {
                failure = null;
                ms = limit.TotalMilliseconds;
                return false;
            }
            failure = _result;
            ms = _ms;
            accepted = _target.LastAccepted;
            return true;
        }

        void Loop()
        {
            while (true)
            {
                _go.Wait();
                if (_stop) return;
                long start = Stopwatch.GetTimestamp();
                _result = _target.Check(_input);
                _ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                _done.Release();
            }
        }

        /// The thread still runs the hanging input; it is not waited for.
        public void Abandon() => _stop = true;

        public void Stop()
        {
            _stop = true;
            _go.Release();
            if (_thread.Join(TimeSpan.FromSeconds(5))) _target.Dispose();
        }
    }
}
