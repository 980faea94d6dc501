/*
 * Tests how a run is paused, held and resumed through the HUD button, Escape, the pad's Start and
 * a lost focus. Running brings a fixture to a running game, and the tests then follow the game's
 * status together with the pages that are open. Resuming closes the pause page and opens the
 * countdown; the status stays paused until that closes 2 s later, which is 120 frames at 60 a
 * second. Key and pad helpers wait for the front page to settle first, since a page still opening
 * ignores them.
 */
using System.Numerics;
using Dropling.Game.Gameplay;
using Dropling.Game.Online;
using Dropling.Game.Scenes;
using Dropling.Game.Screens;
using Dropling.Game.Screens.Framework;
using Dropling.Game.Tests.Support;
using Dropling.Platform.Input;
using Dropling.Platform.UI;

namespace Dropling.Game.Tests.Screens;

/// The pause page and the countdown over a running run, opened from the HUD, the keys, the pad
/// and a lost focus.
public sealed class PauseTests
{
    /// A run under way on the headless play scene, the character settled on its floor.
    internal static PlayFixture Running(PlayFixtureOptions? options = null)
    {
        var fx = new PlayFixture(options);
        // Play is called only after the player data has loaded and a further second of frames has
        // passed.
        fx.FramesUntil(() => fx.Framework.PlayerManager.IsLoaded);
        fx.Frames(60);
        fx.Shaft.Game.Play();
        fx.Frames(30);
        // Fails here if the run did not start, so the tests that call this never pause a game that
        // was not running.
        Assert.Equal(GameManager.StateRunning, fx.Shaft.Game.GameStatus);
        return fx;
    }

    static PageManager Pages(PlayFixture fx) => fx.Framework.PageManager;
    static PausePage Pause(PlayFixture fx) => fx.Engine.Scene.FindComponent<PausePage>()!;
    static ReciprocalPage Countdown(PlayFixture fx) => fx.Engine.Scene.FindComponent<ReciprocalPage>()!;

    /// <summary>
    /// Down for one frame and up for the next, so the engine sees a separate press and release and
    /// the key is free for another press.
    /// </summary>
    static void Press(PlayFixture fx, Key key)
    {
        Hub.Settle(fx.Engine);
        fx.Engine.Input.SetKey(key, true);
        fx.Frames(1);
        fx.Engine.Input.SetKey(key, false);
        fx.Frames(1);
    }

    static void PressPad(PlayFixture fx, PadButton button)
    {
        Hub.Settle(fx.Engine);
        fx.Engine.Input.SetPadButton(button, true);
        fx.Frames(1);
        fx.Engine.Input.SetPadButton(button, false);
        fx.Frames(1);
    }

    [Fact]
    public void Resume_counts_an_even_3_2_1_and_the_run_goes_on_exactly_2_s_after_with_no_level_time_passing()
    {
        using var fx = Running();
        var game = fx.Shaft.Game;
        fx.Play.Hud.PauseButton.Click();
        Assert.True(Pages(fx).IsOpen(PageNames.Pause));
        Assert.Equal(GameManager.StatePaused, game.GameStatus);
        fx.Frames(90);
        // Taken after 90 paused frames; the loop below expects the very same value in each
        // countdown frame, with no tolerance.
        float timer = game.Timer;

        var shown = new List<string>();
        var lasted = new List<int>();
        // The label can be taken while the countdown is still closed, which lets its first text be
        // read right after the click, before a frame runs.
        var txt = Countdown(fx).Txt!;
        Pause(fx).Resume_Btn!.Click();
        Assert.False(Pages(fx).IsOpen(PageNames.Pause));
        Assert.True(Pages(fx).IsOpen(PageNames.Reciprocal));
        shown.Add(txt.text);
        lasted.Add(0);
        int frames = 0;
        // The limit of 300 ends the loop if the countdown never closes, and the frame count below
        // then fails.
        while (Pages(fx).IsOpen(PageNames.Reciprocal) && frames < 300)
        {
            Assert.Equal(GameManager.StatePaused, game.GameStatus);
            Assert.Equal(timer, game.Timer);
            fx.Frames(1);
            frames++;
            // The closing frame belongs to no number, so it is left out of the tally: 39 + 40 + 40
            // makes 119, and the 120th closes.
            if (!Pages(fx).IsOpen(PageNames.Reciprocal)) break;
            if (shown[^1] != txt.text)
            {
                shown.Add(txt.text);
                lasted.Add(0);
            }
            // Counted after the text check, so the frame in which a number changes goes to the new
            // one: frames 1 to 39 show 3, 40 to 79 show 2, and 80 to 119 show 1.
            lasted[^1]++;
        }
        // 2 s at 60 frames a second: the countdown closes in the 120th frame after the press.
        Assert.Equal(120, frames);
        Assert.Equal(["3", "2", "1"], shown);
        // An even count: each number stands for a third of the time (the press's frame is the 3's).
        Assert.Equal([39, 40, 40], lasted);
        Assert.Equal(GameManager.StateRunning, game.GameStatus);
        fx.Frames(10);
        Assert.True(game.Timer > timer);
    }

