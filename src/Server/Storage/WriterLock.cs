namespace Dropling.Server.Storage;

/// First-come-first-served async lock for the single SQLite writer. Unlike SemaphoreSlim it hands
/// the lock to the next writer on the releasing thread: under load the writer's turn never sits in
/// the thread pool's queue behind HTTP work, which is what bounded write throughput before.
/// (The runtime still falls back to queueing when the stack runs deep.)
sealed class WriterLock
{
    readonly Queue<TaskCompletionSource> _waiters = new();
    bool _held;

    public int Queued
    {
        get { lock (_waiters) return _waiters.Count; }
    }

    public Task EnterAsync()
    {
        lock (_waiters)
        {
            if (!_held)
            {
                _held = true;
                return Task.CompletedTask;
            }
            var t = new TaskCompletionSource(TaskCreationOptions.None);
            _waiters.Enqueue(t);
            return t.Task;
        }
    }

    public void Exit()
    {
        TaskCompletionSource? next;
        lock (_waiters)
        {
            if (!_waiters.TryDequeue(out next)) _held = false;
        }
        next?.SetResult();
    }
}
