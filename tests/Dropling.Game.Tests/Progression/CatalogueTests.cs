/*
 * Checks the shipped character, store and achievement tables as data, and how the managers answer
 * from them. Several tests parse a table straight from the default data directory through Shipped,
 * with no scene; the tier test and the last test run a GameHarness instead. The tables are tied
 * together by number: store tiers are looked up by the count of characters owned, and a SKIN
 * reward's value indexes the character rows. A row added, removed or moved in one table can
 * therefore fail a test about another.
 */
using Dropling.Game.Progression;

namespace Dropling.Game.Tests.Progression;

public sealed class CatalogueTests
{
    /// <summary>
    /// Matched by exact, case-sensitive equality. A type added here needs at least one shipped
    /// achievement row, or the coverage test fails.
    /// </summary>
    static readonly string[] CounterTypes = ["ADS", "DIE", "JUMP", "HURT", "CLOUD", "FLOORHURT", "TOPHURT", "LEVEL", "NOHURT", "EAT", "RANK", "SKIN"];

    /// <summary>
    /// Fails at two separate points, so the cause is clear: a missing file stops at the null check,
    /// while a table that breaks its rules fails with the parser's reason as the message. Callers
    /// never see a null list.
    /// </summary>
    static List<T> Shipped<T>(string path, TableRules rules)
    {
        var text = TextAssetLoader.Load(TextAssetLoader.DefaultDataDir, path);
        Assert.NotNull(text);
        var rows = TableJson.Parse<T>(text!.Text, rules, out var reason);
        Assert.True(rows is not null, reason);
        return rows!;
    }

    /// <summary>
    /// The tests index this list by character number, so a row's ID and its position have to agree.
    /// Each read of the property parses the file again.
    /// </summary>
    static List<SkinRef> Skins => Shipped<SkinRef>(SkinManager.LocalPath, new() { RequiredKeys = ["ID", "MonsterType", "GetType"], NeedsRows = true, IdIsPosition = true });
    static List<StoreData> Store => Shipped<StoreData>(StoreManager.LocalPath, new() { RequiredKeys = ["PRICE", "REWARD"], NeedsRows = true });
    static List<AchievementRef> Achievements => Shipped<AchievementRef>(AchievementManager.LocalPath, new() { RequiredKeys = ["ID", "Type", "Value", "RewardType"], IdIsPosition = true });

    /// <summary>
    /// The table below has rows 0 to 2. Counts 3 and 5 both give row 2, and -1 gives row 0, so a
    /// lookup is held to the ends of the table.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 2)]
    [InlineData(5, 2)]
    [InlineData(-1, 0)]
    public void A_tier_past_the_end_of_the_table_is_the_last_one(int owned, int row)
    {
        var h = new GameHarness(new HarnessOptions
        {
            Texts = new() { [StoreManager.LocalPath] = "[{\"ID\":0,\"PRICE\":10,\"REWARD\":1},{\"ID\":1,\"PRICE\":20,\"REWARD\":2},{\"ID\":2,\"PRICE\":30,\"REWARD\":3}]" },
        });
        // The table arrives over several frames, and no profile is loaded here, so the test waits
        // for the store alone.
        h.RunUntil(() => h.F.StoreManager.IsLoaded);
        Assert.Same(h.F.StoreManager.StoreDatas[row], h.F.StoreManager.GetData(owned));
    }

    [Fact]
    public void The_character_table_has_six_dinosaurs_two_unlockable_kinds_and_two_reward_characters()
    {
        var skins = Skins;
        // 16 is 6 dinosaurs, 4 birds, 4 robots and 2 characters that the store does not sell. The
        // loops below fix these index ranges.
        Assert.Equal(16, skins.Count);
        for (int i = 0; i < 6; i++) Assert.Equal(("DINOSAUR", "STORE"), (skins[i].MonsterType, skins[i].GetType));
        for (int i = 6; i < 10; i++) Assert.Equal(("BIRD", "STORE"), (skins[i].MonsterType, skins[i].GetType));
        for (int i = 10; i < 14; i++) Assert.Equal(("ROBOT", "STORE"), (skins[i].MonsterType, skins[i].GetType));
        for (int i = 14; i < 16; i++) Assert.NotEqual("STORE", skins[i].GetType);
        Assert.All(skins, s => Assert.False(string.IsNullOrWhiteSpace(s.Name)));
    }

