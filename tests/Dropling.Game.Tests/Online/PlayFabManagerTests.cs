/*
 * Checks the online manager step by step against a fake backend that records each call and leaves
 * it open until the test answers or fails it. That puts the order of answers in the test's hands,
 * so overlaps, failures and late replies can be played out exactly. Started takes a fixture
 * through login, profile and player data and clears what is left, while tests of the start itself
 * answer those calls one at a time. Results are read from the recorded calls, the local profile,
 * the preferences and the loading overlay. The last tests cover the time and region helpers, which
 * need no fixture.
 */
using Dropling.Game.Online;
using Dropling.Game.Progression;
using Dropling.Game.Tests.Support;
using Dropling.Platform;
using Dropling.Platform.Online;

namespace Dropling.Game.Tests.Online;

public sealed class PlayFabManagerTests
{
    /// <summary>
    /// The login request is already waiting when this returns, so a test can answer it without
    /// running a frame.
    /// </summary>
    static PlayFixture Online(FakeBackend backend, IPreferences? prefs = null) =>
        new(new PlayFixtureOptions { Backend = backend, Reachable = true, Prefs = prefs });

    static PlayFabManager M(PlayFixture fx) => fx.Play.Online;
    static bool Overlay(PlayFixture fx) => fx.Framework.LoadingPage.IsOpen;

    /// Login, profile and player data answered, as a normal online start goes, and everything
    /// that start sent answered too, so a test begins with nothing outstanding.
    static (PlayFixture Fx, FakeBackend Backend) Started(string? cloud = null, IPreferences? prefs = null)
    {
        var backend = new FakeBackend();
        var fx = Online(backend, prefs);
        // The order is fixed: the profile request exists only once login is answered, and the data
        // request only once the profile is. Asking for a later one first would find nothing
        // pending.
        backend.Pending("Login").Answer(new LoginResult { PlayFabId = "1A2B3C" });
        backend.Pending("Profile").Answer(new PlayerProfile { DisplayName = "Mo", Locations = [new PlayerLocation { CountryCode = "tw" }] });
        // A null cloud value stands for an account that has no player record yet.
        backend.Pending("GetData").Answer(FakeBackend.Data(cloud));
        AnswerAll(backend);
        return (fx, backend);
    }

    /// <summary>
    /// Looks through the calls afresh on each pass, so requests sent by an answer are found too. A
    /// position request gets an empty list, which leaves the place unknown; the others get null.
    /// </summary>
    static void AnswerAll(FakeBackend backend)
    {
        // Answers can send more (the upload waiting behind one that answered): until none is out.
        while (backend.Calls.FirstOrDefault(c => !c.Answered) is { } c)
            c.Answer(c.Name == "Around" ? new List<PlayerLeaderboardEntry>() : null);
    }

    [Fact]
    public void Without_a_network_the_local_profile_loads_and_nothing_is_asked()
    {
        var backend = new FakeBackend();
        using var fx = new PlayFixture(new PlayFixtureOptions { Backend = backend, Reachable = false });
        fx.Frames(3);
        Assert.Empty(backend.Calls);
        Assert.True(fx.Log.Contains("沒有網路"));
        Assert.True(fx.Framework.PlayerManager.IsLoaded);
        Assert.False(M(fx).IsLoaded);
        // Checks the log as well as the final state, since an overlay that opened and closed again
        // would pass the next check.
        Assert.DoesNotContain(fx.Log.Lines, l => l.Message.StartsWith("Open:Loading", StringComparison.Ordinal));
        Assert.False(Overlay(fx));
    }

