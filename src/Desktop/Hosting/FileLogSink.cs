using Dropling.Platform;

namespace Dropling.Desktop.Hosting;

/// Lines to "logs/dropling.log" in the data folder at the chosen level, and to the terminal at
/// its own level (warnings and errors unless asked for more); the previous start's log is kept as
/// "dropling.1.log". Safe to call from any thread.
///
/// Writing the log never fails the game: the first error writing the file (a full disk) is said
/// once on the terminal and the file is left alone from then on. Logging an error must not throw
/// from inside the handlers that log errors.
public sealed class FileLogSink : ILogSink, IDisposable
{
    readonly ILogSink _console;
    readonly LogLevel _fileMinimum;
    readonly StreamWriter? _file;
    bool _closed, _failed;

    public FileLogSink(string dataDir, LogLevel fileMinimum, LogLevel consoleMinimum)
        : this(dataDir, fileMinimum, new ConsoleLogSink(consoleMinimum)) { }

    public FileLogSink(string dataDir, LogLevel fileMinimum, ILogSink console)
    {
        _console = console;
        _fileMinimum = fileMinimum;
        try
        {
            var dir = System.IO.Path.Combine(dataDir, "logs");
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(dir);
            else Directory.CreateDirectory(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            Path = System.IO.Path.Combine(dir, "dropling.log");
            if (File.Exists(Path)) File.Move(Path, System.IO.Path.Combine(dir, "dropling.1.log"), overwrite: true);
            _file = new StreamWriter(new FileStream(Path, DataFolder.OwnerOnly(FileMode.Create, FileAccess.Write, FileShare.Read))) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console(LogLevel.Warning, "log file not opened: " + e.Message);
        }
    }

    /// A sink over a stream of the caller's: for tests of a file that fails.
    internal FileLogSink(Stream file, LogLevel fileMinimum, ILogSink console)
    {
        _console = console;
        _fileMinimum = fileMinimum;
        _file = new StreamWriter(file) { AutoFlush = true };
    }

    public string? Path { get; }

    public void Write(LogLevel level, string message)
    {
        Console(level, message);
        WriteFile(level, message);
    }

    /// To the file only: the full text of a fatal error, which the terminal gets as one line.
    public void WriteFileOnly(LogLevel level, string message) => WriteFile(level, message);

    void WriteFile(LogLevel level, string message)
    {
        if (_file is null || level < _fileMinimum) return;
        string? failure = null;
        // Background threads (the service, a warm-up) may still log while the host shuts down.
        lock (_file)
        {
            if (_closed || _failed) return;
            try { _file.WriteLine((level switch { LogLevel.Warning => "W ", LogLevel.Error => "E ", _ => "I " }) + message); }
            catch (Exception e) when (e is IOException or ObjectDisposedException or NotSupportedException)
            {
                _failed = true;
                failure = e.Message;
            }
        }
        // Outside the lock, and to the terminal alone: never back into the file.
        if (failure is not null) Console(LogLevel.Warning, "log file stopped, no more lines are kept in it (" + failure + "): " + Path);
    }

    // The terminal may be gone too (a closed pipe); nothing is left to tell then.
    void Console(LogLevel level, string message)
    {
        try { _console.Write(level, message); }
        catch (IOException) { }
    }

    public void Dispose()
    {
        if (_file is null) return;
        lock (_file)
        {
            if (_closed) return;
            _closed = true;
            // A writer whose last flush failed tries again here, and fails again.
            try { _file.Dispose(); }
            catch (Exception e) when (e is IOException or ObjectDisposedException or NotSupportedException) { }
        }
    }
}
