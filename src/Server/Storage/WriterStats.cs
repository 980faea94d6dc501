using System.Diagnostics;

namespace Dropling.Server.Storage;

/// How long writer turns took, in milliseconds. Updated by the writer (one turn at a time) and
/// the log sync threads; read by the load program.
public sealed class WriterStats
{
    static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    public long Turns { get; private set; }
    public long Overruns { get; private set; }
    public long Syncs { get; private set; }
    public long Rewinds { get; private set; }
    /// The request's own work: from taking the writer to handing it back.
    public double LongestWorkMs { get; private set; }
    /// Committing a batch (writing it to the log, not syncing it).
    public double LongestCommitMs { get; private set; }
    /// Rewinding the log between batches.
    public double LongestRewindMs { get; private set; }
    /// The whole turn: how long every other writer waited behind one.
    public double LongestHoldMs { get; private set; }
    public double LongestSyncMs { get; private set; }
    public double TotalHoldMs { get; private set; }

    /// The longest turn less the runtime's own time inside it: collection pauses (which stop every
    /// thread) and first-time compiles on the writer's thread.
    public double LongestHoldBesidesPausesMs { get; private set; }

    internal void Turn(long work, long commit, long rewind, long hold, long paused)
    {
        Turns++;
        LongestHoldBesidesPausesMs = Math.Max(LongestHoldBesidesPausesMs, Ms(hold - paused));
        LongestWorkMs = Math.Max(LongestWorkMs, Ms(work));
        LongestCommitMs = Math.Max(LongestCommitMs, Ms(commit));
        LongestRewindMs = Math.Max(LongestRewindMs, Ms(rewind));
        if (rewind > 0) Rewinds++;
        LongestHoldMs = Math.Max(LongestHoldMs, Ms(hold));
        TotalHoldMs += Ms(hold);
    }

    internal void Overran() => Overruns++;

    internal void Synced(long ticks)
    {
        lock (this) // the sync threads report side by side
        {
            Syncs++;
            LongestSyncMs = Math.Max(LongestSyncMs, Ms(ticks));
        }
    }
}
