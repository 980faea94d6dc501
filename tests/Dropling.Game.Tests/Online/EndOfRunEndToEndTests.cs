using Dropling.Game.Online;
using Dropling.Game.Screens;
using Dropling.Game.Screens.Framework;
using Dropling.Game.Tests.Support;
using Dropling.Platform;
using Dropling.Platform.Online;

namespace Dropling.Game.Tests.Online;

/// Runs ending against the service hosted in-process and seeded with other players: the best is
/// posted, the result screen checks the place, the rank-up plays, and the leaderboard then shows
/// the player where the climb put them.
public sealed class EndOfRunEndToEndTests : IAsyncLifetime
{
    InProcessService _server = null!;
    BackendClient? _client;

    public async ValueTask InitializeAsync() => _server = await InProcessService.StartAsync(TestContext.Current.CancellationToken, seedPlayers: 60);

    public async ValueTask DisposeAsync()
    {
        _client?.Dispose();
        await _server.DisposeAsync();
    }

    static void Die(PlayFixture fx, int level, int coins)
    {
        var game = fx.Shaft.Game;
        fx.Framework.PageManager.CloseAll();
        game.Play();
        fx.Frames(5);
        game.FloorLevel = level;
        game.Money = coins;
        game.Timer = level * 1.5f;
        fx.Shaft.Player.Die();
    }

    [Fact]
    public void A_run_that_beats_the_best_posts_it_climbs_past_the_next_player_and_shows_on_the_board()
    {
        var fx = new PlayFixture(new PlayFixtureOptions
        {
            Prefs = new MemoryPreferences(), Reachable = true, DeviceId = "climber", CultureName = "en-GB",
            BackendFor = q => _client = new BackendClient(_server.BaseAddress, q),
        });
        using var _ = fx;
        var online = fx.Play.Online;
        var pages = fx.Framework.PageManager;
        fx.FramesUntilReal(() => fx.Framework.PlayerManager.IsLoaded && fx.Log.Contains("分數上傳成功:[{\"StatisticName\":\"Level\",\"Value\":0}]"));
        // A new player names themselves on the first-run page, as a person would.
        fx.Framework.PlayerManager.Create("Ann");
        var result = fx.Engine.Scene.FindComponent<ResultPage>()!;
        var rankUp = fx.Engine.Scene.FindComponent<RankUPPage>()!;

        // The first load's post put the new player on the board, at the foot of it.
        fx.FramesUntilReal(() => online.Cur_RankNo >= 0);
        // A first short run climbs from there: the menu, or a rank-up that goes back to it.
        Die(fx, 1, 4);
        Assert.True(result.IsOpen);
        result.GetMoney();
        fx.FramesUntilReal(() => pages.IsOpen(PageNames.Meun) || rankUp.IsOpen);
        if (rankUp.IsOpen)
        {
            fx.FramesUntilReal(() => rankUp.IsChanged);
            rankUp.Back();
        }
        Assert.True(pages.IsOpen(PageNames.Meun));
        int before = online.Cur_RankNo;
        Assert.True(before >= 50, "below the seeded players: " + before);
        Assert.False(rankUp.IsOpen);

        // A long one: posted as the new best, the place rises and the rank-up plays.
        Die(fx, 120, 10);
        Assert.Equal(120, fx.Framework.PlayerManager.m_Data.BestLevel);
        fx.FramesUntilReal(() => fx.Log.Contains("分數上傳成功:[{\"StatisticName\":\"Level\",\"Value\":120}]"));
        result.GetMoney();
        fx.FramesUntilReal(() => rankUp.IsOpen);
        int after = online.Cur_RankNo;
        Assert.True(after < before);
        Assert.Equal(after, rankUp.CurRankNo);
        fx.FramesUntilReal(() => rankUp.IsChanged);
        Assert.Equal("Ann", rankUp.Name_txt!.text);
        Assert.Equal(fx.Engine.Scene.FindComponent<Dropling.Game.Localisation.LanguageManager>()!.GetText("Level") + " 120", rankUp.Level_txt!.text);
        Assert.False(fx.Framework.LoadingPage.IsOpen);
        rankUp.Back();
        Assert.True(pages.IsOpen(PageNames.Meun));

        // The leaderboard: the player's row at the new place, highlighted, with the name.
        pages.Open(PageNames.Rank);
        var board = fx.Engine.Scene.FindComponent<RankPage>()!;
        fx.FramesUntilReal(() => board.Items.Count == RankPage.WorldCount && board.Items.TrueForAll(r => r.Name_txt!.text.Length > 0));
        var mine = board.Items.Single(r => r.Field_img!.gameObject.ActiveSelf);
        Assert.Equal(online.m_PlayFabID, mine.PlayerId);
        Assert.Equal(board.Items.IndexOf(mine), after);
        Assert.Equal("Ann", mine.Name_txt!.text);
        Assert.Equal("120", mine.Value_txt!.text);
        Assert.False(fx.Framework.LoadingPage.IsOpen);
    }
}
