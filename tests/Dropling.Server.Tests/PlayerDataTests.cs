/*
 * Checks the named entries that players store: who may read them, who may write them, and the
 * limits on keys and values. The tests of one class share a host and its storage, so each makes
 * its own players and looks only at their entries. Writes go through PutData to the caller's own
 * data, and the Data helper reads them back as a chosen player. After a refused write the tests
 * read again to show that nothing changed.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json.Nodes;

namespace Dropling.Server.Tests;

/// <summary>
/// xUnit creates one fixture for each concrete class and hands it to the constructor for each test,
/// so state in the host outlives a single test.
/// </summary>
public abstract class PlayerDataTests<TBackend>(HostFixture<TBackend> fx) : IClassFixture<HostFixture<TBackend>>
    where TBackend : IBackend, new()
{
    ServiceHost Host => fx.Host;
    /// <summary>
    /// The random device id keeps players of different tests apart on the shared host.
    /// </summary>
    Task<Player> NewPlayer() => Host.LoginAsync("device-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Reads the entries of ofId as seen by reader; the two differ when a test checks visibility.
    /// Without keys the query is left out and all visible entries come back. The keys go into the
    /// URL unescaped, so pass only names that need no escaping.
    /// </summary>
    static async Task<JsonObject> Data(Player reader, string ofId, string? keys = null) =>
        (JsonObject)(await Player.Json(await reader.Http.GetAsync($"/v1/players/{ofId}/data" + (keys is null ? "" : "?keys=" + keys))))["data"]!;

    [Fact]
    public async Task Public_entries_are_seen_by_all_and_private_ones_only_by_the_owner()
    {
        var owner = await NewPlayer();
        var other = await NewPlayer();
        Assert.Equal(HttpStatusCode.NoContent, (await owner.PutData(new { PlayerData = "{\"Name\":\"A\"}" })).StatusCode);
        Assert.Equal(HttpStatusCode.NoContent, (await owner.PutData(new { Diary = "secret" }, "Private")).StatusCode);

        var seen = await Data(other, owner.Id);
        Assert.Equal("{\"Name\":\"A\"}", (string)seen["PlayerData"]!["value"]!);
        // The first write named no permission, and the entry is expected to come back as Public.
        Assert.Equal("Public", (string)seen["PlayerData"]!["permission"]!);
        Assert.False(seen.ContainsKey("Diary"));

        var own = await Data(owner, owner.Id);
        Assert.Equal("secret", (string)own["Diary"]!["value"]!);
        // The owner gets both entries in one read, whatever their permission.
        Assert.Equal(2, own.Count);
        // Asking by name does not unlock a private entry either.
        Assert.False((await Data(other, owner.Id, "Diary")).ContainsKey("Diary"));
        // The filter also narrows the owner's view: one of two entries comes back.
        Assert.Single(await Data(owner, owner.Id, "Diary"));
    }

    [Fact]
    public async Task A_player_writes_only_their_own_data()
    {
        var victim = await NewPlayer();
        var intruder = await NewPlayer();
        Assert.Equal(HttpStatusCode.NoContent, (await victim.PutData(new { PlayerData = "mine" })).StatusCode);

        // There is no route that writes someone else's entries.
        var direct = await intruder.Http.PutAsJsonAsync($"/v1/players/{victim.Id}/data", new { data = new { PlayerData = "yours" }, permission = "Public" });
        // Only failure is required here, not a particular status.
        Assert.False(direct.IsSuccessStatusCode);
        // The same key under another player is a separate entry, so this write succeeds and must
        // leave the victim's value alone.
        Assert.Equal(HttpStatusCode.NoContent, (await intruder.PutData(new { PlayerData = "yours" })).StatusCode);

        Assert.Equal("mine", (string)(await Data(intruder, victim.Id))["PlayerData"]!["value"]!);
        Assert.Equal("yours", (string)(await Data(victim, intruder.Id))["PlayerData"]!["value"]!);
    }

    [Fact]
    public async Task Each_write_replaces_the_entry_whole_and_the_last_one_stands()
    {
        var p = await NewPlayer();
        await p.PutData(new { PlayerData = "first, rather long text" });
        await p.PutData(new { PlayerData = "2nd" });
        var d = await Data(p, p.Id);
        Assert.Equal("2nd", (string)d["PlayerData"]!["value"]!);
        // A permission change travels with the value.
        await p.PutData(new { PlayerData = "3rd" }, "Private");
        // Read by a new player, because the owner would still see the entry after it became
        // private.
        Assert.False((await Data(await NewPlayer(), p.Id)).ContainsKey("PlayerData"));
        // null removes a key
        Assert.Equal(HttpStatusCode.NoContent, (await p.PutData(new Dictionary<string, string?> { ["PlayerData"] = null })).StatusCode);
        // The owner reads here, so an empty result means the entry is gone, not just hidden.
        Assert.Empty(await Data(p, p.Id));
    }

    [Fact]
    public async Task Values_up_to_64_KiB_are_taken_and_larger_ones_refused()
    {
        var p = await NewPlayer();
        // ASCII takes one byte per character, so this is exactly 65,536 bytes: the limit itself is
        // allowed.
        var exact = new string('x', 64 * 1024);
        Assert.Equal(HttpStatusCode.NoContent, (await p.PutData(new { Big = exact })).StatusCode);
        // 21,846 three-byte characters are one byte over in UTF-8.
        var over = new string('字', 21_846);
        // 21,846 × 3 = 65,538 bytes, over the limit of 65,536, although the text has far fewer
        // characters than the accepted one. A limit that counted characters would let it through.
        Assert.Equal("DataValueTooLarge", await Problem.Expect(await p.PutData(new { Big = over }), HttpStatusCode.BadRequest));
        // The refused write went to the same key, so the earlier value must still be there in
        // full.
        Assert.Equal(exact, (string)(await Data(p, p.Id))["Big"]!["value"]!);
    }

    [Fact]
    public async Task At_most_16_keys_and_a_refused_write_changes_nothing()
    {
        var p = await NewPlayer();
        var sixteen = new Dictionary<string, string>();
        for (int i = 0; i < 16; i++) sixteen["K" + i] = "v" + i;
        var put = await p.PutData(sixteen);
        // The response body serves as the failure message, so a refusal shows its reason.
        Assert.True(put.StatusCode == HttpStatusCode.NoContent, await put.Content.ReadAsStringAsync());
        // One key exists and one is new, which would make 17. If the service stored entries one by
        // one before checking, K0 would already read "changed" below.
        var more = new Dictionary<string, string> { ["K0"] = "changed", ["K16"] = "one too many" };
        Assert.Equal("TooManyDataKeys", await Problem.Expect(await p.PutData(more), HttpStatusCode.BadRequest));
        var d = await Data(p, p.Id);
        Assert.Equal(16, d.Count);
        Assert.Equal("v0", (string)d["K0"]!["value"]!);
        // Overwriting existing keys is fine at the limit.
        Assert.Equal(HttpStatusCode.NoContent, (await p.PutData(new { K0 = "changed" })).StatusCode);
    }

    /// <summary>
    /// Well-formed JSON that breaks a rule gets a code of its own; JSON of the wrong shape, such as
    /// a number as a value or a string as data, gets BadRequest.
    /// </summary>
    [Theory]
    [InlineData("""{"data":{"bad key":"v"}}""", "InvalidDataKey")]
    [InlineData("""{"data":{"":"v"}}""", "InvalidDataKey")]
    [InlineData("""{"data":{"../x":"v"}}""", "InvalidDataKey")]
    [InlineData("""{"data":{"k":"v"},"permission":"Everyone"}""", "InvalidPermission")]
    [InlineData("""{"data":{}}""", "NothingToUpdate")]
    [InlineData("""{"data":{"k":5}}""", "BadRequest")]
    [InlineData("""{"data":"PlayerData"}""", "BadRequest")]
    public async Task Bad_updates_are_refused_clearly(string body, string error)
    {
        var p = await NewPlayer();
        // The body is sent as raw text so that a case can hold any shape, valid or not.
        var r = await p.Http.PutAsync("/v1/players/me/data", new StringContent(body, System.Text.Encoding.UTF8, "application/json"));
        Assert.Equal(error, await Problem.Expect(r, HttpStatusCode.BadRequest));
        // The player is new, so no entries means the refused body stored nothing.
        Assert.Empty(await Data(p, p.Id));
    }
}

/// <summary>
/// Passes the fixture on to the base class; the type argument decides which backend the shared host
/// runs on.
/// </summary>
public sealed class PlayerDataTestsSqlite(HostFixture<SqliteBackend> fx) : PlayerDataTests<SqliteBackend>(fx);

public sealed class PlayerDataTestsPostgres(HostFixture<PostgresBackend> fx) : PlayerDataTests<PostgresBackend>(fx);