    [Fact]
    public void The_start_path_runs_login_profile_then_data_and_position_together()
    {
        var backend = new FakeBackend();
        using var fx = Online(backend);
        Assert.True(fx.Log.Contains("Wifi網路"));
        var login = backend.Pending("Login");
        Assert.Equal(["device-1", true, "TW"], login.Args);
        Assert.True(Overlay(fx));

        // Login alone makes the online manager count as loaded; the player's profile is loaded
        // only after the data request is answered, further down.
        login.Answer(new LoginResult { PlayFabId = "1A2B3C" });
        Assert.True(M(fx).IsLoaded);
        Assert.Equal("1A2B3C", backend.Pending("Profile").Args[0]);
        // The country code arrives in lower case and is held in upper case.
        backend.Pending("Profile").Answer(new PlayerProfile { DisplayName = "Mo", Locations = [new PlayerLocation { CountryCode = "tw" }] });
        Assert.Equal(("Mo", "TW"), (M(fx).DisplayName, M(fx).CountryCode));
        Assert.True(fx.Log.Contains("國家:TW"));
        // Both sent before either answers; the overlay is down while they are out.
        Assert.Equal(["Login", "Profile", "GetData", "Around"], backend.Names);
        Assert.Equal(["Level", 1], backend.Pending("Around").Args);
        Assert.False(Overlay(fx));
        Assert.False(fx.Framework.PlayerManager.IsLoaded);

        // Place 0 is a real position, the top of the board, and differs from -1, which means not
        // known.
        backend.Pending("Around").Answer(new List<PlayerLeaderboardEntry> { new() { PlayFabId = "1A2B3C", Position = 0 } });
        Assert.Equal(0, M(fx).Cur_RankNo);
        backend.Pending("GetData").Answer(FakeBackend.Data(null));
        Assert.True(fx.Framework.PlayerManager.IsLoaded);
        // The end of the first online load posts the best level, 0 for a new player.
        Assert.Equal([new StatisticUpdate("Level", 0)], (List<StatisticUpdate>)backend.Last("PostStatistic").Args[0]!);
        // The upload carries the very text held in the preferences, so the local and cloud copies
        // can be compared as strings.
        Assert.Equal(fx.Prefs.GetString(PlayerManager.PrefsKey), ((Dictionary<string, string>)backend.Last("SetData").Args[0]!)["PlayerData"]);
        Assert.Equal(UserDataPermission.Public, backend.Last("SetData").Args[1]);
    }

    /// <summary>
    /// Each case fails one step and answers the others. With Login failing, no profile request is
    /// ever sent and the loop ends at its second name; with Profile failing, the data request still
    /// follows.
    /// </summary>
    [Theory]
    [InlineData("Login")]
    [InlineData("Profile")]
    [InlineData("GetData")]
    public void A_failure_at_any_step_of_the_start_still_loads_the_local_profile(string step)
    {
        var backend = new FakeBackend();
        using var fx = Online(backend);
        foreach (var name in new[] { "Login", "Profile", "GetData" })
        {
            // A failed login ends the online path; after the others it goes on.
            if (backend.Count(name) == 0) break;
            var call = backend.Pending(name);
            if (name == step) call.Fail();
            else call.Answer(name switch { "Login" => new LoginResult { PlayFabId = "P1" }, "Profile" => new PlayerProfile(), _ => FakeBackend.Data(null) });
        }
        // Fails the calls still open, such as the position request. The list is copied first
        // because a failure may lead to new calls while the loop runs.
        foreach (var c in backend.Calls.Where(c => !c.Answered).ToList()) c.Fail();
        Assert.True(fx.Framework.PlayerManager.IsLoaded);
        Assert.False(Overlay(fx));
        // Only the login decides this flag, so it stays true when a later step fails.
        Assert.Equal(step != "Login", M(fx).IsLoaded);
    }

    [Fact]
    public void A_damaged_cloud_record_leaves_the_local_profile_in_place()
    {
        var prefs = new MemoryPreferences();
        prefs.SetString(PlayerManager.PrefsKey, PlayerDataJson.Write(new PlayerData { Name = "Mo", Money = 77, Timestamp = "100" }));
        // The text handed in as the cloud record cannot be parsed, so the stored 77 coins must
        // survive the load.
        var (fx, _) = Started("{ not json", prefs);
        // The record was already read inside Started, so the error is declared as expected after
        // it was logged.
        using (fx.ExpectError("網路玩家資料損壞"))
            Assert.Equal(77, fx.Framework.PlayerManager.m_Data.Money);
    }

