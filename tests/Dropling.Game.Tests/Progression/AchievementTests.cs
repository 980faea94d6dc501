/*
 * Tests how achievement counters move, are saved and are collected, using a game harness with a
 * small table in place of the shipped one. Values enter through SetAchievementValue, which reports
 * a current figure, or AddAchievementValue, which counts events; the tests then compare the live
 * entry with the pair saved in the preferences. In a pair the first number is the counter and the
 * second the state: 0 short of the target, 1 reached, 2 collected. The list must be built before
 * counters have any effect, so most tests begin with Start, and those about loading build the
 * harness themselves.
 */
using Dropling.Game.Progression;
using Dropling.Platform;

namespace Dropling.Game.Tests.Progression;

public sealed class AchievementTests
{
    // A small table with one row per rule under test.
    const string Table = """
        [
          {"ID":0,"Type":"JUMP","Value":10,"RewardType":"MONEY","RewardValue":25,"UnLockMonsterType":"NULL"},
          {"ID":1,"Type":"NOHURT","Value":50,"RewardType":"MONEY","RewardValue":40,"UnLockMonsterType":"NULL"},
          {"ID":2,"Type":"DIE","Value":3,"RewardType":"MONEY","RewardValue":10,"UnLockMonsterType":"BIRD"},
          {"ID":3,"Type":"SKIN","Value":2,"RewardType":"SKIN","RewardValue":14,"UnLockMonsterType":"NULL"},
          {"ID":4,"Type":"ADS","Value":2,"RewardType":"SKIN","RewardValue":15,"UnLockMonsterType":"NULL"},
          {"ID":5,"Type":"LEVEL","Value":20,"RewardType":"MONEY","RewardValue":0,"UnLockMonsterType":"ROBOT"},
          {"ID":6,"Type":"DIE","Value":1,"RewardType":"MONEY","RewardValue":5,"UnLockMonsterType":"NULL"},
          {"ID":7,"Type":"FLY","Value":1,"RewardType":"MONEY","RewardValue":5,"UnLockMonsterType":"NULL"}
        ]
        """;

    /// <summary>
    /// A stored profile is put into the preferences before the harness is made, so it goes through
    /// the normal load. On return the achievement list is built and counters can be moved.
    /// </summary>
    static GameHarness Start(PlayerData? stored = null)
    {
        var prefs = new MemoryPreferences();
        if (stored is not null) prefs.SetString("PlayerData", PlayerDataJson.Write(stored));
        return new GameHarness(new HarnessOptions { Prefs = prefs, Texts = new() { [AchievementManager.LocalPath] = Table } }).StartLocal();
    }

    static AchievementManager A(GameHarness h) => h.F.AchievementManager;
    /// <summary>
    /// Reads the saved text and not the live profile, so a match also proves that the change was
    /// saved.
    /// </summary>
    static StatusPair Stored(GameHarness h, int id) => PlayerDataJson.Read(h.Prefs.GetString("PlayerData"), out _)!.AchievementStatus[id];

    [Fact]
    public void A_per_run_counter_that_reached_its_target_falls_back_when_a_later_run_ends_lower()
    {
        var h = Start();
        A(h).SetAchievementValue("JUMP", 12);
        Assert.Equal(new StatusPair(12, 1), Stored(h, 0));
        Assert.True(h.Player.NewAchievement);
        A(h).SetAchievementValue("JUMP", 3);
        // The state is worked out again from the new value: 12 meets the target of 10, 3 does not,
        // so a reward left uncollected is no longer ready.
        Assert.Equal(new StatusPair(3, 0), Stored(h, 0));
        Assert.Equal(3, A(h).AchievementData(0).m_Data.CurValue);
    }

    [Fact]
    public void NOHURT_stores_up_to_its_target_once_per_level_and_then_stops_writing()
    {
        var prefs = new MemoryPreferences();
        var h = new GameHarness(new HarnessOptions { Prefs = prefs, Texts = new() { [AchievementManager.LocalPath] = Table } }).StartLocal();
        // Counted from here so that writes made during the start are left out.
        int saves = prefs.Saves;
        for (int step = 0; step < 3000; step++)
        {
            A(h).SetAchievementValue("NOHURT", step / 40); // a level every 40 steps
            h.Engine.Frame();
        }
        var live = A(h).AchievementData(1).m_Data.CurValue;
        // The last step is 2999, and 2999 / 40 is 74 in whole numbers. The live counter follows
        // past the target while the saved one stops at 50.
        Assert.Equal(74, live);
        Assert.Equal(new StatusPair(50, 1), Stored(h, 1));
        Assert.Equal(50, prefs.Saves - saves); // levels 1 … 50, one save each
        A(h).SetAchievementValue("NOHURT", 10); // never falls
        Assert.Equal(74, A(h).AchievementData(1).m_Data.CurValue);
    }

