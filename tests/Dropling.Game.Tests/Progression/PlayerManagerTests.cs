/*
 * Exercises the player profile in a headless play scene: how it is loaded, weighed against a cloud
 * copy, spent from, unlocked and written back. A test seeds a preference store with JSON, builds a
 * GameHarness over it and then either calls StartLocal, for the local load plus the tables, or
 * passes Load a dictionary that plays the cloud's answer. Seeding has to come before the load,
 * which is when the stored text is read. Results are read from m_Data, the store, the log, and the
 * uploads and posts recorded by FakeLink. Tests that need no tables skip the load and work on the
 * blank profile the scene starts with.
 */
using Dropling.Game.Progression;
using Dropling.Platform;

namespace Dropling.Game.Tests.Progression;

public sealed class PlayerManagerTests
{
    /// <summary>
    /// Uses the game's own writer, so seeded text has the form Load reads. The damaged cases use
    /// hand-written strings instead.
    /// </summary>
    static string Json(PlayerData d) => PlayerDataJson.Write(d);

    [Fact]
    public void First_start_without_network_or_profile_opens_First_with_the_first_kind_unlocked()
    {
        var h = new GameHarness().StartLocal();
        Assert.True(h.Player.IsLoaded);
        Assert.True(h.First.IsOpen);
        Assert.False(h.Meun.IsOpen);
        Assert.Equal(["DINOSAUR"], h.Data.UnLockMonsterTypes);
        Assert.False(h.Data.IsTrue);
        // The harness reads the shipped tables when no Texts are given, so 16 characters here and
        // 32 achievements below are row counts of that data; adding a row to either table changes
        // the number expected.
        Assert.True(h.LoggedStartingWith("SkinJson:本機載入完成16筆"));
        // The unlock saved the profile, and the status lists follow the tables.
        Assert.Equal(16, h.Data.m_SkinStatus.Count);
        Assert.Equal(32, h.Data.AchievementStatus.Count);
        Assert.Equal(h.Player.m_Json, h.Prefs.GetString("PlayerData"));
    }

    /// <summary>
    /// The name decides the page: "Mo" leads to Meun, while the blank name of a first start leads
    /// to First.
    /// </summary>
    [Fact]
    public void A_stored_profile_with_a_name_opens_the_menu()
    {
        var prefs = new MemoryPreferences();
        prefs.SetString("PlayerData", Json(new PlayerData { Name = "Mo", Money = 40, UnLockMonsterTypes = ["DINOSAUR"] }));
        var h = new GameHarness(new HarnessOptions { Prefs = prefs }).StartLocal();
        Assert.True(h.Meun.IsOpen);
        Assert.False(h.First.IsOpen);
        Assert.True(h.Logged("開啟:Meun"));
        Assert.Equal(40, h.Data.Money);
    }

    [Fact]
    public void A_damaged_stored_profile_is_backed_up_logged_and_replaced_by_a_fresh_one()
    {
        // The text breaks off inside the array, after a readable name and 9000 coins. The checks
        // below expect an empty name and 0 coins, so nothing is salvaged from a text that does not
        // parse as a whole.
        const string damaged = "{\"Name\":\"Mo\",\"Money\":9000,\"m_SkinStatus\":[2,2,";
        var prefs = new MemoryPreferences();
        prefs.SetString("PlayerData", damaged);
        var h = new GameHarness(new HarnessOptions { Prefs = prefs }).StartLocal();
        Assert.Equal(damaged, prefs.GetString(PlayerManager.BackupKey));
        Assert.True(h.LoggedStartingWith("玩家資料損壞", LogLevel.Error));
        Assert.Equal("", h.Data.Name);
        Assert.Equal(0, h.Data.Money);
        Assert.True(h.First.IsOpen);
        // The fresh profile has been saved over it; the original lives on in the backup only.
        Assert.NotEqual(damaged, prefs.GetString("PlayerData"));
    }

    /// <summary>
    /// The backup goes to a free key: BackupKey is taken by "older damage", so the new text lands
    /// under BackupKey + "_1". Writing to the first key regardless would destroy the only copy of
    /// the earlier profile.
    /// </summary>
    [Fact]
    public void A_second_damaged_profile_does_not_overwrite_the_first_backup()
    {
        var prefs = new MemoryPreferences();
        prefs.SetString(PlayerManager.BackupKey, "older damage");
        prefs.SetString("PlayerData", "newer damage");
        new GameHarness(new HarnessOptions { Prefs = prefs }).StartLocal();
        Assert.Equal("older damage", prefs.GetString(PlayerManager.BackupKey));
        Assert.Equal("newer damage", prefs.GetString(PlayerManager.BackupKey + "_1"));
    }

