/*
 * Opens the skin page in a play scene and checks its paging, cells, texts and large figure, and
 * what choosing a character does. The helpers come from Collection: Ready builds the scene with
 * the owned characters and the one in use, Open shows the page, and Skin returns it. The tests
 * then act by click, key or SetIndex. The page reuses one set of nine cells for all its pages, so
 * a cell's Row is nine times the page index plus its place in the grid.
 */
using Dropling.Game.Localisation;
using Dropling.Game.Progression;
using Dropling.Game.Screens;
using Dropling.Game.Screens.Framework;
using Dropling.Platform.Graphics;
using Dropling.Platform.Input;
using Dropling.Platform.UI;
using static Dropling.Game.Tests.Screens.Collection;

namespace Dropling.Game.Tests.Screens;

public sealed class SkinScreenTests
{
    /// <summary>
    /// Pages are the count divided by nine, rounded up. 10 gives a second page with 1 cell, 9 fills
    /// a single page exactly with no empty one after it, and 16 leaves 7 for the second page.
    /// </summary>
    public static TheoryData<int, int, int> Catalogues => new()
    {
        // characters, pages, cells shown on the last page
        { 10, 2, 1 },
        { 9, 1, 9 },
        { 16, 2, 7 },
        { 1, 1, 1 },
    };

    [Theory, MemberData(nameof(Catalogues))]
    public void The_grid_spreads_the_catalogue_over_pages_with_one_dot_each(int characters, int pages, int lastPage)
    {
        using var fx = Ready();
        var skins = fx.Framework.SkinManager.SkinDatas;
        // Cuts the live list from its end before the page opens, so the page counts only what is
        // left. The catalogue must hold at least 16 rows, the largest case, or the count to remove
        // goes negative and this throws.
        skins.RemoveRange(characters, skins.Count - characters);
        Open(fx, PageNames.Skin);
        var page = Skin(fx);
        Assert.Equal(pages, page.Max_Index);
        Assert.Equal(pages, page.Point_List.Count(p => p.gameObject.ActiveSelf));
        page.SetIndex(pages - 1);
        Assert.Equal(lastPage, page.Obj_List.Count(c => c.gameObject.ActiveSelf));
        // The cells shown are the last page's rows, in order.
        Assert.Equal(Enumerable.Range(9 * (pages - 1), lastPage), page.Obj_List.Where(c => c.gameObject.ActiveSelf).Select(c => c.Row));
        // Pairs each dot with its index, so the check shows both that one dot alone is lit and
        // that it belongs to the page on show.
        Assert.Equal([pages - 1], page.Point_List.Select((p, i) => (p, i)).Where(t => t.p.Point!.gameObject.ActiveSelf).Select(t => t.i));
    }

    [Fact]
    public void Next_on_the_last_page_and_previous_on_the_first_stay_but_still_click_and_redraw()
    {
        using var fx = Ready();
        Open(fx, PageNames.Skin);
        var page = Skin(fx);
        // Taken after the page is open, so the sounds of opening it are not counted.
        int mark = Mark(fx);
        // The index goes 0, 0, 1, 1 over the three calls: the first and the last change nothing,
        // yet each call must play its sound.
        page.Previous();
        Assert.Equal(0, page.Cur_Index);
        page.Next();
        page.Next();
        Assert.Equal(1, page.Cur_Index);
        Assert.Equal(["SELECT", "SELECT", "SELECT"], SoundsSince(fx, mark));
        // The dots, made once, are not made again by a second opening.
        var dots = page.Point_List.ToList();
        page.Back();
        Open(fx, PageNames.Skin);
        // Comparing the elements shows that the same dot objects are still in use. The index has
        // returned to 0, although the page was left on 1.
        Assert.Equal(dots, page.Point_List);
        Assert.Equal(0, page.Cur_Index);
        Hub.Click(fx, page.Point_List[1].gameObject.Get<Button>()!);
        Assert.Equal(1, page.Cur_Index);
        Assert.Equal(9, page.Obj_List[0].Row);
    }

