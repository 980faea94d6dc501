using System.Numerics;
using Dropling.Game.Gameplay;
using Dropling.Platform;
using Dropling.Platform.Input;
using Dropling.Platform.UI;

namespace Dropling.Playtest;

public sealed class SessionBotOptions
{
    /// Every choice of the bot comes from this seed, so a seed replays a session.
    public int Seed { get; init; } = 1;
    /// Runs to play, counted from this bot's start.
    public int Runs { get; init; } = 3;
    /// The autopilot steers each stretch of a run for up to this long (game seconds) before the
    /// bot lets go and the run ends.
    public float MaxSteerSeconds { get; init; } = 20;
    /// The longest wait for an answer of the service, in wall time.
    public TimeSpan AnswerTimeout { get; init; } = TimeSpan.FromSeconds(20);
    /// The longest a page may stay on top with nothing for the bot to do, in game seconds.
    public float StuckSeconds { get; init; } = 30;
}

/// The coins the bot saw come and go: what each run showed, its doubling, the store's rewarded
/// offer, achievement rewards and egg prices. What the profile holds must equal Expected.
public sealed class Ledger
{
    public int Start { get; set; }
    public long Earned { get; private set; }
    public long Spent { get; private set; }
    public long Expected => Start + Earned - Spent;

    public void Earn(int coins) => Earned += coins;
    public void Spend(int coins) => Spent += coins;
}

/// A step never became possible: the page that was on top and what the bot did last.
public sealed class BotStuckException(string message) : Exception(message);

/// A player that plays whole sessions through the input a person has: presses and releases of the
/// pointer at the centre of the controls it sees on the top page, keys, the wheel over lists, and
/// the "Horizontal" axis in a run (the autopilot steers, switched on and off by the bot). It reads
/// the screen as the autopilot reads the floors: which page is on top, which of its controls a
/// press would reach, the texts of its labels.
///
/// One round: the menu, a run (the autopilot steers for a drawn time, then the bot lets go), the
/// revival offer (watched or declined), the result (plain or doubled), the rank-up when it comes,
/// then the store (buy while the coins allow, watch the offer), the characters (choose the newest),
/// the achievements (collect what is ready), the leaderboard (both tabs) and the options (language,
/// sound, control mode), and back to a run. It starts from whatever page the game shows, so a host
/// on an existing profile continues a session. Every wait is bounded: a step that never becomes
/// possible throws BotStuckException.
public sealed class SessionBot
{
    static readonly string[] HubVisits = ["Store", "Skin", "Achievement", "Rank", "Option"];
    static readonly string[] Languages = ["Language_TW", "Language_CN", "Language_English", "Language_JP"];
    const int Frame = 1;
    const float FrameSeconds = 1f / 60;
    /// A bound on one scroll, past any list the game shows, for a list that never settles.
    const int MaxNotches = 1000;

    readonly SessionHost _host;
    readonly SessionBotOptions _options;
    readonly GameRandom _random;
    readonly ScreenReader _screen;
    readonly Queue<string> _actions = new();
    readonly Queue<string> _plan = new();
    readonly HashSet<int> _collected = [];
    readonly List<string> _hatchedNames = [];
    readonly HashSet<int> _ownedSeen = [];
    bool _started;
    int _runCoins, _runLevel;
    bool _sawResult;

    public SessionBot(SessionHost host, SessionBotOptions options)
    {
        _host = host;
        _options = options;
        _random = new GameRandom(options.Seed);
        _screen = new ScreenReader(host.Engine);
    }

    public ScreenReader Screen => _screen;
    public Ledger Ledger { get; } = new();
    public int RunsPlayed { get; private set; }
    /// The highest level a result screen showed in this bot's runs.
    public int BestRunLevel { get; private set; }
    /// Characters this bot saw hatch (eggs bought, achievement rewards), by name as shown.
    public IReadOnlyList<string> Hatched => _hatchedNames;
    /// Achievement rows this bot collected, each once.
    public IReadOnlySet<int> Collected => _collected;
    public int Revivals { get; private set; }
    public int Doubled { get; private set; }
    public int RankUps { get; private set; }
    public int OffersWatched { get; private set; }
    /// The profile is in and the first page up: what the session starts from is settled.
    public event Action? Started;
    /// The step just taken ("menu", "run", "result"…), after which the world is checked.
    public event Action<string>? Stepped;

