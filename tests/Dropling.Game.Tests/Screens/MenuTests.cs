/*
 * Drives the main menu through a whole game fixture, from its opening to the start of a run. Init
 * puts the elements off screen and slides them in; GO slides them out, hops the character, wipes
 * the mask across and hands over to GameManager. Tests reach controls through Hub and step frames
 * at 60 per second, so frame counts stand for the times being checked. Many tests first run 60
 * frames to let the opening finish, because the mask blocks the pointer until then.
 */
using System.Numerics;
using Dropling.Game.Audio;
using Dropling.Game.Gameplay;
using Dropling.Game.Screens;
using Dropling.Game.Screens.Framework;
using Dropling.Game.Tests.Support;
using Dropling.Platform;
using Dropling.Platform.Input;
using Dropling.Platform.UI;

namespace Dropling.Game.Tests.Screens;

public sealed class MenuTests
{
    // With the art: the menu character's states come from its animation controller.
    static PlayFixture Menu(int money = 0, int skin = 0) => new(new PlayFixtureOptions { Prefs = Hub.Named("Ann", money, skin), Art = true });

    /// <summary>
    /// Looked up within the menu page, since other pages can reuse object names.
    /// </summary>
    static Button StartButton(PlayFixture fx) => Hub.In<Button>(fx, PageNames.Meun, "Start_Btn");

    [Fact]
    public void A_returning_player_lands_on_the_menu_over_the_waiting_shaft_with_name_best_and_coins()
    {
        using var fx = new PlayFixture(new PlayFixtureOptions { Prefs = Hub.Named("Ann", 42, more: d => d.BestLevel = 17), Art = true });
        fx.Frames(60);
        var menu = Hub.Page<MeunPage>(fx);
        Assert.True(menu.IsOpen);
        Assert.Equal(("Ann", "17", "42"), (menu.Name_txt!.text, menu.Best_txt!.text, menu.Money_txt!.text));
        Assert.Equal(GameManager.StateWaiting, fx.Shaft.Game.GameStatus);
        Assert.False(menu.Control!.ActiveSelf);
        Assert.False(fx.Play.Hud.Canvas.ActiveInHierarchy);
        // The two-hand controls stay hidden while the shaft waits; the start sequence test sees
        // them appear with the run.
        Assert.False(fx.Shaft.TwoHand.ActiveSelf);
        Assert.Same(StartButton(fx), fx.Engine.UI.Selected);
        Assert.Equal("Idle", menu.Player!.CurrentState);
    }

    [Fact]
    public void The_first_opening_runs_twice_and_ends_as_one_opening_would()
    {
        using var fx = Menu();
        var menu = Hub.Page<MeunPage>(fx);
        var music = Hub.Page<BGMManager>(fx);
        // The profile opened it in the first frame; its start ran the opening again before the
        // next one: the menu's track was asked for twice.
        int Asked() => fx.Log.Lines.Count(l => l.Message == "_str:" + MeunPage.MenuTrack);
        // Counted before the test runs a frame of its own: building the fixture has already
        // brought the menu through both openings.
        Assert.Equal(2, Asked());
        Assert.True(menu.Mask!.raycastTarget);
        fx.Frames(60);
        for (int i = 0; i < menu.UI_Arr.Length; i++) Assert.Equal(menu.Pos_Arr[i].Position, menu.UI_Arr[i].Position);
        Assert.False(menu.Mask.raycastTarget);
        Assert.Equal(0f, menu.Mask.color.a, 3);
        Assert.Equal(MeunPage.MenuTrack, music.Audio_Source!.clip?.Name);
        // A later opening runs it once.
        fx.Framework.PageManager.Open(PageNames.Meun);
        fx.Frames(2);
        // Two requests from the first opening plus one from this one. A total of 4 would mean that
        // reopening runs Init twice as well.
        Assert.Equal(3, Asked());
    }

    [Fact]
    public void The_slide_in_starts_after_a_moment_and_the_first_element_never_slides_out()
    {
        using var fx = Menu();
        var menu = Hub.Page<MeunPage>(fx);
        fx.Frames(60);
        // Element 0 is the exception to both slides: Init and GO move the others between
        // OutPos_Arr and Pos_Arr, and the loops below therefore begin at 1.
        var plate = menu.UI_Arr[0];
        var plateAt = plate.Position;
        menu.Init();
        // Every other element waits off screen.
        for (int i = 1; i < menu.UI_Arr.Length; i++) Assert.Equal(menu.OutPos_Arr[i].Position, menu.UI_Arr[i].Position);
        // 8 frames are about 0.13 s, still inside the pause before the slide begins.
        fx.Frames(8);
        Assert.Equal(menu.OutPos_Arr[1].Position, menu.UI_Arr[1].Position);
        fx.Frames(60);
        Assert.Equal(menu.Pos_Arr[1].Position, menu.UI_Arr[1].Position);
        menu.GO();
        // 50 frames are about 0.83 s: enough for the slide out, and well before the menu closes at
        // about 2.6 s.
        fx.Frames(50);
        Assert.Equal(plateAt, plate.Position);
        for (int i = 1; i < menu.UI_Arr.Length; i++) Assert.Equal(menu.OutPos_Arr[i].Position, menu.UI_Arr[i].Position);
    }

