/*
 * Runs the game frame by frame at 60 frames a second against a fake backend whose requests stay
 * pending until a test answers or fails them. FailedRead brings a start to the point where login
 * has worked but the cloud read has failed. The tests then step to just before and just after each
 * expected retry and count the GetData requests. No SetData may go out until a read has been
 * answered, and what is uploaded afterwards is read back from the request's arguments.
 */
using Dropling.Game.Online;
using Dropling.Game.Progression;
using Dropling.Game.Tests.Screens;
using Dropling.Game.Tests.Support;
using Dropling.Platform;
using Dropling.Platform.Online;

namespace Dropling.Game.Tests.Online;

/// A start whose cloud read fails goes on with the local profile and asks again, waiting longer
/// each time, until the service answers; then the session's progress is uploaded.
public sealed class CloudReadRetryTests
{
    const int Fps = 60;

    /// <summary>
    /// The failed GetData comes last, so the first retry wait runs from the moment this returns.
    /// The caller owns the fixture and disposes it.
    /// </summary>
    static (PlayFixture Fx, FakeBackend Backend) FailedRead(IPreferences? prefs = null)
    {
        var backend = new FakeBackend();
        var fx = new PlayFixture(new PlayFixtureOptions { Backend = backend, Reachable = true, Prefs = prefs });
        backend.Pending("Login").Answer(new LoginResult { PlayFabId = "1A2B3C" });
        backend.Pending("Profile").Answer(new PlayerProfile { DisplayName = "Ann" });
        backend.Pending("Around").Fail();
        backend.Pending("GetData").Fail();
        return (fx, backend);
    }

    /// <summary>
    /// Decodes what the latest upload carried, so the assertions see the sent copy and not the
    /// player's live data.
    /// </summary>
    static PlayerData Sent(FakeBackend backend) =>
        PlayerDataJson.Read(((Dictionary<string, string>)backend.Last("SetData").Args[0]!)["PlayerData"], out _)!;

    // Found in play: after one failed read nothing was uploaded for the rest of the session.
    [Fact]
    public void The_read_is_asked_again_with_a_growing_wait_and_the_sessions_progress_is_uploaded_once_it_answers()
    {
        var (fx, backend) = FailedRead(Hub.Named("Ann", 40));
        using (fx)
        {
            var player = fx.Framework.PlayerManager;
            Assert.True(player.IsLoaded);
            // The 40 in the profile plus these 15 make the 55 expected in the first upload.
            player.GetMoney(15);
            Assert.Equal(0, backend.Count("SetData"));

            // 2 s, then 4 s, then 8 s.
            foreach (float wait in new[] { 2f, 4f, 8f })
            {
                int reads = backend.Count("GetData");
                // Stops six frames, a tenth of a second, short of the retry; the 12 frames below
                // end six past it. For the 2 s wait that is no read at frame 114 and one by frame
                // 126.
                fx.Frames((int)(wait * Fps) - 6);
                Assert.Equal(reads, backend.Count("GetData"));
                fx.Frames(12);
                Assert.Equal(reads + 1, backend.Count("GetData"));
                // The third retry is left pending so that it can be answered below.
                if (wait < 8) backend.Pending("GetData").Fail();
            }
            Assert.Equal(0, backend.Count("SetData"));

            backend.Pending("GetData").Answer(FakeBackend.Data(null));
            Assert.Equal(55, Sent(backend).Money);
            Assert.Equal("Ann", Sent(backend).Name);
            Assert.True(fx.Framework.PageManager.IsOpen(Dropling.Game.Screens.Framework.PageNames.Meun));
            // Answered: no more reads, and later saves upload as usual.
            backend.Pending("SetData").Answer();
            fx.Frames(130 * Fps);
            // The failed first read and three retries make four; 130 seconds of play add no fifth.
            Assert.Equal(4, backend.Count("GetData"));
            player.GetMoney(5);
            Assert.Equal(60, Sent(backend).Money);
        }
    }

    [Fact]
    public void The_wait_stops_growing_at_its_cap()
    {
        var (fx, backend) = FailedRead();
        using (fx)
        {
            float total = 0;
            // Fails each retry while the doubling wait is still below the cap, so the next wait is
            // the first one at the cap. Each failure starts a new wait, so the six extra frames do
            // not add up.
            for (float wait = PlayFabManager.CloudReadRetryFirst; wait < PlayFabManager.CloudReadRetryMax; wait *= 2)
            {
                total += wait;
                fx.Frames((int)(wait * Fps) + 6);
                backend.Pending("GetData").Fail();
            }
            int reads = backend.Count("GetData");
            // Three rounds of equal length show that the wait holds: had it doubled again, the
            // next read would miss its 12-frame window.
            for (int i = 0; i < 3; i++)
            {
                fx.Frames((int)(PlayFabManager.CloudReadRetryMax * Fps) - 6);
                Assert.Equal(reads, backend.Count("GetData"));
                fx.Frames(12);
                Assert.Equal(++reads, backend.Count("GetData"));
                backend.Pending("GetData").Fail();
            }
        }
    }

    [Fact]
    public void A_late_copy_is_weighed_as_at_a_start_and_not_in_the_middle_of_a_run()
    {
        var prefs = Hub.Named("Ann", 40, more: d => { d.Timestamp = "100"; d.IsTrue = true; });
        var (fx, backend) = FailedRead(prefs);
        using (fx)
        {
            var player = fx.Framework.PlayerManager;
            // A run is under way when the retried read is sent and answered.
            fx.Shaft.Game.Play();
            fx.Frames((int)(PlayFabManager.CloudReadRetryFirst * Fps) + 6);
            // Newer than the local copy.
            var cloud = PlayerDataJson.Write(new PlayerData { ID = "1A2B3C", Name = "Ann", Money = 800, Timestamp = "4000000000", IsTrue = true, m_SkinStatus = [2], UnLockMonsterTypes = [PlayerManager.FirstKind] });
            backend.Pending("GetData").Answer(FakeBackend.Data(cloud));
            fx.Frames(5);
            // The newer copy has arrived but is held back: money stays at 40 and nothing is
            // uploaded while the run goes on.
            Assert.Equal(40, player.m_Data.Money);
            Assert.Equal(0, backend.Count("SetData"));

            // Pausing is enough to let the held copy in. One frame later its far larger timestamp
            // has won, money is 800, and the same figure is uploaded.
            fx.Shaft.Game.Pause();
            fx.Frames(1);
            Assert.Equal(800, player.m_Data.Money);
            Assert.Equal(800, Sent(backend).Money);
        }
    }
}
