/*
 * Builds the achievements page and the recipe for its rows. Build puts the page under the pages
 * canvas, lays out panel, back button and scrolling list, and hands the parts the page works with
 * to AchievementPage. It makes no rows itself: it stores RowTemplate in the shared achievement
 * pool, and the template's callback builds a row on demand, wiring its widgets into an
 * AchievementObj. The menu page should already be set in play.Online when Build runs, because the
 * target for flying coins is read from it once.
 */
using System.Numerics;
using Dropling.Game.Art;
using Dropling.Game.Localisation;
using Dropling.Game.Screens;
using Dropling.Game.Screens.Framework;
using Dropling.Platform;
using Dropling.Platform.Graphics;
using Dropling.Platform.UI;
using static Dropling.Game.Scenes.HubWidgets;

namespace Dropling.Game.Scenes;

/// The achievements over the menu: back and title along the top, then the rows in one clipped,
/// scrolling list down to the banner strip. Each row: the medal, title and description, the bar
/// with counter/target, and the collect button at the right.
public static class AchievementLayout
{
    /// <summary>
    /// Panel coordinates with y down: the list runs from -484 to 528. Its 664 width leaves 16 on
    /// each side of a 632 row, the same as the view's margin.
    /// </summary>
    const float ListTop = -484, ListHeight = 1012, ListWidth = 664;
    public const float RowW = 632, RowH = 212;

    /// <summary>
    /// The page gets RowH as its RowHeight, so the row spacing and the template's background share
    /// one number. A menu page that is missing, of another type or without a money label leaves
    /// TargetUI null.
    /// </summary>
    public static AchievementPage Build(Scene scene, PlayObjects play, StorePage store)
    {
        var framework = play.Framework;
        var res = scene.Engine.Resources;
        var page = new AchievementPage { Store_Page = store, RowHeight = RowH };
        var o = PagesScene.AddPage(scene, framework.PagesCanvas, framework.PageManager, PageNames.Achievement, page, current: false, title: PageNames.Achievement);
        PagesScene.AddBackdrop(scene, o, Dim);
        var panel = Panel(scene, o, "Panel", 0, 0, 680, 1236);
        var back = RoundButton(scene, panel, "Back_Btn", -264, -544, ArtPaths.Icons.Back, 5);
        Text(scene, panel, "Title", 40, -544, 440, 72, TextRows.AchievementPage_Title, TitleSize, Gold);

        var view = new ScrollView { size = new Vector2(ListWidth, ListHeight), color = Color.clear, viewMargin = 16, fadeColor = new Color(0.13f, 0.11f, 0.18f, 1f) };
        var viewObj = scene.Add("List", panel).At(0, ListTop + ListHeight / 2).With(view);
        // The view is placed by its centre, at y 22, so the content is moved up by half the
        // height, 506, to start at the list's top edge, -484.
        var content = scene.Add("Content", viewObj).At(0, -ListHeight / 2);
        view.content = content;

        var white = res.LoadSprite(ArtPaths.Skin.White);
        // Covers the canvas but starts transparent and ignores the pointer, so it neither shows
        // nor blocks presses until its settings are changed through page.Mask.
        var mask = new Image { sprite = white, size = new Vector2(Canvas.Width, Canvas.Height), color = Color.clear, raycastTarget = false };
        scene.Add("Mask", o).With(mask);

        play.Pools.Achievement.template = RowTemplate(res);
        page.Mask = mask;
        // A coin reward flies to the menu's total, which the page lies over.
        page.TargetUI = (play.Online.Meun_Page as MeunPage)?.Money_txt?.gameObject;
        page.Content = content;
        page.List = view;
        back.AddListener(page.Back);
        PagesScene.SetFocus(o, back, page.Back);
        return page;
    }