    [Fact]
    public void Save_stamps_the_time_writes_the_store_and_uploads_only_when_online_and_logged_in()
    {
        var link = new FakeLink();
        // Now is set after the constructor has run, which works because GetTimeStamp reads it at
        // the moment of the save. StartLocal is left out on purpose, as a load saves too and would
        // disturb the counts of checks and uploads below.
        var h = new GameHarness(new HarnessOptions { Link = link }) { Now = 1_700_000_500 };
        h.Player.Save();
        Assert.Equal("1700000500", h.Data.Timestamp);
        Assert.Equal(h.Player.m_Json, h.Prefs.GetString("PlayerData"));
        Assert.Contains("\"Timestamp\":\"1700000500\"", h.Player.m_Json);
        Assert.Empty(link.Uploads);
        // IsConnect in the link changes only inside CheckNetWork, so flipping Reachable has no
        // effect until Save asks again. The four saves walk through neither condition, network
        // only, login only, and both; just the last may upload.
        link.Reachable = true;
        h.Player.Save();
        Assert.Empty(link.Uploads); // reachable, not logged in
        link.IsLoaded = true;
        link.Reachable = false;
        h.Player.Save();
        Assert.Empty(link.Uploads); // logged in, network gone
        link.Reachable = true;
        h.Player.Save();
        // The link copies m_Json at the moment SetUserData is called, so this also proves that
        // Save renders the new text before it uploads; the other order would send the previous
        // profile.
        Assert.Equal([h.Player.m_Json], link.Uploads);
        Assert.Equal(4, link.Checks); // every save refreshes the network flag
    }

    /// <summary>
    /// The harness clock stands still unless a test moves it, so both saves fall on the same
    /// second. A stamp therefore cannot order two such saves, which is why the merge needs the
    /// own-upload rule tested further down.
    /// </summary>
    [Fact]
    public void Two_saves_within_a_second_carry_the_same_stamp()
    {
        var h = new GameHarness();
        h.Player.Save();
        var first = h.Data.Timestamp;
        h.Player.Save();
        Assert.Equal(first, h.Data.Timestamp);
    }

    [Fact]
    public void The_time_stamp_rounds_to_the_nearest_second_halves_to_even()
    {
        // Convert.ToInt64 takes a half to the even neighbour: 1.5 goes up to 2 and 2.5 goes down
        // to 2. These two lines pin the library's rule, and the range below bounds the real clock,
        // with an upper end that no longer fits in an int.
        Assert.Equal(2L, Convert.ToInt64(1.5));
        Assert.Equal(2L, Convert.ToInt64(2.5));
        long now = PlayerManager.UnixSeconds();
        Assert.InRange(now, 1_700_000_000L, 4_000_000_000L);
    }

    // --- the merge with the cloud copy ----------------------------------------------------

    public sealed record MergeCase(string Name, string? LocalStamp, bool LocalTrue, int LocalBest, string? CloudStamp, int CloudBest,
        string Winner, bool WinnerTrue, string? Log, int[] Posts);

    // The cloud copy is stored trusted; "used as it came" keeps that, the untrusted-local case clears it.
    public static TheoryData<MergeCase> Merges => new()
    {
        new MergeCase("local newer, trusted", "200", true, 30, "100", 20, "local", true, "可能是真實資料 取代網路資料", [30, 30]),
        new MergeCase("local newer, trusted, lower best", "200", true, 10, "100", 20, "local", true, "可能是真實資料 取代網路資料", [10]),
        new MergeCase("local newer, untrusted", "200", false, 30, "100", 20, "cloud", false, "可能是假資料 使用網路資料", [20]),
        new MergeCase("equal stamps", "100", true, 30, "100", 20, "cloud", true, null, [20]),
        new MergeCase("cloud newer", "100", true, 30, "200", 20, "cloud", true, null, [20]),
        new MergeCase("no cloud copy", "100", false, 30, null, 0, "local", false, null, [30]),
        new MergeCase("cloud never saved", "100", false, 30, "", 20, "local", false, null, [30]),
        new MergeCase("no local copy", null, false, 0, "100", 20, "cloud", true, null, [20]),
        new MergeCase("local stamp damaged", "soon", true, 30, "100", 20, "cloud", true, null, [20]),
        new MergeCase("cloud stamp damaged", "100", true, 30, "later", 20, "local", true, "可能是真實資料 取代網路資料", [30, 30]),
        new MergeCase("past 2038", "4000000000", true, 30, "3000000000", 20, "local", true, "可能是真實資料 取代網路資料", [30, 30]),
    };