    [Fact]
    public void Steady_NOHURT_calls_past_the_target_allocate_nothing()
    {
        var h = Start();
        // Warm up past tiering, so the measured stretch is steady code.
        for (int i = 0; i < 10_000; i++) A(h).SetAchievementValue("NOHURT", 80 + (i & 1));
        // This counter covers only the current thread, so work elsewhere in the test process does
        // not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10_000; i++) A(h).SetAchievementValue("NOHURT", 80 + (i & 1));
        // Past the target nothing is saved, and the type tests and row scan allocate nothing.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void DIE_and_ADS_add_exactly_one_per_call_to_every_row_of_their_type()
    {
        var h = Start();
        A(h).AddAchievementValue("DIE", 1);
        Assert.Equal(new StatusPair(1, 0), Stored(h, 2));
        // Rows 2 and 6 both count DIE with targets of 3 and 1, so one call brings both to 1 but
        // completes only row 6.
        Assert.Equal(new StatusPair(1, 1), Stored(h, 6));
        A(h).AddAchievementValue("DIE", 1);
        A(h).AddAchievementValue("ADS", 1);
        Assert.Equal(2, A(h).AchievementData(2).m_Data.CurValue);
        Assert.Equal(1, A(h).AchievementData(4).m_Data.CurValue);
    }

    [Theory]
    [InlineData("JUMP")]
    [InlineData("LEVEL")]
    [InlineData("FLY")]
    [InlineData("")]
    public void Adding_to_a_type_other_than_DIE_or_ADS_changes_nothing(string type)
    {
        var h = Start();
        var before = h.Prefs.GetString("PlayerData");
        A(h).AddAchievementValue(type, 5);
        // Comparing the whole saved text shows that no field of the profile was changed, not only
        // the counters.
        Assert.Equal(before, h.Prefs.GetString("PlayerData"));
        Assert.All(A(h).GetAchievementDatas(), d => Assert.Equal(0, d.CurValue));
    }

    [Fact]
    public void A_row_of_an_unknown_type_never_moves()
    {
        var h = Start();
        // The target is 1, so a single accepted call would show at once.
        A(h).SetAchievementValue("FLY", 9);
        A(h).AddAchievementValue("FLY", 9);
        Assert.Equal(0, A(h).AchievementData(7).m_Data.CurValue);
    }

    [Fact]
    public void A_collected_achievement_stays_collected_when_its_counter_drops()
    {
        var h = Start();
        A(h).SetAchievementValue("JUMP", 11);
        A(h).GetAchievement(0);
        A(h).SetAchievementValue("JUMP", 2);
        // The counter still falls to 2, but state 2 is final; only a reached and uncollected row
        // drops back.
        Assert.Equal(new StatusPair(2, 2), Stored(h, 0));
        Assert.True(A(h).AchievementData(0).m_Data.IsGet);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void A_SKIN_row_stored_as_collected_loads_collected_only_while_its_character_is_owned(bool owned, bool loadsCollected)
    {
        // Sixteen slots, so that index 14, the character row 3 rewards, exists. The value 2 marks
        // a character as owned.
        var status = new List<int>(new int[16]);
        status[0] = 2;
        if (owned) status[14] = 2;
        var stored = new PlayerData
        {
            Name = "Mo",
            m_SkinStatus = status,
            AchievementStatus = [new(0, 0), new(0, 0), new(0, 0), new(2, 2), new(2, 2)],
        };
        var h = Start(stored);
        Assert.Equal(loadsCollected, A(h).AchievementData(3).m_Data.IsGet);
        Assert.True(A(h).AchievementData(4).m_Data.IsGet); // not a SKIN row: the stored state stands, whatever its reward
    }

    [Fact]
    public void Owning_characters_feeds_the_SKIN_counter()
    {
        var h = Start();
        h.Player.Create("Mo");
        h.Player.GetSkin(3);
        // The new profile already owns one character and the granted one makes two, which is the
        // target of row 3.
        Assert.Equal(2, A(h).AchievementData(3).m_Data.CurValue);
        Assert.Equal(new StatusPair(2, 1), Stored(h, 3));
    }

    [Fact]
    public void Collecting_unlocks_the_kind_of_the_row_and_nothing_for_NULL()
    {
        var h = Start();
        A(h).SetAchievementValue("JUMP", 10);
        A(h).AddAchievementValue("DIE", 3);
        A(h).GetAchievement(0);
        // DINOSAUR is there from the start, so an unchanged list shows that NULL added nothing.
        Assert.Equal(["DINOSAUR"], h.Data.UnLockMonsterTypes);
        A(h).GetAchievement(2);
        Assert.Equal(["DINOSAUR", "BIRD"], h.Data.UnLockMonsterTypes);
        Assert.Equal(new StatusPair(3, 2), Stored(h, 2));
    }

    [Fact]
    public void A_row_short_of_its_target_is_not_collected_whoever_asks()
    {
        var h = Start();
        // Both rows stop one short of their targets, 9 of 10 and 2 of 3, one through each way of
        // counting.
        A(h).SetAchievementValue("JUMP", 9);
        A(h).AddAchievementValue("DIE", 2);
        A(h).GetAchievement(0);
        A(h).GetAchievement(2);
        Assert.Equal(0, h.Data.Money);
        Assert.Equal(["DINOSAUR"], h.Data.UnLockMonsterTypes);
        Assert.False(A(h).AchievementData(0).m_Data.IsGet);
        // The refused collect leaves the counter and the state as they were and is reported as a
        // warning.
        Assert.Equal(new StatusPair(9, 0), Stored(h, 0));
        Assert.True(h.LoggedStartingWith("achievement 0 not reached", LogLevel.Warning));
    }

    [Fact]
    public void A_coin_reward_is_credited_once_when_collected()
    {
        var h = Start();
        A(h).SetAchievementValue("JUMP", 10);
        A(h).GetAchievement(0);
        Assert.Equal(25, h.Data.Money);
        // The running total rises with the balance, since the reward counts as earned money.
        Assert.Equal(25, h.Data.AllMoney);
        A(h).GetAchievement(0); // a second collect pays nothing
        Assert.Equal(25, h.Data.Money);
        A(h).GetAchievement(3); // a character reward is the screen's to grant
        Assert.Equal(25, h.Data.Money);
        Assert.NotEqual(2, h.Data.m_SkinStatus[14]);
    }

    [Fact]
    public void Counter_calls_before_the_list_is_built_do_nothing()
    {
        var h = new GameHarness(new HarnessOptions { Texts = new() { [AchievementManager.LocalPath] = Table } });
        // The table is loaded but the profile is not started, so there are no entries yet to count
        // on.
        h.RunUntil(() => A(h).IsLoaded);
        A(h).AddAchievementValue("DIE", 1);
        A(h).SetAchievementValue("JUMP", 12);
        Assert.Empty(A(h).AchievementDatas);
        Assert.Empty(h.Data.AchievementStatus);
        // No save either: writing here would store a profile before the real one had been loaded.
        Assert.False(h.Prefs.HasKey("PlayerData"));
    }

    [Fact]
    public void The_list_waits_for_the_table_and_pads_the_profile_without_saving()
    {
        var h = new GameHarness(new HarnessOptions { Texts = new() { [AchievementManager.LocalPath] = Table } });
        h.Data.AchievementStatus = [new(4, 1)];
        // The request is remembered and the list is built when the table arrives, so the caller
        // need not ask again.
        A(h).Load(); // before the table has loaded
        Assert.Empty(A(h).AchievementDatas);
        h.RunUntil(() => A(h).AchievementDatas.Count == 8);
        // One saved pair against eight rows: seven are added in memory, and the existing one keeps
        // its counter of 4.
        Assert.Equal(8, h.Data.AchievementStatus.Count);
        Assert.Equal(4, A(h).AchievementData(0).m_Data.CurValue);
        Assert.False(h.Prefs.HasKey("PlayerData"));
    }

    [Fact]
    public void Extra_stored_pairs_are_kept()
    {
        // Twelve pairs against eight rows. The last four have no entry in the list but stay in the
        // profile, so a shorter table does not erase progress.
        var pairs = new List<StatusPair>();
        for (int i = 0; i < 12; i++) pairs.Add(new(i, 0));
        var h = Start(new PlayerData { Name = "Mo", AchievementStatus = pairs });
        Assert.Equal(12, h.Data.AchievementStatus.Count);
        Assert.Equal(8, A(h).GetAchievementList().Count);
        Assert.Equal(11, h.Data.AchievementStatus[11].x);
    }

    [Fact]
    public void The_list_accessors_return_the_live_entries_in_row_order()
    {
        var h = Start();
        Assert.Same(A(h).AchievementDatas, A(h).GetAchievementList());
        var datas = A(h).GetAchievementDatas();
        // Each call makes a new list around the same entry objects, so changing the list leaves
        // the manager alone while changing an entry does not.
        Assert.NotSame(datas, A(h).GetAchievementDatas());
        for (int i = 0; i < datas.Count; i++) Assert.Same(A(h).AchievementData(i).m_Data, datas[i]);
        Assert.Equal(5, A(h).AchievementData(5).m_Ref.ID);
    }

    [Fact]
    public void The_developer_aid_adds_50_to_row_3()
    {
        var h = Start();
        A(h).TestAchievementValue();
        // Row 3 starts at 0 and has a target of 2, so the added 50 completes it and is saved
        // uncapped.
        Assert.Equal(new StatusPair(50, 1), Stored(h, 3));
    }

    [Fact]
    public void Rows_whose_ids_are_not_their_positions_are_refused_for_the_local_copy_as_well()
    {
        // The only row has id 1 at position 0. Rows are looked up by position, so a mismatch would
        // credit the wrong achievement.
        var h = new GameHarness(new HarnessOptions { Texts = new() { [AchievementManager.LocalPath] = "[{\"ID\":1,\"Type\":\"DIE\",\"Value\":1,\"RewardType\":\"MONEY\"}]" } });
        h.RunUntil(() => A(h).IsLoaded);
        Assert.True(h.LoggedStartingWith("AchievementJson:本機表格損壞", LogLevel.Error));
        // The whole table is dropped, yet loading still counts as finished, so nothing waits for
        // it forever.
        Assert.Empty(A(h).Ref_List);
    }
}
