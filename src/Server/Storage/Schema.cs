namespace Dropling.Server.Storage;

/// Creates the tables on first start and brings an older database up to date. Each step runs once,
/// in order, inside one transaction with the version bump, so a crash mid-way leaves the old version.
public static class Schema
{
    // Sessions are appended in id order and found by the id inside the ticket. Their one index on
    // the player (step 4) lets each login end that account's sessions past its cap with a short
    // walk of the account's own entries; a deleted player's sessions die with the join to players
    // (ids are never reused) and are swept later.
    // Statistic order is (value desc, reached_at, pid): stored as neg_value so that one ascending
    // index serves rank counts and keyset neighbour queries in both directions.
    static readonly string[] Sqlite =
    [
        """
        CREATE TABLE players (
            pid INTEGER PRIMARY KEY AUTOINCREMENT,
            public_id TEXT NOT NULL UNIQUE,
            device_hash BLOB NOT NULL UNIQUE,
            display_name TEXT NULL,
            country TEXT NULL,
            created_at INTEGER NOT NULL);
        CREATE TABLE sessions (
            id INTEGER PRIMARY KEY,
            pid INTEGER NOT NULL,
            secret_hash BLOB NOT NULL,
            created_at INTEGER NOT NULL,
            last_used INTEGER NOT NULL);
        CREATE TABLE player_data (
            pid INTEGER NOT NULL REFERENCES players(pid) ON DELETE CASCADE,
            key TEXT NOT NULL,
            value TEXT NOT NULL,
            is_public INTEGER NOT NULL,
            updated_at INTEGER NOT NULL,
            PRIMARY KEY (pid, key)) WITHOUT ROWID;
        CREATE TABLE stats (
            pid INTEGER NOT NULL REFERENCES players(pid) ON DELETE CASCADE,
            name TEXT NOT NULL,
            neg_value INTEGER NOT NULL,
            reached_at INTEGER NOT NULL,
            PRIMARY KEY (pid, name)) WITHOUT ROWID;
        CREATE INDEX stats_order ON stats(name, neg_value, reached_at, pid);
        CREATE TABLE stat_counts (
            name TEXT NOT NULL,
            value INTEGER NOT NULL,
            n INTEGER NOT NULL,
            PRIMARY KEY (name, value)) WITHOUT ROWID;
        CREATE TABLE push_tokens (
            pid INTEGER PRIMARY KEY REFERENCES players(pid) ON DELETE CASCADE,
            token TEXT NOT NULL,
            updated_at INTEGER NOT NULL);
        """,
        // Ties go by arrival number inside each value, and positions come from tallies. The band
        // of 64 values and the chunk of 256 arrivals are Leaderboards.BandSize and ChunkSize.
        """
        ALTER TABLE stats ADD COLUMN seq INTEGER NOT NULL DEFAULT 0;
        UPDATE stats SET seq = r.rn FROM (
            SELECT pid AS rp, name AS rname, ROW_NUMBER() OVER (PARTITION BY name, neg_value ORDER BY reached_at, pid) - 1 AS rn FROM stats) AS r
            WHERE stats.pid = r.rp AND stats.name = r.rname;
        DROP INDEX stats_order;
        CREATE UNIQUE INDEX stats_order ON stats(name, neg_value, seq);
        ALTER TABLE stat_counts ADD COLUMN next_seq INTEGER NOT NULL DEFAULT 0;
        DELETE FROM stat_counts;
        INSERT INTO stat_counts (name, value, n, next_seq) SELECT name, -neg_value, COUNT(*), COUNT(*) FROM stats GROUP BY name, neg_value;
        CREATE TABLE stat_chunks (
            name TEXT NOT NULL,
            value INTEGER NOT NULL,
            chunk INTEGER NOT NULL,
            n INTEGER NOT NULL,
            PRIMARY KEY (name, value, chunk)) WITHOUT ROWID;
        INSERT INTO stat_chunks (name, value, chunk, n) SELECT name, -neg_value, seq / 256, COUNT(*) FROM stats GROUP BY name, neg_value, seq / 256;
        CREATE TABLE stat_bands (
            name TEXT NOT NULL,
            band INTEGER NOT NULL,
            n INTEGER NOT NULL,
            PRIMARY KEY (name, band)) WITHOUT ROWID;
        INSERT INTO stat_bands (name, band, n) SELECT name, value / 64, SUM(n) FROM stat_counts GROUP BY name, value / 64;
        """,
        // The row "/health" writes to prove that writes go through.
        """
        CREATE TABLE health (id INTEGER PRIMARY KEY, checked_at INTEGER NOT NULL);
        """,
        // An account's sessions newest first, for the cap applied at each login.
        """
        CREATE INDEX sessions_by_player ON sessions(pid, id);
        """,
        // When each periodic task last ran, so that one run serves every instance.
        """
        CREATE TABLE service_tasks (name TEXT PRIMARY KEY, last_run INTEGER NOT NULL);
        """,
    ];

