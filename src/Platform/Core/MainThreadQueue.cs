using System.Collections.Concurrent;

namespace Dropling.Platform;

/// Answers from other threads (HTTP, the service, ads) are posted here and run on the main thread
/// at the start of the next frame, one at a time, so game code never locks.
public interface IMainThreadQueue
{
    void Post(Action action);
}

public sealed class MainThreadQueue : IMainThreadQueue
{
    readonly ConcurrentQueue<Action> _queue = new();

    public void Post(Action action) => _queue.Enqueue(action);

    public int Pending => _queue.Count;

    /// Runs what was queued before the call; work queued while draining waits for the next frame.
    public void Drain()
    {
        int n = _queue.Count;
        while (n-- > 0 && _queue.TryDequeue(out var a))
        {
            try { a(); }
            catch (Exception e) { Log.Error("main-thread callback failed: " + e); }
        }
    }
}
