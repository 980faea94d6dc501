using Dropling.Server.Storage;

namespace Dropling.Server.Tests;

/// SQLite serves one process: a second one on the same folder is refused with a clear error.
public sealed class SingleInstanceTests
{
    static CancellationToken Ct => TestContext.Current.CancellationToken;
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    [Fact]
    public async Task A_second_process_on_a_SQLite_folder_in_use_is_refused_and_may_start_once_it_is_free()
    {
        await using var backend = new SqliteBackend();
        var options = new ServerOptions();
        backend.Apply(options);
        await using (var db = Database.Create(options))
        {
            await Schema.MigrateAsync(db, Ct);
            // Within this process the folder may be opened again (a restart in place shares the lock).
            await using (var again = Database.Create(options))
                await using (var c = await again.OpenAsync(Ct)) { }

            await using var service = ServiceProcess.Start("--data-dir", backend.Dir, "--urls", "http://127.0.0.1:0");
            Assert.Equal(1, await service.ExitAsync(Patience));
            var said = string.Join('\n', service.Errors);
            Assert.Contains("in use by another process", said);
            Assert.Contains("PostgreSQL", said); // and what to do instead
            Assert.DoesNotContain("   at ", said); // one line, no stack

            await using var seed = ServiceProcess.Start("seed", "--players", "5", "--data-dir", backend.Dir);
            Assert.Equal(1, await seed.ExitAsync(Patience));
            Assert.Contains("in use by another process", string.Join('\n', seed.Errors));
        }
        // Closed here: the folder is free again.
        await using var later = ServiceProcess.Start("seed", "--players", "5", "--data-dir", backend.Dir);
        Assert.True(await later.ExitAsync(Patience) == 0, string.Join('\n', later.Errors));
    }
}
