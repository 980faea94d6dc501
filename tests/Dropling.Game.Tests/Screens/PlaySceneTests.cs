/*
 * Builds the play scene through PlayFixture and checks its wiring: the order of the canvases,
 * where pointer and key input goes, which pages are registered, and that managers and references
 * are in place. A test that needs a scene builds its own fixture, so no scene state passes between
 * tests. Click and Press hold an input down for one frame and let it go for another, after which
 * the tests read what the UI did. The last two tests read the game's source text: GameSources
 * finds the files, and the two generated patterns pick page names and page calls out of them.
 */
using System.Numerics;
using System.Reflection;
using System.Text.RegularExpressions;
using Dropling.Game.Audio;
using Dropling.Game.Gameplay;
using Dropling.Game.Online;
using Dropling.Game.Progression;
using Dropling.Game.Scenes;
using Dropling.Game.Screens;
using Dropling.Game.Screens.Framework;
using Dropling.Game.Tests.Support;
using Dropling.Platform;
using Dropling.Platform.Graphics;
using Dropling.Platform.Input;
using Dropling.Platform.UI;

namespace Dropling.Game.Tests.Screens;

public sealed partial class PlaySceneTests
{
    [Fact]
    public void The_canvases_stand_in_the_listed_order_and_the_ui_walks_them_so()
    {
        using var fx = new PlayFixture();
        var orders = new List<int>();
        foreach (var (name, order) in Layers.Order)
        {
            var canvas = fx.Engine.Scene.FindObject(name)?.Get<Canvas>();
            Assert.True(canvas is not null, "no canvas " + name);
            Assert.Equal(order, canvas.sortingOrder);
            orders.Add(order);
        }
        // The list is filled in the order of Layers.Order, so comparing it with its sorted self
        // shows that the listing itself ascends. Sorting would let two equal places through, so
        // the next check rules those out.
        Assert.Equal(orders.Order(), orders);
        Assert.Equal(orders.Count, orders.Distinct().Count());
        // Nothing else claims one of the listed places.
        foreach (var c in fx.Engine.Scene.FindComponents<Canvas>())
            Assert.Contains((c.gameObject.Name, c.sortingOrder), Layers.Order);
    }

    [Fact]
    public void A_full_screen_page_catches_the_pointer_before_the_hud()
    {
        using var fx = new PlayFixture();
        // Nothing but the probe: the empty profile opened the first-run page.
        fx.Framework.PageManager.CloseAll();
        var scene = fx.Engine.Scene;
        var page = new PageClass { PageName = "Probe" };
        var o = PagesScene.AddPage(scene, fx.Framework.PagesCanvas, fx.Framework.PageManager, "Probe", page);
        var backdrop = PagesScene.AddBackdrop(scene, o, Color.black);
        var pause = fx.Play.Hud.PauseButton;
        // The same point, the pause button's own position, is tried with the page closed and open,
        // so only the page can explain a different hit.
        var at = pause.gameObject.Position2;

        Assert.Same(pause, fx.Engine.UI.HitTest(at));
        fx.Framework.PageManager.Open("Probe");
        Assert.Same(backdrop, fx.Engine.UI.HitTest(at));

        // A real click there reaches the page, not the pause button.
        int paused = 0;
        pause.AddListener(() => paused++);
        Click(fx, at);
        Assert.Equal(0, paused);
        // Closing the page and clicking again at the same point must reach the button. Without
        // this, the zero above could also mean that the click never arrived.
        fx.Framework.PageManager.Close("Probe");
        Click(fx, at);
        Assert.Equal(1, paused);
    }

    /// <summary>
    /// The press and the release each get a frame of their own, because the UI reads input once a
    /// frame and has to see both states to make a click of them.
    /// </summary>
    static void Click(PlayFixture fx, Vector2 canvasPoint)
    {
        // The fixture's screen is the canvas size, so canvas and screen pixels agree.
        fx.Engine.Input.SetPointer(canvasPoint, true);
        fx.Frames(1);
        fx.Engine.Input.SetPointer(canvasPoint, false);
        fx.Frames(1);
    }

    public static TheoryData<Type> Managers => new()
    {
        typeof(GameManager), typeof(FloorManager), typeof(PlayerControl), typeof(PageManager), typeof(PlayerManager),
        typeof(SkinManager), typeof(StoreManager), typeof(AchievementManager), typeof(BGMManager), typeof(SEManager),
        typeof(PoolManager), typeof(GameUI), typeof(EffectManager), typeof(SystemDialog), typeof(LoadingPage),
        typeof(PlayFabManager), typeof(OpenmediationManager), typeof(RedPointManager), typeof(ShareManager),
    };

