using Dropling.Platform;

namespace Dropling.Desktop.Hosting;

/// Lines to "logs/dropling.log" in the data folder at the chosen level, and to the terminal at
/// its own level (warnings and errors unless asked for more); the previous start's log is kept as
/// "dropling.1.log". Safe to call from any thread.
public sealed class FileLogSink : ILogSink, IDisposable
{
    readonly ILogSink _console;
    readonly LogLevel _fileMinimum;
    readonly StreamWriter? _file;
    bool _closed;

    public FileLogSink(string dataDir, LogLevel fileMinimum, LogLevel consoleMinimum)
        : this(dataDir, fileMinimum, new ConsoleLogSink(consoleMinimum)) { }

    public FileLogSink(string dataDir, LogLevel fileMinimum, ILogSink console)
    {
        _console = console;
        _fileMinimum = fileMinimum;
        try
        {
            var dir = System.IO.Path.Combine(dataDir, "logs");
            Directory.CreateDirectory(dir);
            Path = System.IO.Path.Combine(dir, "dropling.log");
            if (File.Exists(Path)) File.Move(Path, System.IO.Path.Combine(dir, "dropling.1.log"), overwrite: true);
            _file = new StreamWriter(new FileStream(Path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _console.Write(LogLevel.Warning, "log file not opened: " + e.Message);
        }
    }

    public string? Path { get; }

    public void Write(LogLevel level, string message)
    {
        _console.Write(level, message);
        if (_file is null || level < _fileMinimum) return;
        // Background threads (the service, a warm-up) may still log while the host shuts down.
        lock (_file)
            if (!_closed) _file.WriteLine((level switch { LogLevel.Warning => "W ", LogLevel.Error => "E ", _ => "I " }) + message);
    }

    public void Dispose()
    {
        if (_file is null) return;
        lock (_file)
        {
            _closed = true;
            _file.Dispose();
        }
    }
}
