/*
 * Fills a database with generated players in two stages: Seeder adds the player rows, then
 * WriteProfilesAsync gives each row a name, a country and a JSON record. The running number ties
 * the stages together: it forms the public id by which rows are found again, and it feeds
 * Generate, whose result Record turns into JSON. RunAsync drives all of this after TryParse has
 * accepted the arguments, and returns the exit code.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Dropling.Server.Storage;

namespace Dropling.Server;

/// `seed --players N (--data-dir DIR | --connection-string CS) [--seed S]`: fills a service's
/// database with generated players for trying the boards and for load tests. Each gets a name, a
/// country, a best level spread like real play, and a public "PlayerData" record in the game's
/// profile form, as the game itself would have written it. Running it again adds more players.
public static class SeedCommand
{
    public const int MaxPlayers = 1_000_000;
    /// Rows of the game's character and achievement tables the records are sized for.
    public const int Characters = 16, Achievements = 32;
    public const string FirstKind = "DINOSAUR";

    static readonly string[] Given =
    [
        "Mika", "Leo", "Yuna", "Kai", "Aiko", "Noah", "Lena", "Haru", "Mei", "Omar", "Sofia", "Ivan", "Nina", "Tom", "Ana",
        "Ravi", "Eun", "Lucas", "Zoe", "Finn", "Chen", "Jun", "Sara", "Theo", "Ines", "Arjun", "Maya", "Kenta", "Lili", "Otto",
        "小雨", "阿明", "美玲", "小胖", "志豪", "さくら", "たろう", "ゆき", "ハル", "リン",
    ];
    /// <summary>
    /// The repeated empty entries are weights: 3 of the 11 draws leave the name without a suffix.
    /// </summary>
    static readonly string[] Tags = ["", "", "", "99", "_x", "Pro", "7", "Jr", "2024", "xx", "さん"];
    /// <summary>
    /// Weights are relative and need not add up to 100: they now sum to 103, so "TW" comes up 14
    /// times in 103. The empty code stands for a player without a country.
    /// </summary>
    static readonly (string Code, int Weight)[] Countries =
    [
        ("TW", 14), ("JP", 14), ("CN", 10), ("US", 10), ("HK", 5), ("KR", 6), ("DE", 4), ("FR", 4), ("GB", 4), ("BR", 4),
        ("CA", 3), ("AU", 3), ("TH", 3), ("VN", 3), ("ID", 3), ("MY", 2), ("SG", 2), ("IN", 3), ("MX", 2), ("NO", 1), ("", 3),
    ];

    /// <summary>
    /// Returns 0 when done, 1 when the database refuses to open and 2 for bad arguments. Other
    /// exceptions, cancellation among them, pass to the caller.
    /// </summary>
    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter errors, CancellationToken ct = default)
    {
        if (!TryParse(args, out var options, out int players, out int seed, out var problem))
        {
            errors.WriteLine(problem);
            errors.WriteLine("usage: seed --players N (--data-dir DIR | --connection-string CS) [--seed S]");
            return 2;
        }
        var watch = System.Diagnostics.Stopwatch.StartNew();
        Database db;
        try
        {
            db = Database.Create(options);
        }
        catch (InvalidOperationException e) // the SQLite folder is in use by a running service
        {
            errors.WriteLine("seed: " + e.Message);
            return 1;
        }
        int first;
        await using (db)
        {
            // The order matters: the count needs the players table to exist, and it must be taken
            // before new rows are added. The profiles come last because they only update or join
            // to rows already there.
            await Schema.MigrateAsync(db, ct);
            first = await SeededSoFar(db, ct);
            await Seeder.SeedAsync(db, players, i => Seeder.TypicalLevel(i), ct, first);
            await WriteProfilesAsync(db, first, players, seed, ct);
        }
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"seeded {players} players ({first} were there before) into {(options.ConnectionString is { Length: > 0 } ? "PostgreSQL" : options.DataDir)} in {watch.Elapsed.TotalSeconds:0.0} s"));
        return 0;
    }

    static bool TryParse(string[] args, out ServerOptions options, out int players, out int seed, out string problem)
    {
        options = new ServerOptions();
        players = 0;
        seed = 1;
        problem = "";
        for (int i = 0; i < args.Length; i++)
        {
            // Null after the last argument. Every guard below fails on null, so an option without
            // its value ends in the default case.
            string? value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                // Takes digits only, so "+5" and "1,000" are refused. A failed guard falls through
                // to the default case, where "--players 0" gets the message with the range.
                case "--players" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n is > 0 and <= MaxPlayers:
                    players = n; i++; break;
                case "--seed" when int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var s):
                    seed = s; i++; break;
                case "--data-dir" when !string.IsNullOrWhiteSpace(value):
                    options.DataDir = Path.GetFullPath(value); i++; break;
                case "--connection-string" when !string.IsNullOrWhiteSpace(value):
                    options.ConnectionString = value; i++; break;
                default:
                    problem = "seed: " + (args[i] == "--players" ? "--players needs a count from 1 to " + MaxPlayers.ToString(CultureInfo.InvariantCulture) : "unknown or incomplete option " + args[i]);
                    return false;
            }
        }
        // 0 can only mean that the option was not given, since the parser accepts counts from 1.
        if (players == 0) problem = "seed: --players is required";
        else if (options.DataDir.Length == 0 && string.IsNullOrWhiteSpace(options.ConnectionString)) problem = "seed: give --data-dir or --connection-string";
        return problem.Length == 0;
    }

    // The seeder names its players "5EED" and a running number; a later run goes on from there.
    static async Task<int> SeededSoFar(Database db, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        await using var q = Database.Command(c, null, "SELECT COUNT(*) FROM players WHERE public_id LIKE '5EED%'");
        // COUNT(*) comes back as a boxed 64-bit number, which a plain cast to int would reject.
        // The count serves as the next running number because numbering starts at 0 and is taken
        // to have no gaps: after 1000 players the next run begins at 1000.
        return Convert.ToInt32(await q.ExecuteScalarAsync(ct), CultureInfo.InvariantCulture);
    }

    static async Task WriteProfilesAsync(Database db, int first, int count, int seed, CancellationToken ct)
    {
        const int Batch = 500;
        long nowMs = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        // One transaction per batch: 1200 players commit as 500, 500 and 200. If a batch fails or
        // is cancelled, the earlier ones stay stored.
        for (int start = 0; start < count; start += Batch)
        {
            await using var tx = await db.BeginWriteAsync(ct);
            for (int k = start; k < Math.Min(count, start + Batch); k++)
            {
                int i = first + k;
                // Twelve upper-case hex digits, so number 255 becomes "5EED0000000000FF". This
                // must match the id Seeder gave the row, or the statements below find no player
                // and change nothing.
                var id = "5EED" + i.ToString("X12", CultureInfo.InvariantCulture);
                var p = Generate(i, seed, nowMs / 1000);
                await tx.ExecAsync("UPDATE players SET display_name = @n, country = @c WHERE public_id = @id", ct,
                    ("@n", p.Name), ("@c", p.Country.Length == 0 ? null : p.Country), ("@id", id));
                // Selecting from players turns the public id into the pid the table is keyed by. A
                // record already under that key is overwritten rather than raising a conflict.
                await tx.ExecAsync(
                    """
                    INSERT INTO player_data (pid, key, value, is_public, updated_at)
                    SELECT pid, 'PlayerData', @v, 1, @t FROM players WHERE public_id = @id
                    ON CONFLICT (pid, key) DO UPDATE SET value = excluded.value, is_public = excluded.is_public, updated_at = excluded.updated_at
                    """, ct, ("@v", Record(id, p)), ("@t", nowMs), ("@id", id));
            }
            await tx.CommitAsync(ct);
        }
    }

    /// <summary>
    /// Timestamp is in Unix seconds, and Country may be empty. As Generate builds it, Money is
    /// never above AllMoney and Owned has one entry per character.
    /// </summary>
    public sealed record Player(string Name, string Country, int Skin, long Level, int Money, int AllMoney, int Hit, float BestTimer, long Timestamp, int[] Owned);

    /// The player of running number i: the same for the same seed, varied from one to the next.
    public static Player Generate(int i, int seed, long nowSeconds)
    {
        var r = new Random(HashCode.Combine(seed, i));
        var name = Given[r.Next(Given.Length)] + Tags[r.Next(Tags.Length)];
        int total = 0;
        foreach (var (_, w) in Countries) total += w;
        // Weighted draw: walk the list, taking off each weight until the rest falls inside one. A
        // pick of 30 becomes 16 after "TW" and 2 after "JP", which is below 10, so "CN" is chosen.
        // The pick is below the total, so some entry always matches.
        int pick = r.Next(total);
        string country = "";
        foreach (var (code, w) in Countries)
        {
            if (pick < w) { country = code; break; }
            pick -= w;
        }
        // Depends on the running number alone, not on the seed. RunAsync hands Seeder the same
        // function, so the level in the record and the one on the boards come from one formula.
        long level = Seeder.TypicalLevel(i);
        int skin = r.Next(Characters);
        var owned = new int[Characters];
        // The first character and the current one are always owned, which keeps CurSkin pointing
        // at an owned entry. Each of the others gets a one in four chance.
        owned[0] = 2;
        owned[skin] = 2;
        for (int s = 1; s < Characters; s++) if (r.Next(4) == 0) owned[s] = 2;
        // Levels come at most about one a second at full speed, slower at the start.
        float timer = level * (1.2f + (float)r.NextDouble());
        // Computed as long, then capped before the cast. The cap also keeps "all + 1" below from
        // overflowing. Level 100 gives 300 to 849.
        int all = (int)Math.Min(int.MaxValue / 2, level * (3 + r.Next(6)) + r.Next(50));
        // The upper bound of Next is exclusive, so the + 1 lets a player still hold everything
        // earned, and an earned total of 0 gives 0.
        int money = r.Next(all + 1);
        return new Player(name, country, skin, level, money, all, (int)Math.Min(int.MaxValue / 2, level * 9 + r.Next(40)), timer,
            nowSeconds - r.Next(90 * 24 * 3600), owned);
    }

    /// The profile's JSON form: the members and their order of the game's PlayerData.
    public static string Record(string id, Player p)
    {
        using var buffer = new MemoryStream();
        // The inner block must end before the buffer is read: disposing the writer flushes its
        // last bytes into the stream.
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("ID", id);
            w.WriteString("Name", p.Name);
            w.WriteNumber("CurSkin", p.Skin);
            w.WriteStartArray("m_SkinStatus");
            foreach (var s in p.Owned) w.WriteNumberValue(s);
            w.WriteEndArray();
            w.WriteStartArray("AchievementStatus");
            for (int a = 0; a < Achievements; a++)
            {
                w.WriteStartObject();
                w.WriteNumber("x", 0);
                w.WriteNumber("y", 0);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            // Level is a long but is written within int range, so a larger one is capped instead
            // of wrapping round.
            w.WriteNumber("BestLevel", (int)Math.Min(int.MaxValue, p.Level));
            w.WriteNumber("Money", p.Money);
            // Written as a JSON string, unlike the numbers around it.
            w.WriteString("Timestamp", p.Timestamp.ToString(CultureInfo.InvariantCulture));
            w.WriteNumber("BestTimer", p.BestTimer);
            w.WriteNumber("AllMoney", p.AllMoney);
            w.WriteNumber("Hit", p.Hit);
            // An empty country stays "" here, while the players column gets NULL for it.
            w.WriteString("CountryCode", p.Country);
            w.WriteStartArray("UnLockMonsterTypes");
            w.WriteStringValue(FirstKind);
            w.WriteEndArray();
            w.WriteBoolean("IsTrue", true);
            w.WriteEndObject();
        }
        // GetBuffer returns the whole backing array, which can be longer than what was written, so
        // the length must limit the decoding.
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }
}
