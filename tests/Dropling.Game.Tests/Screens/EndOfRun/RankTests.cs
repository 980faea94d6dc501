/*
 * Drives the leaderboard page against a fake backend whose calls stay pending until a test answers
 * or fails them, so the test decides the order in which answers arrive. Open builds the fixture,
 * gives the page a hand-driven clock and opens it; Board makes entries to answer with, and Records
 * lists the record requests still waiting. A board answer creates the rows, each row asks for its
 * player's record, and that second answer fills in name, country and figure. The tests follow this
 * path and then disturb it with reopening, tab changes, damaged records, failures and a missing
 * network.
 */
using Dropling.Game.Screens;
using Dropling.Game.Screens.Framework;
using Dropling.Game.Tests.Support;
using Dropling.Platform.Input;
using Dropling.Platform.Online;
using static Dropling.Game.Tests.Screens.EndOfRun.EndOfRunFixture;

namespace Dropling.Game.Tests.Screens.EndOfRun;

/// The leaderboard screen: the world tab's window, the rows and their records, the tabs, and the
/// two faults the rows and late answers used to have.
public sealed class RankTests
{
    /// <summary>
    /// Places count from 0 and values fall by one from 100. The entry at mePosition gets the
    /// player's own id; the default of -1 matches no index, so the player is then absent. Board(5,
    /// mePosition: 0) gives Me at place 0 with 100, then P1 with 99.
    /// </summary>
    static List<PlayerLeaderboardEntry> Board(int n, string? meAt = null, int mePosition = -1)
    {
        var list = new List<PlayerLeaderboardEntry>();
        for (int i = 0; i < n; i++) list.Add(Entry(i == mePosition ? Me : "P" + i, i, 100 - i));
        return list;
    }

    /// <summary>
    /// The clock is a one-element array so that the lambda and the test share it: a write to
    /// clock[0] moves the page's time. It is installed before the page opens. The fixture comes
    /// back inside a tuple, so each caller has to take it into a using variable of its own.
    /// </summary>
    static (EndOfRunFixture F, long[] Clock) Open(int rank = 5)
    {
        var f = new EndOfRunFixture(rank: rank);
        var clock = new long[] { 1_000_000 };
        f.Rank.GetTimeStamp = () => clock[0];
        f.Pages.Open(PageNames.Rank);
        return (f, clock);
    }

    /// <summary>
    /// The filter looks at Answered, so the list is copied before use: callers answer the calls
    /// while looping over them. A later call to Records leaves out what was answered in between.
    /// </summary>
    static FakeBackend.Call[] Records(EndOfRunFixture f) => f.Backend.Calls.Where(c => c.Name == "GetData" && !c.Answered).ToArray();

    [Theory]
    [InlineData(30)]
    [InlineData(7)]
    [InlineData(0)]
    public void The_world_tab_shows_a_row_per_entry_each_fetching_its_record(int n)
    {
        var (f, _) = Open();
        using var _f = f;
        Assert.Equal(["Level", 0, 30], f.Backend.Pending("Board").Args);
        Assert.True(f.Overlay);
        // The player stands at index 3 when the board is long enough, as with 30 and 7 entries.
        // The empty board has no such index and passes -1.
        f.Backend.Pending("Board").Answer(Board(n, mePosition: 3 < n ? 3 : -1));
        Assert.False(f.Overlay);
        Assert.Equal(n, f.Rank.Items.Count);
        var asked = Records(f).Select(c => (string)c.Args[0]!).ToList();
        // Comparing the sequences proves one request per row, in row order; for an empty board
        // both are empty.
        Assert.Equal(f.Rank.Items.Select(r => r.PlayerId), asked);
        for (int i = 0; i < n; i++)
        {
            var row = f.Rank.Items[i];
            Assert.Equal((i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), row.No_txt!.text);
            Assert.Equal(i == 0, row.CupIcon_img!.gameObject.ActiveSelf);
            Assert.Equal(i == 3, row.Field_img!.gameObject.ActiveSelf);
            // Place, cup and own-row frame come from the board entry and show at once, while the
            // name has to wait for the record.
            Assert.Equal("", row.Name_txt!.text);
        }
        foreach (var c in Records(f)) c.Answer(FakeBackend.Data(Record((string)c.Args[0]!, "N" + c.Args[0], 3, "JP")));
        for (int i = 0; i < n; i++)
        {
            Assert.Equal("N" + f.Rank.Items[i].PlayerId, f.Rank.Items[i].Name_txt!.text);
            Assert.Equal(Country("JP"), f.Rank.Items[i].CountryCode_txt!.text);
            Assert.True(f.Rank.Items[i].Anim!.gameObject.ActiveSelf);
        }
        Assert.Equal(n * f.Rank.RowStep, f.Rank.List_View!.contentHeight);
    }

