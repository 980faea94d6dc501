/*
 * Checks the life of an account over HTTP: login, tickets and their expiry, display names, export,
 * deletion, and what reaches the logs. The tests sit in a generic abstract class, and two sealed
 * subclasses run them against SQLite and PostgreSQL. xUnit gives each subclass one fixture shared
 * by its tests, so accounts, log lines and clock changes can outlast the test that made them. For
 * that reason the tests log in with fresh device ids and avoid exact totals over shared data. The
 * SQLite subclass also searches the database files for secrets.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;

namespace Dropling.Server.Tests;

/// <summary>
/// Being abstract, this class is not run by itself; each subclass inherits the tests and fixes
/// TBackend, and so gets a fixture of its own.
/// </summary>
public abstract class AccountTests<TBackend>(HostFixture<TBackend> fx) : IClassFixture<HostFixture<TBackend>>
    where TBackend : IBackend, new()
{
    ServiceHost Host => fx.Host;
    /// <summary>
    /// A new GUID on each call keeps a test from finding an account that another test made on the
    /// shared fixture.
    /// </summary>
    static string Device() => "device-" + Guid.NewGuid().ToString("N");

    [Fact]
    public async Task First_login_creates_the_account_and_the_same_device_finds_it_again()
    {
        var device = Device();
        var first = await Host.LoginAsync(device);
        var again = await Host.LoginAsync(device);
        var other = await Host.LoginAsync(Device());

        Assert.True(first.NewlyCreated);
        Assert.False(again.NewlyCreated);
        Assert.Equal(first.Id, again.Id);
        Assert.NotEqual(first.Id, other.Id);
        // The account is the same but the ticket is not: a second login opens a session of its own
        // beside the first.
        Assert.NotEqual(first.Ticket, again.Ticket);
        Assert.Matches("^[0-9A-F]{16}$", first.Id);
        // Both tickets of the account stay usable.
        Assert.Equal(first.Id, (string)(await Player.Json(await first.Http.GetAsync("/v1/players/me/profile")))["playerId"]!);
        Assert.Equal(first.Id, (string)(await Player.Json(await again.Http.GetAsync("/v1/players/me/profile")))["playerId"]!);
    }

    /// <summary>
    /// The device id is new, so no account can match it, and the 404 shows that the flag is what
    /// lets login create one.
    /// </summary>
    [Fact]
    public async Task Login_without_the_create_flag_does_not_invent_an_account()
    {
        var r = await Host.Anonymous().PostAsJsonAsync("/v1/login", new { deviceId = Device(), createAccount = false });
        Assert.Equal("AccountNotFound", await Problem.Expect(r, HttpStatusCode.NotFound));
    }

    [Theory]
    [InlineData("""{"createAccount":true}""")]
    [InlineData("""{"deviceId":"","createAccount":true}""")]
    [InlineData("""{"deviceId":"a\u0000b","createAccount":true}""")]
    public async Task Login_refuses_a_missing_or_bad_device_id(string body)
    {
        var r = await Host.Anonymous().PostAsync("/v1/login", new StringContent(body, Encoding.UTF8, "application/json"));
        Assert.Equal("InvalidDeviceId", await Problem.Expect(r, HttpStatusCode.BadRequest));
    }

    /// <summary>
    /// The country is taken from the region whatever its case or form: "zh-TW" gives TW and "jp"
    /// gives JP. Text that yields no country leaves the list of locations empty and does not fail
    /// the login.
    /// </summary>
    [Fact]
    public async Task Login_keeps_the_country_of_the_region_sent()
    {
        var device = Device();
        var p = await Host.LoginAsync(device, region: "zh-TW");
        var profile = await Player.Json(await p.Http.GetAsync($"/v1/players/{p.Id}/profile"));
        Assert.Equal("TW", (string)profile["locations"]![0]!["countryCode"]!);

        // The same device logs in again, so this changes the existing account; the profile is then
        // read with the ticket from the first login.
        await Host.LoginAsync(device, region: "jp");
        profile = await Player.Json(await p.Http.GetAsync($"/v1/players/{p.Id}/profile"));
        Assert.Equal("JP", (string)profile["locations"]![0]!["countryCode"]!);

        var none = await Host.LoginAsync(Device(), region: "not a region");
        profile = await Player.Json(await none.Http.GetAsync($"/v1/players/{none.Id}/profile"));
        Assert.Empty(profile["locations"]!.AsArray());
        Assert.Null(profile["displayName"]);
    }

    /// <summary>
    /// Each row runs as a separate test with its own login, so the DELETE row removes only the
    /// account made for it. An endpoint is covered here only once it has a row.
    /// </summary>
    public static TheoryData<string, string> Calls => new()
    {
        { "GET", "/v1/players/me/profile" },
        { "PUT", "/v1/players/me/display-name" },
        { "GET", "/v1/players/me/data" },
        { "PUT", "/v1/players/me/data" },
        { "POST", "/v1/statistics" },
        { "GET", "/v1/leaderboards/Level?start=0&count=10" },
        { "GET", "/v1/leaderboards/Level/around-me?count=3" },
        { "POST", "/v1/players/me/push" },
        { "GET", "/v1/players/me/export" },
        { "DELETE", "/v1/players/me" },
    };

    [Theory, MemberData(nameof(Calls))]
    public async Task Every_call_but_login_needs_a_valid_ticket(string method, string path)
    {
        // Builds a new message for each send, because HttpClient refuses to send the same
        // HttpRequestMessage twice.
        HttpRequestMessage Request(string? ticket)
        {
            var m = new HttpRequestMessage(new HttpMethod(method), path);
            // One body carries the fields for all the PUT and POST rows together, so each endpoint
            // finds what it needs and the last call can succeed.
            if (method is "PUT" or "POST") m.Content = new StringContent("""{"displayName":"X","data":{"k":"v"},"statistics":[{"name":"Level","value":1}],"token":"t"}""", Encoding.UTF8, "application/json");
            if (ticket is not null) m.Headers.Authorization = new AuthenticationHeaderValue("Bearer", ticket);
            return m;
        }
        var http = Host.Anonymous();
        // A missing header and an unknown ticket both give 401 but with different error codes, so
        // a client can tell them apart.
        Assert.Equal("NotAuthenticated", await Problem.Expect(await http.SendAsync(Request(null)), HttpStatusCode.Unauthorized));
        var forged = Convert.ToBase64String(new byte[32]).TrimEnd('=');
        Assert.Equal("InvalidSessionTicket", await Problem.Expect(await http.SendAsync(Request(forged)), HttpStatusCode.Unauthorized));
        var real = await Host.LoginAsync(Device());
        // A ticket with one character changed is as good as none.
        var bent = (real.Ticket[0] == 'A' ? "B" : "A") + real.Ticket[1..];
        Assert.Equal("InvalidSessionTicket", await Problem.Expect(await http.SendAsync(Request(bent)), HttpStatusCode.Unauthorized));
        // The control: the same request succeeds with the real ticket, so the refusals above came
        // from the ticket and not from the path or body. The failure message shows the status and
        // the reply.
        var ok = await http.SendAsync(Request(real.Ticket));
        Assert.True(ok.IsSuccessStatusCode, $"{(int)ok.StatusCode} {await ok.Content.ReadAsStringAsync()}");
    }

    /// <summary>
    /// The thirty days slide with use. The second call comes on day 50 and passes only because the
    /// call on day 25 renewed the ticket; the last comes 31 days after that renewal's successor, on
    /// day 81, and fails.
    /// </summary>
    [Fact]
    public async Task A_ticket_lasts_thirty_days_from_its_last_use()
    {
        var p = await Host.LoginAsync(Device());
        Host.Clock.Advance(TimeSpan.FromDays(25));
        Assert.True((await p.Http.GetAsync("/v1/players/me/profile")).IsSuccessStatusCode);
        Host.Clock.Advance(TimeSpan.FromDays(25)); // 50 days after login, 25 after last use
        Assert.True((await p.Http.GetAsync("/v1/players/me/profile")).IsSuccessStatusCode);
        Host.Clock.Advance(TimeSpan.FromDays(31));
        Assert.Equal("InvalidSessionTicket", await Problem.Expect(await p.Http.GetAsync("/v1/players/me/profile"), HttpStatusCode.Unauthorized));
    }

    [Fact]
    public async Task The_sweep_removes_expired_sessions_and_those_of_deleted_players()
    {
        var kept = await Host.LoginAsync(Device());
        var gone = await Host.LoginAsync(Device());
        Assert.Equal(System.Net.HttpStatusCode.NoContent, (await gone.Http.DeleteAsync("/v1/players/me")).StatusCode);
        var accounts = Host.Services.GetRequiredService<Storage.Accounts>();
        // Only a lower bound is checked, since other tests on the fixture may have left sessions
        // that are due for removal too.
        Assert.True(await accounts.SweepSessionsAsync(TestContext.Current.CancellationToken) >= 1);
        // The table is read directly because over HTTP a removed session and one that is merely
        // refused look the same.
        var db = Host.Services.GetRequiredService<Storage.Database>();
        await using (var c = await db.OpenAsync(TestContext.Current.CancellationToken))
        await using (var cmd = Storage.Database.Command(c, null, "SELECT COUNT(*) FROM sessions WHERE pid NOT IN (SELECT pid FROM players)"))
            Assert.Equal(0L, Convert.ToInt64(await cmd.ExecuteScalarAsync(TestContext.Current.CancellationToken), System.Globalization.CultureInfo.InvariantCulture));
        // Shows that the sweep spared a live session. This call also counts as a use, so the 31
        // days that follow are measured from here.
        Assert.True((await kept.Http.GetAsync("/v1/players/me/profile")).IsSuccessStatusCode);
        Host.Clock.Advance(TimeSpan.FromDays(31));
        Assert.True(await accounts.SweepSessionsAsync(TestContext.Current.CancellationToken) >= 1);
        // With the clock back, the ticket would be within its thirty days again if its row still
        // existed, so the refusal proves that the sweep deleted it.
        Host.Clock.Advance(TimeSpan.FromDays(-31)); // even back in time the ticket is gone for good
        Assert.Equal("InvalidSessionTicket", await Problem.Expect(await kept.Http.GetAsync("/v1/players/me/profile"), HttpStatusCode.Unauthorized));
        // Leaves the shared clock 31 days ahead in total (31 - 31 + 31), so later tests do not run
        // at a time before the second sweep.
        Host.Clock.Advance(TimeSpan.FromDays(31));
    }

    /// <summary>
    /// Pairs of the name sent and the name stored. They agree with Unicode NFKC normalisation plus
    /// trimming at the ends: ㍻ becomes two characters, while the space inside "Ana María" stays.
    /// The row of 25 characters pairs with the refused row of 26 in the next theory.
    /// </summary>
    public static TheoryData<string, string> GoodNames => new()
    {
        { "Bob", "Bob" },
        { "  Bob  ", "Bob" },
        { "小明", "小明" },
        { "さくら", "さくら" },
        { "ｶﾀｶﾅ", "カタカナ" },          // half-width kana become full-width
        { "Ｄｒｏｐ１", "Drop1" },        // full-width Latin becomes plain
        { "Jo\u0301", "Jó" },             // composed
        { "㍻", "平成" },
        { "김민준", "김민준" },
        { "Ana María", "Ana María" },
        { new string('字', 25), new string('字', 25) },
        { "😀 happy", "😀 happy" },
        { "Nguyễn", "Nguyễn" },
        { "नमस्ते", "नमस्ते" },          // marks on Devanagari letters
        { "สวัสดี", "สวัสดี" },
        { "x\u0301\u0302\u0303\u0304", "x\u0301\u0302\u0303\u0304" }, // four marks on one letter
    };

    /// <summary>
    /// The name is checked in the reply and again in the profile, so a server that answered with
    /// one form and stored another would fail.
    /// </summary>
    [Theory, MemberData(nameof(GoodNames))]
    public async Task Names_are_normalised_and_kept(string sent, string stored)
    {
        var p = await Host.LoginAsync(Device());
        var r = await Player.Json(await p.SetName(sent));
        Assert.Equal(stored, (string)r["displayName"]!);
        var profile = await Player.Json(await p.Http.GetAsync($"/v1/players/{p.Id}/profile"));
        Assert.Equal(stored, (string)profile["displayName"]!);
    }

    /// <summary>
    /// Several rows sit just past a limit that GoodNames reaches: 26 letters against 25, five marks
    /// on a letter against four. Length counts after normalisation, which is why 13 circled numbers
    /// are too long. The letter with 24 marks is no more than 25 characters, so the length limit
    /// alone would let it through.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("abcdefghijklmnopqrstuvwxyz")]     // 26
    [InlineData("a\u200Bb")]                        // zero-width space
    [InlineData("a\u200Db")]                        // zero-width joiner
    [InlineData("\u202Eevil")]                      // right-to-left override
    [InlineData("a\u2066b")]                        // bidi isolate
    [InlineData("\uFEFFname")]                      // byte-order mark
    [InlineData("a\u0007b")]
    [InlineData("two\nlines")]
    [InlineData("a\u2028b")]                        // line separator
    [InlineData("\uE000")]                          // private use
    [InlineData("\u0378x")]                         // unassigned
    [InlineData("⑳⑳⑳⑳⑳⑳⑳⑳⑳⑳⑳⑳⑳")]                 // 13 signs become 26 digits
    [InlineData("\u3164")]                          // Hangul filler
    [InlineData("\uFFA0\uFFA0")]                    // half-width Hangul filler
    [InlineData("Bob\u3164")]
    [InlineData("\u2800\u2800")]                    // blank Braille pattern
    [InlineData("\u0301\u0302\u0303")]              // only combining marks
    [InlineData("\u0301a")]                         // a mark with nothing under it
    [InlineData("x\u0301\u0302\u0303\u0304\u0305")]  // five marks on one letter
    [InlineData("a\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301")] // 24 marks
    [InlineData("\u1160\u115F")]                    // Hangul jamo fillers
    public async Task Bad_names_are_refused_with_a_reason_and_the_old_name_stays(string name)
    {
        var p = await Host.LoginAsync(Device());
        // A valid name is set first so that the last check can tell a refusal that changed nothing
        // from one that cleared the name.
        await Player.Json(await p.SetName("Keeper"));
        Assert.Equal("InvalidDisplayName", await Problem.Expect(await p.SetName(name), HttpStatusCode.BadRequest));
        var profile = await Player.Json(await p.Http.GetAsync($"/v1/players/{p.Id}/profile"));
        Assert.Equal("Keeper", (string)profile["displayName"]!);
    }

    [Fact]
    public async Task Profiles_of_unknown_players_are_not_found()
    {
        var p = await Host.LoginAsync(Device());
        // The id has the sixteen-digit form that the first test requires of real ids, so the
        // answer concerns an unknown player and not a malformed id.
        Assert.Equal("PlayerNotFound", await Problem.Expect(await p.Http.GetAsync("/v1/players/0000000000000000/profile"), HttpStatusCode.NotFound));
        Assert.Equal("PlayerNotFound", await Problem.Expect(await p.Http.GetAsync("/v1/players/0000000000000000/data"), HttpStatusCode.NotFound));
    }

    /// <summary>
    /// Fills each part of an account first, so that the export has something to show for every
    /// field checked and the deletion has something to remove.
    /// </summary>
    [Fact]
    public async Task Export_holds_everything_and_deletion_removes_it()
    {
        var device = Device();
        var p = await Host.LoginAsync(device, region: "FR");
        await Player.Json(await p.SetName("Leaving"));
        // Stored as Private, to check that the owner's export includes private values along with
        // their permission.
        Assert.Equal(HttpStatusCode.NoContent, (await p.PutData(new { Secret = "s" }, "Private")).StatusCode);
        Assert.Equal(HttpStatusCode.NoContent, (await p.PutData(new { PlayerData = "{}" })).StatusCode);
        await Player.Json(await p.PostLevel(42));
        Assert.Equal(HttpStatusCode.NoContent, (await p.Http.PostAsJsonAsync("/v1/players/me/push", new { token = "push-token-1", sendConfirmation = true })).StatusCode);

        var e = await Player.Json(await p.Http.GetAsync("/v1/players/me/export"));
        Assert.Equal(p.Id, (string)e["playerId"]!);
        Assert.Equal("Leaving", (string)e["displayName"]!);
        Assert.Equal("FR", (string)e["countryCode"]!);
        Assert.Equal("s", (string)e["data"]!["Secret"]!["value"]!);
        Assert.Equal("Private", (string)e["data"]!["Secret"]!["permission"]!);
        Assert.Equal(42, (long)e["statistics"]![0]!["value"]!);
        Assert.Equal("push-token-1", (string)e["pushToken"]!);

        // A second player is needed because the deleted player's ticket stops working at once,
        // before any sweep, and could not be used to look for what remains.
        var watcher = await Host.LoginAsync(Device());
        Assert.Equal(HttpStatusCode.NoContent, (await p.Http.DeleteAsync("/v1/players/me")).StatusCode);
        Assert.Equal("InvalidSessionTicket", await Problem.Expect(await p.Http.GetAsync("/v1/players/me/profile"), HttpStatusCode.Unauthorized));
        Assert.Equal("PlayerNotFound", await Problem.Expect(await watcher.Http.GetAsync($"/v1/players/{p.Id}/profile"), HttpStatusCode.NotFound));
        var board = await watcher.Top(0, 100);
        Assert.DoesNotContain(board, x => (string)x!["playerId"]! == p.Id);
        // The device starts over with a new account.
        var reborn = await Host.LoginAsync(device);
        // The device id was freed with the account: the same login that would have found the old
        // player now creates one with a different id.
        Assert.True(reborn.NewlyCreated);
        Assert.NotEqual(p.Id, reborn.Id);
    }

    [Fact]
    public async Task Logs_never_hold_tickets_or_device_ids()
    {
        var device = "device-in-the-clear-" + Guid.NewGuid().ToString("N");
        var p = await Host.LoginAsync(device);
        await p.SetName("Logger\u200B"); // refused: logged with a reason
        await p.Http.GetAsync("/v1/players/me/profile");
        var bad = Host.Anonymous();
        // The forged ticket contains the real one, so if the server logged the refused header the
        // search for p.Ticket below would find it.
        bad.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", "forged-" + p.Ticket);
        await bad.GetAsync("/v1/players/me/profile");
        // The log may also hold lines from other tests on the fixture, so the searches use values
        // that belong to this test alone.
        var lines = Host.Logs.Lines.ToArray();
        Assert.Contains(lines, l => l.Contains(p.Id, StringComparison.Ordinal)); // logging itself works
        Assert.DoesNotContain(lines, l => l.Contains(device, StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains(p.Ticket, StringComparison.Ordinal));
    }
}

/// <summary>
/// Adds to the shared tests one that needs the database to be files which the test can read.
/// </summary>
public sealed class AccountTestsSqlite(HostFixture<SqliteBackend> fx) : AccountTests<SqliteBackend>(fx)
{
    [Fact]
    public async Task The_database_file_never_holds_device_ids_or_tickets_in_the_clear()
    {
        // A separate host on the fixture's backend can be shut down here while the fixture's own
        // host stays up for the other tests.
        var host = new ServiceHost(Backend);
        var device = "clear-device-" + Guid.NewGuid().ToString("N");
        var p = await host.LoginAsync(device);
        await host.DisposeAsync();
        // Pooled connections can keep the database files open after the host is gone; clearing the
        // pools closes the idle ones before the files are read.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        var bytes = new List<byte>();
        // Reads each file in the folder, not just the main database, so that data still in a
        // SQLite side file such as the write-ahead log is searched too.
        foreach (var f in Directory.GetFiles(Backend.Dir)) bytes.AddRange(await File.ReadAllBytesAsync(f));
        var all = bytes.ToArray();
        // Finding the player id shows that the account did reach these bytes; without that, the
        // two absences below would prove nothing.
        Assert.True(all.AsSpan().IndexOf(Encoding.UTF8.GetBytes(p.Id)) >= 0, "the account itself is stored");
        Assert.True(all.AsSpan().IndexOf(Encoding.UTF8.GetBytes(device)) < 0);
        Assert.True(all.AsSpan().IndexOf(Encoding.UTF8.GetBytes(p.Ticket)) < 0);
    }

    /// <summary>
    /// Copied at construction, so fx is only handed to the base class and is not also captured by
    /// this one.
    /// </summary>
    readonly SqliteBackend Backend = fx.Backend;
}

/// <summary>
/// Runs the inherited tests unchanged against PostgreSQL, with a fixture separate from the SQLite
/// one.
/// </summary>
public sealed class AccountTestsPostgres(HostFixture<PostgresBackend> fx) : AccountTests<PostgresBackend>(fx);