    /// <summary>
    /// A copy with the higher stamp wins, but a local one also needs its trust flag: 200 against
    /// 100 wins when trusted and loses when not. An unreadable stamp ranks below a readable one, so
    /// "soon" loses to 100 and "later" loses to it as well. The stamps 4000000000 and 3000000000
    /// exceed int.MaxValue (2147483647), so they must be read and compared as 64-bit numbers.
    /// </summary>
    [Theory, MemberData(nameof(Merges))]
    public void The_merge_picks_the_copy_the_rules_give(MergeCase c)
    {
        var prefs = new MemoryPreferences();
        if (c.LocalStamp is not null)
            prefs.SetString("PlayerData", Json(new PlayerData { Name = "local", Timestamp = c.LocalStamp, IsTrue = c.LocalTrue, BestLevel = c.LocalBest }));
        var result = new Dictionary<string, string>();
        // A null stamp leaves the entry out, whereas an empty stamp still sends a copy with a best
        // level of 20. The merge has to treat both as no cloud copy, so the untrusted local one is
        // kept in either case.
        if (c.CloudStamp is not null)
            result["PlayerData"] = Json(new PlayerData { Name = "cloud", Timestamp = c.CloudStamp, BestLevel = c.CloudBest, IsTrue = true });
        var link = new FakeLink { Reachable = true, IsLoaded = true };
        var h = new GameHarness(new HarnessOptions { Prefs = prefs, Link = link });
        // Reachable alone does not connect the link; this call raises IsConnect, so the merge
        // already runs online and not only after a save has made its own check.
        link.CheckNetWork();

        h.Player.Load(result);

        Assert.Equal(c.Winner, h.Data.Name);
        Assert.Equal(c.WinnerTrue, h.Data.IsTrue);
        if (c.Log is not null) Assert.True(h.Logged(c.Log));
        // One post of the final best level is expected from each load. A second comes when a local
        // copy beats a cloud copy and its best is higher too: 30 over 20 gives two posts, 10 over
        // 20 gives one.
        Assert.Equal(c.Posts, link.Posts);
        Assert.True(h.Player.IsLoaded);
        Assert.True(h.Meun.IsOpen);
        // Neither seeded copy holds this kind, so the load itself must have added it to the
        // winner.
        Assert.Contains("DINOSAUR", h.Data.UnLockMonsterTypes);
        // The closing save writes the merged profile back and mirrors it.
        Assert.Equal(h.Player.m_Json, prefs.GetString("PlayerData"));
        // Only the last upload is compared, since a load may save more than once on its way and
        // the earlier texts may predate the final profile.
        Assert.Equal(h.Player.m_Json, link.Uploads[^1]);
        Assert.True(h.Logged("網路資料取得完成"));
    }

    // Equal stamps: the cloud copy wins, unless it is this install's own last upload and the
    // local copy differs from it (saved after that upload, in the same second).
    public static TheoryData<string, string, bool, string> OwnUploads => new()
    {
        { "own upload, equal stamps", "100", true, "local" },
        { "another device's copy, equal stamps", "100", false, "cloud" },
        { "own upload, cloud newer", "200", true, "cloud" },
    };