    [Fact]
    public void Esc_pauses_a_running_run_and_on_the_page_resumes_it()
    {
        using var fx = Running();
        Press(fx, Key.Escape);
        Assert.True(Pages(fx).IsOpen(PageNames.Pause));
        // Resume is selected as soon as the page is up, so keys or a pad can confirm it without
        // moving first.
        Assert.Same(Pause(fx).Resume_Btn, fx.Engine.UI.Selected);
        Press(fx, Key.Escape);
        Assert.False(Pages(fx).IsOpen(PageNames.Pause));
        Assert.True(Pages(fx).IsOpen(PageNames.Reciprocal));
        // Esc during the countdown opens nothing: the run is held, not running.
        Press(fx, Key.Escape);
        Assert.False(Pages(fx).IsOpen(PageNames.Pause));
    }

    [Fact]
    public void The_pads_start_pauses_and_resumes()
    {
        using var fx = Running();
        PressPad(fx, PadButton.Start);
        Assert.True(Pages(fx).IsOpen(PageNames.Pause));
        // A second Start at once finds the page still opening: it stays.
        fx.Engine.Input.SetPadButton(PadButton.Start, true);
        fx.Frames(1);
        fx.Engine.Input.SetPadButton(PadButton.Start, false);
        fx.Frames(1);
        Assert.True(Pages(fx).IsOpen(PageNames.Pause));
        // This Start comes after the wait in PressPad and is heard; the one sent by hand above
        // skipped that wait on purpose.
        PressPad(fx, PadButton.Start);
        Assert.False(Pages(fx).IsOpen(PageNames.Pause));
        Assert.True(Pages(fx).IsOpen(PageNames.Reciprocal));
    }

    [Fact]
    public void Keys_and_focus_do_not_pause_a_run_that_is_not_running()
    {
        // Play is not called here, so the game is still waiting when Escape and the lost focus
        // arrive.
        using var fx = new PlayFixture();
        fx.Frames(30);
        Press(fx, Key.Escape);
        fx.Engine.ReportFocus(false);
        Assert.False(Pages(fx).IsOpen(PageNames.Pause));
        Assert.Equal(GameManager.StateWaiting, fx.Shaft.Game.GameStatus);
    }

    [Fact]
    public void Losing_the_focus_pauses_and_holds_a_countdown_until_the_focus_is_back()
    {
        using var fx = Running();
        fx.Engine.ReportFocus(false);
        // No frame runs between the lost focus and this check, so the pause has to happen within
        // the report itself.
        Assert.True(Pages(fx).IsOpen(PageNames.Pause));
        fx.Engine.ReportFocus(true);
        // Getting the focus back does not resume by itself; the player still has to confirm.
        Pause(fx).OK();
        // Half of the 2 s countdown has passed when the focus goes again, and the 600 frames after
        // that would be enough to finish it five times.
        fx.Frames(60);
        fx.Engine.ReportFocus(false);
        fx.Frames(600);
        // Held: the countdown stays up and the run stays paused behind another window.
        Assert.True(Pages(fx).IsOpen(PageNames.Reciprocal));
        Assert.Equal(GameManager.StatePaused, fx.Shaft.Game.GameStatus);
        fx.Engine.ReportFocus(true);
        // The countdown begins again at 3 instead of going on from the middle, so a full 120
        // frames follow: still open after 119, closed after one more.
        Assert.Equal("3", Countdown(fx).Txt!.text);
        fx.Frames(119);
        Assert.True(Pages(fx).IsOpen(PageNames.Reciprocal));
        fx.Frames(1);
        Assert.Equal(GameManager.StateRunning, fx.Shaft.Game.GameStatus);
    }

    [Fact]
    public void While_the_page_is_up_the_hud_and_the_field_take_no_press()
    {
        using var fx = Running();
        var pauseButton = fx.Play.Hud.PauseButton;
        var at = pauseButton.gameObject.Position2;
        pauseButton.Click();
        // The button's own position now hits something else, and not nothing, so the press is
        // taken by what lies above it.
        Assert.NotSame(pauseButton, fx.Engine.UI.HitTest(at));
        Assert.NotNull(fx.Engine.UI.HitTest(at));
        // Every point of the canvas belongs to the page or the ads above it.
        for (float y = 40; y < Canvas.Height; y += 120)
            for (float x = 40; x < Canvas.Width; x += 120)
                Assert.True(fx.Engine.UI.HitTest(new Vector2(x, y)) is { } hit && hit.Canvas!.sortingOrder >= Layers.Pages, $"({x}, {y}) reaches the HUD or the field");
        var before = fx.Shaft.Player.gameObject.Position2;
        // Held for half a second and then released: neither part may move the character or close
        // the page.
        fx.Engine.Input.SetPointer(new Vector2(650, 700), true);
        fx.Frames(30);
        fx.Engine.Input.SetPointer(new Vector2(650, 700), false);
        fx.Frames(1);
        Assert.Equal(before, fx.Shaft.Player.gameObject.Position2);
        Assert.True(Pages(fx).IsOpen(PageNames.Pause));
    }