    [Fact]
    public void The_store_has_a_tier_for_every_count_owned_with_rising_prices_and_rewards()
    {
        var store = Store;
        // With 16 characters a player can own 0 to 16, which is 17 different counts, so 17 tiers
        // are needed before the last one has to repeat.
        Assert.True(store.Count >= Skins.Count + 1);
        // The first pair compared is tier 2 against tier 1; tier 0 takes no part in the rising
        // order.
        for (int i = 2; i < store.Count; i++)
        {
            Assert.True(store[i].PRICE > store[i - 1].PRICE, "price of tier " + i);
            Assert.True(store[i].REWARD > store[i - 1].REWARD, "reward of tier " + i);
        }
        // The video offer keeps pace: a tier's egg costs between 4 and 12 videos.
        Assert.All(store, t => Assert.InRange(t.PRICE / (double)t.REWARD, 4, 12));
        // Character 0 comes with a created profile, which leaves 13 of the 14 store characters to
        // buy, at tiers 1 to 13.
        int total = 0;
        for (int owned = 1; owned < 14; owned++) total += store[owned].PRICE; // every egg of the store
        Assert.True(total >= 10_000, "all eggs cost " + total);
        Assert.True(store[1].PRICE <= 150, "the first egg costs " + store[1].PRICE);
    }

    [Fact]
    public void The_achievements_cover_every_counter_and_every_reward_the_characters_need()
    {
        var rows = Achievements;
        var skins = Skins;
        Assert.True(rows.Count >= 24);
        foreach (var t in CounterTypes) Assert.Contains(rows, r => r.Type == t);
        Assert.Contains(rows, r => r.UnLockMonsterType == "BIRD");
        Assert.Contains(rows, r => r.UnLockMonsterType == "ROBOT");
        // Characters 14 and 15 are not sold in the store, so each needs an achievement that gives
        // it.
        Assert.Contains(rows, r => r is { RewardType: "SKIN", RewardValue: 14 });
        Assert.Contains(rows, r => r is { RewardType: "SKIN", RewardValue: 15 });
        Assert.Contains(rows, r => r is { RewardType: "MONEY", RewardValue: > 0 });
        Assert.All(rows, r =>
        {
            Assert.Contains(r.RewardType, new[] { "SKIN", "MONEY" });
            Assert.True(r.Value > 0, "target of " + r.ID);
            // The reward value is used as a row index, so one outside the character table throws
            // and fails the test as well.
            if (r.RewardType == "SKIN") Assert.NotEqual("STORE", skins[r.RewardValue].GetType);
            // A SKIN row's collected state follows owning its reward character, so it must give one.
            if (r.Type == "SKIN") Assert.Equal("SKIN", r.RewardType);
            // The text "NULL" marks a row that unlocks no kind. Any other value must be the kind
            // of some character, or the unlock would have no effect on the egg list.
            if (r.UnLockMonsterType != "NULL") Assert.Contains(skins, s => s.MonsterType == r.UnLockMonsterType);
        });
    }

    [Fact]
    public void A_new_player_reaches_something_in_the_first_runs_and_some_goals_stay_very_hard()
    {
        var rows = Achievements;
        // One ended run at level 5 with 3 spring landings reaches several rewards.
        int firstRun = rows.Count(r => r is { Type: "DIE", Value: 1 } or { Type: "LEVEL", Value: <= 5 } or { Type: "JUMP", Value: <= 3 });
        // Rows are counted, not types, so three LEVEL rows with targets up to 5 would be enough.
        Assert.True(firstRun >= 3);
        Assert.Contains(rows, r => r is { Type: "LEVEL", Value: >= 100 });
        Assert.Contains(rows, r => r is { Type: "DIE", Value: >= 100 });
        // Single also fails when two rows unlock BIRD, which is stricter than the coverage test
        // above.
        var unlockBird = rows.Single(r => r.UnLockMonsterType == "BIRD");
        Assert.True(unlockBird.Type == "LEVEL" && unlockBird.Value <= 20, "the first kind comes early");
    }

    [Fact]
    public void No_shipped_table_holds_the_word_that_marks_a_failed_answer()
    {
        // The search is ordinal and matches inside longer words, so lower-case "error" in a name
        // or description fails, while "Error" passes.
        foreach (var path in new[] { SkinManager.LocalPath, StoreManager.LocalPath, AchievementManager.LocalPath })
            Assert.DoesNotContain("error", TextAssetLoader.Load(TextAssetLoader.DefaultDataDir, path)!.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void The_catalogue_answers_by_row_index_and_names_the_resources_by_it()
    {
        // StartLocal has to run first: the character table needs the profile as well as its own
        // text before it reports loaded.
        var h = new GameHarness().StartLocal();
        var skins = h.F.SkinManager;
        Assert.Equal(16, skins.GetSkinCount());
        Assert.Equal("BIRD", skins.GetData(7).m_Ref.MonsterType);
        Assert.Equal(7, skins.GetData(7).m_Ref.ID);
        Assert.Null(skins.GetIcon(7)); // no pictures registered in this headless run
        Assert.Equal("Players/Row/7/Idle/S1", SkinManager.IconPath(7));
        Assert.Equal("Players/UI/Animator/7", SkinManager.MenuAnimatorPath(7));
        Assert.Equal("Players/Sprite/Animator/7", SkinManager.ShaftAnimatorPath(7));
    }
}