    [Fact]
    public void Reopening_within_30_s_asks_nothing_and_after_it_fetches_again()
    {
        var (f, clock) = Open();
        using var _f = f;
        f.Backend.Pending("Board").Answer(Board(12));
        f.AnswerAll();
        f.Rank.Back();
        clock[0] += 10;
        f.Pages.Open(PageNames.Rank);
        Assert.Equal(1, f.Backend.Count("Board"));
        Assert.Equal(12, f.Rank.Items.Count);
        Assert.True(f.Rank.Items[11].gameObject.ActiveInHierarchy);
        // The held answers went with the opening: a tab fetches anew.
        f.Rank.ClickWorld();
        Assert.Equal(2, f.Backend.Count("Board"));
        f.AnswerAll();
        f.Rank.Back();
        // The clock now stands 40 s after the first fetch and 30 s after the one made by the tab
        // click, so by either count the held board has run out. An age of exactly 30 s is no
        // longer fresh.
        clock[0] += 30;
        f.Pages.Open(PageNames.Rank);
        Assert.Equal(3, f.Backend.Count("Board"));
    }

    [Fact]
    public void First_place_on_the_world_tab_sets_the_achievement_and_the_own_tab_does_not()
    {
        var (f, _) = Open(rank: 0);
        using var _f = f;
        f.Backend.Pending("Board").Answer(Board(5, mePosition: 0));
        Assert.Equal(1, f.RankAchievement);
        Assert.True(f.Rank.Items[0].Field_img!.gameObject.ActiveSelf && f.Rank.Items[0].CupIcon_img!.gameObject.ActiveSelf);
        Assert.True(f.Fx.Log.Contains("自身是第一名"));

        // The second fixture repeats first place through the own tab. Its world board is answered
        // first, so that the Around request is the one left to look at.
        using var g = new EndOfRunFixture(rank: 0);
        g.Pages.Open(PageNames.Rank);
        g.AnswerAll();
        g.Rank.My_Toggle!.isOn = true;
        Assert.Equal(["Level", 4], g.Backend.Pending("Around").Args);
        g.Backend.Pending("Around").Answer(Board(3, mePosition: 0));
        // The row is marked as the player's own here too, but place 0 in the Around answer leaves
        // the achievement at 0.
        Assert.Equal(0, g.RankAchievement);
        Assert.True(g.Rank.Items[0].Field_img!.gameObject.ActiveSelf);
    }

    /// <summary>
    /// A record without an ID counts as no record, even though it carries a name: Ghost and FR are
    /// not shown. Null and unreadable JSON end the same way. With an ID the name and country are
    /// used, and a CurSkin of 99 does not keep the figure from showing.
    /// </summary>
    [Theory]
    [InlineData("{\"Name\":\"Ghost\",\"CountryCode\":\"FR\",\"CurSkin\":4}", "Player", "")]
    [InlineData(null, "Player", "")]
    [InlineData("{not json", "Player", "")]
    [InlineData("{\"ID\":\"P0\",\"Name\":\"Real\",\"CountryCode\":\"NO\",\"CurSkin\":99}", "Real", "NO")]
    public void Records_without_an_id_or_damaged_show_Player_and_no_country(string? record, string name, string country)
    {
        var (f, _) = Open();
        using var _f = f;
        f.Backend.Pending("Board").Answer(Board(1));
        Records(f)[0].Answer(FakeBackend.Data(record));
        var row = f.Rank.Items[0];
        Assert.Equal(name, row.Name_txt!.text);
        Assert.Equal(country.Length == 0 ? "" : Country(country), row.CountryCode_txt!.text);
        Assert.True(row.Anim!.gameObject.ActiveSelf);
    }