    /// The last actions, oldest first.
    public IReadOnlyCollection<string> LastActions => _actions;

    GameManager Game => _host.Play.Shaft.Game;
    InputState Input => _host.Engine.Input;

    /// Plays until Runs runs have ended and the menu is back.
    public void Play()
    {
        if (!_started)
        {
            _started = true;
            WaitUntil(() => _host.Play.Framework.PlayerManager.IsLoaded && _screen.TopPage() is not ("" or "Loading"), "the first page", network: true);
            // A first start is named before anything else counts: the profile begins there.
            if (_screen.TopPage() == "First") First();
            Ledger.Start = _host.Play.Framework.PlayerManager.m_Data.Money;
            Started?.Invoke();
        }
        while (true)
        {
            var page = _screen.TopPage();
            if (page == "Meun" && RunsPlayed >= _options.Runs && _plan.Count == 0) return;
            Step(page);
        }
    }

    void Step(string page)
    {
        switch (page)
        {
            case "": NoPage(); break;
            case "Loading": WaitUntil(() => _screen.TopPage() != "Loading", "the service's answer", network: true); break;
            case "First": First(); break;
            case "Meun": Menu(); break;
            case "Revival": Revival(); break;
            case "Reciprocal": WaitUntil(() => _screen.TopPage() != "Reciprocal", "the countdown"); break;
            case "Result": Result(); break;
            case "RankUP": RankUp(); break;
            case "Store": Store(); break;
            case "Skin": Skin(); break;
            case "Achievement": Achievements(); break;
            case "Rank": Rank(); break;
            case "Option": Options(); break;
            default:
                // Any other page (credits, pause): its back action.
                PressKey(Key.Escape, page);
                WaitUntil(() => _screen.TopPage() != page, "leaving " + page);
                break;
        }
    }

    // --- the first start ------------------------------------------------------------------

    void First()
    {
        var field = Await<InputField>("EnterName_Field");
        if (_random.Value < 0.5f)
        {
            // A name of the player's own: select what is there and type over it.
            Click(field);
            Input.SetKey(Key.Ctrl, true);
            PressKey(Key.A, "select all");
            Input.SetKey(Key.Ctrl, false);
            var name = DrawName();
            Input.Type(name);
            Frames(1);
            Note("type " + name);
            PressKey(Key.Enter, "end edit");
        }
        if (_random.Value < 0.5f) Click(Await<Toggle>(Languages[_random.Range(0, Languages.Length)]));
        Click(Await<Button>("OK_Btn"));
        WaitUntil(() => _screen.TopPage() != "First", "the first page to close");
        Stepped?.Invoke("named");
    }

    string DrawName()
    {
        const string letters = "abcdefghijkmnopqrstuvwxyzABCDEFGHJKLMNPQRSTUVWXYZ23456789";
        int n = _random.Range(3, 12);
        var chars = new char[n];
        for (int i = 0; i < n; i++) chars[i] = letters[_random.Range(0, letters.Length)];
        return new string(chars);
    }

    // --- the menu and the hub ---------------------------------------------------------------

    void Menu()
    {
        if (!_menuSeen || _sawResult)
        {
            // After a run, a new round: every screen of the hub, in order, before the next run.
            if (_sawResult)
                for (int i = 0; i < HubVisits.Length; i++) _plan.Enqueue(HubVisits[i]);
            _menuSeen = true;
            _sawResult = false;
            Stepped?.Invoke("menu");
        }
        if (RunsPlayed >= _options.Runs && _plan.Count == 0) return;
        if (_plan.Count > 0)
        {
            var next = _plan.Dequeue();
            Click(Await<Button>(next + "_Btn"));
            WaitUntil(() => _screen.TopPage() != "Meun", "the " + next + " page");
            return;
        }
        Click(Await<Button>("Start_Btn"));
        WaitUntil(() => Game.GameStatus == GameManager.StateRunning && _screen.TopPage() == "", "the run to start", seconds: 10);
        StartRun();
    }

    bool _menuSeen;

