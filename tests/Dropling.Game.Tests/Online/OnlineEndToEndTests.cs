/*
 * Runs the real client and game fixture against a service hosted in the test process, so saves,
 * renames and scores travel the whole way to the service and back. The service is started before
 * each test and stopped after it, and the clients made for the fixtures are gathered in one list
 * so that they can be disposed with it. A test starts one or more devices through Start, changes
 * the profile, and then asks the service what it holds. Answers arrive while frames run, so every
 * wait here is a loop of frames until a condition holds.
 */
using Dropling.Game.Online;
using Dropling.Game.Progression;
using Dropling.Game.Tests.Support;
using Dropling.Platform;
using Dropling.Platform.Online;

namespace Dropling.Game.Tests.Online;

/// Whole games (the play scene with the real client) against the service hosted in-process.
public sealed class OnlineEndToEndTests : IAsyncLifetime
{
    InProcessService _server = null!;
    readonly List<IDisposable> _clients = [];

    public async ValueTask InitializeAsync() => _server = await InProcessService.StartAsync(TestContext.Current.CancellationToken);

    public async ValueTask DisposeAsync()
    {
        // Clients are disposed before the service they call.
        foreach (var c in _clients) c.Dispose();
        await _server.DisposeAsync();
    }

    /// A device, with its own preferences and identifier and the real client, started online.
    PlayFixture Start(string id, MemoryPreferences prefs)
    {
        // Preferences and device id come from the caller, so passing the same pair again acts as a
        // restart of the same install. The zh-TW culture has the region TW, which the tests expect
        // as the country.
        var fx = new PlayFixture(new PlayFixtureOptions { Prefs = prefs, Reachable = true, DeviceId = id, CultureName = "zh-TW", BackendFor = NewClient });
        // Loaded, and the level the load ends by posting has reached the board.
        fx.FramesUntilReal(() => fx.Framework.PlayerManager.IsLoaded
            && fx.Log.Lines.Any(l => l.Message.StartsWith("分數上傳成功:", StringComparison.Ordinal)));
        return fx;
    }

    /// <summary>
    /// Called by the fixture, which hands in its own queue, so each device gets a separate client.
    /// </summary>
    BackendClient NewClient(IMainThreadQueue queue)
    {
        var c = new BackendClient(_server.BaseAddress, queue);
        _clients.Add(c);
        return c;
    }

    static string Stored(PlayFixture fx) => fx.Prefs.GetString(PlayerManager.PrefsKey);

    /// <summary>
    /// Asks the service for the record instead of looking at local preferences, so the reader may
    /// be a different device from the owner of the id. A failed request fails the test at once.
    /// </summary>
    Dictionary<string, UserDataRecord> CloudOf(PlayFixture reader, string id)
    {
        Dictionary<string, UserDataRecord>? got = null;
        reader.Engine.Service<IBackendClient>()!.GetUserData(id, null, d => got = d, e => Assert.Fail(e.GenerateErrorReport()));
        reader.FramesUntilReal(() => got is not null);
        return got!;
    }

    [Fact]
    public void Device_b_finds_device_a_on_the_board_with_a_name_character_and_country()
    {
        var a = Start("device-a", new MemoryPreferences());
        var alice = a.Framework.PlayerManager;
        alice.Create("Alice");
        alice.m_Data.CurSkin = 0;
        alice.AddBestLevel(9);
        alice.Save();
        a.Play.Online.SendLeaderboard(9);
        // The display name follows the service's answer to the rename, so waiting for it keeps
        // device b from reading too early.
        a.FramesUntilReal(() => a.Play.Online.DisplayName == "Alice");
        var aliceId = a.Play.Online.m_PlayFabID;

        var b = Start("device-b", new MemoryPreferences());
        List<PlayerLeaderboardEntry>? board = null;
        b.Engine.Service<IBackendClient>()!.GetLeaderboard("Level", 0, 30, r => board = r, e => Assert.Fail(e.GenerateErrorReport()));
        b.FramesUntilReal(() => board is not null);
        // Device b posted its own level while loading, so the row is picked by account id and not
        // by place.
        var row = Assert.Single(board!, e => e.PlayFabId == aliceId);
        Assert.Equal(9, row.StatValue);

        var record = PlayerDataJson.Read(CloudOf(b, aliceId)["PlayerData"].Value, out _)!;
        Assert.Equal(("Alice", 0, "TW", 9), (record.Name, record.CurSkin, record.CountryCode, record.BestLevel));
        a.Dispose();
        b.Dispose();
    }

    [Fact]
    public void A_profile_made_offline_reaches_the_cloud_at_the_next_online_start()
    {
        var prefs = new MemoryPreferences();
        // The offline game is disposed before the online one starts; only the shared preferences
        // carry Cara and the 40 coins over.
        using (var offline = new PlayFixture(new PlayFixtureOptions { Prefs = prefs, Reachable = false, DeviceId = "device-c" }))
        {
            offline.Frames(3);
            offline.Framework.PlayerManager.Create("Cara");
            offline.Framework.PlayerManager.GetMoney(40);
        }
        using var online = Start("device-c", prefs);
        Assert.Equal(40, online.Framework.PlayerManager.m_Data.Money);
        // The offline profile now names its account and country, so the boards show it as Cara.
        Assert.Equal(online.Play.Online.m_PlayFabID, online.Framework.PlayerManager.m_Data.ID);
        Assert.Equal("TW", online.Framework.PlayerManager.m_Data.CountryCode);
        // Each check sends a fresh request, because the upload may still be on its way when the
        // first one is answered.
        online.FramesUntilReal(() => CloudOf(online, online.Play.Online.m_PlayFabID).TryGetValue("PlayerData", out var r) && r.Value == Stored(online));
    }

    [Fact]
    public void A_burst_of_saves_ends_with_the_last_record_in_the_cloud()
    {
        using var fx = Start("device-d", new MemoryPreferences());
        var player = fx.Framework.PlayerManager;
        player.Create("Dee");
        for (int i = 1; i <= 21; i++)
        {
            // The changing value marks which save a cloud record came from.
            player.m_Data.Hit = i;
            player.Save();
        }
        // An earlier record of the burst may be seen first, so the wait goes on until number 21 is
        // there; only then are the full texts compared.
        fx.FramesUntilReal(() => CloudOf(fx, fx.Play.Online.m_PlayFabID).TryGetValue("PlayerData", out var r) && PlayerDataJson.Read(r.Value, out _)?.Hit == 21);
        Assert.Equal(Stored(fx), CloudOf(fx, fx.Play.Online.m_PlayFabID)["PlayerData"].Value);
    }
}
