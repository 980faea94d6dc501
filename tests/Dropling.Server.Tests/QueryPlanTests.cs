using Dropling.Server.Storage;
using Microsoft.Extensions.DependencyInjection;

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
}

public sealed class QueryPlanTestsSqlite : QueryPlanTests<SqliteBackend>;

public sealed class QueryPlanTestsPostgres : QueryPlanTests<PostgresBackend>;
