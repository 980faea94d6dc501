/*
 * Steps the rank-up page through its climb and checks positions, sounds and panel texts at chosen
 * frames. Climb sets the online state, opens the page and hands it a board answer; the page then
 * requests the records, which RecordOf finds so that a test can answer them in time, late or with
 * a failure. ItemA is the player, moving from PosB up to PosA, and ItemB is the player passed,
 * leaving PosA for PosC. The frame counts follow from 60 frames to a second.
 */
using System.Numerics;
using Dropling.Game.Gameplay;
using Dropling.Game.Localisation;
using Dropling.Game.Screens;
using Dropling.Game.Screens.Framework;
using Dropling.Game.Tests.Support;
using Dropling.Platform.Online;
using static Dropling.Game.Tests.Screens.EndOfRun.EndOfRunFixture;

namespace Dropling.Game.Tests.Screens.EndOfRun;

/// The rank-up screen: its timeline, the panel's texts, first and second place, rising alone,
/// late records and the way back to the menu.
public sealed class RankUpTests
{
    /// <summary>
    /// Places count from 0, and the start lies three places below the goal. Climb(2) puts ABOVE at
    /// place 1 with 80, Me at 2 with 60 and PASSED at 3 with 55. A goal of 0 has no one above, and
    /// alone leaves out the one below.
    /// </summary>
    static EndOfRunFixture Climb(int to, bool alone = false)
    {
        var f = new EndOfRunFixture(rank: to + 3);
        f.Online.Cur_RankNo = to;
        f.Online.IsNewRankNo = true;
        var answer = new List<PlayerLeaderboardEntry>();
        if (to > 0) answer.Add(Entry("ABOVE", to - 1, 80));
        answer.Add(Entry(Me, to, 60));
        if (!alone) answer.Add(Entry("PASSED", to + 1, 55));
        f.RankUp.Open();
        f.RankUp.SetAroundItems(answer);
        return f;
    }

    /// <summary>
    /// Last picks the newest request for that id, answered or not, and throws if there was none.
    /// </summary>
    static FakeBackend.Call RecordOf(EndOfRunFixture f, string id) => f.Backend.Calls.Last(c => c.Name == "GetData" && (string)c.Args[0]! == id);