    [Theory, MemberData(nameof(Managers))]
    public void Every_manager_is_in_the_scene_exactly_once(Type manager)
    {
        using var fx = new PlayFixture();
        // FindComponents is generic and the type is known only at run time, so the call is made by
        // reflection. The result is then cast to the plain IEnumerable, as its element type cannot
        // be written here. GetMethod by name alone needs the method to have no overload.
        var found = typeof(Scene).GetMethod(nameof(Scene.FindComponents))!.MakeGenericMethod(manager).Invoke(fx.Engine.Scene, null)!;
        Assert.Single((System.Collections.IEnumerable)found);
    }

    [Fact]
    public void Every_reference_a_screen_behaviour_holds_is_set_in_the_scene()
    {
        using var fx = new PlayFixture();
        var unset = new List<string>();
        // The prefix takes in nested namespaces such as Screens.Framework. A type without a
        // namespace gives null, which is not equal to true, and so drops out.
        var screens = fx.Engine.Scene.FindComponents<Behaviour>().Where(b => b.GetType().Namespace?.StartsWith("Dropling.Game.Screens", StringComparison.Ordinal) == true);
        // Looks at public instance fields that hold a component or a scene object. A field filled
        // only during play has to carry RunTimeAttribute, or this test reports it as unset.
        foreach (var b in screens)
            foreach (var f in b.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
                if ((typeof(Component).IsAssignableFrom(f.FieldType) || f.FieldType == typeof(SceneObject)) && f.GetCustomAttribute<RunTimeAttribute>() is null && f.GetValue(b) is null)
                    unset.Add(b.GetType().Name + "." + f.Name);
        Assert.Empty(unset);
    }

    [Fact]
    public void Every_page_is_a_focus_scope_so_the_keys_reach_it()
    {
        using var fx = new PlayFixture();
        var pages = fx.Engine.Scene.FindComponents<PageClass>();
        // Assert.All passes on an empty list, so this line keeps the test from succeeding when no
        // page was found.
        Assert.NotEmpty(pages);
        Assert.All(pages, p => Assert.True(p.gameObject.Get<FocusScope>() is not null, p.gameObject.Name + " has no focus scope"));
    }

    [Fact]
    public void A_page_walked_with_the_keys_alone_clicks_and_goes_back()
    {
        using var fx = new PlayFixture();
        var scene = fx.Engine.Scene;
        var page = new PageClass { PageName = "Probe" };
        var o = PagesScene.AddPage(scene, fx.Framework.PagesCanvas, fx.Framework.PageManager, "Probe", page);
        PagesScene.AddBackdrop(scene, o, Color.black);
        var clicks = new List<string>();
        Button Add(string name, float y)
        {
            var b = new Button { size = new Vector2(300, 100) };
            b.AddListener(() => clicks.Add(name));
            scene.Add(name, o).At(0, y).With(b);
            return b;
        }
        var ok = Add("OK", 300);
        Add("Other", 100);
        // Gives the page its first focused button and its back action. Escape closes the page
        // below only through this action.
        PagesScene.SetFocus(o, ok, () => fx.Framework.PageManager.Close("Probe"));
        fx.Framework.PageManager.Open("Probe");
        fx.Frames(1);
        Assert.Same(ok, fx.Engine.UI.Selected);
        // Y grows downwards, so Other at 100 stands above OK at 300. The two presses must leave
        // the focus on Other for Enter to click it.
        Press(fx, Key.Up);
        Press(fx, Key.Up);
        Press(fx, Key.Enter);
        Assert.Equal(["Other"], clicks);
        Press(fx, Key.Escape);
        Assert.False(page.IsOpen);
        // With the page gone the same keys press nothing on the HUD.
        Press(fx, Key.Enter);
        Assert.Equal(["Other"], clicks);
    }

    /// Every page waits the settle time before confirm and back act; pages with an opening
    /// motion wait for it to end: the menu's slide-in, the store's, the revival's pop.
    [Theory]
    [InlineData(PageNames.Option, PagesScene.SettleTime)]
    [InlineData(PageNames.Result, PagesScene.SettleTime)]
    [InlineData(PageNames.Meun, MeunPage.EnterDelay + MeunPage.SlideTime)]
    [InlineData(PageNames.Store, StorePage.EnterDelay + StorePage.SlideTime)]
    [InlineData(PageNames.Revival, RevivalPage.PopUpTime + RevivalPage.PopSettleTime)]
    public void A_page_takes_confirm_and_back_only_once_it_is_up(string name, float opening)
    {
        using var fx = new PlayFixture(new PlayFixtureOptions { Prefs = Hub.Named() });
        fx.Frames(120);
        var pages = fx.Framework.PageManager;
        // With the other pages closed and a frame run, the settling measured below belongs to the
        // page opened next.
        pages.CloseAll();
        fx.Frames(1);
        pages.Open(name);
        // Counts the frames until the page has settled. An opening of 0.5 s, for example, accepts
        // 30 to 32 frames. The limit of 240 ends the loop if the page never settles.
        int frames = 0;
        while (fx.Engine.UI.ScopeSettlingAt(fx.Engine.Time) && frames < 240)
        {
            fx.Frames(1);
            frames++;
        }
        // Shown in the frame after the open, then the wait, at 60 frames a second.
        Assert.InRange(frames, (int)MathF.Floor(opening * 60), (int)MathF.Ceiling(opening * 60) + 2);
        Assert.True(pages.IsOpen(name));
    }

    /// <summary>
    /// Settles first, since a page takes confirm and back only once it is up and an earlier key
    /// would be lost. The key is then down for one frame and up for one.
    /// </summary>
    static void Press(PlayFixture fx, Key key)
    {
        Hub.Settle(fx.Engine);
        fx.Engine.Input.SetKey(key, true);
        fx.Frames(1);
        fx.Engine.Input.SetKey(key, false);
        fx.Frames(1);
    }

    /// Pages the code already opens whose screens are still to be built. Each leaves this list
    /// as its page lands; the test below fails if a listed page exists, so the list cannot go stale.
    static readonly string[] NotBuiltYet =
        [];

    [Fact]
    public void Every_page_name_the_code_opens_is_a_page_of_the_built_scene()
    {
        using var fx = new PlayFixture();
        var registered = fx.Framework.PageManager.Page_Dic.Keys.ToHashSet();
        var used = new SortedSet<string>(StringComparer.Ordinal);
        // The pattern yields the name of a field, while the page dictionary is keyed by its value,
        // so reflection turns one into the other. A name that is not a public field of PageNames
        // makes the test throw here.
        foreach (var file in GameSources())
            foreach (Match m in PageNameUse().Matches(File.ReadAllText(file)))
                used.Add((string)typeof(PageNames).GetField(m.Groups[1].Value)!.GetValue(null)!);
        Assert.NotEmpty(used);
        var missing = used.Where(n => !registered.Contains(n) && !NotBuiltYet.Contains(n)).ToList();
        Assert.True(missing.Count == 0, "opened but not in the scene: " + string.Join(", ", missing));
        var stale = NotBuiltYet.Where(registered.Contains).ToList();
        Assert.True(stale.Count == 0, "built now, take off the list: " + string.Join(", ", stale));
        // The check in the other direction: a page registered under a name that PageNames.All
        // lacks fails as well.
        Assert.All(registered, n => Assert.Contains(n, PageNames.All));
    }

    [Fact]
    public void No_page_is_opened_or_closed_by_a_bare_string()
    {
        var bare = new List<string>();
        // Reads line by line so that a failure can name the file and the line. The index starts at
        // zero, hence the added one.
        foreach (var file in GameSources())
        {
            var lines = File.ReadAllLines(file);
            for (int i = 0; i < lines.Length; i++)
                if (BarePageCall().IsMatch(lines[i])) bare.Add(Path.GetFileName(file) + ":" + (i + 1) + ": " + lines[i].Trim());
        }
        Assert.Empty(bare);
    }

    /// <summary>
    /// Captures the member name after the class name. The lookahead skips a name followed by an
    /// equals sign, and the word boundary stops the pattern from backing off to a shorter name to
    /// get past the lookahead.
    /// </summary>
    [GeneratedRegex(@"PageNames\.(\w+)\b(?!\s*=)")]
    private static partial Regex PageNameUse();

    /// <summary>
    /// The quote must follow the parenthesis, with only white space between, so Open("Store")
    /// matches and Open(PageNames.Store) does not.
    /// </summary>
    [GeneratedRegex(@"\b(?:Open|Close|IsOpen|SetBackName)\(\s*""")]
    private static partial Regex BarePageCall();

    /// <summary>
    /// Climbs from the test's output folder to the one that holds the solution file, so the tests
    /// must run from inside the source tree. Files under obj are build output and are left out, and
    /// so is PageNames.cs, where the names are declared and not used.
    /// </summary>
    static IEnumerable<string> GameSources()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Dropling.sln"))) dir = dir.Parent;
        Assert.True(dir is not null, "the repository root is not above " + AppContext.BaseDirectory);
        return Directory.EnumerateFiles(Path.Combine(dir.FullName, "src", "Game"), "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains(Path.DirectorySeparatorChar + "obj" + Path.DirectorySeparatorChar, StringComparison.Ordinal)
                && !f.EndsWith("PageNames.cs", StringComparison.Ordinal));
    }
}