    [Theory, MemberData(nameof(OwnUploads))]
    public void A_cloud_copy_of_the_same_second_loses_only_when_it_is_this_installs_older_upload(string _, string cloudStamp, bool ownUpload, string winner)
    {
        var cloudText = Json(new PlayerData { Name = "cloud", Timestamp = cloudStamp, BestLevel = 20, IsTrue = true });
        var prefs = new MemoryPreferences();
        prefs.SetString("PlayerData", Json(new PlayerData { Name = "local", Timestamp = "100", BestLevel = 30, IsTrue = true }));
        var link = new FakeLink { Reachable = true, IsLoaded = true };
        var h = new GameHarness(new HarnessOptions { Prefs = prefs, Link = link });
        // The note must be made before Load, which weighs the cloud text against it. In the
        // foreign case the noted text has the same name and stamp as the cloud's but lacks the
        // best level of 20, so a match on name and stamp alone would wrongly take the copy for
        // this install's own.
        h.Player.NoteUpload(ownUpload ? cloudText : Json(new PlayerData { Name = "cloud", Timestamp = "100" }));
        link.CheckNetWork();

        h.Player.Load(new Dictionary<string, string> { ["PlayerData"] = cloudText });

        Assert.Equal(winner, h.Data.Name);
        Assert.Equal(winner == "local" ? 30 : 20, h.Data.BestLevel);
    }

    // A newer local copy that is not trusted by its flag still wins when it is provably this
    // install's later progress; a doubtful one still loses.
    public sealed record OwnProgressCase(string Name, string LocalId, string? MergedWith, bool CloudIsOwnUpload, string CloudStamp, string Winner)
    {
        /// <summary>
        /// Zero unless a case sets it. The local profile is seeded without AllMoney, so 900 puts
        /// the cloud copy ahead in coins ever earned, which a true continuation of it could not be.
        /// </summary>
        public int CloudAllMoney { get; init; }
    }

    /// <summary>
    /// An untrusted local copy must be newer and carry the account's ID, "ACC". Beyond that it
    /// needs one of two proofs: the cloud text is this install's own upload, or the profile was
    /// never weighed against this account and is not behind the cloud copy. A merge note of "OLD"
    /// counts as never weighed, while "ACC" with a foreign copy leaves neither proof and the cloud
    /// wins.
    /// </summary>
    public static TheoryData<OwnProgressCase> OwnProgress => new()
    {
        new OwnProgressCase("begun offline, never weighed against a cloud copy", "ACC", null, false, "100", "local"),
        new OwnProgressCase("the cloud holds this install's upload", "ACC", "ACC", true, "100", "local"),
        new OwnProgressCase("weighed before, a copy from elsewhere", "ACC", "ACC", false, "100", "cloud"),
        new OwnProgressCase("weighed only against another account", "ACC", "OLD", false, "100", "local"),
        new OwnProgressCase("made offline with no account (a reset install)", "", null, false, "100", "cloud"),
        new OwnProgressCase("another account's profile", "OTHER", null, false, "100", "cloud"),
        new OwnProgressCase("never weighed, but behind the cloud copy (a new profile over a lost one)", "ACC", null, false, "100", "cloud") { CloudAllMoney = 900 },
        new OwnProgressCase("own upload, but the cloud copy is newer", "ACC", "ACC", true, "300", "cloud"),
    };

    [Theory, MemberData(nameof(OwnProgress))]
    public void A_newer_untrusted_local_copy_wins_only_when_it_is_this_installs_own_later_progress(OwnProgressCase c)
    {
        var prefs = new MemoryPreferences();
        // Stamp 200 beats the usual cloud stamp of 100, and the flag is off, so the plain rule of
        // the merge would give the cloud the win; a local result can come only from the proofs.
        prefs.SetString("PlayerData", Json(new PlayerData { ID = c.LocalId, Name = "local", Timestamp = "200", BestLevel = 30, IsTrue = false }));
        if (c.MergedWith is not null) prefs.SetString(PlayerManager.MergedKey, c.MergedWith);
        var cloudText = Json(new PlayerData { ID = "ACC", Name = "cloud", Timestamp = c.CloudStamp, BestLevel = 20, AllMoney = c.CloudAllMoney, IsTrue = false });
        var link = new FakeLink { Reachable = true, IsLoaded = true, PlayerId = "ACC" };
        var h = new GameHarness(new HarnessOptions { Prefs = prefs, Link = link });
        if (c.CloudIsOwnUpload) h.Player.NoteUpload(cloudText);
        link.CheckNetWork();

        h.Player.Load(new Dictionary<string, string> { ["PlayerData"] = cloudText });

        Assert.Equal(c.Winner, h.Data.Name);
        bool local = c.Winner == "local";
        // Proven once, the profile is trusted from then on; the doubtful case keeps the doubt.
        Assert.Equal(local, h.Data.IsTrue);
        Assert.Equal(local, h.Logged("本機的較新進度 取代網路資料"));
        Assert.Equal(local ? [30, 30] : [20], link.Posts);
        // This start weighed the profile against the account's copy.
        Assert.Equal("ACC", prefs.GetString(PlayerManager.MergedKey));
    }

