/*
 * Brings the game to a known state for the end-of-run tests and gives them short ways to reach its
 * pages, profile, sounds and fake service. The constructor stores a profile, starts the game on
 * it, answers the start's requests when online, and steps frames until the profile and the
 * achievements are loaded. A test then calls EndRun or opens a page, answers the requests that
 * follow through Backend, and disposes the fixture, which disposes the game with it.
 */
using Dropling.Game.Gameplay;
using Dropling.Game.Localisation;
using Dropling.Game.Progression;
using Dropling.Game.Screens;
using Dropling.Game.Screens.Framework;
using Dropling.Game.Tests.Support;
using Dropling.Platform.Audio;
using Dropling.Platform.Online;

namespace Dropling.Game.Tests.Screens.EndOfRun;

/// The end of a run against a fake service: a named player logged in as "ME", the start's
/// requests answered, the own place known; then a run "ended" with a given level and coins.
sealed class EndOfRunFixture : IDisposable
{
    /// <summary>
    /// The id the login answer gives the player; a board entry with this id is the player's own.
    /// </summary>
    public const string Me = "ME";

    public PlayFixture Fx { get; }
    public FakeBackend Backend { get; } = new();

    public EndOfRunFixture(int rank = 5, int best = 10, int money = 100, bool online = true, bool video = false)
    {
        // BestTimer is derived from best, so the default best of 10 is stored with a time of 20.
        var prefs = Hub.Named("Ann", money, more: d => { d.BestLevel = best; d.BestTimer = best * 2; d.AllMoney = money; d.CountryCode = "TW"; });
        Fx = new PlayFixture(new PlayFixtureOptions { Backend = Backend, Reachable = online, Prefs = prefs });
        Fx.Ads.RewardedReady = video;
        if (online)
        {
            // Login is answered before the other requests are looked up; the Around answer then
            // makes rank the player's known place, counted from 0.
            Backend.Pending("Login").Answer(new LoginResult { PlayFabId = Me });
            Backend.Pending("Profile").Answer(new PlayerProfile { DisplayName = "Ann", Locations = [new PlayerLocation { CountryCode = "TW" }] });
            Backend.Pending("Around").Answer(new List<PlayerLeaderboardEntry> { new() { PlayFabId = Me, Position = rank, StatValue = best } });
            Backend.Pending("GetData").Answer(FakeBackend.Data(null));
            AnswerAll();
        }
        // Runs offline too: the tests read the profile and the achievements straight after
        // construction.
        Fx.FramesUntil(() => Fx.Framework.PlayerManager.IsLoaded && Fx.Framework.AchievementManager.AchievementDatas.Count > 0);
        Fx.Frames(10);
    }

    public ResultPage Result => Fx.Engine.Scene.FindComponent<ResultPage>()!;
    public RankUPPage RankUp => Fx.Engine.Scene.FindComponent<RankUPPage>()!;
    public RankPage Rank => Fx.Engine.Scene.FindComponent<RankPage>()!;
    public PlayerData Profile => Fx.Framework.PlayerManager.m_Data;
    public GameManager Game => Fx.Shaft.Game;
    public PageManager Pages => Fx.Framework.PageManager;
    public global::Dropling.Game.Online.PlayFabManager Online => Fx.Play.Online;
    public bool Overlay => Fx.Framework.LoadingPage.IsOpen;
    /// <summary>
    /// Built anew on each read, so a test can keep an earlier Count and Skip that many to see what
    /// was played since.
    /// </summary>
    public List<string> Sounds => ((RecordingAudioDevice)Fx.Engine.Audio).OneShots.Select(s => s.Clip).ToList();
    public static string Text(string key) => LanguageManager.instance!.GetText(key);
    public static string Text(int row) => LanguageManager.instance!.GetText(row);
    public static string Country(string code) => LanguageManager.instance!.GetCountry(code);

    /// The run's end as a death leaves it, then the result screen.
    public void EndRun(int level, int coins, float timer = 30)
    {
        // Level, coins and time are written between Play and Over, so nothing Play sets can
        // replace them and the ending run carries them; the result page opens last, on the
        // finished values.
        Pages.CloseAll();
        Game.Play();
        Game.FloorLevel = level;
        Game.Money = coins;
        Game.Timer = timer;
        Game.Over();
        Pages.Open(PageNames.Result);
    }

    /// Everything outstanding answered plainly (an empty board, no data), until nothing is out.
    public void AnswerAll()
    {
        // The calls are searched again after each answer, because an answer may itself send a new
        // request.
        while (Backend.Calls.FirstOrDefault(c => !c.Answered) is { } c)
            c.Answer(c.Name is "Around" or "Board" ? new List<PlayerLeaderboardEntry>() : null);
    }

    /// <summary>
    /// The highest progress among the achievements of type RANK: 0 while first place has not been
    /// reached, 1 after it, and -1 if there is no such achievement.
    /// </summary>
    public int RankAchievement =>
        Fx.Framework.AchievementManager.AchievementDatas.Where(a => a.m_Ref.Type == "RANK").Select(a => a.m_Data.CurValue).DefaultIfEmpty(-1).Max();

    public static string Record(string id, string name, int skin = 0, string country = "JP", int best = 0) =>
        PlayerDataJson.Write(new PlayerData { ID = id, Name = name, CurSkin = skin, CountryCode = country, BestLevel = best, BestTimer = best * 2 });

    /// <summary>
    /// Position counts from 0, so position 0 is shown as place 1.
    /// </summary>
    public static PlayerLeaderboardEntry Entry(string id, int position, int value) => new() { PlayFabId = id, DisplayName = id, Position = position, StatValue = value };

    public void Dispose() => Fx.Dispose();
}
