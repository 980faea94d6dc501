using Npgsql;

namespace Dropling.ServerBench;

/// A schema of its own on the PostgreSQL server under test, so a run never meets an earlier one's
/// rows; dropped again when disposed.
sealed class ScratchSchema : IAsyncDisposable
{
    readonly string _server, _name;

    /// The server's connection string scoped to this schema.
    public string ConnectionString { get; }

    ScratchSchema(string server, string name)
    {
        _server = server;
        _name = name;
        ConnectionString = new NpgsqlConnectionStringBuilder(server) { SearchPath = name, MaxPoolSize = 80 }.ToString();
    }

    public static async Task<ScratchSchema> CreateAsync(string server, string prefix)
    {
        var schema = new ScratchSchema(server, prefix + Guid.NewGuid().ToString("N")[..10]);
        await schema.RunAsync("CREATE SCHEMA " + schema._name);
        return schema;
    }

    public async ValueTask DisposeAsync()
    {
        NpgsqlConnection.ClearAllPools();
        await RunAsync("DROP SCHEMA " + _name + " CASCADE");
    }

    async Task RunAsync(string sql)
    {
        await using var c = new NpgsqlConnection(_server);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand(sql, c);
        await cmd.ExecuteNonQueryAsync();
    }
}