    [Fact]
    public void The_merge_logs_both_stamps()
    {
        var prefs = new MemoryPreferences();
        prefs.SetString("PlayerData", Json(new PlayerData { Name = "a", Timestamp = "111" }));
        var h = new GameHarness(new HarnessOptions { Prefs = prefs });
        h.Player.Load(new Dictionary<string, string> { ["PlayerData"] = Json(new PlayerData { Name = "b", Timestamp = "222" }) });
        // In these log lines temp stands for the local copy and m_Data for the cloud's.
        Assert.True(h.Logged("temp.Timestamp:111"));
        Assert.True(h.Logged("m_Data.Timestamp:222"));
        Assert.True(h.Logged("設置成就資訊"));
    }

    [Fact]
    public void A_new_account_without_any_copy_opens_First_with_a_trusted_empty_profile()
    {
        var h = new GameHarness();
        // An empty dictionary is an online answer without a profile, unlike Load without an
        // argument. That is why the new profile is trusted here, while the first start without
        // network leaves IsTrue off.
        h.Player.Load(new Dictionary<string, string>());
        Assert.True(h.First.IsOpen);
        Assert.True(h.Data.IsTrue);
        Assert.Equal(["DINOSAUR"], h.Data.UnLockMonsterTypes);
    }

    [Fact]
    public void A_damaged_cloud_copy_counts_as_none_and_the_local_copy_is_kept()
    {
        var prefs = new MemoryPreferences();
        prefs.SetString("PlayerData", Json(new PlayerData { Name = "local", Timestamp = "100", Money = 55 }));
        var h = new GameHarness(new HarnessOptions { Prefs = prefs });
        // The text stops after a key and cannot be parsed. The load logs an error and goes on as
        // if no copy had come, so a bad download cannot cost the player the local 55 coins.
        h.Player.Load(new Dictionary<string, string> { ["PlayerData"] = "{\"Name\":" });
        Assert.Equal("local", h.Data.Name);
        Assert.Equal(55, h.Data.Money);
        Assert.True(h.LoggedStartingWith("網路玩家資料損壞", LogLevel.Error));
    }

    [Fact]
    public void A_damaged_local_copy_is_backed_up_before_the_merge_uses_the_cloud()
    {
        var prefs = new MemoryPreferences();
        prefs.SetString("PlayerData", "{{{");
        var h = new GameHarness(new HarnessOptions { Prefs = prefs });
        h.Player.Load(new Dictionary<string, string> { ["PlayerData"] = Json(new PlayerData { Name = "cloud", Timestamp = "5" }) });
        // The order matters because the load ends by saving the winner over "PlayerData"; a backup
        // taken after that would hold the cloud profile.
        Assert.Equal("{{{", prefs.GetString(PlayerManager.BackupKey));
        Assert.Equal("cloud", h.Data.Name);
    }

    // A result screen left unanswered (a quit, a crash) holds its run's coins for the next start.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Coins_held_from_an_unanswered_result_screen_are_banked_by_either_load_once(bool online)
    {
        var prefs = new MemoryPreferences();
        prefs.SetString("PlayerData", Json(new PlayerData { Name = "local", Timestamp = "100", Money = 49, AllMoney = 60, IsTrue = true }));
        prefs.SetInt(PlayerManager.RunCoinsKey, 3);
        var h = new GameHarness(new HarnessOptions { Prefs = prefs });
        if (online) h.Player.Load(new Dictionary<string, string>());
        else h.Player.Load();
        // The 3 held coins go to both totals, 49 + 3 = 52 and 60 + 3 = 63. Removing the key is
        // what keeps the next start from paying them again.
        Assert.Equal((52, 63), (h.Data.Money, h.Data.AllMoney));
        Assert.False(prefs.HasKey(PlayerManager.RunCoinsKey));
        // The comma closes the number, so a value such as 520 would not match.
        Assert.Contains("\"Money\":52,", prefs.GetString("PlayerData"));
    }

    // --- operations -------------------------------------------------------------------------