    [Fact]
    public void A_burst_of_saves_sends_one_upload_at_a_time_and_the_last_record_last()
    {
        var (fx, backend) = Started();
        using (fx)
        {
            var player = fx.Framework.PlayerManager;
            // The start has made uploads of its own, so the counts below are relative to this one.
            int before = backend.Count("SetData");
            for (int i = 1; i <= 21; i++)
            {
                player.m_Data.Money = i;
                player.Save();
            }
            // The first save goes out at once and the other twenty wait behind it, without a
            // request each.
            Assert.Equal(before + 1, backend.Count("SetData"));
            backend.Pending("SetData").Answer();
            // The answer releases a single upload holding the newest record, so 21 saves cost two
            // requests and the values between are never sent.
            Assert.Equal(before + 2, backend.Count("SetData"));
            var last = PlayerDataJson.Read(((Dictionary<string, string>)backend.Pending("SetData").Args[0]!)["PlayerData"], out _)!;
            Assert.Equal(21, last.Money);
            // With nothing newer waiting, a failed upload is not repeated at once.
            backend.Pending("SetData").Fail();
            Assert.Equal(before + 2, backend.Count("SetData"));
        }
    }

    [Fact]
    public void Saves_during_a_running_run_reach_the_cloud_once_the_run_stops()
    {
        var (fx, backend) = Started();
        using (fx)
        {
            int before = backend.Count("SetData");
            // While the run is going, saves are written locally and their upload is held back.
            fx.Shaft.Game.Play();
            fx.Framework.PlayerManager.m_Data.Money = 9;
            fx.Framework.PlayerManager.Save();
            // Thirty frames show that the upload waits for the run to stop and is not merely a
            // frame late.
            fx.Frames(30);
            Assert.Equal(before, backend.Count("SetData"));
            fx.Shaft.Game.Pause();
            // Pausing counts as stopping, and one frame is enough for the held save to go out.
            fx.Frames(1);
            var sent = PlayerDataJson.Read(((Dictionary<string, string>)backend.Pending("SetData").Args[0]!)["PlayerData"], out _)!;
            Assert.Equal(9, sent.Money);
            Assert.Equal(fx.Prefs.GetString(PlayerManager.PrefsKey), ((Dictionary<string, string>)backend.Pending("SetData").Args[0]!)["PlayerData"]);
        }
    }

    // Found by killing the game during sessions: a save made in the same second as the upload
    // before it, lost at the next start because the older cloud copy carried the same stamp.
    [Fact]
    public void A_restart_keeps_a_save_made_in_the_second_of_the_last_upload()
    {
        var prefs = new MemoryPreferences();
        var (fx, backend) = Started(prefs: prefs);
        string uploaded;
        using (fx)
        {
            var player = fx.Framework.PlayerManager;
            // A fixed clock gives both saves the same stamp, so the stamp cannot tell which is
            // newer.
            player.GetTimeStamp = () => 1_800_000_000;
            player.m_Data.Money = 5;
            player.Save();
            uploaded = ((Dictionary<string, string>)backend.Pending("SetData").Args[0]!)["PlayerData"];
            backend.Pending("SetData").Answer();
            // A run: its saves stay local until it stops, and the game stops first.
            fx.Shaft.Game.Play();
            // This value exists only in the preferences: the run is still going when the fixture
            // is disposed, so no upload carries it.
            player.m_Data.Money = 9;
            player.Save();
            fx.Frames(1);
        }
        // The second start gets the older upload with 5 coins as its cloud copy and the same
        // preferences with 9. On equal stamps the local record must win, which the log line
        // confirms.
        var (again, _) = Started(uploaded, prefs);
        using (again)
        {
            Assert.Equal(9, again.Framework.PlayerManager.m_Data.Money);
            Assert.True(again.Log.Contains("可能是真實資料 取代網路資料"));
        }
    }

