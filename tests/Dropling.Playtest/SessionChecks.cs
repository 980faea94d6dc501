using System.Diagnostics;
using Dropling.Game.Progression;
using Dropling.Game.Screens;
using Dropling.Game.Screens.Framework;
using Dropling.Platform.Online;

namespace Dropling.Playtest;

/// What must hold after every step of a session, checked against what the bot saw: the coins
/// equal the bot's ledger and are never negative; each character is obtained once and each
/// achievement collected once; the best level is the best run's; no error was logged; no page is
/// left open that should be closed; the board agrees with itself and with the place the game
/// keeps; and, on the menu, the service's "PlayerData" equals the local one once the upload
/// has settled. Failures are collected, each with the step it followed.
public sealed class SessionChecks
{
    readonly SessionHost _host;
    readonly SessionBot _bot;
    readonly int _ownedAtStart, _collectedAtStart, _bestAtStart;
    int _errorsSeen;

    public List<string> Failures { get; } = [];
    /// Checks of the service's copy that were made (the menu, online).
    public int SyncChecks { get; private set; }
    /// How long the service's copy took to match, at worst.
    public TimeSpan SlowestSync { get; private set; }
    public TimeSpan SyncTimeout { get; init; } = TimeSpan.FromSeconds(15);

    public SessionChecks(SessionHost host, SessionBot bot)
    {
        _host = host;
        _bot = bot;
        var data = Player.m_Data;
        _ownedAtStart = Owned(data);
        _collectedAtStart = Collected();
        _bestAtStart = data.BestLevel;
        bot.Stepped += Check;
    }

    PlayerManager Player => _host.Play.Framework.PlayerManager;

    static int Owned(PlayerData data)
    {
        int n = 0;
        for (int i = 0; i < data.m_SkinStatus.Count; i++)
            if (data.m_SkinStatus[i] == 2) n++;
        return n;
    }

    int Collected()
    {
        int n = 0;
        var list = _host.Play.Framework.AchievementManager.AchievementDatas;
        for (int i = 0; i < list.Count; i++)
            if (list[i].m_Data.IsGet) n++;
        return n;
    }

    void Fail(string step, string what) => Failures.Add(step + ": " + what);

    public void Check(string step)
    {
        var data = Player.m_Data;
        if (data.Money < 0) Fail(step, "coins negative: " + data.Money);
        if (data.Money != _bot.Ledger.Expected)
            Fail(step, "coins " + data.Money + ", the bot counted " + _bot.Ledger.Expected + " (start " + _bot.Ledger.Start + ", earned " + _bot.Ledger.Earned + ", spent " + _bot.Ledger.Spent + ")");
        int owned = Owned(data);
        if (owned != _ownedAtStart + _bot.Hatched.Count)
            Fail(step, owned + " characters owned, " + _ownedAtStart + " at the start and " + _bot.Hatched.Count + " hatched since");
        int collected = Collected();
        if (collected != _collectedAtStart + _bot.Collected.Count)
            Fail(step, collected + " achievements collected, " + _collectedAtStart + " at the start and " + _bot.Collected.Count + " by the bot");
        int best = Math.Max(_bestAtStart, _bot.BestRunLevel);
        if (data.BestLevel != best) Fail(step, "best level " + data.BestLevel + ", best run " + best);
        int errors = _host.Log.ErrorCount;
        if (errors > _errorsSeen)
        {
            var lines = _host.Log.Errors();
            for (int i = _errorsSeen; i < lines.Count; i++) Fail(step, "error logged: " + lines[i]);
            _errorsSeen = errors;
        }
        switch (step)
        {
            case "menu": OnlyOpen(step, PageNames.Meun); Synced(step); break;
            case "run": OnlyOpen(step, null); break;
            case "board-world": Board(step, world: true); break;
            case "board-mine": Board(step, world: false); break;
        }
    }

    /// The one page that should be open (none in a run), and no loading overlay.
    void OnlyOpen(string step, string? page)
    {
        var pages = _host.Play.Framework.PageManager.Page_List;
        for (int i = 0; i < pages.Count; i++)
        {
            var name = pages[i].gameObject.Name[PageManager.Marker.Length..];
            if (pages[i].IsOpen != (name == page)) Fail(step, name + (pages[i].IsOpen ? " left open" : " not open"));
        }
        if (_host.Play.Framework.LoadingPage.IsOpen) Fail(step, "the loading overlay left open");
    }

    /// The rows in order of place, the player's own row where the game says the player stands,
    /// with the player's best.
    void Board(string step, bool world)
    {
        if (_host.Play.Framework.PageManager.Page_Dic[PageNames.Rank] is not RankPage page) return;
        var online = _host.Play.Online;
        int own = -1, lastLevel = int.MaxValue, lastPlace = -1;
        for (int i = 0; i < page.Items.Count; i++)
        {
            var row = page.Items[i];
            int place = ScreenReader.NumberIn(row.No_txt?.text) ?? -1;
            int level = ScreenReader.NumberIn(row.Value_txt?.text) ?? -1;
            if (place <= lastPlace) Fail(step, "row " + i + " shows place " + place + " after " + lastPlace);
            if (level > lastLevel) Fail(step, "row " + i + " shows level " + level + " above " + lastLevel);
            if (world && place != i + 1) Fail(step, "world row " + i + " shows place " + place);
            lastPlace = place;
            lastLevel = level;
            if (row.Field_img is { } mark && mark.gameObject.ActiveSelf)
            {
                if (own >= 0) Fail(step, "two rows marked as the player's");
                own = i;
                if (row.PlayerId != online.m_PlayFabID) Fail(step, "another player's row marked as the player's");
                if (level != Player.m_Data.BestLevel) Fail(step, "own row shows " + level + ", best " + Player.m_Data.BestLevel);
                if (online.Cur_RankNo >= 0 && place != online.Cur_RankNo + 1)
                    Fail(step, "own row at place " + place + ", the game keeps " + (online.Cur_RankNo + 1));
            }
        }
        if (!world && page.Items.Count > 0 && own < 0) Fail(step, "the player's own board has no row of the player");
        if (world && own < 0 && online.Cur_RankNo >= 0 && online.Cur_RankNo < page.Items.Count)
            Fail(step, "the player's place " + (online.Cur_RankNo + 1) + " is on the board but no row is marked");
    }

    /// The service's copy of "PlayerData" against the local one, asked through the game's own
    /// client until they match (the upload may still be out) or the time is up.
    void Synced(string step)
    {
        var client = _host.Engine.Service<IBackendClient>();
        var online = _host.Play.Online;
        if (client is null || !online.IsConnect || !online.IsLoaded) return;
        SyncChecks++;
        var watch = Stopwatch.StartNew();
        string? remote = null;
        while (watch.Elapsed < SyncTimeout)
        {
            bool answered = false;
            remote = null;
            client.GetUserData(online.m_PlayFabID, [PlayerManager.PrefsKey], r =>
            {
                answered = true;
                remote = r.TryGetValue(PlayerManager.PrefsKey, out var record) ? record.Value : "";
            }, _ => answered = true);
            while (!answered && watch.Elapsed < SyncTimeout)
            {
                _host.WaitForAnswer(TimeSpan.FromMilliseconds(16));
                _host.Frame();
            }
            if (remote == Player.m_Json)
            {
                if (watch.Elapsed > SlowestSync) SlowestSync = watch.Elapsed;
                return;
            }
            _host.Frames(6);
        }
        Fail(step, "the service holds " + (remote ?? "nothing") + ", the game " + Player.m_Json);
    }
}
