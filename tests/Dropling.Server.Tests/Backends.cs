using Npgsql;

namespace Dropling.Server.Tests;

/// Where a test class keeps its data: a fresh SQLite folder, or a fresh PostgreSQL schema when
/// DROPLING_TEST_POSTGRES names a server. Each test class gets its own and throws it away after.
public interface IBackend : IAsyncDisposable
{
    string Name { get; }
    /// Skips the calling test when the backend is not there.
    void EnsureAvailable();
    /// Applied to the service's options; calls Assert.Skip when the backend is not available.
    void Apply(ServerOptions options);
}

public sealed class SqliteBackend : IBackend
{
    public string Dir { get; } = Path.Combine(Path.GetTempPath(), "dropling-test-" + Guid.NewGuid().ToString("N"));
    public string Name => "SQLite";

    public void EnsureAvailable() { }
    public void Apply(ServerOptions options) => options.DataDir = Dir;

    public ValueTask DisposeAsync()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(Dir, recursive: true); } catch (IOException) { }
        return ValueTask.CompletedTask;
    }
}

public sealed class PostgresBackend : IBackend
{
    public const string Variable = "DROPLING_TEST_POSTGRES";
    readonly string? _server = Environment.GetEnvironmentVariable(Variable);
    readonly string _schema = "dropling_test_" + Guid.NewGuid().ToString("N")[..12];
    bool _created;

    public string Name => "PostgreSQL";

    public string ConnectionString
    {
        get
        {
            if (string.IsNullOrWhiteSpace(_server))
                Assert.Skip($"PostgreSQL tests need {Variable} set to a connection string (e.g. Host=127.0.0.1;Username=postgres;Database=postgres).");
            if (!_created)
            {
                using var c = new NpgsqlConnection(_server);
                c.Open();
                using var cmd = new NpgsqlCommand($"CREATE SCHEMA {_schema}", c);
                cmd.ExecuteNonQuery();
                _created = true;
            }
            // Test classes run side by side, each with its own pool: keep them well under the
            // server's default of 100 connections.
            return new NpgsqlConnectionStringBuilder(_server) { SearchPath = _schema, MaxPoolSize = 8 }.ToString();
        }
    }

    public void EnsureAvailable() => _ = ConnectionString;
    public void Apply(ServerOptions options) => options.ConnectionString = ConnectionString;

    public async ValueTask DisposeAsync()
    {
        if (!_created) return;
        NpgsqlConnection.ClearAllPools();
        await using var c = new NpgsqlConnection(_server);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand($"DROP SCHEMA {_schema} CASCADE", c);
        await cmd.ExecuteNonQueryAsync();
    }
}

/// Time the tests move by hand: session expiry and "who reached it first" without sleeping.
public sealed class ManualClock : TimeProvider
{
    long _ms = new DateTimeOffset(2030, 1, 1, 0, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();

    public override DateTimeOffset GetUtcNow() => DateTimeOffset.FromUnixTimeMilliseconds(Interlocked.Read(ref _ms));

    /// Negative steps are allowed: a test may check that nothing depends on time only.
    public void Advance(TimeSpan by) => Interlocked.Add(ref _ms, (long)by.TotalMilliseconds);
}
