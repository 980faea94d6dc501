/*
 * Sends a BackendClient's requests to a service started in the test process, so client and service
 * are checked against each other and not against canned answers. xunit builds a new instance of
 * the class for each test and awaits InitializeAsync first, so each test starts its own server and
 * harness. Client calls return before they are answered; the answers wait in the harness's queue
 * until it is drained on the test's thread, which is why calls are wrapped in Ok or Fails. A
 * client has to log in before the service calls that follow will work.
 */
using Dropling.Game.Online;
using Dropling.Platform.Online;
using Dropling.Game.Tests.Support;

namespace Dropling.Game.Tests.Online;

/// The game's client against the real service hosted in-process, as the desktop program runs it.
public sealed class BackendClientEndToEndTests : IAsyncLifetime
{
    InProcessService _server = null!;
    readonly BackendHarness _h = new();

    public async ValueTask InitializeAsync() => _server = await InProcessService.StartAsync(TestContext.Current.CancellationToken);

    public ValueTask DisposeAsync() => _server.DisposeAsync();

    /// <summary>
    /// Clients made here share the harness's queue, so one drain on the test's thread delivers the
    /// answers of several players.
    /// </summary>
    BackendClient NewClient() => new(_server.BaseAddress, _h.Queue);

    LoginResult Login(BackendClient c, string device, string? region = null) =>
        _h.Ok<LoginResult>((ok, err) => c.LoginWithDeviceId(device, true, region, ok, err));

    [Fact]
    public void The_start_path_of_the_game_works_against_the_service()
    {
        using var c = NewClient();
        // A fresh GUID makes the device unknown to the service, as NewlyCreated requires; the same
        // string is used again at the end to find the account.
        var device = "e2e-" + Guid.NewGuid().ToString("N");
        var login = Login(c, device, "zh-TW");
        Assert.True(login.NewlyCreated);
        Assert.Equal(login.PlayFabId, c.PlayFabId);
        Assert.True(c.IsLoggedIn);

        var profile = _h.Ok<PlayerProfile>((ok, err) => c.GetPlayerProfile(c.PlayFabId, ok, err));
        Assert.Null(profile.DisplayName);
        // The country is taken from the region given at login: zh-TW yields TW.
        Assert.Equal("TW", profile.Locations[0].CountryCode);

        // The answer carries the name as stored, with the outer spaces trimmed, and the
        // leaderboard row further down must show that same form.
        Assert.Equal("小明", _h.Ok<string>((ok, err) => c.UpdateUserTitleDisplayName("  小明 ", ok, err)));
        // U+200B is a zero-width space, invisible when printed, so the error has to spell out the
        // code point for anyone to see what was refused.
        var refused = _h.Fails<string>((ok, err) => c.UpdateUserTitleDisplayName("bad\u200Bname", ok, err));
        Assert.Equal(400, refused.HttpStatus);
        Assert.Equal("InvalidDisplayName", refused.Error);
        Assert.Contains("U+200B", refused.ErrorMessage, StringComparison.Ordinal);
        Assert.Contains("U+200B", refused.GenerateErrorReport(), StringComparison.Ordinal);

        var record = """{"Name":"小明","BestLevel":7}""";
        _h.Ok((ok, err) => c.UpdateUserData(new Dictionary<string, string> { ["PlayerData"] = record }, UserDataPermission.Public, ok, err));
        var mine = _h.Ok<Dictionary<string, UserDataRecord>>((ok, err) => c.GetUserData(c.PlayFabId, null, ok, err));
        Assert.Equal(record, mine["PlayerData"].Value);
        Assert.Equal(UserDataPermission.Public, mine["PlayerData"].Permission);

        var kept = _h.Ok<IReadOnlyList<StatisticUpdate>>((ok, err) => c.UpdatePlayerStatistics([new StatisticUpdate("Level", 7)], ok, err));
        Assert.Equal(new StatisticUpdate("Level", 7), kept[0]);
        // The statistic keeps its best: posting 3 after 7 is no error, but the answer still says
        // 7.
        Assert.Equal(7, _h.Ok<IReadOnlyList<StatisticUpdate>>((ok, err) => c.UpdatePlayerStatistics([new StatisticUpdate("Level", 3)], ok, err))[0].Value);

        // A second player sees the first on the board and reads their public record.
        using var other = NewClient();
        Login(other, "e2e-other-" + Guid.NewGuid().ToString("N"));
        _h.Ok<IReadOnlyList<StatisticUpdate>>((ok, err) => other.UpdatePlayerStatistics([new StatisticUpdate("Level", 2)], ok, err));
        var top = _h.Ok<List<PlayerLeaderboardEntry>>((ok, err) => other.GetLeaderboard("Level", 0, 30, ok, err));
        var first = top.Single(e => e.PlayFabId == c.PlayFabId);
        Assert.Equal("小明", first.DisplayName);
        Assert.Equal(7, first.StatValue);
        // A count of 1 leaves room for the asking player only. Their 2 ranks below the first
        // player's 7, and a lower rank is a larger Position.
        var around = _h.Ok<List<PlayerLeaderboardEntry>>((ok, err) => other.GetLeaderboardAroundPlayer("Level", 1, ok, err));
        Assert.Equal(other.PlayFabId, Assert.Single(around).PlayFabId);
        Assert.True(around[0].Position > first.Position);
        var seen = _h.Ok<Dictionary<string, UserDataRecord>>((ok, err) => other.GetUserData(c.PlayFabId, null, ok, err));
        Assert.Equal(record, seen["PlayerData"].Value);

        _h.Ok((ok, err) => c.RegisterForPush("token-1", true, "Push notifications registered successfully", ok, err));

        // Logging in again from the same device finds the same account.
        using var again = NewClient();
        var back = Login(again, device);
        Assert.False(back.NewlyCreated);
        Assert.Equal(c.PlayFabId, back.PlayFabId);
    }

    [Fact]
    public void Calls_before_login_fail_through_the_error_handler()
    {
        using var c = NewClient();
        // Fails also checks that the refusal comes through the queue and not from inside the call,
        // just like an answer from the service.
        var e = _h.Fails<List<PlayerLeaderboardEntry>>((ok, err) => c.GetLeaderboardAroundPlayer("Level", 1, ok, err));
        Assert.Equal("NotLoggedIn", e.Error);
        Assert.False(string.IsNullOrEmpty(e.GenerateErrorReport()));
    }

    [Fact]
    public void Writes_reach_the_service_in_the_order_they_were_made()
    {
        using var c = NewClient();
        Login(c, "e2e-order-" + Guid.NewGuid().ToString("N"));
        // A plain int is enough, since the callbacks run while Pump drains the queue on this
        // thread.
        int done = 0;
        for (int i = 1; i <= 25; i++)
            c.UpdateUserData(new Dictionary<string, string> { ["PlayerData"] = i.ToString(System.Globalization.CultureInfo.InvariantCulture) },
                UserDataPermission.Public, () => done++, e => Assert.Fail(e.GenerateErrorReport()));
        // The loop issues its writes without waiting for answers, so many can be pending at once;
        // had any overtaken the last, the stored value would not be 25.
        _h.Pump(() => done == 25);
        var d = _h.Ok<Dictionary<string, UserDataRecord>>((ok, err) => c.GetUserData(c.PlayFabId, ["PlayerData"], ok, err));
        Assert.Equal("25", d["PlayerData"].Value);
    }
}
