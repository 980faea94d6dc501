using Dropling.Game.Progression;
using Dropling.Platform;
using Dropling.Platform.Storage;

namespace Dropling.Game.Tests.Progression;

/// A player's first session and a restart of the game against the same data folder.
public sealed class RestartScenarioTests : IDisposable
{
    readonly DirectoryInfo _dataDir = Directory.CreateTempSubdirectory("dropling-restart");

    public void Dispose() => _dataDir.Delete(true);

    string PrefsPath => Path.Combine(_dataDir.FullName, "prefs.json");

    GameHarness Launch() => new GameHarness(new HarnessOptions { Prefs = new PreferencesStore(PrefsPath) }).StartLocal();

    /// What the run controller hands over when a run ends.
    static void EndRun(GameHarness h, int level, int springs, int hurt, int coins)
    {
        var a = h.F.AchievementManager;
        a.AddAchievementValue("DIE", 1);
        a.SetAchievementValue("JUMP", springs);
        a.SetAchievementValue("HURT", hurt);
        a.SetAchievementValue("CLOUD", 0);
        a.SetAchievementValue("FLOORHURT", hurt / 4);
        a.SetAchievementValue("TOPHURT", 0);
        if (level > h.Data.BestLevel)
        {
            h.Data.BestTimer = level * 1.5f;
            h.Player.AddBestLevel(level);
        }
        a.SetAchievementValue("LEVEL", h.Data.BestLevel);
        h.Player.GetMoney(coins);
    }

    [Fact]
    public void Coins_best_level_characters_and_achievements_survive_a_restart()
    {
        var first = Launch();
        Assert.True(first.First.IsOpen);
        first.Player.Create("Tester");
        EndRun(first, level: 7, springs: 4, hurt: 12, coins: 64);
        EndRun(first, level: 5, springs: 1, hurt: 8, coins: 41);
        var achievements = first.F.AchievementManager;
        // First death, level 5, three springs in a run, 100 coins: four rewards are waiting.
        Assert.Equal(new StatusPair(2, 1), first.Data.AchievementStatus[0]);
        Assert.Equal(new StatusPair(1, 0), first.Data.AchievementStatus[2]); // the springs fell back with the second run
        achievements.GetAchievement(0); // 30 coins
        achievements.GetAchievement(1); // 30 coins
        Assert.Equal(165, first.Data.Money);
        Assert.True(first.Player.UseMoney(first.F.StoreManager.GetData(first.Player.GetMySkinCost()).PRICE));
        first.Player.GetSkin(first.Player.GetSkinList()[2]);
        first.Player.SetSkin(3);
        first.Player.Save();
        // The saves of a frame reach the file at the frame's end.
        first.Engine.Frame();
        var saved = first.Player.m_Json;

        var second = Launch();
        Assert.True(second.Meun.IsOpen);
        Assert.False(second.First.IsOpen);
        var d = second.Data;
        Assert.Equal("Tester", d.Name);
        Assert.Equal(65, d.Money);
        Assert.Equal(165, d.AllMoney);
        Assert.Equal(7, d.BestLevel);
        Assert.Equal(10.5f, d.BestTimer);
        Assert.Equal(3, d.CurSkin);
        Assert.Equal(2, d.m_SkinStatus[0]);
        Assert.Equal(2, d.m_SkinStatus[3]);
        Assert.Equal(2, second.Player.GetMySkinCost());
        var list = second.F.AchievementManager;
        Assert.Equal(2, list.AchievementData(0).m_Data.CurValue);
        Assert.True(list.AchievementData(0).m_Data.IsGet);
        Assert.True(list.AchievementData(1).m_Data.IsGet);
        Assert.False(list.AchievementData(2).m_Data.IsGet);
        Assert.Equal(1, list.AchievementData(2).m_Data.CurValue);
        Assert.Equal(165, list.AchievementDatas.First(a => a.m_Ref.Type == "EAT").m_Data.CurValue);
        // Field for field what was saved, the time stamp of the closing save aside.
        var before = PlayerDataJson.Read(saved, out _)!;
        before.Timestamp = d.Timestamp;
        Assert.Equal(PlayerDataJson.Write(before), PlayerDataJson.Write(d));
        // Nothing was taken for damage on the way.
        Assert.False(new PreferencesStore(PrefsPath).HasKey(PlayerManager.BackupKey));
        Assert.DoesNotContain(second.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void A_profile_file_damaged_between_runs_is_kept_aside_and_the_game_still_starts()
    {
        var first = Launch();
        first.Player.Create("Tester");
        first.Player.GetMoney(20);
        first.Engine.Frame();
        // Damage the profile text itself (the store file stays readable).
        var store = new PreferencesStore(PrefsPath);
        var good = store.GetString("PlayerData");
        store.SetString("PlayerData", good[..(good.Length / 2)]);
        store.Save();

        var second = Launch();
        Assert.True(second.First.IsOpen);
        Assert.Equal(good[..(good.Length / 2)], new PreferencesStore(PrefsPath).GetString(PlayerManager.BackupKey));
        Assert.Contains(second.Log.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("玩家資料損壞", StringComparison.Ordinal));
    }
}