    /// The player's own record may not be on the service yet (its upload still on the way): the
    /// own row shows this install's profile, not "Player"; anyone else's stays "Player".
    [Theory]
    [InlineData(null)]
    [InlineData("{not json")]
    public void The_own_row_without_a_record_on_the_service_shows_the_local_profile(string? record)
    {
        var (f, _) = Open();
        using var _f = f;
        f.Backend.Pending("Board").Answer(Board(2, mePosition: 1));
        // Both rows get the same useless record, so the difference below comes from whose row it
        // is: index 0 falls back to Player, index 1 to the profile's Ann and TW.
        foreach (var c in Records(f)) c.Answer(FakeBackend.Data(record));
        Assert.Equal(("Player", ""), (f.Rank.Items[0].Name_txt!.text, f.Rank.Items[0].CountryCode_txt!.text));
        Assert.Equal(("Ann", Country("TW")), (f.Rank.Items[1].Name_txt!.text, f.Rank.Items[1].CountryCode_txt!.text));
    }

    [Fact]
    public void A_late_answer_of_a_tab_left_meanwhile_adds_no_rows()
    {
        var (f, _) = Open();
        using var _f = f;
        // The world request is kept in hand before the tab changes, so it can be answered after
        // the own tab's.
        var world = f.Backend.Pending("Board");
        f.Rank.ClickMy();
        var mine = f.Backend.Pending("Around");
        mine.Answer(Board(3, mePosition: 1));
        world.Answer(Board(30));
        Assert.Equal(3, f.Rank.Items.Count);
        Assert.Equal(RankPage.Tab.My, f.Rank.ShownTab);
        // The late board's 30 entries must not send record requests either; the three waiting
        // belong to the own tab's rows.
        Assert.Equal(3, Records(f).Length);
    }

    [Fact]
    public void A_reused_row_shows_no_one_else_until_its_record_comes_and_a_late_record_is_dropped()
    {
        var (f, _) = Open();
        using var _f = f;
        f.Backend.Pending("Board").Answer(new List<PlayerLeaderboardEntry> { Entry("OLD", 0, 90) });
        var oldRecord = Records(f).Single();
        oldRecord.Answer(FakeBackend.Data(Record("OLD", "Olga", 2, "DE")));
        var row = f.Rank.Items[0];
        Assert.Equal("Olga", row.Name_txt!.text);

        // The own tab reuses the row for another player: no name of Olga's beside that place.
        f.Rank.ClickMy();
        f.Backend.Pending("Around").Answer(new List<PlayerLeaderboardEntry> { Entry("NEW", 0, 95) });
        // Being the same row object is the point: a late record cannot be told apart by the row it
        // was asked for, only by the use the row had at that time.
        Assert.Same(row, f.Rank.Items[0]);
        Assert.Equal(("1", "95", "", ""), (row.No_txt!.text, row.Value_txt!.text, row.Name_txt.text, row.CountryCode_txt!.text));
        Assert.False(row.Anim!.gameObject.ActiveSelf);
        // Back to the world (held answer: the row asks for Olga again), and to the own tab again
        // before that answer: Olga's record then comes for a use the row has left.
        f.Rank.ClickWorld();
        // The first request for OLD was answered above and is filtered out, so Single finds the
        // new one.
        var oldAgain = Records(f).Single(c => (string)c.Args[0]! == "OLD");
        f.Rank.ClickMy();
        Assert.Same(row, f.Rank.Items[0]);
        oldAgain.Answer(FakeBackend.Data(Record("OLD", "Olga", 2, "DE")));
        Assert.Equal("", row.Name_txt.text);
        // The NEW request from the first visit to the own tab was never answered, so Last is
        // needed to pick the one for the row's present use.
        Records(f).Last(c => (string)c.Args[0]! == "NEW").Answer(FakeBackend.Data(Record("NEW", "Nia", 1, "KR")));
        Assert.Equal(("Nia", Country("KR")), (row.Name_txt.text, row.CountryCode_txt.text));
    }

