using Dropling.Game.Progression;

namespace Dropling.Game.Tests.Screens.EndOfRun;

/// What the end of a run leaves in the profile beyond the result screen's own choice.
public sealed class EndOfRunProgressTests
{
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
        Assert.Equal(new StatusPair(13, 1), Pair(f, 5));
        Assert.Equal(new StatusPair(13, 0), Pair(f, 15));
        f.Result.GetMoney();
        f.Fx.Frames(120);

        f.EndRun(3, 0);
        Assert.Equal(new StatusPair(13, 1), Pair(f, 5));
        Assert.Equal(13, f.Profile.BestLevel);
    }
}
