/*
 * Gives a test class one backend with one service on it, and a log provider that remembers what
 * the service wrote. The service starts when a test first asks for Host, and both are torn down
 * after the class.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Dropling.Server.Tests;

/// One backend and one running service for a whole test class.
public sealed class HostFixture<TBackend> : IAsyncLifetime where TBackend : IBackend, new()
{
    public TBackend Backend { get; } = new();
    ServiceHost? _host;

    public ServiceHost Host
    {
        get
        {
            // Runs on each access, so each test that asks is skipped by itself when the backend is
            // missing.
            Backend.EnsureAvailable();
            return _host ??= new ServiceHost(Backend);
        }
    }

    public ValueTask InitializeAsync() => ValueTask.CompletedTask;

    public async ValueTask DisposeAsync()
    {
        // The service stops before the data it works on is removed.
        if (_host is not null) await _host.DisposeAsync();
        await Backend.DisposeAsync();
    }
}

/// Keeps every log line the service writes, to check what never appears in them.
public sealed class CapturedLogs : ILoggerProvider
{
    public ConcurrentQueue<string> Lines { get; } = new();

    public ILogger CreateLogger(string categoryName) => new Sink(this, categoryName);

    public void Dispose() { }

    sealed class Sink(CapturedLogs owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            var line = category + ": " + formatter(state, exception) + " " + exception;
            // Named values are added too, so one that the formatted text leaves out still shows
            // up.
            if (state is IEnumerable<KeyValuePair<string, object?>> kv)
                foreach (var (k, v) in kv) line += $" {k}={v}";
            owner.Lines.Enqueue(line);
        }
    }
}
