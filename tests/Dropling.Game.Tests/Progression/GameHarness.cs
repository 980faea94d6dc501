using Dropling.Game.Progression;
using Dropling.Game.Scenes;
using Dropling.Game.Screens.Framework;
using Dropling.Platform;
using Dropling.Platform.Net;

namespace Dropling.Game.Tests.Progression;

/// Stands in for the backend manager: flags set by the test, uploads and posts recorded.
public sealed class FakeLink : Behaviour, IOnlineLink
{
    public bool Reachable { get; set; }
    public bool IsConnect { get; private set; }
    public bool IsLoaded { get; set; }
    public string PlayerId { get; set; } = "";
    public string CountryCode { get; set; } = "";
    public int Checks { get; private set; }
    public List<string> Uploads { get; } = [];
    public List<int> Posts { get; } = [];

    public void CheckNetWork()
    {
        Checks++;
        IsConnect = Reachable;
    }

    public void SetUserData() => Uploads.Add(PlayerManager.instance!.m_Json);

    public void SendLeaderboard(int Level) => Posts.Add(Level);
}

/// A page that records its hooks, for the profile's page choices and the framework tests.
public sealed class RecordingPage : PageClass
{
    public List<string> Hooks { get; } = [];
    public int Inits { get; private set; }
    public int Closes { get; private set; }
    protected override void Created() => Hooks.Add("Created");
    protected override void Shown() => Hooks.Add("Shown");
    protected override void Started() => Hooks.Add("Started");
    protected override void Hidden() => Hooks.Add("Hidden");
    public override void Init()
    {
        Inits++;
        Hooks.Add("Init");
    }
    public override void OnClose()
    {
        Closes++;
        Hooks.Add("OnClose:" + (gameObject.ActiveSelf ? "shown" : "hidden"));
    }
}

public sealed class HarnessOptions
{
    public IPreferences? Prefs { get; init; }
    /// Null: no backend manager in the scene (the device's reachability stands in).
    public FakeLink? Link { get; init; }
    public bool Reachable { get; init; }
    public IHttpGet? Http { get; init; }
    public string TablesBaseUrl { get; init; } = "";
    /// Resource texts served instead of the shipped files, by resource path.
    public Dictionary<string, string> Texts { get; init; } = [];
    public long Now { get; init; } = 1_700_000_000;
}

/// A headless play scene with the framework and progression managers, and the pages the profile
/// opens ("First", "Meun"), on a manual clock.
public sealed class GameHarness
{
    public Engine Engine { get; }
    public MemoryLogSink Log { get; } = new();
    public IPreferences Prefs { get; }
    public FrameworkObjects F { get; private set; } = null!;
    public RecordingPage First { get; private set; } = null!;
    public RecordingPage Meun { get; private set; } = null!;
    public FakeLink? Link { get; }
    public long Now { get; set; }

    public PlayerManager Player => F.PlayerManager;
    public PlayerData Data => F.PlayerManager.m_Data;

    public GameHarness(HarnessOptions? options = null)
    {
        options ??= new HarnessOptions();
        Prefs = options.Prefs ?? new MemoryPreferences();
        Link = options.Link;
        Now = options.Now;
        var resources = new Resources();
        var root = Path.GetFullPath(TextAssetLoader.DefaultDataDir);
        var texts = options.Texts;
        resources.Register<TextAsset>(path => texts.TryGetValue(path, out var t) ? new TextAsset(t) : TextAssetLoader.Load(root, path));
        Engine = new Engine(new EngineServices
        {
            Preferences = Prefs,
            Log = Log,
            Http = options.Http,
            Network = new FixedNetwork(options.Reachable),
            Resources = resources,
        });
        Engine.SetService(new GameSettings { tablesBaseUrl = options.TablesBaseUrl, sheetId = "sheet-1" });
        Engine.RegisterScene("Play", Build);
        Engine.LoadScene("Play");
    }

    void Build(Scene scene)
    {
        F = FrameworkScene.Build(scene);
        F.PlayerManager.GetTimeStamp = () => Now;
        if (Link is not null) scene.Add("PlayFabManager").With(Link);
        First = new RecordingPage();
        Meun = new RecordingPage();
        PagesScene.AddPage(scene, F.PagesCanvas, F.PageManager, "First", First);
        PagesScene.AddPage(scene, F.PagesCanvas, F.PageManager, "Meun", Meun);
    }

    /// Frames until the three tables report loaded (the character table also needs the profile).
    public void RunUntil(Func<bool> done, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames && !done(); i++) Engine.Frame();
        Assert.True(done(), "condition not reached in " + maxFrames + " frames");
    }

    /// Frames with real pauses, for answers that come from a socket.
    public void RunUntilReal(Func<bool> done, double seconds = 20)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        var last = DateTime.UtcNow;
        while (!done() && DateTime.UtcNow < until)
        {
            Thread.Sleep(2);
            // Game time follows the wall clock here, so a loader's time-out in game seconds means
            // the same as the HTTP answer's real delay, however busy the machine is.
            var now = DateTime.UtcNow;
            Engine.Tick((float)(now - last).TotalSeconds);
            Engine.EndFrame();
            last = now;
        }
        Assert.True(done(), "condition not reached in " + seconds + " s");
    }

    public bool TablesLoaded => F.SkinManager.IsLoaded && F.StoreManager.IsLoaded && F.AchievementManager.IsLoaded;

    /// The usual start: local profile load, then the tables and the per-player list.
    public GameHarness StartLocal()
    {
        Player.Load();
        RunUntil(() => TablesLoaded && F.AchievementManager.AchievementDatas.Count == F.AchievementManager.Ref_List.Count);
        return this;
    }

    public bool Logged(string line) => Log.Contains(line);

    public bool LoggedStartingWith(string prefix, LogLevel? level = null)
    {
        foreach (var l in Log.Lines)
            if (l.Message.StartsWith(prefix, StringComparison.Ordinal) && (level is null || l.Level == level)) return true;
        return false;
    }
}
