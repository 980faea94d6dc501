using Dropling.Game.Progression;
using Dropling.Game.Tests.Support;
using Dropling.Platform.Online;

namespace Dropling.Game.Tests.Online;

/// Progress made offline on a profile that was begun offline reaches the cloud at the next
/// online start instead of being thrown away for the older cloud copy.
public sealed class OfflineProgressTests
{
    const string Account = "1A2B3C";

    static PlayFixture Offline(SavedOnlyPreferences prefs)
    {
        var fx = new PlayFixture(new PlayFixtureOptions { Backend = new FakeBackend(), Reachable = false, Prefs = prefs });
        fx.FramesUntil(() => fx.Framework.PlayerManager.IsLoaded && fx.Framework.AchievementManager.AchievementDatas.Count > 0);
        return fx;
    }

    /// An online start whose cloud read answers with this copy; every upload it sends lands.
    /// Returns the text the cloud holds afterwards.
    static string Online(SavedOnlyPreferences prefs, string? cloud, out int money)
    {
        var backend = new FakeBackend();
        using var fx = new PlayFixture(new PlayFixtureOptions { Backend = backend, Reachable = true, Prefs = prefs });
        backend.Pending("Login").Answer(new LoginResult { PlayFabId = Account });
        backend.Pending("Profile").Answer(new PlayerProfile { DisplayName = "Ann" });
        backend.Pending("GetData").Answer(FakeBackend.Data(cloud));
        while (backend.Calls.FirstOrDefault(c => !c.Answered) is { } c)
        {
            if (c.Name == "SetData") cloud = ((Dictionary<string, string>)c.Args[0]!)["PlayerData"];
            c.Answer(c.Name == "Around" ? new List<PlayerLeaderboardEntry>() : null);
        }
        fx.Frames(1);
        money = fx.Framework.PlayerManager.m_Data.Money;
        prefs.Save(); // the host's closing save
        return cloud!;
    }

    // Found in play: a profile begun offline kept IsTrue false for good, and at every later
    // online start its newer local copy lost to the cloud's: 560 coins went back to 60.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Offline_progress_of_a_profile_begun_offline_survives_the_next_online_start(bool uploadNoteLost)
    {
        var prefs = new SavedOnlyPreferences();
        using (var fx = Offline(prefs))
        {
            fx.Framework.PlayerManager.Create("Ann");
            fx.Framework.PlayerManager.GetMoney(60);
            Assert.False(fx.Framework.PlayerManager.m_Data.IsTrue);
            fx.Frames(1);
        }
        prefs.Save();

        var cloud = Online(prefs = prefs.Restart(), null, out int money);
        Assert.Equal(60, money);
        Assert.Equal(60, PlayerDataJson.Read(cloud, out _)!.Money);

        prefs = prefs.Restart();
        using (var fx = Offline(prefs))
        {
            var player = fx.Framework.PlayerManager;
            player.GetTimeStamp = () => 1_900_000_000;
            player.GetMoney(500);
            fx.Frames(1);
        }
        prefs.Save();
        prefs = prefs.Restart();
        if (uploadNoteLost) prefs.DeleteKey(PlayerManager.SentKey);

        cloud = Online(prefs, cloud, out money);
        Assert.Equal(560, money);
        var landed = PlayerDataJson.Read(cloud, out _)!;
        Assert.Equal(560, landed.Money);
        Assert.True(landed.IsTrue);
    }
}
