/*
 * Tests the way into the game: which scene the boot options choose, how the logo hands over to
 * play, and how a page preview starts over the sample profile. The boot decisions are checked by
 * calling GameBoot directly, while the logo runs on a bare Engine stepped frame by frame. The
 * preview tests build a PlayFixture in PagePreview mode, step it until the awaited state is
 * reached and only then look at the pages or the log. Each test builds its own preferences and
 * engine, so nothing carries over between them.
 */
using Dropling.Game.Progression;
using Dropling.Game.Scenes;
using Dropling.Game.Screens;
using Dropling.Game.Screens.Framework;
using Dropling.Game.Tests.Support;
using Dropling.Platform;

namespace Dropling.Game.Tests.Screens;

public sealed class BootTests
{
    [Fact]
    public void The_logo_plays_its_four_and_a_quarter_seconds_then_the_play_scene_loads()
    {
        var engine = new Engine(new EngineServices { Log = new MemoryLogSink() });
        GameBoot.RegisterScenes(engine, new BootOptions());
        Assert.Equal(LogoScene.Name, GameBoot.FirstScene(new BootOptions()));
        engine.LoadScene(LogoScene.Name);
        var mask = engine.Scene.FindObject("Mask")!.Get<Platform.UI.Image>()!;
        // The mask starts opaque over the logo and must have faded out after 60 frames, which is
        // one second.
        Assert.Equal(1f, mask.color.a);
        engine.Frame(60);
        Assert.Equal(0f, mask.color.a, 3);
        // This makes 240 frames, or 4 s, so the logo is still up. The 20 frames after it reach
        // about 4.33 s, just past the 4.25 s change.
        engine.Frame(60 * 3);
        Assert.Equal(LogoScene.Name, engine.Scene.Name);
        engine.Frame(20);
        Assert.Equal(PlayScene.Name, engine.Scene.Name);
        Assert.NotNull(engine.Scene.FindComponent<Dropling.Game.Gameplay.GameManager>());
    }

    public static TheoryData<BootOptions, string> FirstScenes => new()
    {
        { new BootOptions(), LogoScene.Name },
        { new BootOptions { Play = true }, PlayScene.Name },
        { new BootOptions { Autoplay = true }, PlayScene.Name },
        { new BootOptions { Page = "Store" }, PlayScene.Name },
        { new BootOptions { Demo = true }, DemoScene.Name },
    };

    [Theory, MemberData(nameof(FirstScenes))]
    public void Developer_flags_skip_the_logo(BootOptions options, string first) => Assert.Equal(first, GameBoot.FirstScene(options));

    /// <summary>
    /// A code without a number of its own, such as "de", gives 0, and so does an empty one.
    /// </summary>
    [Theory]
    [InlineData("tw", 1)]
    [InlineData("cn", 2)]
    [InlineData("en", 3)]
    [InlineData("jp", 4)]
    [InlineData("de", 0)]
    [InlineData("", 0)]
    public void A_language_code_maps_to_its_stored_number(string code, int number) => Assert.Equal(number, GameBoot.LanguageNumber(code));

    [Fact]
    public void The_preview_opens_its_page_over_the_sample_profile()
    {
        var prefs = new MemoryPreferences();
        var resources = new Resources();
        TextAssetLoader.Register(resources);
        // True means the sample was written, which needs preferences that hold no profile yet.
        Assert.True(SampleProfile.WriteIfMissing(prefs, resources));
        using var fx = new PlayFixture(new PlayFixtureOptions { Prefs = prefs, Mode = DeveloperMode.PagePreview, Page = PagePreview.Loading });
        fx.FramesUntil(() => fx.Framework.LoadingPage.IsOpen);
        var data = fx.Framework.PlayerManager.m_Data;
        Assert.Equal(SampleProfile.Name, data.Name);
        Assert.True(data.Money > 0);
        Assert.Contains(data.AchievementStatus, s => s.y == 1);
        Assert.Contains(data.AchievementStatus, s => s.y == 2);
        Assert.Contains(data.AchievementStatus, s => s.y == 0 && s.x > 0);
        // Status 2 marks an owned character, so the sample must own more than one.
        Assert.True(data.m_SkinStatus.Count(s => s > 1) > 1);
    }

    /// The leaderboard's preview waits for the start's posts to reach the service, so its board
    /// holds the sample player rather than no one or "Player".
    [Fact]
    public void The_leaderboard_preview_opens_once_the_start_has_settled()
    {
        using var fx = new PlayFixture(new PlayFixtureOptions { Mode = DeveloperMode.PagePreview, Page = PageNames.Rank });
        fx.FramesUntil(() => fx.Framework.PlayerManager.IsLoaded);
        fx.Frames(2);
        // Guards the next check: a closed page proves the wait only while the clock is still short
        // of RankWait.
        Assert.True(fx.Engine.Time < PagePreview.RankWait);
        Assert.False(fx.Framework.PageManager.IsOpen(PageNames.Rank));
        fx.FramesUntil(() => fx.Engine.Time >= PagePreview.RankWait + 0.1);
        Assert.True(fx.Framework.PageManager.IsOpen(PageNames.Rank));
    }

    [Fact]
    public void The_sample_never_replaces_a_profile_that_is_there()
    {
        var prefs = new MemoryPreferences();
        prefs.SetString(PlayerManager.PrefsKey, "{\"Name\":\"Mine\"}");
        Assert.False(SampleProfile.WriteIfMissing(prefs, new Resources()));
        // Compared as raw text, so even rewriting the same profile in another form would fail.
        Assert.Equal("{\"Name\":\"Mine\"}", prefs.GetString(PlayerManager.PrefsKey));
    }

    [Fact]
    public void A_preview_of_a_page_that_does_not_exist_says_which_pages_do()
    {
        // The error is the expected outcome here, so it is announced to the fixture before any
        // frame runs.
        using var fx = new PlayFixture(new PlayFixtureOptions { Mode = DeveloperMode.PagePreview, Page = "Nope" }).ExpectError("no page named Nope");
        fx.Frames(5);
        Assert.Contains(fx.Log.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("no page named Nope; pages: ", StringComparison.Ordinal) && l.Message.Contains(PagePreview.Loading, StringComparison.Ordinal));
    }

    // The host checks --page against the list it has before any scene exists.
    [Fact]
    public void The_pages_known_without_a_scene_are_those_of_the_built_scene()
    {
        using var fx = new PlayFixture(new PlayFixtureOptions { Mode = DeveloperMode.PagePreview, Page = PagePreview.Loading });
        fx.Frames(1);
        // A page added to the scene but not to KnownNames, or the other way round, fails here.
        Assert.Equal(PagePreview.Names(fx.Framework.PageManager), PagePreview.KnownNames);
    }
}
