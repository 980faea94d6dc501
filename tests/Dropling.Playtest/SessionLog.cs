using Dropling.Platform;

namespace Dropling.Playtest;

/// The log of one session, kept small however long it plays: the last lines in a ring (to show
/// what led up to a failure) and every warning and error line in full.
public sealed class SessionLog : ILogSink
{
    public const int Recent = 400;

    readonly Lock _gate = new();
    readonly string[] _ring = new string[Recent];
    int _next, _count;
    readonly List<string> _errors = [];
    readonly List<string> _warnings = [];

    /// Lines go on to this sink too (a file, the terminal).
    public ILogSink? Forward { get; set; }

    public void Write(LogLevel level, string message)
    {
        lock (_gate)
        {
            _ring[_next] = message;
            _next = (_next + 1) % Recent;
            if (_count < Recent) _count++;
            if (level == LogLevel.Error) _errors.Add(message);
            else if (level == LogLevel.Warning) _warnings.Add(message);
        }
        Forward?.Write(level, message);
    }

    public int ErrorCount { get { lock (_gate) return _errors.Count; } }

    public List<string> Errors() { lock (_gate) return [.. _errors]; }

    public List<string> Warnings() { lock (_gate) return [.. _warnings]; }

    /// The last lines, oldest first.
    public List<string> Tail()
    {
        lock (_gate)
        {
            var lines = new List<string>(_count);
            for (int i = 0; i < _count; i++) lines.Add(_ring[(_next - _count + i + Recent) % Recent]);
            return lines;
        }
    }
}
