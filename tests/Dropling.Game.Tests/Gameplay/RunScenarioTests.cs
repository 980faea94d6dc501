/*
 * Plays long stretches of the game headless, from start to death and on into the next run,
 * steering by keys, by the autopilot or through the boot's autoplay. Tests of the shaft alone use
 * `RunFixture`; those that need the real menu and result pages register the scenes through
 * `GameBoot` on their own engine. Time is counted in frames, 60 to the second, and seeds are fixed
 * so that the layouts repeat.
 */
using System.Numerics;
using Dropling.Game.Art;
using Dropling.Game.Gameplay;
using Dropling.Game.Scenes;
using Dropling.Game.Screens.Framework;
using Dropling.Platform;
using Dropling.Platform.Input;

namespace Dropling.Game.Tests.Gameplay;

public sealed class RunScenarioTests
{
    /// <summary>
    /// The fixture registers no sounds, so errors about missing ones are expected and left out.
    /// What remains is compared with an empty list, which makes a failing test print the messages
    /// themselves.
    /// </summary>
    static IEnumerable<string> UnexpectedErrors(MemoryLogSink log) =>
        log.Lines.Where(l => l.Level == LogLevel.Error && !l.Message.StartsWith("找不到音效", StringComparison.Ordinal)).Select(l => l.Message);

    [Fact]
    public void A_scripted_run_from_Play_to_death_and_into_the_next_one()
    {
        // The extra callback runs while the scene is being built, so the result page is already in
        // the manager's list before the first frame.
        var fx = new RunFixture(seed: 3, extra: (scene, _) =>
        {
            var page = new PageClass();
            scene.Add("[Page]Result").With(page).Hidden();
            scene.FindComponent<PageManager>()!.Page_List.Add(page);
        }).Play();
        var input = fx.Engine.Input;
        var pages = fx.Engine.Scene.FindComponent<PageManager>()!;
        // A player who walks right for a second, then left, then lets the shaft carry them.
        input.SetKey(Key.Right, true);
        fx.Engine.Frame(60);
        input.SetKey(Key.Right, false);
        input.SetKey(Key.Left, true);
        fx.Engine.Frame(60);
        input.SetKey(Key.Left, false);
        Assert.Equal(GameManager.StateRunning, fx.Game.GameStatus);
        // Allows 10800 frames, three minutes of play, for the character to die without any input.
        Assert.True(fx.FramesUntil(() => fx.Game.GameStatus != GameManager.StateRunning, 60 * 180), "the run never ended");

        Assert.Equal(GameManager.StateOver, fx.Game.GameStatus);
        Assert.True(pages.IsOpen("Result"));
        Assert.False(fx.Player.gameObject.ActiveSelf);
        Assert.Equal(0, fx.Player.HP);
        Assert.True(fx.Game.FloorLevel > 0);
        // The landing on the start floor counts as one contact, so two prove that the character
        // met a floor again afterwards.
        Assert.True(fx.Contacts >= 2);
        Assert.True(fx.Player.HURTHP_Value > 0 || fx.PlayerPos.Y < -5, "died of hurts or by falling out");
        Assert.Equal(1, fx.Preferences.GetInt("Interstitial_Num"));
        Assert.Equal(1, fx.Log.Count("角色死亡"));
        Assert.Equal([], UnexpectedErrors(fx.Log));

        // Nothing moves after the end.
        var floorY = fx.Floors.Floors[0].gameObject.Position.Y;
        float timer = fx.Game.Timer;
        fx.Engine.Frame(60);
        Assert.Equal(floorY, fx.Floors.Floors[0].gameObject.Position.Y);
        Assert.Equal(timer, fx.Game.Timer);

        fx.Game.Init();
        Assert.Equal(GameManager.StateWaiting, fx.Game.GameStatus);
        // Starts the game directly, not through the fixture's `Play`, so there are no settling
        // frames and the landing on floor 6, the start floor, has to be waited for.
        fx.Game.Play();
        Assert.True(fx.Player.gameObject.ActiveSelf);
        Assert.True(fx.FramesUntil(() => fx.FloorUnderPlayer() == fx.Floors.Floors[6], 120));
        fx.Engine.Frame(100);
        Assert.Equal(GameManager.StateRunning, fx.Game.GameStatus);
        Assert.Equal(12, fx.Player.HP);
    }

    /// <summary>
    /// Runs for at most 3600 frames, one minute, and stops early at level 11 or when the run ends.
    /// The distinct axis values are collected along the way; both 1 and -1 must turn up, which
    /// shows that it steered in both directions.
    /// </summary>
    [Fact]
    public void The_autopilot_plays_past_level_ten_through_the_axis_alone()
    {
        var fx = new RunFixture(seed: 7, autopilot: true).Play();
        var seen = new HashSet<float>();
        for (int i = 0; i < 60 * 60 && fx.Game.GameStatus == GameManager.StateRunning && fx.Game.FloorLevel <= 10; i++)
        {
            fx.Engine.Frame();
            if (fx.Engine.Input.AxisOverride is float a) seen.Add(a);
        }
        Assert.True(fx.Game.FloorLevel > 10, "reached level " + fx.Game.FloorLevel);
        Assert.Equal(GameManager.StateRunning, fx.Game.GameStatus);
        Assert.Contains(1f, seen);
        Assert.Contains(-1f, seen);
    }

    [Fact]
    public void The_autopilot_lets_go_of_the_axis_when_it_is_removed()
    {
        var fx = new RunFixture(autopilot: true).Play();
        fx.Engine.Frame(10);
        Assert.NotNull(fx.Engine.Input.AxisOverride);
        // Switching the object off is enough, and the override must be gone at once, with no frame
        // in between.
        fx.Engine.Scene.FindObject("Autopilot")!.SetActive(false);
        Assert.Null(fx.Engine.Input.AxisOverride);
    }