    static readonly string[] Postgres =
    [
        """
        CREATE TABLE players (
            pid BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            public_id TEXT NOT NULL UNIQUE,
            device_hash BYTEA NOT NULL UNIQUE,
            display_name TEXT NULL,
            country TEXT NULL,
            created_at BIGINT NOT NULL);
        CREATE TABLE sessions (
            id BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            pid BIGINT NOT NULL,
            secret_hash BYTEA NOT NULL,
            created_at BIGINT NOT NULL,
            last_used BIGINT NOT NULL);
        CREATE TABLE player_data (
            pid BIGINT NOT NULL REFERENCES players(pid) ON DELETE CASCADE,
            key TEXT NOT NULL,
            value TEXT NOT NULL,
            is_public BIGINT NOT NULL,
            updated_at BIGINT NOT NULL,
            PRIMARY KEY (pid, key));
        CREATE TABLE stats (
            pid BIGINT NOT NULL REFERENCES players(pid) ON DELETE CASCADE,
            name TEXT COLLATE "C" NOT NULL,
            neg_value BIGINT NOT NULL,
            reached_at BIGINT NOT NULL,
            PRIMARY KEY (pid, name));
        CREATE INDEX stats_order ON stats(name, neg_value, reached_at, pid);
        CREATE TABLE stat_counts (
            name TEXT COLLATE "C" NOT NULL,
            value BIGINT NOT NULL,
            n BIGINT NOT NULL,
            PRIMARY KEY (name, value));
        CREATE TABLE push_tokens (
            pid BIGINT PRIMARY KEY REFERENCES players(pid) ON DELETE CASCADE,
            token TEXT NOT NULL,
            updated_at BIGINT NOT NULL);
        """,
        """
        ALTER TABLE stats ADD COLUMN seq BIGINT NOT NULL DEFAULT 0;
        UPDATE stats SET seq = r.rn FROM (
            SELECT pid AS rp, name AS rname, ROW_NUMBER() OVER (PARTITION BY name, neg_value ORDER BY reached_at, pid) - 1 AS rn FROM stats) AS r
            WHERE stats.pid = r.rp AND stats.name = r.rname;
        DROP INDEX stats_order;
        CREATE UNIQUE INDEX stats_order ON stats(name, neg_value, seq) INCLUDE (pid);
        ALTER TABLE stat_counts ADD COLUMN next_seq BIGINT NOT NULL DEFAULT 0;
        DELETE FROM stat_counts;
        INSERT INTO stat_counts (name, value, n, next_seq) SELECT name, -neg_value, COUNT(*), COUNT(*) FROM stats GROUP BY name, neg_value;
        CREATE TABLE stat_chunks (
            name TEXT COLLATE "C" NOT NULL,
            value BIGINT NOT NULL,
            chunk BIGINT NOT NULL,
            n BIGINT NOT NULL,
            PRIMARY KEY (name, value, chunk));
        INSERT INTO stat_chunks (name, value, chunk, n) SELECT name, -neg_value, seq / 256, COUNT(*) FROM stats GROUP BY name, neg_value, seq / 256;
        CREATE TABLE stat_bands (
            name TEXT COLLATE "C" NOT NULL,
            band BIGINT NOT NULL,
            n BIGINT NOT NULL,
            PRIMARY KEY (name, band));
        INSERT INTO stat_bands (name, band, n) SELECT name, value / 64, SUM(n) FROM stat_counts GROUP BY name, value / 64;
        """,
        """
        CREATE TABLE health (id INTEGER PRIMARY KEY, checked_at BIGINT NOT NULL);
        """,
        """
        CREATE INDEX sessions_by_player ON sessions(pid, id);
        """,
        // When each periodic task last ran, as on SQLite; and the rate-limit windows the instances
        // share (see SharedWindows): unlogged, since a count is worth no disk sync, and keyed by the
        // window first so that old ones go in one range.
        """
        CREATE TABLE service_tasks (name TEXT PRIMARY KEY, last_run BIGINT NOT NULL);
        CREATE UNLOGGED TABLE rate_windows (
            win BIGINT NOT NULL,
            key TEXT COLLATE "C" NOT NULL,
            n INTEGER NOT NULL,
            PRIMARY KEY (win, key));
        """,
    ];

    public static int Latest => Sqlite.Length;

    // PostgreSQL advisory lock keys: one database-wide number each.
    internal const long MigrationLock = 7041920311, SweepLock = 7041920312;

    public static Task MigrateAsync(Database db, CancellationToken ct) => MigrateAsync(db, Latest, ct);

    /// Up to <paramref name="target"/> only: tests build an older database this way.
    internal static async Task MigrateAsync(Database db, int target, CancellationToken ct)
    {
        if (db.Kind == DbKind.Sqlite)
        {
            await using var c = await db.OpenAsync(ct);
            await using var wal = Database.Command(c, null, "PRAGMA journal_mode=WAL;");
            await wal.ExecuteScalarAsync(ct);
        }

        await using var tx = await db.BeginBulkWriteAsync(ct);
        if (db.Kind == DbKind.Postgres)
            // Several instances may start together against one database: the first migrates while
            // the others wait here, and then find nothing left to do.
            await tx.ExecAsync("SELECT pg_advisory_xact_lock(@k)", ct, ("@k", MigrationLock));
        await tx.ExecAsync("CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)", ct);
        var current = await tx.ScalarAsync("SELECT MAX(version) FROM schema_version", ct);
        int version = current is null ? 0 : Convert.ToInt32(current, System.Globalization.CultureInfo.InvariantCulture);
        if (version > Latest)
            throw new InvalidOperationException($"The database has schema version {version}, newer than this service ({Latest}).");
        var steps = db.Kind == DbKind.Postgres ? Postgres : Sqlite;
        for (int v = version; v < Math.Min(target, steps.Length); v++)
        {
            await tx.ExecAsync(steps[v], ct);
            await tx.ExecAsync("INSERT INTO schema_version (version) VALUES (@v)", ct, ("@v", v + 1));
        }
        await tx.CommitAsync(ct);
    }
}
