using Microsoft.Data.Sqlite;

namespace Dropling.Server.Storage;

/// How the service opens its SQLite file: once per process the library is tuned, and every
/// connection maps the file's pages.
static class SqliteFiles
{
    public const string FileName = "dropling.db";

    // Each connection would otherwise keep a private page cache and read pages with one system
    // call each; mapping the file lets all of them share the operating system's copy.
    public const string MapPages = "PRAGMA mmap_size=1073741824;";

    static readonly Lazy<bool> Tuned = new(() =>
    {
        // SQLite counts every allocation under one global mutex unless told not to; with many
        // reader threads that lock is the bottleneck. Only possible before the library starts.
        SQLitePCL.Batteries_V2.Init();
        SQLitePCL.raw.sqlite3_shutdown();
        const int ConfigMemStatus = 9, ConfigMultiThread = 2;
        int rc = SQLitePCL.raw.sqlite3_config(ConfigMemStatus, 0);
        // No lock per connection either: each of ours is used by one request at a time.
        rc |= SQLitePCL.raw.sqlite3_config(ConfigMultiThread);
        SQLitePCL.raw.sqlite3_initialize();
        return rc == 0;
    });

    /// The connection string for the database file in <paramref name="dataDir"/>.
    public static string ConnectionString(string dataDir)
    {
        _ = Tuned.Value;
        return new SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(dataDir, FileName),
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = false, // pooled here, with their prepared statements
            DefaultTimeout = 30,
        }.ToString();
    }

    public static string PathOf(string connectionString) => new SqliteConnectionStringBuilder(connectionString).DataSource;

    /// The write-ahead log, opened for syncing it to disk.
    public static FileStream OpenLog(string connectionString) => new(PathOf(connectionString) + "-wal",
        FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete, 1);
}
