/*
 * Exercises page registration, opening, closing and lookup by name through PageManager, without a
 * window. Most tests build a Fixture, which loads a small scene of hidden RecordingPage objects,
 * then call the manager and read back the hook names, counters and log lines left behind. The
 * remaining tests set up a bare Engine, or just a page, where the live scene, the log or the
 * application is the subject. Hook lists and logs accumulate, so tests clear them first when only
 * later events matter.
 */
using Dropling.Game.Scenes;
using Dropling.Game.Screens.Framework;
using Dropling.Game.Tests.Progression;
using Dropling.Platform;
using Dropling.Platform.UI;

namespace Dropling.Game.Tests.Screens;

public sealed class PageTests
{
    /// <summary>
    /// Builds one scene with a manager, a canvas and one hidden page for each given object name.
    /// The scene callback assigns Manager and Canvas while LoadScene runs, so both are set once the
    /// constructor returns.
    /// </summary>
    sealed class Fixture
    {
        public readonly MemoryLogSink Log = new();
        public readonly Engine Engine;
        public PageManager Manager = null!;
        /// <summary>
        /// Keyed by object name without the marker, so an overlay is found here too although its
        /// PageName is empty. Two names that reduce to the same key leave the later page here; the
        /// earlier one is then reached through Manager.Page_List.
        /// </summary>
        public readonly Dictionary<string, RecordingPage> Pages = [];
        public SceneObject Canvas = null!;
        /// <summary>
        /// Messages logged while the scene was loading. They are copied here because the
        /// constructor then clears Log, which lets a test assert on an empty log and still check
        /// warnings from registration.
        /// </summary>
        public readonly List<string> StartupLines = [];

        /// Pages by scene object name; a name starting with '~' is an overlay (empty PageName).
        public Fixture(params string[] objectNames)
        {
            Engine = new Engine(new EngineServices { Log = Log });
            Engine.RegisterScene("Play", scene =>
            {
                Manager = new PageManager();
                scene.Add("PageManager").With(Manager);
                Canvas = scene.Add("Pages Canvas").With(new Canvas());
                foreach (var raw in objectNames)
                {
                    // The tilde is only a flag for the fixture and is cut off before the object is
                    // named. "~[Page]Rank" gives an object called "[Page]Rank", an empty PageName
                    // and the key "Rank"; "[Page]Meun" gives PageName "Meun" and the key "Meun".
                    bool overlay = raw.StartsWith('~');
                    var name = overlay ? raw[1..] : raw;
                    var page = new RecordingPage { PageName = overlay ? "" : name.Replace(PageManager.Marker, "", StringComparison.Ordinal) };
                    scene.Add(name, Canvas).Hidden().With(page);
                    // The list is filled while the scene is still being built. The manager turns
                    // it into Page_Dic during the load, so the pages have to be listed before
                    // LoadScene returns.
                    Manager.Page_List.Add(page);
                    Pages[name.Replace(PageManager.Marker, "", StringComparison.Ordinal)] = page;
                }
            });
            Engine.LoadScene("Play");
            foreach (var l in Log.Lines) StartupLines.Add(l.Message);
            Log.Clear();
        }
    }

    /// <summary>
    /// The marker may stand before, after, on both sides, twice or not at all: each spelling must
    /// come down to the one key "Meun", so every occurrence is removed and not just the first.
    /// </summary>
    [Theory]
    [InlineData("[Page]Meun")]
    [InlineData("Meun[Page]")]
    [InlineData("[Page]Meun[Page]")]
    [InlineData("[Page][Page]Meun")]
    [InlineData("Meun")]
    public void A_page_registers_under_its_name_without_the_marker(string objectName)
    {
        var f = new Fixture(objectName);
        Assert.Equal(["Meun"], f.Manager.Page_Dic.Keys);
        f.Manager.Open("Meun");
        Assert.True(f.Pages["Meun"].IsOpen);
        Assert.True(f.Pages["Meun"].gameObject.ActiveSelf);
    }

    [Fact]
    public void Opening_shows_first_runs_Init_then_defers_Started()
    {
        var f = new Fixture("[Page]Meun");
        var page = f.Pages["Meun"];
        f.Manager.Open("Meun");
        // Hooks has not been cleared since the page was made, so this is its full history up to
        // the return of Open. Started is absent until a frame has run.
        Assert.Equal(["Created", "Shown", "Init"], page.Hooks);
        f.Engine.Frame();
        Assert.Equal(["Created", "Shown", "Init", "Started"], page.Hooks);
    }

    [Fact]
    public void Closing_runs_OnClose_while_shown_then_hides()
    {
        var f = new Fixture("[Page]Meun");
        var page = f.Pages["Meun"];
        f.Manager.Open("Meun");
        f.Engine.Frame();
        // Drops the opening hooks, Started included, so the list below holds only what Close
        // caused.
        page.Hooks.Clear();
        f.Manager.Close("Meun");
        // The ":shown" suffix records that the object was still active when OnClose ran, so
        // closing code can rely on a visible page. Hiding first would change the entry.
        Assert.Equal(["OnClose:shown", "Hidden"], page.Hooks);
        Assert.False(page.IsOpen);
        Assert.False(page.gameObject.ActiveSelf);
    }