    [Fact]
    public void Owned_characters_show_in_colour_the_others_black_with_a_lock_and_the_one_in_use_framed()
    {
        // Only row 3 is granted, yet cell 0 is expected in colour, so the first character counts
        // as owned from the start.
        using var fx = Ready(owned: [3], curSkin: 3);
        Open(fx, PageNames.Skin);
        var cells = Skin(fx).Obj_List;
        Assert.Equal(Color.white, cells[0].Player_Icon!.color);
        Assert.False(cells[0].Lock_Icon!.gameObject.ActiveSelf);
        Assert.Equal(new Color(0, 0, 0, 1), cells[1].Player_Icon!.color);
        Assert.True(cells[1].Lock_Icon!.gameObject.ActiveSelf);
        Assert.Equal([3], cells.Where(c => c.Select_Icon!.gameObject.ActiveSelf).Select(c => c.Row));
    }

    [Theory]
    [InlineData(1)] // locked
    [InlineData(0)] // in use
    public void A_tap_on_a_locked_character_or_the_one_in_use_does_nothing_and_plays_nothing(int row)
    {
        using var fx = Ready();
        Open(fx, PageNames.Skin);
        var page = Skin(fx);
        // Keeps the raw saved text, so a change to any part of the stored profile would show, not
        // only to the chosen character.
        var stored = fx.Prefs.GetString(PlayerManager.PrefsKey, "");
        // Compared after ten more frames, because a hop started by mistake would have moved the
        // figure by then.
        var figureAt = page.Anim!.gameObject.Position;
        int mark = Mark(fx);
        Hub.Click(fx, page.Obj_List[row].Btn!);
        fx.Frames(10);
        Assert.Empty(SoundsSince(fx, mark));
        Assert.Equal(0, Data(fx).CurSkin);
        Assert.Equal(stored, fx.Prefs.GetString(PlayerManager.PrefsKey, ""));
        Assert.Equal(figureAt, page.Anim.gameObject.Position);
    }

    [Fact]
    public void Choosing_an_owned_character_saves_it_at_once_and_the_figure_jumps_and_lands()
    {
        using var fx = Ready(owned: [4], art: true);
        Open(fx, PageNames.Skin);
        var page = Skin(fx);
        var rest = page.PlayerPos!.Position;
        int mark = Mark(fx);
        Hub.Click(fx, page.Obj_List[4].Btn!);
        // Read back from the preferences and not from the page, which shows that the choice is
        // already stored without closing the page.
        Assert.Equal(4, Stored(fx.Prefs).CurSkin);
        Assert.Equal([4], page.Obj_List.Where(c => c.Select_Icon!.gameObject.ActiveSelf).Select(c => c.Row));
        Assert.Equal(SkinPage.FigureSound, SoundsSince(fx, mark).Single());
        Assert.True(page.Effect!.IsPlaying);
        fx.Frames(16); // near the top of the 0.3 s hop
        // Y grows downwards, so a figure that has risen has a smaller Y than its resting place.
        Assert.True(page.Anim!.gameObject.Position.Y < rest.Y - 40, "the figure rose");
        // 56 frames after the click, about 0.93 s, the 0.3 s hop is long over. The figure must be
        // back on exactly its resting place, with its animator idle.
        fx.Frames(40);
        Assert.Equal(rest, page.Anim.gameObject.Position);
        Assert.Equal(0f, page.Anim.GetFloat("Gravity"));
        Assert.Equal("Idle", page.Anim.CurrentState);
    }

    [Fact]
    public void Opening_clears_the_character_dot_even_when_nothing_is_chosen()
    {
        using var fx = Ready();
        // Granting a character raises the NewSkin flag. The page is then opened through the menu's
        // own button, as a player would do it, and no character is chosen.
        fx.Framework.PlayerManager.GetSkin(5);
        Assert.True(fx.Framework.PlayerManager.NewSkin);
        Hub.Click(fx, Hub.In<Button>(fx, PageNames.Meun, "Skin_Btn"));
        Assert.False(fx.Framework.PlayerManager.NewSkin);
        Hub.Press(fx, Key.Escape);
        fx.Frames(60);
        Assert.True(fx.Framework.PageManager.IsOpen(PageNames.Meun));
        // Fails only if the dot found is active and hangs on the skin button.
        Assert.False(fx.Engine.Scene.FindObject("RedPoint") is { ActiveSelf: true } dot && dot.Parent?.Name == "Skin_Btn");
    }

