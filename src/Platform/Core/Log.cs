namespace Dropling.Platform;

public enum LogLevel { Info, Warning, Error }

public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// Writes "message" lines at three levels. Game code logs through the running engine's sink;
/// outside an engine (tools, early start-up) lines go to the fallback sink.
public static class Log
{
    public static ILogSink Fallback { get; set; } = new ConsoleLogSink(LogLevel.Info);

    [ThreadStatic] static ILogSink? _current;

    /// The sink of the engine that runs on this thread; set by the engine while it runs.
    public static ILogSink? Current { get => _current; set => _current = value; }

    static ILogSink Sink => _current ?? Fallback;

    public static void Info(string message) => Sink.Write(LogLevel.Info, message);
    public static void Warning(string message) => Sink.Write(LogLevel.Warning, message);
    public static void Error(string message) => Sink.Write(LogLevel.Error, message);
}

public sealed class ConsoleLogSink(LogLevel minimum) : ILogSink
{
    public LogLevel Minimum { get; set; } = minimum;

    public void Write(LogLevel level, string message)
    {
        if (level < Minimum) return;
        // The fallback sink, before a host has routed the log: the terminal is all there is.
#pragma warning disable RS0030
        var w = level == LogLevel.Info ? Console.Out : Console.Error;
#pragma warning restore RS0030
        w.WriteLine(level switch { LogLevel.Warning => "[warn] ", LogLevel.Error => "[error] ", _ => "" } + message);
    }
}

/// Keeps every line; tests read it to check the messages that mark a branch.
public sealed class MemoryLogSink : ILogSink
{
    readonly List<(LogLevel Level, string Message)> _lines = [];
    public ILogSink? Forward { get; set; }
    public IReadOnlyList<(LogLevel Level, string Message)> Lines => _lines;

    public void Write(LogLevel level, string message)
    {
        lock (_lines) _lines.Add((level, message));
        Forward?.Write(level, message);
    }

    public bool Contains(string message, LogLevel? level = null)
    {
        lock (_lines)
            foreach (var l in _lines)
                if (l.Message == message && (level is null || l.Level == level)) return true;
        return false;
    }

    public int Count(string message)
    {
        int n = 0;
        lock (_lines)
            foreach (var l in _lines)
                if (l.Message == message) n++;
        return n;
    }

    public void Clear() { lock (_lines) _lines.Clear(); }
}