    // --- a run ------------------------------------------------------------------------------

    void StartRun()
    {
        _runCoins = _runLevel = 0;
        Stepped?.Invoke("run");
        Steer();
    }

    /// The autopilot steers for a drawn time, then the bot lets go and the character rides the
    /// floors to the trap: the run ends on its own.
    void Steer()
    {
        float steer = _random.Range(0.5f, _options.MaxSteerSeconds);
        Note("steer " + steer.ToString("F1", System.Globalization.CultureInfo.InvariantCulture) + " s");
        _host.Steering.SetActive(true);
        double until = _host.Engine.Time + steer;
        while (_host.Engine.Time < until && Game.GameStatus == GameManager.StateRunning && _screen.TopPage() == "") Frames(1);
        _host.Steering.SetActive(false);
        Note("let go");
        WaitUntil(() => Game.GameStatus != GameManager.StateRunning || _screen.TopPage() != "", "the run to end", seconds: 600);
    }

    void NoPage()
    {
        if (Game.GameStatus == GameManager.StateRunning)
        {
            Steer();
            return;
        }
        WaitUntil(() => _screen.TopPage() != "" || Game.GameStatus == GameManager.StateRunning, "a page after the run");
    }

    void Revival()
    {
        if (_random.Value < 0.5f)
        {
            Click(Await<Button>("Ads_Btn"));
            WaitUntil(() => _screen.TopPage() != "Revival", "the revival");
            if (_screen.TopPage() is "Reciprocal" or "")
            {
                Revivals++;
                Stepped?.Invoke("revived");
            }
            return;
        }
        // The way on shows once 30 % of the offer's time has gone.
        Click(Await<Button>("Btn", seconds: 12));
        WaitUntil(() => _screen.TopPage() != "Revival", "the offer to close");
    }

    void Result()
    {
        var ok = Await<Button>("OK_Btn");
        _runLevel = _screen.Number("Level_txt") ?? throw Stuck("no level on the result screen");
        _runCoins = _screen.Number("Coins_txt") ?? throw Stuck("no coins on the result screen");
        if (_runLevel > BestRunLevel) BestRunLevel = _runLevel;
        var doubled = _screen.Control<Button>("Ads_Btn");
        if (_screen.Pressable(doubled) && _random.Value < 0.5f)
        {
            Click(doubled!);
            Ledger.Earn(2 * _runCoins);
            Doubled++;
        }
        else
        {
            Click(ok);
            Ledger.Earn(_runCoins);
        }
        WaitUntil(() => _screen.TopPage() != "Result", "the result to close");
        RunsPlayed++;
        _sawResult = true;
        Stepped?.Invoke("result");
    }

    void RankUp()
    {
        RankUps++;
        // Watch the climb, or not.
        if (_random.Value < 0.7f) Frames(_random.Range(60, 240));
        Click(Await<Button>("Close_Btn"));
        WaitUntil(() => _screen.TopPage() != "RankUP", "the rank-up to close");
        Stepped?.Invoke("rank-up");
    }

    // --- the store --------------------------------------------------------------------------

    void Store()
    {
        WaitStoreIdle();
        if (_random.Value < 0.7f && _screen.Control<Button>("Ads_Btn") is { } offer && _screen.Pressable(offer))
        {
            int reward = _screen.Number("Reward_txt") ?? throw Stuck("no reward on the offer");
            int before = _screen.Number("Money_txt") ?? throw Stuck("no coins in the store");
            Click(offer);
            Ledger.Earn(reward);
            OffersWatched++;
            WaitUntil(() => _screen.Number("Money_txt") == before + reward, "the offer's coins", seconds: 10);
            Stepped?.Invoke("offer");
        }
        while (true)
        {
            WaitStoreIdle();
            var buy = _screen.Control<Button>("Buy_Btn");
            int money = _screen.Number("Money_txt") ?? throw Stuck("no coins in the store");
            int? price = _screen.Number("Price_txt");
            if (buy is null || !buy.interactable || price is null || money < price) break;
            Click(buy);
            Ledger.Spend(price.Value);
            SeeHatch();
            WaitUntil(() => _screen.Number("Money_txt") == money - price, "the price paid", seconds: 5);
            Stepped?.Invoke("bought");
        }
        Click(Await<Button>("Home_Btn"));
        WaitUntil(() => _screen.TopPage() != "Store", "the store to close");
    }