    /// <summary>
    /// Frame counts add up from GO: 21, 65, 67, 76, 154 and 157 frames, or about 0.35, 1.08, 1.12,
    /// 1.27, 2.57 and 2.62 s. Changing one step shifts every later check.
    /// </summary>
    [Fact]
    public void The_start_sequence_runs_at_its_timings_and_ends_in_a_running_run()
    {
        using var fx = Menu();
        fx.Frames(60);
        var menu = Hub.Page<MeunPage>(fx);
        var game = fx.Shaft.Game;
        var figure = menu.Player!.gameObject;
        var rest = menu.PlayerPos!.Position;
        menu.GO();
        Assert.True(menu.IsGo);
        Assert.True(menu.Mask!.raycastTarget);
        Assert.Equal("Air", menu.Player.CurrentState);
        fx.Frames(21); // 0.35 s: the top of the hop
        // Screen Y grows downwards, so half a unit up is subtracted. Zero decimals compares whole
        // pixels, as the hop need not peak exactly on a frame.
        Assert.Equal(rest.Y - 0.5f * menu.UnitPixels, figure.Position.Y, 0);
        Assert.Equal(-1f, menu.Player.GetFloat("Gravity"));
        fx.Frames(44); // just short of 1.1 s: the mask is still clear
        Assert.Equal(0f, menu.Mask.color.a);
        fx.Frames(2); // the wipe has begun
        // The mask turns opaque at once and its fill amount does the wiping, so alpha is 1 while
        // little of the screen is covered.
        Assert.Equal(1f, menu.Mask.color.a);
        Assert.InRange(menu.Mask.fillAmount, 0f, 0.3f);
        fx.Frames(9);
        Assert.Equal(1f, menu.Mask.fillAmount, 2);
        Assert.Equal(GameManager.StateWaiting, game.GameStatus);
        fx.Frames(78); // just short of 2.6 s
        // The screen has been fully covered for over a second here, yet the run must still be
        // waiting.
        Assert.Equal(GameManager.StateWaiting, game.GameStatus);
        fx.Frames(3);
        Assert.Equal(GameManager.StateRunning, game.GameStatus);
        Assert.False(menu.IsOpen);
        Assert.True(menu.Control!.ActiveSelf);
        Assert.True(fx.Play.Hud.Canvas.ActiveInHierarchy);
        Assert.True(fx.Shaft.TwoHand.ActiveSelf);
        fx.Frames(30);
        Assert.Equal(MeunPage.RunTrack, Hub.Page<BGMManager>(fx).Audio_Source!.clip?.Name);
    }

    [Fact]
    public void A_second_press_of_start_and_a_tap_on_the_character_during_the_sequence_do_nothing()
    {
        using var fx = Menu();
        fx.Frames(60);
        var menu = Hub.Page<MeunPage>(fx);
        var start = StartButton(fx);
        // Taken before the first click, so the later hit test asks about the spot where the button
        // was pressed.
        var at = start.gameObject.Position2;
        Hub.Click(fx, start);
        Assert.True(menu.IsGo);
        var sounds = fx.Engine.Audio is Platform.Audio.RecordingAudioDevice rec ? rec.OneShots.Count : -1;
        // The mask lies over the button now.
        Assert.Same(menu.Mask, fx.Engine.UI.HitTest(at));
        Hub.Click(fx, start);
        // Called directly, because the mask would stop a click from reaching the character. The
        // state must stay "Air" and no sound may be added.
        menu.HitPlayer();
        Assert.Equal("Air", menu.Player!.CurrentState);
        Assert.Equal(sounds, ((Platform.Audio.RecordingAudioDevice)fx.Engine.Audio).OneShots.Count);
        int plays = 0;
        // 200 frames are about 3.3 s, beyond the 2.6 s of the sequence. Counting changes into the
        // running state, rather than reading it at the end, would reveal a second start.
        for (int i = 0; i < 200; i++)
        {
            var before = fx.Shaft.Game.GameStatus;
            fx.Frames(1);
            if (before != GameManager.StateRunning && fx.Shaft.Game.GameStatus == GameManager.StateRunning) plays++;
        }
        Assert.Equal(1, plays);
    }

    [Fact]
    public void Tapping_the_character_at_rest_makes_it_land()
    {
        using var fx = Menu();
        fx.Frames(60);
        var menu = Hub.Page<MeunPage>(fx);
        Hub.Click(fx, Hub.In<Button>(fx, PageNames.Meun, "MenuPlayer"));
        // The counterpart to the tap during the sequence: at rest the same control does respond,
        // and it does not start a run.
        Assert.Equal("Land", menu.Player!.CurrentState);
        Assert.False(menu.IsGo);
    }

