using System.Numerics;
using Dropling.Platform.Graphics;

namespace Dropling.Platform.Tests.Tweens;

/// Something to animate.
sealed class Box
{
    public float X;
    public int N;
    public Vector2 P2;
    public Vector3 P3;
    public Color C;
}

/// Catches this thread's log lines for the length of one test.
sealed class LogCapture : IDisposable
{
    readonly ILogSink? _previous = Log.Current;
    public MemoryLogSink Sink { get; } = new();

    public LogCapture() => Log.Current = Sink;

    public bool Has(LogLevel level, string part)
    {
        foreach (var (l, m) in Sink.Lines)
            if (l == level && m.Contains(part, StringComparison.Ordinal)) return true;
        return false;
    }

    public void Dispose() => Log.Current = _previous;
}