    /// <summary>
    /// Covers an empty name, a name nobody registered and a wrong case: "meun" must miss "Meun", so
    /// the lookup is case-sensitive.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("Nowhere")]
    [InlineData("meun")]
    public void Opening_an_unknown_name_changes_nothing_and_logs_nothing(string name)
    {
        var f = new Fixture("[Page]Meun", "[Page]Rank");
        f.Manager.Open("Meun");
        // Opening Meun writes a line of its own, which would otherwise fail the empty-log check
        // below.
        f.Log.Clear();
        f.Manager.Open(name);
        Assert.Empty(f.Log.Lines);
        Assert.Same(f.Pages["Meun"], f.Manager.CurPage);
        Assert.False(f.Pages["Rank"].IsOpen);
    }

    [Fact]
    public void An_overlay_opens_without_becoming_current()
    {
        var f = new Fixture("[Page]Meun", "~[Page]Rank");
        f.Manager.Open("Meun");
        Assert.True(f.Log.Contains("CurPage:Meun"));
        f.Manager.Open("Rank");
        Assert.True(f.Log.Contains("Open:Rank"));
        Assert.Same(f.Pages["Meun"], f.Manager.CurPage);
        Assert.True(f.Pages["Rank"].IsOpen);
        // Close without a name acts on CurPage. Rank was opened last but never became current, so
        // Meun is the page that closes and Rank stays up.
        f.Manager.Close();
        Assert.False(f.Pages["Meun"].IsOpen);
        Assert.True(f.Pages["Rank"].IsOpen);
        Assert.Same(f.Pages["Meun"], f.Manager.CurPage); // closing leaves it current
    }

    [Fact]
    public void Opening_an_open_page_runs_Init_again()
    {
        var f = new Fixture("[Page]Meun");
        f.Manager.Open("Meun");
        f.Manager.Open("Meun");
        Assert.Equal(2, f.Pages["Meun"].Inits);
        // The second Open adds Init alone: the object is already active, so Shown is not repeated.
        // Init therefore has to bear being run on a page that is already open.
        Assert.Equal(["Created", "Shown", "Init", "Init"], f.Pages["Meun"].Hooks);
    }

    [Fact]
    public void CloseAll_runs_every_OnClose_and_leaves_nothing_open()
    {
        var f = new Fixture("[Page]Meun", "[Page]Skin", "[Page]Store");
        // Only Skin is opened, yet each of the three pages must count one close below: CloseAll
        // runs OnClose on closed pages as well.
        f.Manager.Open("Skin");
        Assert.True(f.Manager.IsOpenAnyone());
        f.Manager.CloseAll();
        Assert.All(f.Pages.Values, p => Assert.Equal(1, p.Closes));
        Assert.False(f.Manager.IsOpenAnyone());
        Assert.All(f.Pages.Values, p => Assert.False(p.gameObject.ActiveSelf));
    }

    [Fact]
    public void Nothing_is_open_at_start()
    {
        var f = new Fixture("[Page]Meun", "[Page]Skin");
        Assert.False(f.Manager.IsOpenAnyone());
        Assert.False(f.Manager.IsOpen("Meun"));
        Assert.Null(f.Manager.CurPage);
        f.Manager.Close(); // before any page became current
        // These closes have nothing to act on, and passing means that they throw nothing. IsOpen
        // on an unknown name likewise answers false.
        f.Manager.Close("Nowhere");
        Assert.False(f.Manager.IsOpen("Nowhere"));
    }

    [Fact]
    public void Closing_a_closed_page_runs_OnClose_again()
    {
        var f = new Fixture("[Page]Meun");
        // Meun has never been opened here, and still each Close by name runs OnClose. OnClose must
        // therefore tolerate a page that is not up.
        f.Manager.Close("Meun");
        f.Manager.Close("Meun");
        Assert.Equal(2, f.Pages["Meun"].Closes);
        // An empty name matches no page, so the count stays at 2.
        f.Manager.Close("");
        Assert.Equal(2, f.Pages["Meun"].Closes);
    }

    [Fact]
    public void SetBackName_writes_the_target_page_only()
    {
        var f = new Fixture("[Page]Meun", "[Page]Skin");
        f.Manager.SetBackName("Skin", "Meun");
        Assert.Equal("Meun", f.Pages["Skin"].BackName);
        Assert.Equal("", f.Pages["Meun"].BackName);
        // An unknown target is ignored; the check is that no exception comes out.
        f.Manager.SetBackName("Nowhere", "Meun");
    }