    [Fact]
    public void The_focused_cell_shows_its_name_description_and_how_it_is_had()
    {
        using var fx = Ready(curSkin: 0);
        Open(fx, PageNames.Skin);
        var page = Skin(fx);
        var texts = fx.Engine.Scene.FindComponent<LanguageManager>()!;
        Assert.Equal("Pip", page.Name_txt!.text);
        Assert.Equal(texts.GetText(TextRows.Skin_Selected), page.State_txt!.text);
        // The keys move the focus onto the locked cell next to it.
        Hub.Press(fx, Key.Right);
        Hub.Press(fx, Key.Right);
        Assert.Same(page.Obj_List[1].Btn, fx.Engine.UI.Selected);
        Assert.Equal("Rex", page.Name_txt.text);
        Assert.Equal("A red little tyrant: tiny arms, big courage.", page.Info_txt!.text);
        Assert.Equal(texts.GetText(TextRows.Skin_FromEgg), page.State_txt.text);
        Assert.True(page.State_Lock!.gameObject.ActiveSelf);
        // An achievement's character says where it comes from.
        page.SetIndex(1);
        // Sets the focus directly, without keys. The texts follow it only when a frame runs. Cell
        // 5 on the second page is row 9 + 5 = 14.
        fx.Engine.UI.Selected = page.Obj_List[5].Btn;
        fx.Frames(1);
        Assert.Equal(14, page.Obj_List[5].Row);
        Assert.Equal(texts.GetText(TextRows.Skin_FromAchievement), page.State_txt.text);
    }

    [Fact]
    public void The_large_figure_is_the_character_the_texts_describe_a_silhouette_while_locked()
    {
        using var fx = Ready(owned: [2], curSkin: 0, art: true);
        Open(fx, PageNames.Skin);
        var page = Skin(fx);
        var figure = page.Anim!.gameObject.Get<Image>()!;
        // Loads the controller that belongs to a row. The Same checks below rely on the resource
        // cache returning one object for repeated loads of a path.
        object? ControllerOf(int row) => fx.Engine.Resources.Load<Dropling.Platform.Animation.AnimatorController>(Dropling.Game.Art.ArtPaths.Players.UIAnimator(row));
        // Figure pairs the row shown with whether it is a silhouette.
        Assert.Equal((0, false), page.Figure);
        Assert.Same(ControllerOf(0), page.Anim.runtimeAnimatorController);
        // The focus on the locked cell beside it: its name, and its figure in black.
        Hub.Press(fx, Key.Right);
        Hub.Press(fx, Key.Right);
        Assert.Same(page.Obj_List[1].Btn, fx.Engine.UI.Selected);
        Assert.Equal("Rex", page.Name_txt!.text);
        Assert.Equal((1, true), page.Figure);
        Assert.Same(ControllerOf(1), page.Anim.runtimeAnimatorController);
        Assert.Equal(Color.black, figure.color);
        // An owned one in colour; the one in use again when the focus leaves the grid.
        Hub.Press(fx, Key.Right);
        Assert.Equal("Mossy", page.Name_txt.text);
        Assert.Equal((2, false), page.Figure);
        Assert.Equal(Color.white, figure.color);
        // With nothing focused, the page falls back to the character in use, row 0, once a frame
        // has run.
        fx.Engine.UI.Selected = null;
        fx.Frames(1);
        Assert.Equal("Pip", page.Name_txt.text);
        Assert.Equal((0, false), page.Figure);
        Assert.Same(ControllerOf(0), page.Anim.runtimeAnimatorController);
    }

    [Fact]
    public void Every_character_has_a_name_and_a_description_in_every_language()
    {
        using var fx = Ready();
        var texts = fx.Engine.Scene.FindComponent<LanguageManager>()!;
        // Goes by the manager's own count, so a character added to the catalogue is checked too.
        // The key is passed as the message, so a failure names the missing text.
        for (int i = 0; i < fx.Framework.SkinManager.GetSkinCount(); i++)
            foreach (var key in new[] { TextKeys.SkinName(i), TextKeys.SkinInfo(i) })
            {
                Assert.True(texts.LanguageData_Dic.TryGetValue(key, out var row), key);
                Assert.All(new[] { row!.tw, row.cn, row.en, row.jp }, t => Assert.False(string.IsNullOrWhiteSpace(t), key));
            }
    }
}
