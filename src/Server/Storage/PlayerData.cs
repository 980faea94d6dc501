using System.Text;

namespace Dropling.Server.Storage;

public enum WriteDataResult { Ok, TooManyKeys, PlayerGone }

/// Per-player key/value entries. A write replaces each named key whole; the last write wins.
public sealed class PlayerDataStore(Database db, TimeProvider clock)
{
    public const int MaxKeys = 16;
    public const int MaxValueBytes = 64 * 1024;
    public const int MaxKeyLength = 64;

    /// Null when the player does not exist. Private entries only when the reader is the owner.
    public async Task<Dictionary<string, DataRecord>?> GetAsync(string playerId, long readerPid, IReadOnlyCollection<string>? keys, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        long pid;
        await using (var find = Database.Command(c, null, "SELECT pid FROM players WHERE public_id = @id", ("@id", playerId)))
        {
            var v = await find.ExecuteScalarAsync(ct);
            if (v is null or DBNull) return null;
            pid = Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture);
        }
        bool owner = pid == readerPid;
        var result = new Dictionary<string, DataRecord>(StringComparer.Ordinal);
        await using var cmd = Database.Command(c, null,
            "SELECT key, value, is_public, updated_at FROM player_data WHERE pid = @p" + (owner ? "" : " AND is_public = 1"),
            ("@p", pid));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct))
        {
            var key = r.GetString(0);
            if (keys is { Count: > 0 } && !keys.Contains(key)) continue;
            result[key] = new DataRecord(r.GetString(1), r.GetInt64(2) != 0 ? "Public" : "Private",
                DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(3)));
        }
        return result;
    }

    public async Task<WriteDataResult> WriteAsync(Me me, IReadOnlyDictionary<string, string> entries, bool isPublic,
        IReadOnlyCollection<string> remove, CancellationToken ct)
    {
        long now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        await using var tx = await db.BeginWriteAsync(ct);
        // Serialises one player's concurrent writes so the key limit holds on PostgreSQL too, and
        // finds out whether the player is still there (a deletion may have won the race).
        if (!await Accounts.PlayerHeldAsync(tx, me, ct)) return WriteDataResult.PlayerGone;
        if (remove.Count > 0)
        {
            // One statement for all of them; the caller has capped how many there are.
            var args = new (string, object?)[remove.Count + 1];
            var sql = new StringBuilder("DELETE FROM player_data WHERE pid = @p AND key IN (");
            args[0] = ("@p", me.Pid);
            int i = 0;
            foreach (var key in remove)
            {
                var name = "@k" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
                sql.Append(i > 0 ? ", " : "").Append(name);
                args[++i] = (name, key);
            }
            sql.Append(')');
            await tx.ExecAsync(sql.ToString(), ct, args);
        }
        foreach (var (key, value) in entries)
            await tx.ExecAsync(
                """
                INSERT INTO player_data (pid, key, value, is_public, updated_at) VALUES (@p, @k, @v, @pub, @t)
                ON CONFLICT (pid, key) DO UPDATE SET value = excluded.value, is_public = excluded.is_public, updated_at = excluded.updated_at
                """, ct, ("@p", me.Pid), ("@k", key), ("@v", value), ("@pub", isPublic ? 1L : 0L), ("@t", now));
        var count = await tx.ScalarAsync("SELECT COUNT(*) FROM player_data WHERE pid = @p", ct, ("@p", me.Pid));
        if (Convert.ToInt64(count, System.Globalization.CultureInfo.InvariantCulture) > MaxKeys)
            return WriteDataResult.TooManyKeys; // rolled back on dispose
        await tx.CommitAsync(ct);
        return WriteDataResult.Ok;
    }

    public static string? CheckKey(string key)
    {
        if (key.Length is 0 or > MaxKeyLength) return $"A data key must have 1 to {MaxKeyLength} characters.";
        foreach (char ch in key)
            if (!(char.IsAsciiLetterOrDigit(ch) || ch is '_' or '-' or '.'))
                return $"The data key \"{key}\" may only use the letters A-Z, a-z, digits, '_', '-' and '.'.";
        return null;
    }

    public static string? CheckValue(string key, string value) =>
        Encoding.UTF8.GetByteCount(value) > MaxValueBytes ? $"The value of \"{key}\" is larger than {MaxValueBytes} bytes."
        : null;
}

/// Text that both databases store the same: PostgreSQL cannot hold U+0000 at all, so it is
/// refused on both rather than kept on one. (Lone surrogates never get this far: the JSON reader
/// refuses them.)
public static class TextCheck
{
    public static string? Problem(string text) => text.Contains('\0') ? "contains the character U+0000" : null;
}
