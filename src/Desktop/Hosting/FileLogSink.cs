using Dropling.Platform;

namespace Dropling.Desktop.Hosting;

/// Lines to the console and to "logs/dropling.log" in the data folder; the previous start's log
/// is kept as "dropling.1.log".
public sealed class FileLogSink : ILogSink, IDisposable
{
    readonly ConsoleLogSink _console;
    readonly StreamWriter? _file;

    public FileLogSink(string dataDir, LogLevel minimum)
    {
        _console = new ConsoleLogSink(minimum);
        try
        {
            var dir = Path.Combine(dataDir, "logs");
            Directory.CreateDirectory(dir);
            var path = Path.Combine(dir, "dropling.log");
            if (File.Exists(path)) File.Move(path, Path.Combine(dir, "dropling.1.log"), overwrite: true);
            _file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _console.Write(LogLevel.Warning, "log file not opened: " + e.Message);
        }
    }

    public void Write(LogLevel level, string message)
    {
        _console.Write(level, message);
        if (_file is null) return;
        lock (_file)
            _file.WriteLine((level switch { LogLevel.Warning => "W ", LogLevel.Error => "E ", _ => "I " }) + message);
    }

    public void Dispose()
    {
        if (_file is null) return;
        lock (_file) _file.Dispose();
    }
}