    /// A hatch under way: its new character's name is read when it shows, then the controls return.
    void SeeHatch()
    {
        string? name = null;
        WaitUntil(() =>
        {
            if (name is null && _screen.Text("NewName_txt") is { Length: > 0 } shown) name = shown;
            return name is not null && Idle("Home_Btn");
        }, "the hatch", seconds: 15);
        _hatchedNames.Add(name!);
        Note("hatched " + name);
    }

    void WaitStoreIdle()
    {
        if (_screen.Text("NewName_txt") is { Length: > 0 })
        {
            SeeHatch();
            Stepped?.Invoke("hatched");
        }
        WaitUntil(() => Idle("Home_Btn"), "the store's controls", seconds: 15);
    }

    // --- the characters ---------------------------------------------------------------------

    void Skin()
    {
        Await<Button>("Back_Btn");
        // The newest: the character hatched last, found by its name under the pointer; else one
        // owned now that was not at the last visit.
        string? newest = _hatchedNames.Count > 0 ? _hatchedNames[^1] : null;
        UIElement? choice = null, fresh = null;
        for (int page = 0; page < 8 && choice is null; page++)
        {
            var cells = OwnedCells();
            for (int i = 0; i < cells.Count && choice is null; i++)
            {
                var (cell, row) = cells[i];
                if (!_ownedSeen.Contains(row)) fresh = cell;
                if (newest is null) continue;
                Hover(cell);
                if (_screen.Text("Name_txt") == newest) choice = cell;
            }
            for (int i = 0; i < cells.Count; i++) _ownedSeen.Add(cells[i].Row);
            if (choice is not null) break;
            var next = _screen.Control<Button>("Next_Btn");
            if (fresh is not null && newest is null) break;
            if (next is null || !_screen.Pressable(next) || !MoreCellPages()) break;
            Click(next);
        }
        choice ??= fresh;
        if (choice is not null && _screen.Pressable(choice))
        {
            Click(choice);
            Stepped?.Invoke("chose");
        }
        Click(Await<Button>("Back_Btn"));
        WaitUntil(() => _screen.TopPage() != "Skin", "the characters to close");
    }

    bool MoreCellPages()
    {
        var page = _host.Play.Framework.PageManager.Page_Dic["Skin"] as Game.Screens.SkinPage;
        return page is not null && page.Cur_Index < page.Max_Index - 1;
    }

    readonly List<(UIElement Cell, int Row)> _cells = [];

    /// The grid's cells that show an owned character (no lock), with their rows.
    List<(UIElement Cell, int Row)> OwnedCells()
    {
        _cells.Clear();
        var all = _screen.Controls();
        for (int i = 0; i < all.Count; i++)
        {
            var o = all[i].gameObject;
            if (o.Get<Game.Screens.SkinObj>() is not { m_Data: not null } cell) continue;
            if (cell.Lock_Icon is { } lockIcon && lockIcon.gameObject.ActiveSelf) continue;
            _cells.Add((all[i], cell.Row));
        }
        return _cells;
    }

    // --- the achievements -------------------------------------------------------------------

    void Achievements()
    {
        var back = Await<Button>("Back_Btn");
        Frames(20);
        var ready = ReadyRow();
        if (ready is null)
        {
            Click(back);
            WaitUntil(() => _screen.TopPage() != "Achievement", "the achievements to close");
            return;
        }
        var (button, row) = ready.Value;
        BringIntoView(button);
        if (!_collected.Add(row.m_Ref.ID)) throw Stuck("achievement " + row.m_Ref.ID + " offered twice");
        Click(button);
        if (row.m_Ref.RewardType == "MONEY" && row.m_Ref.RewardValue > 0) Ledger.Earn(row.m_Ref.RewardValue);
        WaitUntil(() => _screen.TopPage() != "Achievement", "the collected row " + row.m_Ref.ID + " (" + row.m_Ref.Type + ") to close the page; collected "
            + row.m_Data.IsGet + ", its button at " + button.gameObject.Position2 + ", under the pointer " + _host.Engine.UI.HitTest(_screen.Center(button))?.gameObject.Name);
        // A character reward hatches in the store at once; its name shows partway through, so
        // it is watched for from here rather than looked for once the store's turn comes.
        if (row.m_Ref.RewardType == "SKIN")
        {
            WaitUntil(() => _screen.TopPage() == "Store", "the store to hatch " + row.m_Ref.ID + "'s character");
            SeeHatch();
        }
        Stepped?.Invoke("collected");
        // Collecting closes the list; the rest waits for another look, from wherever this led.
        if (_screen.TopPage() == "Meun") _plan.Enqueue("Achievement");
    }