    // The same, found when the kill came while the newer save's upload was still out: the cloud
    // kept the copy before it, which is this install's too.
    [Fact]
    public void A_restart_keeps_a_save_whose_upload_never_arrived()
    {
        var prefs = new MemoryPreferences();
        var (fx, backend) = Started(prefs: prefs);
        string landed;
        using (fx)
        {
            var player = fx.Framework.PlayerManager;
            player.GetTimeStamp = () => 1_800_000_000;
            player.m_Data.Name = "Mo";
            player.Save();
            // Kept as the cloud's copy for the restart: the last record whose upload was answered.
            landed = ((Dictionary<string, string>)backend.Pending("SetData").Args[0]!)["PlayerData"];
            backend.Pending("SetData").Answer();
            player.m_Data.Money = 9;
            player.Save();
            // The newer record is on its way but is deliberately left unanswered, so the cloud
            // never confirms it.
            Assert.Equal(9, PlayerDataJson.Read(((Dictionary<string, string>)backend.Pending("SetData").Args[0]!)["PlayerData"], out _)!.Money);
            fx.Frames(1);
        }
        var (again, _) = Started(landed, prefs);
        using (again) Assert.Equal(9, again.Framework.PlayerManager.m_Data.Money);
    }

    [Fact]
    public void Saves_before_the_cloud_copy_has_been_read_stay_local()
    {
        var backend = new FakeBackend();
        using var fx = Online(backend);
        backend.Pending("Login").Answer(new LoginResult { PlayFabId = "P1" });
        // Logged in, but the cloud copy is not yet known. An upload now could overwrite a newer
        // record with this device's older one, so the save must stay local.
        fx.Framework.PlayerManager.Save();
        Assert.Equal(0, backend.Count("SetData"));
        backend.Pending("Profile").Answer(new PlayerProfile());
        // The stamp is far later than the local one, so the cloud record replaces the local
        // profile.
        backend.Pending("GetData").Answer(FakeBackend.Data(PlayerDataJson.Write(new PlayerData { Name = "Cloud", Money = 500, Timestamp = "999999999999" })));
        var sent = PlayerDataJson.Read(((Dictionary<string, string>)backend.Last("SetData").Args[0]!)["PlayerData"], out _)!;
        // The first upload after the load carries the 500 coins from the cloud, which shows that
        // the early save did not get through.
        Assert.Equal(500, sent.Money);
    }

    [Theory]
    [InlineData("", "")]
    [InlineData("Mo", "Mo")]
    public void No_rename_is_sent_for_an_empty_or_unchanged_name(string current, string asked)
    {
        var (fx, backend) = Started();
        using (fx)
        {
            // Sets the name the manager believes the service holds, which is what a requested name
            // is compared with.
            M(fx).DisplayName = current;
            M(fx).ChangeName(asked);
            Assert.Equal(0, backend.Count("Rename"));
            Assert.False(Overlay(fx));
        }
    }

    [Fact]
    public void A_rejected_name_goes_back_to_the_one_the_service_holds()
    {
        var (fx, backend) = Started();
        using (fx.ExpectError("名稱變更失敗:Mo").ExpectError("InvalidDisplayName"))
        {
            // The profile takes the new name before the service has agreed to it, so a refusal has
            // something to undo.
            fx.Framework.PlayerManager.m_Data.Name = "Bad";
            M(fx).ChangeName("Bad");
            Assert.True(Overlay(fx));
            backend.Pending("Rename").Fail(400, "InvalidDisplayName");
            // The name returns to Mo, the display name from the login profile, and the overlay
            // closes although the request failed.
            Assert.Equal("Mo", fx.Framework.PlayerManager.m_Data.Name);
            Assert.False(Overlay(fx));
        }
    }

    [Fact]
    public void After_a_failed_login_a_new_name_stays_local_and_nothing_is_sent()
    {
        var backend = new FakeBackend();
        using var fx = Online(backend);
        // Without a login there is no account to rename, so ChangeName must leave the local name
        // as it is and must not leave the overlay up.
        backend.Pending("Login").Fail();
        var player = fx.Framework.PlayerManager;
        player.m_Data.Name = "Neo";
        M(fx).ChangeName("Neo");
        player.Save();
        Assert.Equal(0, backend.Count("Rename"));
        Assert.Equal("Neo", player.m_Data.Name);
        Assert.False(Overlay(fx));
    }

