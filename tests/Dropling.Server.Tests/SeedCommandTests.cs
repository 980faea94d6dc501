/*
 * Runs the seed command in process against a SQLite backend's directory, then reads the result
 * back over HTTP as a logged-in player would. Within a test all seeding comes first, and the
 * service host is opened on the same backend afterwards, so the assertions cover what the command
 * stored rather than what it printed. The determinism test needs no host: it calls the generator
 * directly. xUnit builds a new instance of the class, and so a new backend object, for each test.
 */
using System.Text.Json.Nodes;

namespace Dropling.Server.Tests;

/// The seed command: generated players that another player's game reads like real ones.
public sealed class SeedCommandTests : IAsyncLifetime
{
    readonly SqliteBackend _backend = new();

    public ValueTask InitializeAsync() => ValueTask.CompletedTask;
    /// <summary>
    /// Runs after the test body, whose await using has by then shut the host down, so the backend
    /// outlives its user.
    /// </summary>
    public ValueTask DisposeAsync() => _backend.DisposeAsync();

    /// The profile's members in the game's order (PlayerData in the game).
    static readonly string[] Members =
        ["ID", "Name", "CurSkin", "m_SkinStatus", "AchievementStatus", "BestLevel", "Money", "Timestamp", "BestTimer", "AllMoney", "Hit", "CountryCode", "UnLockMonsterTypes", "IsTrue"];

    /// <summary>
    /// Gives the exit code, after checking that a nonzero one came with text on the error writer;
    /// the refusal tests below therefore check the message too.
    /// </summary>
    static async Task<int> Seed(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = await SeedCommand.RunAsync(args, output, errors, TestContext.Current.CancellationToken);
        Assert.True(code == 0 || errors.ToString().Length > 0, "a refusal says why");
        return code;
    }

    [Fact]
    public async Task Seeded_players_are_on_the_board_with_public_records_in_the_profile_form()
    {
        Assert.Equal(0, await Seed("--players", "120", "--data-dir", _backend.Dir));
        await using var host = new ServiceHost(_backend);
        var me = await host.LoginAsync("reader-device");
        var top = await me.Top(0, 30);
        Assert.Equal(30, top.Count);
        var names = new HashSet<string>();
        var countries = new HashSet<string>();
        var skins = new HashSet<int>();
        // Lets the first row pass whatever its level; equal neighbours are allowed as well.
        long previous = long.MaxValue;
        foreach (var row in top)
        {
            var id = (string)row!["playerId"]!;
            long value = (long)row["value"]!;
            Assert.True(value <= previous, "the board runs from the best down");
            previous = value;
            var data = await Player.Json(await me.Http.GetAsync($"/v1/players/{id}/data"));
            var entry = data["data"]!["PlayerData"]!;
            Assert.Equal("Public", (string)entry["permission"]!);
            // The profile is stored as a string that itself holds JSON, hence the second parse.
            var record = JsonNode.Parse((string)entry["value"]!)!.AsObject();
            // Compares position by position, so a reordered member fails just as a missing one
            // does.
            Assert.Equal(Members, record.Select(p => p.Key).ToArray());
            Assert.Equal(id, (string)record["ID"]!);
            Assert.Equal(value, (long)record["BestLevel"]!);
            Assert.True((double)record["BestTimer"]! >= value, "a level takes at least a second");
            Assert.True((int)record["AllMoney"]! >= (int)record["Money"]!);
            // CurSkin is an index into m_SkinStatus: with CurSkin 3, entry 3 must be 2.
            Assert.Equal(2, (int)record["m_SkinStatus"]![(int)record["CurSkin"]!]!);
            Assert.Equal((string)row["displayName"]!, (string)record["Name"]!);
            var profile = await Player.Json(await me.Http.GetAsync($"/v1/players/{id}/profile"));
            var code = (string)record["CountryCode"]!;
            // An empty code is allowed and only skips this comparison; it still counts as one
            // value in the variety check.
            if (code.Length > 0) Assert.Equal(code, (string)profile["locations"]![0]!["countryCode"]!);
            names.Add((string)record["Name"]!);
            countries.Add(code);
            skins.Add((int)record["CurSkin"]!);
        }
        Assert.True(names.Count >= 15, "names vary: " + string.Join(", ", names));
        Assert.True(countries.Count >= 6, "countries vary");
        Assert.True(skins.Count >= 6, "characters vary");
        // Levels spread like play: most low, a few far up.
        var all = await me.Top(0, 100);
        var levels = all.Select(r => (long)r!["value"]!).ToList();
        // With 100 rows the middle is index 50, so a level of 12 there needs a best of at least
        // 49.
        Assert.True(levels[0] > 4 * levels[levels.Count / 2], "a long tail above the middle");
    }

    [Fact]
    public async Task A_second_run_adds_players_and_bad_arguments_are_refused()
    {
        Assert.Equal(0, await Seed("--players", "40", "--data-dir", _backend.Dir));
        Assert.Equal(0, await Seed("--players", "25", "--data-dir", _backend.Dir, "--seed", "9"));
        await using var host = new ServiceHost(_backend);
        var me = await host.LoginAsync("reader-device");
        // 40 + 25 = 65, below the page size of 100, so nothing is cut off. The reader has posted
        // no level and must not be counted.
        Assert.Equal(65, (await me.Top(0, 100)).Count);

        // Refused in turn: a zero count, a count that is not a number, a missing data directory,
        // and the argument --drop-all.
        Assert.NotEqual(0, await Seed("--players", "0", "--data-dir", _backend.Dir));
        Assert.NotEqual(0, await Seed("--players", "ten", "--data-dir", _backend.Dir));
        Assert.NotEqual(0, await Seed("--players", "5"));
        Assert.NotEqual(0, await Seed("--players", "5", "--data-dir", _backend.Dir, "--drop-all"));
    }

    [Fact]
    public void The_same_seed_gives_the_same_players()
    {
        var a = SeedCommand.Generate(7, 1, 1_700_000_000);
        var b = SeedCommand.Generate(7, 1, 1_700_000_000);
        Assert.Equal(SeedCommand.Record("X", a), SeedCommand.Record("X", b));
        // The id "X" and the other arguments stay the same, so the difference can come only from 7
        // against 8.
        Assert.NotEqual(SeedCommand.Record("X", a), SeedCommand.Record("X", SeedCommand.Generate(8, 1, 1_700_000_000)));
    }
}