    [Fact]
    public void The_menu_control_ends_the_run_as_a_death_does_without_a_revival_offer()
    {
        using var fx = Running();
        // With a rewarded ad ready a revival could be offered, so its absence below comes from the
        // menu control and not from a missing ad.
        fx.Ads.RewardedReady = true;
        // Read beforehand because only the rise of one matters, whatever the counter already held.
        int deaths = OpenmediationManager.instance!.Interstitial_Num;
        fx.Play.Hud.PauseButton.Click();
        Pause(fx).Menu_Btn!.Click();
        Assert.Equal(GameManager.StateOver, fx.Shaft.Game.GameStatus);
        Assert.False(Pages(fx).IsOpen(PageNames.Pause));
        Assert.False(Pages(fx).IsOpen(PageNames.Revival));
        Assert.Equal(deaths + 1, OpenmediationManager.instance!.Interstitial_Num);
        // Over: the pause button is refused now.
        fx.Play.Hud.PauseButton.Click();
        Assert.False(Pages(fx).IsOpen(PageNames.Pause));
    }

    [Fact]
    public void Pausing_and_resuming_a_thousand_times_leaves_the_run_exactly_as_it_was()
    {
        using var fx = Running();
        var game = fx.Shaft.Game;
        var player = fx.Shaft.Player;
        var body = player.Rb2d!;
        fx.Play.Hud.PauseButton.Click();
        (float, int, int, Vector2, Vector2, int) State() => (game.Timer, game.FloorLevel, player.HP, player.gameObject.Position2, body.velocity, game.Money);
        // Each call to State builds a new tuple of values, so this one stays as it is while the
        // game goes on, and the later comparison is exact to the last bit of each float.
        var before = State();
        // ToArray fixes the positions now; a lazy query would be evaluated at the comparison and
        // match the floors against themselves.
        var floors = fx.Shaft.Floors.Floors.Select(f => f.gameObject.Position2).ToArray();
        int countdownFrames = 0;
        for (int i = 0; i < 1000; i++)
        {
            Pause(fx).Resume_Btn!.Click();
            // The real countdown, in long frames (0.1 s, five physics steps each) to keep it short;
            // the pause comes back in the frame the countdown closes, before a running step.
            while (Pages(fx).IsOpen(PageNames.Reciprocal))
            {
                Assert.Equal(GameManager.StatePaused, game.GameStatus);
                // Ticked by hand because the frame length has to be 0.1 s here; the 2 s countdown
                // then takes 20 frames.
                fx.Engine.Tick(0.1f);
                fx.Engine.EndFrame();
                countdownFrames++;
            }
            Assert.Equal(GameManager.StateRunning, game.GameStatus);
            fx.Play.Hud.PauseButton.Click();
            Assert.Equal(GameManager.StatePaused, game.GameStatus);
        }
        // 20 frames for each of the 1000 rounds also shows that no countdown gets shorter or
        // longer with repetition.
        Assert.Equal(20 * 1000, countdownFrames);
        Assert.Equal(before, State());
        Assert.Equal(floors, fx.Shaft.Floors.Floors.Select(f => f.gameObject.Position2).ToArray());
        // And it still runs on from there.
        Pause(fx).OK();
        // 120 frames for the countdown and 10 of running, enough for the timer to move past its
        // saved value.
        fx.Frames(130);
        Assert.Equal(GameManager.StateRunning, game.GameStatus);
        Assert.True(game.Timer > before.Item1);
    }

    [Fact]
    public void Closing_every_page_does_not_start_a_waiting_run_or_resume_a_paused_one()
    {
        using var fx = new PlayFixture();
        fx.Frames(30);
        Pages(fx).CloseAll();
        Assert.Equal(GameManager.StateWaiting, fx.Shaft.Game.GameStatus);

        using var run = Running();
        run.Play.Hud.PauseButton.Click();
        // Closing the pause page this way differs from Resume: no countdown follows and the run
        // stays paused.
        Pages(run).CloseAll();
        Assert.Equal(GameManager.StatePaused, run.Shaft.Game.GameStatus);
    }
}