    (Button, Game.Progression.AchievementClass)? ReadyRow()
    {
        var all = _screen.Controls();
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i] is not Button { interactable: true } b || b.gameObject.Name != "OK_Btn") continue;
            if (b.gameObject.Parent?.Get<Game.Screens.AchievementObj>() is { Data: { } data }) return (b, data);
        }
        return null;
    }

    /// The wheel over the list until the control is wholly in it and nothing covers it. A person
    /// keeps turning while the list moves, however long it is, and gives up once it stops.
    void BringIntoView(UIElement e)
    {
        var view = ScrollView.Around(e) ?? throw Stuck(e.gameObject.Name + " is in no list");
        var over = _screen.Center(view);
        for (int i = 0, still = 0; i < MaxNotches && still < 3 && !_screen.Pressable(e); i++)
        {
            float notch = e.gameObject.Position2.Y > view.gameObject.Position2.Y ? -1 : 1;
            float before = view.scrollPosition;
            Input.PointerPosition = over;
            Input.WheelDelta = notch;
            Frames(1);
            Input.WheelDelta = 0;
            still = view.scrollPosition == before ? still + 1 : 0;
        }
        if (!_screen.Pressable(e)) throw Stuck(e.gameObject.Name + " never came into view");
        Note("scrolled to " + e.gameObject.Name);
    }

    // --- the leaderboard --------------------------------------------------------------------

    void Rank()
    {
        var back = Await<Button>("Back_Btn");
        WaitUntil(() => _screen.TopPage() == "Rank", "the board", network: true);
        if (_host.Online && _screen.Text("NoConnect_txt") is null)
        {
            // A board opened again soon shows what it showed last; each tab asked for anew is
            // fresh, so both are chosen, the one not shown first.
            bool worldFirst = _screen.Control<Toggle>("World_Toggle") is not { isOn: true };
            Tab(worldFirst ? "World_Toggle" : "My_Toggle");
            Tab(worldFirst ? "My_Toggle" : "World_Toggle");
            back = Await<Button>("Back_Btn");
        }
        Click(back);
        WaitUntil(() => _screen.TopPage() != "Rank", "the board to close");
    }

    void Tab(string name)
    {
        Click(Await<Toggle>(name));
        WaitUntil(() => _screen.TopPage() == "Rank", "the " + name + " board", network: true);
        WaitRows();
        Stepped?.Invoke(name == "World_Toggle" ? "board-world" : "board-mine");
    }

    /// Rows in, and each row's player name arrived (its record is fetched row by row).
    void WaitRows() => WaitUntil(() =>
    {
        var page = _host.Play.Framework.PageManager.Page_Dic["Rank"] as Game.Screens.RankPage;
        if (page is null || page.Items.Count == 0) return _screen.Text("NoConnect_txt") is not null;
        for (int i = 0; i < page.Items.Count; i++)
            if (page.Items[i].Name_txt is { text.Length: 0 }) return false;
        return true;
    }, "the board's rows", network: true);

    // --- the options ------------------------------------------------------------------------

    void Options()
    {
        Await<Button>("Back_Btn");
        // Another language.
        string current = "";
        for (int i = 0; i < Languages.Length; i++)
            if (_screen.Control<Toggle>(Languages[i]) is { isOn: true }) current = Languages[i];
        var language = Languages[_random.Range(0, Languages.Length)];
        if (language == current) language = Languages[(Array.IndexOf(Languages, language) + 1) % Languages.Length];
        Toggle(language);
        // Music or effects on or off.
        Toggle(_random.Value < 0.5f ? "BGM_Toggle" : "SE_Toggle");
        // The other control mode.
        var one = _screen.Control<Toggle>("OneHand_Toggle");
        Toggle(one is { isOn: true } ? "TwoHand_Toggle" : "OneHand_Toggle");
        Stepped?.Invoke("options");
        Click(Await<Button>("Back_Btn"));
        WaitUntil(() => _screen.TopPage() != "Option", "the options to close");
    }

    void Toggle(string name)
    {
        var t = Await<Toggle>(name, pressable: false);
        BringIntoView(t);
        Click(t);
    }

    // --- input ------------------------------------------------------------------------------

    /// A press and a release at the centre of the control, one frame apart.
    void Click(UIElement e)
    {
        if (!_screen.Pressable(e)) throw Stuck(e.gameObject.Name + " cannot be pressed");
        var at = _screen.Center(e);
        Note("click " + _screen.TopPage() + "/" + e.gameObject.Name);
        Input.SetPointer(at, true);
        Frames(Frame);
        Input.SetPointer(at, false);
        Frames(Frame);
    }

    void Hover(UIElement e)
    {
        Input.PointerPosition = _screen.Center(e);
        Frames(2);
    }

    void PressKey(Key key, string why)
    {
        // A page still opening ignores confirm and back: a player looks before pressing.
        var engine = _host.Engine;
        for (int i = 0; i < 240 && engine.UI.ScopeSettlingAt(engine.Time); i++) Frames(1);
        Note("key " + key + " (" + why + ")");
        Input.SetKey(key, true);
        Frames(1);
        Input.SetKey(key, false);
        Frames(1);
    }

    // --- waiting ----------------------------------------------------------------------------

    void Frames(int n) => _host.Frames(n);

    /// The named control of the top page, once it can be pressed and has stopped moving.
    T Await<T>(string name, float seconds = 5, bool pressable = true) where T : UIElement
    {
        T? found = null;
        Vector2 last = new(float.NaN);
        WaitUntil(() =>
        {
            found = _screen.Control<T>(name);
            if (found is null || pressable && !_screen.Pressable(found)) return false;
            var at = found.gameObject.Position2;
            bool still = at == last;
            last = at;
            return still;
        }, name + " on " + _screen.TopPage(), seconds);
        return found!;
    }

    /// A control pressable and still (a sliding band has arrived).
    bool Idle(string name)
    {
        var e = _screen.Control<UIElement>(name);
        if (e is null || !_screen.Pressable(e)) { _idleAt = new(float.NaN); return false; }
        var at = e.gameObject.Position2;
        bool still = at == _idleAt;
        _idleAt = at;
        return still;
    }

    Vector2 _idleAt = new(float.NaN);

    /// Frames until the condition holds: at most `seconds` of game time, or with `network` the
    /// answer timeout of wall time, each frame waiting for an answer to arrive. While the loading
    /// overlay is up the game waits for the service, and so does the bot, as a person would:
    /// those frames are bounded by the answer timeout, not counted as game time.
    void WaitUntil(Func<bool> done, string what, float seconds = 0, bool network = false)
    {
        if (seconds <= 0) seconds = _options.StuckSeconds;
        int frames = (int)(seconds / FrameSeconds), gameFrames = 0;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var loading = _host.Play.Framework.LoadingPage;
        for (int i = 0; !done(); i++)
        {
            bool overlay = loading.IsOpen;
            if (!overlay) gameFrames++;
            bool outOfTime = network ? watch.Elapsed > _options.AnswerTimeout && i >= frames
                : overlay ? watch.Elapsed > _options.AnswerTimeout
                : gameFrames >= frames;
            if (outOfTime) throw Stuck("waited for " + what);
            if (network || overlay) _host.WaitForAnswer(TimeSpan.FromMilliseconds(16));
            Frames(1);
        }
    }

    void Note(string action)
    {
        if (_actions.Count == 12) _actions.Dequeue();
        _actions.Enqueue(action);
    }

    BotStuckException Stuck(string what) =>
        new("stuck: " + what + "; top page \"" + _screen.TopPage() + "\", run state " + Game.GameStatus
            + "; last actions: " + string.Join(" | ", _actions));
}