    [Fact]
    public void The_player_rises_past_the_one_below_on_the_given_timeline()
    {
        using var f = Climb(to: 2);
        var page = f.RankUp;
        // Place 2 is shown as 3, since the panel counts from 1. The level is the passed player's
        // 55, because the panel begins with them.
        Assert.Equal(Text(TextKeys.NO) + ". 3", page.No_txt!.text);
        Assert.Equal(Text(TextKeys.Level) + " 55", page.Level_txt!.text);
        Assert.False(page.CupIcon_img!.gameObject.ActiveSelf);
        // Climb set this flag; the page has used it up, so the same rise is not announced again.
        Assert.False(f.Online.IsNewRankNo);
        Assert.False(f.Overlay);
        RecordOf(f, Me).Answer(FakeBackend.Data(Record(Me, "Ann", 1, "TW", 60)));
        RecordOf(f, "PASSED").Answer(FakeBackend.Data(Record("PASSED", "Pia", 2, "FR", 55)));
        Assert.Equal(("Pia", Country("FR")), (page.Name_txt!.text, page.Country_txt!.text));

        var a = page.ItemA!.gameObject;
        var b = page.ItemB!.gameObject;
        Assert.Equal(page.PosB!.Position, a.Position);
        Assert.Equal(page.PosA!.Position, b.Position);
        // 119 frames are 1.98 s, just short of the rise at 2 s; the two frames that follow carry
        // it past that point.
        f.Fx.Frames(119);
        Assert.Equal(page.PosB.Position, a.Position);
        // Skipping the sounds counted here keeps earlier ones from satisfying the checks below.
        int sounds = f.Sounds.Count;
        f.Fx.Frames(2);
        Assert.NotEqual(page.PosB.Position, a.Position);
        Assert.Contains(RankUPPage.RiseSound, f.Sounds.Skip(sounds));
        Assert.Equal(page.PosA.Position, b.Position);
        // At 131 frames, 2.18 s, the passed player has its leaving sound and reversed gravity but
        // has not moved yet.
        f.Fx.Frames(10);
        Assert.Contains(RankUpItem.LeaveSound, f.Sounds.Skip(sounds));
        Assert.Equal(-1, page.ItemB.Anim!.GetFloat("Gravity"));
        Assert.Equal(page.PosA.Position, b.Position);
        // At 151 frames, 2.52 s, the player has arrived and its gravity is back to 0, while the
        // panel still shows the passed player.
        f.Fx.Frames(20);
        Assert.Equal(page.PosA.Position, a.Position);
        Assert.Equal(0, page.ItemA.Anim!.GetFloat("Gravity"));
        Assert.Equal(("Pia", Text(TextKeys.Level) + " 55"), (page.Name_txt.text, page.Level_txt.text));
        f.Fx.Frames(20);
        Assert.Equal(page.PosC!.Position, b.Position);
        // 3.0 s: the panel switches to the player with a pulse; 3.35 s: the glow is full.
        f.Fx.Frames(12);
        Assert.Equal(("Ann", Text(TextKeys.Level) + " 60", Country("TW")), (page.Name_txt.text, page.Level_txt.text, page.Country_txt.text));
        Assert.True(page.Name_txt.gameObject.LocalScale.X > 1);
        Assert.Equal(Text(TextKeys.NO) + ". 3", page.No_txt.text);
        // This makes 205 frames, 3.42 s, so both the glow and the pulse have run out.
        f.Fx.Frames(22);
        Assert.Equal(0.25f, page.Glow_Img!.color.a, 3);
        Assert.Equal(Vector3.One, page.Name_txt.gameObject.LocalScale);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void A_rise_to_first_shows_the_cup_from_the_start_and_sets_the_achievement(int to, bool first)
    {
        using var f = Climb(to);
        Assert.Equal(first, f.RankUp.CupIcon_img!.gameObject.ActiveSelf);
        Assert.Equal(Text(TextKeys.NO) + ". " + (to + 1), f.RankUp.No_txt!.text);
        Assert.Equal(first ? 1 : 0, f.RankAchievement);
    }

    [Fact]
    public void With_no_one_below_the_player_rises_alone_and_the_panel_shows_the_player()
    {
        using var f = Climb(to: 4, alone: true);
        Assert.False(f.RankUp.ItemB!.gameObject.ActiveSelf);
        // One open record request, the player's own: the missing neighbour is not asked for.
        Assert.Single(f.Backend.Calls, c => c.Name == "GetData" && !c.Answered);
        RecordOf(f, Me).Answer(FakeBackend.Data(Record(Me, "Ann", 1, "TW", 60)));
        Assert.Equal(("Ann", Country("TW"), Text(TextKeys.Level) + " 60"), (f.RankUp.Name_txt!.text, f.RankUp.Country_txt!.text, f.RankUp.Level_txt!.text));
        f.Fx.Frames(200);
        Assert.Equal(f.RankUp.PosA!.Position, f.RankUp.ItemA!.gameObject.Position);
        // The next climb has its passed player again.
        f.RankUp.Init();
        Assert.True(f.RankUp.ItemB.gameObject.ActiveSelf);
    }

    [Fact]
    public void A_late_or_failed_record_of_the_passed_player_never_writes_over_the_player()
    {
        using var f = Climb(to: 2);
        RecordOf(f, Me).Answer(FakeBackend.Data(Record(Me, "Ann", 1, "TW", 60)));
        // 190 frames are 3.17 s, after the panel switched to the player at 3.0 s, so the passed
        // player's record now comes too late to be shown.
        f.Fx.Frames(190);
        Assert.Equal("Ann", f.RankUp.Name_txt!.text);
        RecordOf(f, "PASSED").Answer(FakeBackend.Data(null));
        Assert.Equal(("Ann", Country("TW")), (f.RankUp.Name_txt.text, f.RankUp.Country_txt!.text));

        using var g = Climb(to: 2);
        RecordOf(g, "PASSED").Fail();
        RecordOf(g, Me).Fail();
        // With neither record the climb must still run to its end.
        g.Fx.Frames(200);
        Assert.Equal(g.RankUp.PosA!.Position, g.RankUp.ItemA!.gameObject.Position);
    }

    [Fact]
    public void Closing_resets_the_run_and_opens_the_menu_with_its_sound()
    {
        using var f = Climb(to: 2);
        f.AnswerAll();
        // Climb plays no run, so the ended state is set by hand; otherwise the reset to waiting
        // would prove nothing.
        f.Game.GameStatus = GameManager.StateOver;
        f.Fx.Frames(1);
        Assert.Same(f.RankUp.Close_Btn, f.Fx.Engine.UI.Selected);
        int sounds = f.Sounds.Count;
        Hub.Click(f.Fx, f.RankUp.Close_Btn!);
        Assert.False(f.RankUp.IsOpen);
        Assert.True(f.Pages.IsOpen(PageNames.Meun));
        Assert.Equal(GameManager.StateWaiting, f.Game.GameStatus);
        Assert.Contains(RankUPPage.CloseSound, f.Sounds.Skip(sounds));
    }

    [Fact]
    public void The_trial_climb_needs_no_service_and_shows_the_player_passing_a_believable_neighbour()
    {
        using var f = new EndOfRunFixture(online: false, best: 40);
        f.RankUp.Open();
        f.RankUp.Test();
        Assert.Equal(("Ann", RankUPPage.SamplePassedName), (f.RankUp.ItemA!.m_Data.Name, f.RankUp.ItemB!.m_Data.Name));
        // First the passed player, a few levels below, with a country of their own.
        Assert.Equal(RankUPPage.SamplePassedName, f.RankUp.Name_txt!.text);
        // The sample neighbour stands three levels below the profile's best: 40 gives 37.
        Assert.Equal(Text(TextKeys.Level) + " 37", f.RankUp.Level_txt!.text);
        Assert.Equal(Text(RankUPPage.SamplePassedCountry), f.RankUp.Country_txt!.text);
        f.Fx.Frames(200);
        // Then the player's own name, best level and country.
        Assert.Equal("Ann", f.RankUp.Name_txt.text);
        Assert.Equal(Text(TextKeys.Level) + " 40", f.RankUp.Level_txt.text);
        Assert.Equal(Text("TW"), f.RankUp.Country_txt.text);
        Assert.Equal(f.RankUp.PosA!.Position, f.RankUp.ItemA.gameObject.Position);
        Assert.Empty(f.Backend.Calls);
    }
}