    [Fact]
    public void The_menu_characters_wear_the_chosen_one_and_a_missing_one_leaves_them_bare()
    {
        using var fx = new PlayFixture(new PlayFixtureOptions { Prefs = Hub.Named("Ann", curSkin: 3), Art = true });
        fx.Frames(2);
        var menu = Hub.Page<MeunPage>(fx);
        Assert.Equal(Dropling.Game.Progression.SkinManager.MenuAnimatorPath(3), menu.Player!.runtimeAnimatorController?.Name);
        Assert.Equal(Dropling.Game.Progression.SkinManager.ShaftAnimatorPath(3), menu.StagePlayer!.runtimeAnimatorController?.Name);
        // No character has this number. Init reads CurSkin again, so both figures must lose the
        // controllers they had rather than keep character 3.
        fx.Framework.PlayerManager.m_Data.CurSkin = 999;
        menu.Init();
        Assert.Null(menu.Player.runtimeAnimatorController);
        Assert.Null(menu.StagePlayer.runtimeAnimatorController);
        // The start sequence plays the character's states, so it must also get through to a
        // running game when there is no controller to play them.
        menu.GO();
        fx.FramesUntil(() => fx.Shaft.Game.GameStatus == GameManager.StateRunning, 200);
    }

    /// <summary>
    /// The last value tells whether the menu stays open beneath the page (true) or is replaced by
    /// it (false).
    /// </summary>
    public static TheoryData<string, string, bool> Screens => new()
    {
        { "Option_Btn", PageNames.Option, true },
        { "Rank_Btn", PageNames.Rank, true },
        { "Achievement_Btn", PageNames.Achievement, true },
        { "Skin_Btn", PageNames.Skin, false },
        { "Store_Btn", PageNames.Store, false },
    };

    [Theory, MemberData(nameof(Screens))]
    public void A_screen_button_opens_its_page_and_the_menu_stays_as_it_was_beneath(string button, string page, bool stays)
    {
        using var fx = Menu();
        fx.Frames(60);
        var menu = Hub.Page<MeunPage>(fx);
        var pages = fx.Framework.PageManager;
        // ToList reads the positions now; a lazy query would be evaluated at the comparison and
        // compare the menu with itself.
        var places = menu.UI_Arr.Select(e => e.Position).ToList();
        var pressed = Hub.In<Button>(fx, PageNames.Meun, button);
        // Makes sure nothing, such as the mask, covers the button's centre, so a failure here is
        // told apart from a button that does not open its page.
        Assert.Same(pressed, fx.Engine.UI.HitTest(pressed.gameObject.Position2));
        Hub.Click(fx, pressed);
        bool built = pages.Page_Dic.ContainsKey(page);
        Assert.Equal(built, pages.IsOpen(page));
        // Until its screen exists, a button whose screen would replace the menu leaves it up.
        Assert.Equal(stays || !built, menu.IsOpen);
        // A page that is not in Page_Dic has no way back to test; the checks above have already
        // shown that the menu stayed up.
        if (!built) return;
        if (stays)
        {
            pages.Close(page);
            fx.Frames(2);
        }
        else
        {
            // A screen that replaced the menu opens it again on its way back, and the menu slides
            // in anew.
            Hub.Press(fx, Key.Escape);
            // 90 frames are 1.5 s, enough for the reopened menu to slide in and release the mask
            // before its places are compared.
            fx.Frames(90);
        }
        Assert.True(menu.IsOpen);
        Assert.False(pages.IsOpen(page));
        Assert.Equal(places, menu.UI_Arr.Select(e => e.Position).ToList());
        Assert.False(menu.Mask!.raycastTarget);
        Assert.Equal(0f, menu.Mask.color.a);
        // The focus comes back where it was, or to the start button on a menu opened anew.
        Assert.Same(stays ? pressed : StartButton(fx), fx.Engine.UI.Selected);
    }

    [Fact]
    public void The_whole_menu_works_with_the_keys_alone()
    {
        using var fx = Menu();
        fx.Frames(60);
        var menu = Hub.Page<MeunPage>(fx);
        // The first key press only makes the focus visible and does not move it, which is why a
        // second Up is needed to reach the character.
        Hub.Press(fx, Key.Up); // shows the ring on the start button
        Hub.Press(fx, Key.Up);
        Assert.Equal("MenuPlayer", fx.Engine.UI.Selected?.gameObject.Name);
        Hub.Press(fx, Key.Up);
        Hub.Press(fx, Key.Right);
        Assert.Equal("Option_Btn", fx.Engine.UI.Selected?.gameObject.Name);
        Hub.Press(fx, Key.Enter);
        Assert.True(fx.Framework.PageManager.IsOpen(PageNames.Option));
        Hub.Press(fx, Key.Escape);
        Assert.False(fx.Framework.PageManager.IsOpen(PageNames.Option));
        // Closing the page gives the focus back to the button that opened it, and the Tab steps
        // below count from there.
        Assert.Equal("Option_Btn", fx.Engine.UI.Selected?.gameObject.Name);
        // Tab walks in reading order: the character, then the start button.
        Hub.Press(fx, Key.Tab);
        Hub.Press(fx, Key.Tab);
        Assert.Equal("Start_Btn", fx.Engine.UI.Selected?.gameObject.Name);
        Hub.Press(fx, Key.Enter);
        // Enter must start the sequence just as a click on the button does.
        Assert.True(menu.IsGo);
    }
}