    [Fact]
    public void Without_a_network_only_the_no_connection_text_shows()
    {
        using var f = new EndOfRunFixture(online: false);
        f.Pages.Open(PageNames.Rank);
        Assert.Empty(f.Backend.Calls);
        Assert.True(f.Rank.NoConnect_txt!.gameObject.ActiveInHierarchy);
        Assert.Empty(f.Rank.Items);
        Assert.False(f.Overlay);
    }

    [Fact]
    public void A_failing_board_or_record_is_logged_the_overlay_closes_and_the_page_still_works()
    {
        var (f, _) = Open();
        using var _f = f;
        f.Backend.Pending("Board").Fail();
        Assert.False(f.Overlay);
        Assert.Empty(f.Rank.Items);
        Assert.True(f.Rank.NoConnect_txt!.gameObject.ActiveInHierarchy);
        Assert.Contains(f.Fx.Log.Lines, l => l.Message.StartsWith("取得排名失敗:", StringComparison.Ordinal));
        // Clicking the tab asks again after the failure, and a good answer takes the no-connection
        // text away.
        f.Rank.ClickWorld();
        f.Backend.Pending("Board").Answer(Board(2));
        Assert.False(f.Rank.NoConnect_txt.gameObject.ActiveInHierarchy);
        Records(f)[0].Fail();
        // A failed record request leaves the name blank, unlike an empty or damaged record, which
        // gives Player.
        Assert.Equal(("1", ""), (f.Rank.Items[0].No_txt!.text, f.Rank.Items[0].Name_txt!.text));
        Hub.Press(f.Fx, Key.Escape);
        Assert.False(f.Rank.IsOpen);
    }

    [Fact]
    public void Thirty_rows_scroll_with_the_wheel_the_page_keys_and_the_focus()
    {
        var (f, _) = Open();
        using var _f = f;
        f.Backend.Pending("Board").Answer(Board(30));
        f.AnswerAll();
        var view = f.Rank.List_View!;
        Assert.True(view.MaxScroll > 0);
        f.Fx.Engine.Input.SetPointer(view.gameObject.Position2, false);
        // The delta stays set for one frame and is then zeroed, or the next frames would scroll
        // on. A negative delta moves the list down: -2 gives two wheel steps.
        f.Fx.Engine.Input.WheelDelta = -2;
        f.Fx.Frames(1);
        f.Fx.Engine.Input.WheelDelta = 0;
        Assert.Equal(2 * view.wheelStep, view.scrollPosition);
        Hub.Press(f.Fx, Key.PageDown);
        Assert.True(view.scrollPosition > 2 * view.wheelStep);
        view.scrollPosition = 0;
        // The d-pad walks down the rows; the list follows the focus to the last.
        for (int i = 0; i < 40; i++)
        {
            // Press and release fall on separate frames so that every round counts as a new press.
            // Forty presses exceed the 30 rows, so this also shows that the focus stops at the
            // last one.
            f.Fx.Engine.Input.SetPadButton(PadButton.Down, true);
            f.Fx.Frames(1);
            f.Fx.Engine.Input.SetPadButton(PadButton.Down, false);
            f.Fx.Frames(1);
        }
        Assert.Same(f.Rank.Items[^1].gameObject, f.Fx.Engine.UI.Selected?.gameObject);
        Assert.Equal(view.MaxScroll, view.scrollPosition, 1);
    }
}