    [Fact]
    public void UseMoney_succeeds_down_to_zero_and_refuses_beyond()
    {
        var h = new GameHarness().StartLocal();
        // Set directly on the data, so the balance is known without going through GetMoney, its
        // save or the EAT achievement.
        h.Data.Money = 120;
        Assert.False(h.Player.UseMoney(121));
        Assert.True(h.Logged("金錢不足"));
        Assert.Equal(120, h.Data.Money);
        Assert.True(h.Player.UseMoney(120));
        Assert.Equal(0, h.Data.Money);
        Assert.Contains("\"Money\":0,", h.Prefs.GetString("PlayerData"));
        // A negative price must be refused, not subtracted: 0 - (-5) would hand out 5 coins.
        Assert.False(h.Player.UseMoney(-5));
        Assert.Equal(0, h.Data.Money);
    }

    [Fact]
    public void GetMoney_adds_to_both_totals_feeds_EAT_and_saves()
    {
        var h = new GameHarness().StartLocal();
        h.Player.GetMoney(70);
        h.Player.UseMoney(50);
        h.Player.GetMoney(40);
        // Spending lowers Money alone: 70 - 50 + 40 = 60, while AllMoney keeps what was earned, 70
        // + 40 = 110. The EAT achievement follows the second figure, so purchases do not set it
        // back.
        Assert.Equal(60, h.Data.Money);
        Assert.Equal(110, h.Data.AllMoney);
        var eat = h.F.AchievementManager.AchievementDatas.First(a => a.m_Ref.Type == "EAT");
        Assert.Equal(110, eat.m_Data.CurValue);
        Assert.Contains("\"AllMoney\":110", h.Prefs.GetString("PlayerData"));
        h.Player.GetMoney(-10);
        Assert.Equal(60, h.Data.Money);
        // 110 + int.MaxValue would wrap to -2147483539 in plain int arithmetic; the total must
        // stop at the maximum.
        h.Player.GetMoney(int.MaxValue);
        Assert.Equal(int.MaxValue, h.Data.AllMoney); // saturates rather than wrapping negative
    }

    [Fact]
    public void Skin_counts_own_exactly_two_and_all_skins_means_above_one()
    {
        var h = new GameHarness();
        // GetMySkinCost returns a count, not a price, and counts only entries equal to 2, hence 1
        // here. IsGetAllSkin asks that no entry be 1 or lower, so a 3 passes there although it is
        // not counted. An empty list has no entry that fails and gives true.
        h.Data.m_SkinStatus = [2, 1, 3, 0];
        Assert.Equal(1, h.Player.GetMySkinCost());
        Assert.False(h.Player.IsGetAllSkin());
        h.Data.m_SkinStatus = [2, 3, 2];
        Assert.Equal(2, h.Player.GetMySkinCost());
        Assert.True(h.Player.IsGetAllSkin());
        h.Data.m_SkinStatus = [];
        Assert.True(h.Player.IsGetAllSkin());
        Assert.Equal(0, h.Player.GetMySkinCost());
    }

    [Fact]
    public void The_egg_list_leaves_out_owned_non_store_and_locked_characters()
    {
        var h = new GameHarness().StartLocal();
        h.Player.Create("Mo");
        h.Player.GetSkin(2);
        // Character numbers are positions in m_SkinStatus. Create made 0 owned and GetSkin made 2
        // owned, which leaves 1, 3, 4 and 5 of the one unlocked kind.
        Assert.Equal([1, 3, 4, 5], h.Player.GetSkinList()); // dinosaurs only; 0 and 2 owned
        h.Player.UnLockMonsterTypes("ROBOT");
        Assert.Equal([1, 3, 4, 5, 10, 11, 12, 13], h.Player.GetSkinList());
        h.Player.UnLockMonsterTypes("LEGEND"); // kind unlocked, but not sold in the store
        Assert.DoesNotContain(14, h.Player.GetSkinList());
        Assert.DoesNotContain(15, h.Player.GetSkinList());
        h.Data.m_SkinStatus[3] = 1; // 1 is not owned
        Assert.Contains(3, h.Player.GetSkinList());
    }