    [Fact]
    public void A_second_page_of_the_same_name_is_refused_with_a_warning()
    {
        var f = new Fixture("[Page]Meun", "Meun[Page]");
        Assert.Single(f.Manager.Page_Dic);
        // The first page in list order keeps the name. The fixture's own Pages would return the
        // second one, so the comparison goes through Page_List.
        Assert.Same(f.Manager.Page_List[0], f.Manager.Page_Dic["Meun"]);
        // The refused page stays in Page_List, so the list can be longer than the dictionary.
        Assert.Equal(2, f.Manager.Page_List.Count);
        Assert.Contains("page name registered twice: Meun", f.StartupLines);
    }

    /// <summary>
    /// Starts an endless routine from Init that counts the frames it survives, so a counter that
    /// stands still shows the routine has stopped.
    /// </summary>
    sealed class RoutinePage : PageClass
    {
        public int Ticks;
        public override void Init() => StartRoutine(Count());
        IEnumerator<Wait> Count()
        {
            while (true)
            {
                yield return Wait.NextFrame;
                Ticks++;
            }
        }
    }

    [Fact]
    public void Init_may_start_routines_and_they_stop_when_the_page_closes()
    {
        var engine = new Engine();
        var page = new RoutinePage { PageName = "Rank" };
        engine.Scene.Add("[Page]Rank").Hidden().With(page);
        // Opened directly on the page: no PageManager exists in this engine.
        page.Open();
        engine.Frame(5);
        // Five frames give 4 or 5 ticks, depending on whether the first wait already ends within
        // the first frame. The test accepts both.
        Assert.InRange(page.Ticks, 4, 5);
        page.Close();
        // Taken after Close and compared five frames later; a routine still alive would have moved
        // it on.
        int at = page.Ticks;
        engine.Frame(5);
        Assert.Equal(at, page.Ticks);
    }

    [Fact]
    public void A_page_added_after_the_manager_was_created_is_registered_at_once()
    {
        var engine = new Engine();
        var manager = new PageManager();
        engine.Scene.Add("PageManager").With(manager); // a live scene: created right here
        var canvas = engine.Scene.Add("Canvas").With(new Canvas());
        var page = new RecordingPage();
        PagesScene.AddPage(engine.Scene, canvas, manager, "Skin", page);
        manager.Open("Skin");
        Assert.True(page.IsOpen);
        // The page is listed exactly once, so AddPage enters it in Page_List itself and callers
        // must not add it again.
        Assert.Equal([page], manager.Page_List);
    }

    [Fact]
    public void The_title_and_name_are_returned_as_set()
    {
        var page = new PageClass { Title = "Options", PageName = "Option" };
        Assert.Equal("Options", page.GetTitle());
        Assert.Equal("Option", page.GetName());
    }

    [Fact]
    public void CancelExit_only_logs_and_ExitApp_asks_the_application_to_quit()
    {
        var log = new MemoryLogSink();
        var app = new HeadlessApplication();
        var engine = new Engine(new EngineServices { Log = log, Application = app });
        var page = new PageClass();
        engine.Scene.Add("[Page]Meun").With(page);
        // Cancelling comes first because the quit request is read as a flag: after ExitApp it
        // could no longer show that CancelExit leaves it alone.
        page.CancelExit();
        Assert.True(log.Contains("取消了離開"));
        Assert.False(app.QuitRequested);
        page.ExitApp();
        Assert.True(app.QuitRequested);
    }

    [Fact]
    public void A_missing_manager_is_logged_in_the_shared_form()
    {
        var log = new MemoryLogSink();
        // Built only to put this log in place. No PageManager is added, so reading the instance
        // below finds none, gives null and writes the message.
        _ = new Engine(new EngineServices { Log = log });
        Assert.Null(PageManager.instance);
        Assert.True(log.Contains("Could not locate a PageManager object. \n You have to have exactly one PageManager in the scene."));
    }

    [Fact]
    public void PagesScene_registers_pages_in_build_order_hidden()
    {
        var engine = new Engine();
        var manager = new PageManager();
        engine.RegisterScene("Play", scene =>
        {
            scene.Add("PageManager").With(manager);
            var canvas = scene.Add("Canvas").With(new Canvas());
            PagesScene.AddPage(scene, canvas, manager, "Meun", new PageClass());
            // With current set to false the page gets an empty PageName, as an overlay has, but is
            // still registered under "Rank" because the key comes from the object name.
            PagesScene.AddPage(scene, canvas, manager, "Rank", new PageClass(), current: false);
        });
        engine.LoadScene("Play");
        // AddPage puts the marker in front of the given name, and the list keeps the order of the
        // calls.
        Assert.Equal(["[Page]Meun", "[Page]Rank"], manager.Page_List.Select(p => p.gameObject.Name));
        Assert.Equal("Meun", manager.Page_Dic["Meun"].PageName);
        Assert.Equal("", manager.Page_Dic["Rank"].PageName);
        Assert.All(manager.Page_List, p => Assert.False(p.gameObject.ActiveSelf));
    }
}
