/*
 * Ends runs and checks what the profile keeps from them: the level achievements, and the coins
 * earned. The first class plays two runs in one EndOfRunFixture session. The second writes a
 * profile with Stored, loads it with Start, ends a run with EndRun and leaves the result page in
 * one of five ways. MoneyAfterRestart then loads a new game from the same preferences, so the sums
 * compared at the end are what was saved and not what was in memory.
 */
using Dropling.Game.Progression;
using Dropling.Game.Screens;
using Dropling.Game.Screens.Framework;
using Dropling.Game.Tests.Support;
using Dropling.Platform;

namespace Dropling.Game.Tests.Screens.EndOfRun;

/// What the end of a run leaves in the profile beyond the result screen's own choice.
public sealed class EndOfRunProgressTests
{
    /// <summary>
    /// The status list runs parallel to AchievementDatas, so the index found in one picks the entry
    /// of the other. A target without a row gives -1, which the assert reports before it can reach
    /// the indexer.
    /// </summary>
    static StatusPair Pair(EndOfRunFixture f, int target)
    {
        var rows = f.Fx.Framework.AchievementManager.AchievementDatas;
        int i = rows.FindIndex(a => a.m_Ref.Type == "LEVEL" && a.m_Ref.Value == target);
        Assert.True(i >= 0, "a level achievement with the target " + target);
        return f.Profile.AchievementStatus[i];
    }

    // Found in play: "Level 5" read "0/5 Not yet" after a run to level 13, until the run after.
    [Fact]
    public void The_level_achievements_count_the_run_that_just_ended_and_a_shorter_run_keeps_the_best()
    {
        using var f = new EndOfRunFixture(best: 0);
        f.EndRun(13, 0);
        // The first number is the level reached, not capped at the target; the second turns 1 once
        // the target is met. A run to 13 thus gives (13, 1) for target 5 and (13, 0) for target
        // 15.
        Assert.Equal(new StatusPair(13, 1), Pair(f, 5));
        Assert.Equal(new StatusPair(13, 0), Pair(f, 15));
        f.Result.GetMoney();
        f.Fx.Frames(120);

        f.EndRun(3, 0);
        Assert.Equal(new StatusPair(13, 1), Pair(f, 5));
        Assert.Equal(13, f.Profile.BestLevel);
    }
}

public sealed class RunCoinsLeftOnTheResultScreenTests
{
    /// <summary>
    /// Coins lost give 49, banked once 52 and banked twice 55, so a wrong sum shows which way it
    /// went wrong.
    /// </summary>
    const int Banked = 49, RunCoins = 3;

    static PlayFixture Start(SavedOnlyPreferences prefs)
    {
        var fx = new PlayFixture(new PlayFixtureOptions { Reachable = false, Prefs = prefs });
        fx.FramesUntil(() => fx.Framework.PlayerManager.IsLoaded);
        fx.Frames(5);
        return fx;
    }

    static SavedOnlyPreferences Stored()
    {
        var prefs = new SavedOnlyPreferences();
        prefs.SetString(PlayerManager.PrefsKey, PlayerDataJson.Write(new PlayerData
        {
            Name = "Ann", Money = Banked, AllMoney = Banked, BestLevel = 50, BestTimer = 100, m_SkinStatus = [2], UnLockMonsterTypes = [PlayerManager.FirstKind],
        }));
        prefs.Save();
        return prefs;
    }

    /// <summary>
    /// Level and coins are set between Play and Over, so the run that ends already has them. Level
    /// 2 is far below the stored best of 50, which keeps a new best out of these cases.
    /// </summary>
    static ResultPage EndRun(PlayFixture fx)
    {
        var pages = fx.Framework.PageManager;
        pages.CloseAll();
        var game = fx.Shaft.Game;
        game.Play();
        game.FloorLevel = 2;
        game.Money = RunCoins;
        game.Over();
        pages.Open(PageNames.Result);
        fx.Frames(1);
        return fx.Engine.Scene.FindComponent<ResultPage>()!;
    }

    /// <summary>
    /// The caller owns the fixture handed out and must dispose it.
    /// </summary>
    static int MoneyAfterRestart(SavedOnlyPreferences prefs, out PlayFixture again)
    {
        again = Start(prefs.Restart());
        return again.Framework.PlayerManager.m_Data.Money;
    }

    // Found in play: 52 coins became 49 after quitting on the result screen.
    [Theory]
    [InlineData("quit", Banked + RunCoins)]
    [InlineData("crash", Banked + RunCoins)]
    [InlineData("another page", Banked + RunCoins)]
    [InlineData("OK", Banked + RunCoins)]
    [InlineData("doubled", Banked + 2 * RunCoins)]
    public void The_coins_of_a_run_are_banked_exactly_once_however_the_result_screen_is_left(string how, int expected)
    {
        var prefs = Stored();
        using (var fx = Start(prefs))
        {
            var result = EndRun(fx);
            switch (how)
            {
                case "quit":
                    // The host reports the quit, then makes its closing save: the coins are in
                    // the profile before it.
                    fx.Engine.ReportQuitting();
                    Assert.Equal(expected, fx.Framework.PlayerManager.m_Data.Money);
                    Assert.False(fx.Framework.PlayerManager.HoldsRunCoins);
                    prefs.Save();
                    break;
                // No quit is reported and the test saves nothing, so the coins must have reached
                // the preferences by themselves.
                case "crash": break;
                case "another page":
                    fx.Framework.PageManager.Open(PageNames.Meun);
                    fx.Framework.PageManager.CloseAll();
                    Assert.Equal(expected, fx.Framework.PlayerManager.m_Data.Money);
                    break;
                case "OK": result.GetMoney(); break;
                case "doubled": result.GetDoubleMoney(); break;
            }
            fx.Frames(1);
            // A crash is judged by the restart below, and the quit was checked before its save.
            if (how is not ("quit" or "crash")) Assert.Equal(expected, fx.Framework.PlayerManager.m_Data.Money);
        }
        Assert.Equal(expected, MoneyAfterRestart(prefs, out var again));
        using (again)
        {
            Assert.Equal(expected, again.Framework.PlayerManager.m_Data.AllMoney);
            // And never again.
            again.Prefs.Save();
            // A second restart shows whether coins recovered at the first one are recovered again:
            // 52 would then become 55.
            Assert.Equal(expected, MoneyAfterRestart((SavedOnlyPreferences)again.Prefs, out var third));
            third.Dispose();
        }
    }
}