    /// The recipe of one row, handed to the row pool: rows are made the first time the list is
    /// built and reused afterwards.
    public static Template RowTemplate(Resources res) => new("AchievementObj", (s, parent) =>
    {
        var bgArt = res.LoadSprite(ArtPaths.Skin.PanelDark);
        var bg = new Image { sprite = bgArt, sliced = true, size = new Vector2(RowW, RowH), raycastTarget = false, color = new Color(0.78f, 0.74f, 0.9f, 1f) };
        var o = s.Add("AchievementObj", parent).With(bg);
        var row = new AchievementObj();

        // No sprite is set here, since one template serves all achievements; the picture has to
        // come through Icon_Img. The size is 22 art pixels at four times scale.
        var icon = new Image { size = new Vector2(22 * 4, 22 * 4), raycastTarget = false };
        s.Add("Icon_Img", o).At(-252, -30).With(icon);
        row.Icon_Img = icon;
        row.Title_Txt = Label(s, o, "Title_Txt", -52, -72, 296, 44, 32, Gold, wrap: false);
        row.Info_Txt = Label(s, o, "Info_Txt", -52, -4, 296, 96, SmallSize, Light, wrap: true);

        var barArt = res.LoadSprite(ArtPaths.Skin.BarBack);
        var bar = s.Add("Bar", o).At(-172, 74).With(new Image { sprite = barArt, sliced = true, size = new Vector2(256, 40), raycastTarget = false, color = barArt is null ? Ink : Color.white });
        var fillArt = res.LoadSprite(ArtPaths.Skin.BarFill);
        // Six pixels smaller than the bar on each side, so the frame stays visible. Horizontal
        // filling lets progress change without resizing the image.
        var fill = new Image { sprite = fillArt, sliced = true, size = new Vector2(244, 28), fillMethod = FillMethod.Horizontal, raycastTarget = false, color = fillArt is null ? Gold : Color.white };
        s.Add("Progress_Img", bar).With(fill);
        row.Progress_Img = fill;
        // Spans x -36 to 108, between the bar's end at -44 and the button's left edge at 112; a
        // wider box would run under the button.
        row.Value_Txt = Label(s, o, "Value_Txt", 36, 72, 144, 40, SmallSize, Light, wrap: false);

        var button = new Button
        {
            size = new Vector2(184, 112),
            normalSprite = res.LoadSprite(ArtPaths.Skin.ButtonNormal),
            pressedSprite = res.LoadSprite(ArtPaths.Skin.ButtonPressed),
            disabledSprite = res.LoadSprite(ArtPaths.Skin.ButtonDisabled),
        };
        if (button.normalSprite is null) button.color = Gold;
        var btnObj = s.Add("OK_Btn", o).At(204, 0).With(button);
        row.OK_Btn = button;
        // Short enough that its lines, at any text size, stay clear of the tick above them.
        row.Btn_Txt = Label(s, btnObj, "Btn_Txt", 0, -4, 168, 84, ButtonSize, Ink, wrap: true, TextAnchor.MiddleCenter);
        var check = res.LoadSprite(ArtPaths.Icons.Check);
        var got = new Image { sprite = check, size = new Vector2(14 * 3, 14 * 3), raycastTarget = false };
        // A missing tick is made transparent, so showing Got_Icon then draws no blank square over
        // the button.
        if (check is null) got.color = Color.clear;
        s.Add("Got_Icon", btnObj).At(0, -66).With(got).Hidden();
        row.Got_Icon = got;

        // Submitting the row and pressing its button both call GetAchievement, so the method must
        // cope with being reached either way.
        var select = new Selectable { onSubmit = row.GetAchievement };
        o.Add(select);
        row.Row = select;
        button.AddListener(row.GetAchievement);
        o.Add(row);
        // Returned hidden, so a new row does not appear before it has been filled and shown.
        return o.Hidden();
    });

    /// <summary>
    /// Makes an empty label whose text is filled in later. Unless align is given, wrapped text
    /// starts at the top left and single lines are centred vertically at the left. Labels ignore
    /// the pointer, so presses reach the row or button beneath.
    /// </summary>
    static Label Label(Scene s, SceneObject parent, string name, float x, float y, float w, float h, float size, Color color, bool wrap,
        TextAnchor? align = null)
    {
        var label = new Label { size = new Vector2(w, h), fontSize = size, color = color, raycastTarget = false, wrap = wrap, alignment = align ?? (wrap ? TextAnchor.UpperLeft : TextAnchor.MiddleLeft) };
        s.Add(name, parent).At(x, y).With(label);
        return label;
    }
}