    [Fact]
    public void GetSkin_owns_and_flags_SetSkin_takes_only_owned_characters()
    {
        var h = new GameHarness().StartLocal();
        h.Player.Create("Mo");
        // Character 4 is not owned yet, so the request is dropped and the current one stays at 0;
        // the same call works once GetSkin has set its status to 2.
        h.Player.SetSkin(4);
        Assert.Equal(0, h.Data.CurSkin);
        h.Player.GetSkin(4);
        Assert.True(h.Logged("取得造型:4"));
        Assert.True(h.Player.NewSkin);
        Assert.Equal(2, h.Data.m_SkinStatus[4]);
        h.Player.SetSkin(4);
        Assert.Equal(4, h.Data.CurSkin);
        Assert.Contains("\"m_SkinStatus\":[2,0,0,0,2,", h.Prefs.GetString("PlayerData"));
        // 99 lies past the 16 status entries, so the index must be checked before the list is
        // read. The call then changes nothing instead of throwing.
        h.Player.SetSkin(99);
        Assert.Equal(4, h.Data.CurSkin);
    }

    [Fact]
    public void Create_fills_a_new_profile_from_the_login()
    {
        var link = new FakeLink { PlayerId = "ACC42", CountryCode = "JP" };
        var h = new GameHarness(new HarnessOptions { Link = link }).StartLocal();
        // Gives Create something to clear: it starts the profile over, so these 5 coins must be
        // gone afterwards. ID and country come from the link.
        h.Data.Money = 5;
        h.Player.Create("Hana");
        Assert.Equal("Hana", h.Data.Name);
        Assert.Equal("ACC42", h.Data.ID);
        Assert.Equal("JP", h.Data.CountryCode);
        Assert.Equal(0, h.Data.CurSkin);
        Assert.Equal(2, h.Data.m_SkinStatus[0]);
        Assert.Equal(0, h.Data.Money);
        Assert.Equal(0, h.Data.BestLevel);
        Assert.Equal(["DINOSAUR"], h.Data.UnLockMonsterTypes);
        Assert.Contains("\"Name\":\"Hana\"", h.Prefs.GetString("PlayerData"));
    }

    [Fact]
    public void Unlocking_a_kind_twice_adds_it_once_and_saves_once()
    {
        var prefs = new MemoryPreferences();
        var h = new GameHarness(new HarnessOptions { Prefs = prefs });
        // Start-up's own writes (the language choice among them) land first.
        h.Engine.Frame(5);
        // The baseline for counting writes. A frame runs before each later reading, so a write
        // that lands with the frame is included, and the second unlock must leave the count where
        // it was. No load has run, so the list holds BIRD without the usual first kind.
        int saves = prefs.Saves;
        h.Player.UnLockMonsterTypes("BIRD");
        h.Engine.Frame();
        Assert.Equal(saves + 1, prefs.Saves);
        h.Player.UnLockMonsterTypes("BIRD");
        h.Engine.Frame();
        Assert.Equal(saves + 1, prefs.Saves);
        Assert.Equal(["BIRD"], h.Data.UnLockMonsterTypes);
    }

    [Fact]
    public void AddBestLevel_sets_rather_than_adds_and_LoadData_copies_the_identity()
    {
        var h = new GameHarness();
        h.Player.AddBestLevel(12);
        // The lower value replaces the higher one, so the method keeps no maximum; a caller that
        // wants the best level kept has to compare first.
        h.Player.AddBestLevel(7);
        Assert.Equal(7, h.Data.BestLevel);
        h.Data.Money = 33;
        // Only the identity is expected to move over: the 33 coins stay and the 999 of the given
        // profile are ignored.
        h.Player.LoadData(new PlayerData { ID = "X", Name = "Other", Money = 999 });
        Assert.Equal("X", h.Data.ID);
        Assert.Equal("Other", h.Data.Name);
        Assert.Equal(33, h.Data.Money);
        Assert.Contains("\"Name\":\"Other\"", h.Prefs.GetString("PlayerData"));
    }

    [Fact]
    public void SetAchievementStatus_replaces_one_pair_and_saves()
    {
        var h = new GameHarness();
        h.Data.AchievementStatus = [new(1, 0), new(2, 0)];
        // The first argument is a position in the list, not a pair's x value: 1 replaces the
        // second pair, (2, 0), and leaves the pair whose x is 1 alone.
        h.Player.SetAchievementStatus(1, new StatusPair(9, 1));
        Assert.Equal([new(1, 0), new(9, 1)], h.Data.AchievementStatus);
        Assert.Contains("{\"x\":9,\"y\":1}", h.Prefs.GetString("PlayerData"));
    }
}