    [Fact]
    public void Play_names_a_fresh_player_and_starts_through_the_menu_and_autoplay_comes_back_for_the_next_run()
    {
        // The proposed name is "Player" plus the first four characters of the device id, which
        // gives "Playerabcd" below.
        var engine = new Engine(new EngineServices { Log = new MemoryLogSink(), Seed = 5, Device = new DeviceInfo { DeviceId = "abcd1234" } });
        GameBoot.RegisterScenes(engine, new BootOptions { Autoplay = true });
        engine.LoadScene(PlayScene.Name);
        var game = engine.Scene.FindComponent<GameManager>()!;
        var menu = engine.Scene.FindComponent<Dropling.Game.Screens.MeunPage>()!;
        var player = engine.Scene.FindComponent<PlayerControl>()!;
        // The first-run page takes its proposed name, the menu opens and its start is pressed:
        // the run starts 2.6 s later, not at once.
        int frames = 0;
        while (game.GameStatus != GameManager.StateRunning && frames < 600) { engine.Frame(); frames++; }
        Assert.Equal(GameManager.StateRunning, game.GameStatus);
        // 2.6 s are 156 frames; the range of 154 to 168 leaves room for the pages to open first.
        Assert.InRange(frames, 60 * 2.6 - 2, 60 * 2.6 + 12);
        Assert.Equal("Playerabcd", engine.Scene.FindComponent<Dropling.Game.Progression.PlayerManager>()!.m_Data.Name);
        Assert.False(menu.IsOpen);
        engine.Frame(300);
        player.Die();
        engine.Frame(60);
        Assert.Equal(GameManager.StateOver, game.GameStatus);
        Assert.False(menu.IsOpen);
        // The result screen: 2 s after the death its coins are taken, and 1.5 s later (offline, no
        // rank to check) the menu comes back and starts the next run.
        var result = engine.Scene.FindComponent<Dropling.Game.Screens.ResultPage>()!;
        Assert.True(result.IsOpen);
        // Now 130 frames after the death, just past the 2 s (120 frames) at which the result page
        // closes.
        engine.Frame(70);
        Assert.False(result.IsOpen);
        Assert.False(menu.IsOpen);
        // Now 225 frames after the death, past the 3.5 s (210 frames) at which the menu returns.
        engine.Frame(95);
        Assert.True(menu.IsOpen);
        // The menu's start needs another 156 frames from about frame 210, so the run begins near
        // frame 366. This check falls at frame 425, some 59 frames in, which is why the timer is
        // still under 1 s.
        engine.Frame(200);
        Assert.Equal(GameManager.StateRunning, game.GameStatus);
        Assert.True(game.Timer < 1f);
        Assert.True(player.gameObject.ActiveSelf);
    }

    [Fact]
    public void With_autoplay_the_run_is_steered_by_the_autopilot()
    {
        var engine = new Engine(new EngineServices { Log = new MemoryLogSink(), Seed = 7 });
        GameBoot.RegisterScenes(engine, new BootOptions { Autoplay = true });
        engine.LoadScene(PlayScene.Name);
        Assert.NotNull(engine.Scene.FindComponent<Autopilot>());
        // 20 s, less the 2.6 s start, leave about 17 s of running. Even at the opening 0.4 levels
        // a second that is more than 6 levels.
        engine.Frame(60 * 20);
        Assert.NotNull(engine.Input.AxisOverride);
        Assert.True(engine.Scene.FindComponent<GameManager>()!.FloorLevel > 3);
    }

    [Fact]
    public void A_stored_control_mode_other_than_0_or_1_hides_both_and_the_run_plays_on()
    {
        var fx = new RunFixture(controlMode: 42).Play();
        Assert.False(fx.Shaft.OneHand.ActiveSelf);
        Assert.False(fx.Shaft.TwoHand.ActiveSelf);
        // Holds a touch for a second with neither control shown, then presses a key. The position
        // is read after the touch, so only the key's movement counts.
        fx.Engine.Input.SetPointer(new Vector2(600, 900), true);
        fx.Engine.Frame(60);
        fx.Engine.Input.SetKey(Key.Right, true);
        float x = fx.PlayerPos.X;
        fx.Engine.Frame(30);
        Assert.True(fx.PlayerPos.X > x + 0.2f);
        Assert.Equal(GameManager.StateRunning, fx.Game.GameStatus);
        Assert.Equal([], UnexpectedErrors(fx.Log));
    }

    [Fact]
    public void Missing_pictures_and_animations_are_logged_once_and_the_run_goes_on()
    {
        var fx = new RunFixture(autopilot: true).Play();
        fx.Engine.Frame(60 * 20);
        // No art is registered in the fixture, so these paths do fail to load. A count of exactly
        // 1 after 20 s shows that later uses do not log the same path again.
        foreach (var path in new[] { ArtPaths.Floors.Normal, ArtPaths.Floors.SpringAnimator, ArtPaths.Players.SpriteAnimator(0) })
            Assert.Equal(1, fx.Log.Count("resource not found: " + path));
        // `GetType` here is the floor's own method and gives its type number, which picks the
        // matching object from the list.
        Assert.All(fx.Floors.Floors, f => Assert.NotNull(f.Type_List[f.GetType()].Get<Platform.Graphics.SpriteRenderer>()!.sprite));
        Assert.NotNull(fx.Player.Render!.sprite);
        Assert.True(fx.Game.FloorLevel > 3);
    }
}