    [Fact]
    public void A_save_under_a_new_name_renames_and_writes()
    {
        var (fx, backend) = Started();
        using (fx)
        {
            // Started left the service's name as Mo, so saving a profile called Neo is enough to
            // cause a rename; ChangeName is not called here.
            fx.Framework.PlayerManager.m_Data.Name = "Neo";
            fx.Framework.PlayerManager.Save();
            Assert.Equal("Neo", backend.Pending("Rename").Args[0]);
            backend.Pending("Rename").Answer("Neo");
            Assert.Equal("Neo", M(fx).DisplayName);
            // The rename does not take the place of the upload: the record itself is still sent,
            // once.
            Assert.Equal(1, backend.Calls.Count(c => c.Name == "SetData" && !c.Answered));
        }
    }

    /// <summary>
    /// Keeps what a board row was given. The two overloads tell a record from the service apart
    /// from the default made for a player without one, and both fields stay null if neither was
    /// called.
    /// </summary>
    sealed class Row : IRankRow
    {
        public IReadOnlyDictionary<string, UserDataRecord>? Data;
        public PlayerData? Default;
        public void SetInfo(IReadOnlyDictionary<string, UserDataRecord> data) => Data = data;
        public void SetInfo(PlayerData data) => Default = data;
    }

    /// <summary>
    /// Takes its record as JSON text, so a default has to be written out as JSON before it gets
    /// here.
    /// </summary>
    sealed class Figure : IRankUpFigure
    {
        public string? Json;
        public void SetData(string json) => Json = json;
    }

    [Fact]
    public void Records_reach_the_rows_and_figures_they_were_asked_for_in_any_order()
    {
        var (fx, backend) = Started();
        using (fx)
        {
            var a = new Row();
            var b = new Row();
            var f = new Figure();
            int actions = 0;
            M(fx).GetRankUserData("A", a);
            M(fx).GetRankUserData("B", b);
            M(fx).SetRankUPUserData("C", f, () => actions++);
            // The list fixes the three requests in the order asked. Without the copy, the filter
            // would run again on each use and the indexes would shift as calls are answered.
            var asks = backend.Calls.Where(c => c.Name == "GetData" && !c.Answered).ToList();
            Assert.Equal(["A", "B", "C"], asks.Select(c => c.Args[0]));
            asks[2].Answer(FakeBackend.Data(null));
            asks[1].Answer(FakeBackend.Data("{\"Name\":\"Bee\"}"));
            // A failed request leaves its row untouched; it does not get the default record,
            // unlike a player who has none.
            asks[0].Fail();
            Assert.Null(a.Data);
            Assert.Null(a.Default);
            Assert.Equal("{\"Name\":\"Bee\"}", b.Data!["PlayerData"].Value);
            var record = PlayerDataJson.Read(f.Json!, out _)!;
            // C has no record, so the figure gets a default one that still bears the id asked for.
            Assert.Equal(("C", "Player", 0, ""), (record.ID, record.Name, record.CurSkin, record.CountryCode));
            // The action runs for the figure even though only a default record was found, and it
            // runs once.
            Assert.Equal(1, actions);
            Assert.True(fx.Log.Contains("取得網路玩家資料失敗:C"));
        }
    }

    [Fact]
    public void A_row_for_a_player_without_a_record_gets_the_default_one()
    {
        var (fx, backend) = Started();
        using (fx)
        {
            var row = new Row();
            M(fx).GetRankUserData("Z", row);
            backend.Pending("GetData").Answer(FakeBackend.Data(null));
            // The default carries the requested id, so the row still belongs to the right player.
            Assert.Equal(("Z", "Player", 0), (row.Default!.ID, row.Default.Name, row.Default.CurSkin));
        }
    }

