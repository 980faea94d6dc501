/*
 * Gives storage tests a fresh directory on disk and a way to read back what was logged. Both types
 * are scopes: creating one takes effect at once and Dispose undoes it, so a test must dispose them
 * even when it fails.
 */
namespace Dropling.Platform.Tests.Storage;

/// A fresh folder per test, removed afterwards.
sealed class TempFolder : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("dropling-storage-").FullName;

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public string[] Names()
    {
        var names = Directory.GetFiles(Path);
        for (int i = 0; i < names.Length; i++) names[i] = System.IO.Path.GetFileName(names[i]);
        // GetFiles promises no order, so sorting makes the result comparable with a fixed list.
        Array.Sort(names, StringComparer.Ordinal);
        return names;
    }

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}

/// Captures log lines on this thread for the life of the scope.
sealed class LogCapture : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the earlier sink before
    /// Sink replaces it.
    /// </summary>
    readonly ILogSink? _previous = Log.Current;
    public MemoryLogSink Sink { get; } = new();

    public LogCapture() => Log.Current = Sink;

    public List<string> Warnings() => Lines(LogLevel.Warning);
    public List<string> Errors() => Lines(LogLevel.Error);

    List<string> Lines(LogLevel level)
    {
        var list = new List<string>();
        foreach (var (l, m) in Sink.Lines)
            if (l == level) list.Add(m);
        return list;
    }

    public void Dispose() => Log.Current = _previous;
}
