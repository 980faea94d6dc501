namespace Dropling.Server.Storage;

/// When storage last failed, for "/health": a full or failing disk can still let its small
/// write through.
sealed class Faults
{
    long _last = long.MinValue;

    public void Note() => Interlocked.Exchange(ref _last, Environment.TickCount64);

    public bool Within(TimeSpan window)
    {
        long at = Interlocked.Read(ref _last);
        return at != long.MinValue && Environment.TickCount64 - at < window.TotalMilliseconds;
    }
}