    /// <summary>
    /// The place starts at -1 and changes only when the answer has one entry: { 7 } sets 7, while {
    /// 5, 6 } is ambiguous and, like an empty list, leaves -1.
    /// </summary>
    [Theory]
    [InlineData(2, new[] { 5, 6 }, -1)]
    [InlineData(0, new int[0], -1)]
    [InlineData(1, new[] { 7 }, 7)]
    public void Only_an_answer_of_exactly_one_entry_sets_the_position(int _, int[] positions, int expected)
    {
        var backend = new FakeBackend();
        using var fx = Online(backend);
        backend.Pending("Login").Answer(new LoginResult { PlayFabId = "P" });
        backend.Pending("Profile").Answer(new PlayerProfile());
        backend.Pending("Around").Answer(positions.Select(p => new PlayerLeaderboardEntry { Position = p }).ToList());
        Assert.Equal(expected, M(fx).Cur_RankNo);
        backend.Pending("GetData").Answer(FakeBackend.Data(null));
    }

    [Fact]
    public void A_new_player_learns_their_place_once_the_first_post_has_landed()
    {
        var backend = new FakeBackend();
        using var fx = Online(backend);
        backend.Pending("Login").Answer(new LoginResult { PlayFabId = "P" });
        backend.Pending("Profile").Answer(new PlayerProfile());
        // A player who has never posted is not on the board, so the first request brings back
        // nothing.
        backend.Pending("Around").Answer(new List<PlayerLeaderboardEntry>());
        backend.Pending("GetData").Answer(FakeBackend.Data(null));
        Assert.Equal(-1, M(fx).Cur_RankNo);
        // The landed post puts the player on the board, and since the place is still unknown the
        // manager asks for it again.
        backend.Pending("PostStatistic").Answer();
        backend.Pending("Around").Answer(new List<PlayerLeaderboardEntry> { new() { PlayFabId = "P", Position = 41 } });
        Assert.Equal(41, M(fx).Cur_RankNo);
        // Only once: a later post with the place known asks nothing more.
        M(fx).SendLeaderboard(3);
        backend.Pending("PostStatistic").Answer();
        // One request from the start and one after the first post.
        Assert.Equal(2, backend.Count("Around"));
        AnswerAll(backend);
    }

    [Fact]
    public void Push_registration_never_runs_without_a_token()
    {
        var (fx, backend) = Started();
        using (fx)
        {
            // No token has been supplied at this point, so the call must end without a request.
            M(fx).RegisterForPush();
            Assert.Equal(0, backend.Count("Push"));
        }
    }

    /// <summary>
    /// An exact half goes to the even second: 1.5 becomes 2 and 2.5 also becomes 2, while 3.499
    /// simply rounds to 3.
    /// </summary>
    [Theory]
    [InlineData(1_500, 2)]
    [InlineData(2_500, 2)]
    [InlineData(3_499, 3)]
    public void Time_stamps_round_half_to_even(long ms, long seconds) =>
        Assert.Equal(seconds, PlayFabManager.GetTimeStamp(DateTime.UnixEpoch.AddMilliseconds(ms)));

    /// <summary>
    /// A tick is 100 nanoseconds, so 12,345,000 ticks are 1234.5 ms; the half millisecond is cut
    /// off and the result is 1.234 seconds.
    /// </summary>
    [Fact]
    public void Millisecond_time_stamps_drop_the_rest() =>
        Assert.Equal(1.234, PlayFabManager.GetTimeStampMs(DateTime.UnixEpoch.AddTicks(12_345_000)), 9);

    /// <summary>
    /// The region is found behind a hyphen or an underscore, past a script part such as Hant and
    /// without an encoding suffix such as .UTF-8. A name without a region gives an empty string.
    /// </summary>
    [Theory]
    [InlineData("zh-TW", "TW")]
    [InlineData("zh_TW.UTF-8", "TW")]
    [InlineData("zh-Hant-TW", "TW")]
    [InlineData("ja-JP", "JP")]
    [InlineData("en", "")]
    [InlineData("", "")]
    [InlineData("C", "")]
    public void The_country_comes_from_the_desktop_cultures_region(string culture, string region) =>
        Assert.Equal(region, PlayFabManager.Region(culture));
}
