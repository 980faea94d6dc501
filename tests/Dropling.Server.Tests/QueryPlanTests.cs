using Dropling.Server.Storage;
using Microsoft.Extensions.DependencyInjection;
using SQLitePCL;

namespace Dropling.Server.Tests;

/// The board's queries must walk the stats_order index: no scan of the whole table, no sort of
/// it. At a million players either one turns a millisecond into a second.
public abstract class QueryPlanTests<TBackend> where TBackend : IBackend, new()
{
    [Fact]
    public async Task Board_queries_use_the_order_index_without_scanning_or_sorting()
    {
        var backend = new TBackend();
        await using var _ = backend;
        backend.EnsureAvailable();
        await using var host = new ServiceHost(backend);
        using var http = host.Anonymous(); // starts the service, which creates the schema
        var db = host.Services.GetRequiredService<Database>();
        await Seeder.SeedAsync(db, 20_000, Seeder.TypicalLevel, TestContext.Current.CancellationToken);

        var plans = await Seeder.ExplainAsync(db, TestContext.Current.CancellationToken);
        foreach (var (what, plan) in plans)
        {
            TestContext.Current.TestOutputHelper?.WriteLine($"{what}:\n{plan}");
            if (what.StartsWith("rank: higher", StringComparison.Ordinal)) continue; // stat_counts: one row per value, small
            if (db.Kind == DbKind.Sqlite)
            {
                Assert.Contains("stats_order", plan, StringComparison.Ordinal);
                Assert.DoesNotContain("SCAN s ", plan + " ", StringComparison.Ordinal);
                Assert.DoesNotContain("TEMP B-TREE", plan, StringComparison.Ordinal);
            }
            else
            {
                Assert.Contains("stats_order", plan, StringComparison.Ordinal);
                Assert.DoesNotContain("Seq Scan on stats", plan, StringComparison.Ordinal);
                Assert.DoesNotContain("Sort", plan, StringComparison.Ordinal);
            }
        }
    }

    [Fact]
    public async Task The_session_cap_at_login_walks_only_the_accounts_own_entries()
    {
        var backend = new TBackend();
        await using var _ = backend;
        backend.EnsureAvailable();
        await using var host = new ServiceHost(backend);
        using var http = host.Anonymous();
        var db = host.Services.GetRequiredService<Database>();
        var ct = TestContext.Current.CancellationToken;
        // 50,000 sessions over 5,000 accounts, and the planner told how they lie.
        await using (var tx = await db.BeginBulkWriteAsync(ct))
        {
            await tx.ExecAsync(db.Kind == DbKind.Postgres
                ? "INSERT INTO sessions (pid, secret_hash, created_at, last_used) SELECT i % 5000, @h, 0, 0 FROM generate_series(1, 50000) AS g(i)"
                : "WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < 50000) INSERT INTO sessions (pid, secret_hash, created_at, last_used) SELECT i % 5000, @h, 0, 0 FROM n",
                ct, ("@h", new byte[] { 0 }));
            await tx.CommitAsync(ct);
        }
        await using var c = await db.OpenAsync(ct);
        await using (var analyze = Database.Command(c, null, "ANALYZE"))
            await analyze.ExecuteNonQueryAsync(ct);
        var sql = host.Services.GetRequiredService<Accounts>().EndSupersededSql;
        await using var cmd = Database.Command(c, null, (db.Kind == DbKind.Postgres ? "EXPLAIN " : "EXPLAIN QUERY PLAN ") + sql, ("@p", 42L));
        await using var rd = await cmd.ExecuteReaderAsync(ct);
        var plan = new System.Text.StringBuilder();
        while (await rd.ReadAsync(ct)) plan.AppendLine(db.Kind == DbKind.Postgres ? rd.GetString(0) : rd.GetValue(3).ToString());
        TestContext.Current.TestOutputHelper?.WriteLine(plan.ToString());
        var text = plan.ToString();
        Assert.Contains("sessions_by_player", text, StringComparison.Ordinal);
        if (db.Kind == DbKind.Sqlite)
        {
            Assert.DoesNotContain("SCAN sessions", text, StringComparison.Ordinal);
            Assert.DoesNotContain("TEMP B-TREE", text, StringComparison.Ordinal);
        }
        // PostgreSQL may sort what the index found (the account's own dozen rows) rather than
        // walk it backward, until a vacuum has marked the pages visible; never the table.
        else Assert.DoesNotContain("Seq Scan", text, StringComparison.Ordinal);
    }
}

public sealed class QueryPlanTestsSqlite : QueryPlanTests<SqliteBackend>;

public sealed class QueryPlanTestsPostgres : QueryPlanTests<PostgresBackend>;

/// A kept statement runs as compiled. Some SQL makes SQLite compile a statement again whenever a
/// value is bound (a bare parameter as LIMIT does), which on the board's reads costs more than the
/// read itself.
public sealed class KeptStatementTests
{
    const int StatusReprepare = 5; // SQLITE_STMTSTATUS_REPREPARE

    [Fact]
    public async Task Board_queries_run_again_with_new_values_without_being_compiled_again()
    {
        await using var backend = new SqliteBackend();
        await using var host = new ServiceHost(backend);
        using var http = host.Anonymous();
        var db = host.Services.GetRequiredService<Database>();
        var ct = TestContext.Current.CancellationToken;
        await Seeder.SeedAsync(db, 2_000, Seeder.TypicalLevel, ct);

        await using var c = (Microsoft.Data.Sqlite.SqliteConnection)await db.OpenAsync(ct);
        foreach (var (what, sql) in Leaderboards.HotQueries)
        {
            Assert.Equal(raw.SQLITE_OK, raw.sqlite3_prepare_v2(c.Handle, sql, out var stmt));
            using (stmt)
            {
                foreach (long k in new long[] { 1, 2, 3 })
                {
                    Bind(stmt, "@s", "Level");
                    foreach (var (name, value) in new[] { ("@nv", -k), ("@q", k), ("@p", k), ("@n", k + 2), ("@a", k), ("@b", k + 1), ("@skip", k) })
                        Bind(stmt, name, value);
                    int rows = 0;
                    while (raw.sqlite3_step(stmt) == raw.SQLITE_ROW) rows++;
                    Assert.True(rows > 0, $"{what} answered nothing");
                    raw.sqlite3_reset(stmt);
                }
                Assert.True(raw.sqlite3_stmt_status(stmt, StatusReprepare, 0) == 0, $"{what} was compiled again for new values");
            }
        }
    }

    static void Bind(sqlite3_stmt stmt, string name, object value)
    {
        int at = raw.sqlite3_bind_parameter_index(stmt, name);
        if (at == 0) return; // not used by this statement
        int rc = value is string s ? raw.sqlite3_bind_text(stmt, at, s) : raw.sqlite3_bind_int64(stmt, at, (long)value);
        Assert.Equal(raw.SQLITE_OK, rc);
    }
}
