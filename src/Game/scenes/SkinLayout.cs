/*
 * Builds the character page's object tree in code and hands the parts to a SkinPage, which holds
 * the behaviour. Build works down the panel, calls BuildCell for each place of the grid, fills in
 * the page's fields and connects the back, figure and paging buttons last. The dots are not built
 * here: the page gets an empty group and the template from PointTemplate. When the sprite of the
 * stage, a cell, the selection frame or a dot is null, a plain colour takes its place.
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

/// The character screen over the dimmed shaft: back and title along the top, the character in use
/// on its stage, the focused character's name, how it is had and its description, the 3 × 3 grid,
/// and the page dots between the previous and next controls above the banner strip.
public static class SkinLayout
{
    /// <summary>
    /// The cell loop places columns at (c - 1) * Step, which is centred for three columns only, so
    /// another column count needs that formula changed too.
    /// </summary>
    public const int Columns = 3, Rows = 3;
    /// Cells of 28 art pixels at 5×, 16 px apart.
    public const float Cell = 140, Step = 156;
    /// <summary>
    /// Centres measured from the panel's middle, with y growing downwards. The last grid row is
    /// centred at 34 + 2 * 156 = 346 and ends at 416, which leaves 16 px above the 88 px tall dots
    /// at 476.
    /// </summary>
    public const float StageY = -290, NameY = -222, StateY = -170, InfoY = -110, GridY = 34, DotsY = 476;
    /// The figure's 24 art pixels at 6×; its feet stand 3 stage pixels into the grass.
    public const float FigureSize = 144, FigureY = StageY - 16 - FigureSize / 2;

    public static SkinPage Build(Scene scene, FrameworkObjects framework)
    {
        var res = scene.Engine.Resources;
        var page = new SkinPage();
        var o = PagesScene.AddPage(scene, framework.PagesCanvas, framework.PageManager, PageNames.Skin, page, title: PageNames.Skin);
        PagesScene.AddBackdrop(scene, o, Dim);
        var panel = Panel(scene, o, "Panel", 0, 0, 680, 1236);
        var back = RoundButton(scene, panel, "Back_Btn", -264, -544, ArtPaths.Icons.Back, 5);
        Text(scene, panel, "Title", 40, -544, 440, 72, TextRows.Skin_Title, TitleSize, Gold);

        // The stage and the figure; a tap on the figure makes it land again.
        var stageArt = res.LoadSprite(ArtPaths.Skin.Stage);
        var stage = new Image { sprite = stageArt, size = new Vector2(56 * 4, 14 * 4), raycastTarget = false };
        if (stageArt is null) stage.color = Color.FromBytes(0x5c, 0xb8, 0x4a);
        scene.Add("Stage", panel).At(0, StageY).With(stage);
        // Marks the figure's resting place in an object beside the figure, not under it, so the
        // mark stays put when the figure moves.
        var playerPos = scene.Add("PlayerPos", panel).At(0, FigureY);
        var figure = new Image { size = new Vector2(FigureSize, FigureSize), raycastTarget = false };
        // The button is invisible and takes the taps, since the figure's image has raycastTarget
        // off; the figure is named as its target graphic.
        var tap = new Button { size = new Vector2(FigureSize, FigureSize), color = Color.clear, targetGraphic = figure };
        var anim = new Animator();
        scene.Add("Player", panel).At(0, FigureY).With(figure).With(tap).With(anim);
        // The stars shrink from 20 to 6 and end on a transparent gold, so they fade out instead of
        // vanishing at full strength.
        var effect = new ParticleEmitter(24)
        {
            sprite = res.LoadSprite(ArtPaths.Effects.ParticleStar), burstCount = 16, lifetime = 0.6f, speedMin = 120, speedMax = 260,
            startSize = 20, endSize = 6, color = Color.white, endColor = new Color(1f, 0.85f, 0.3f, 0f), spin = 180,
        };
        // Comes to -378 + 72 - 12 = -318, the top edge of the 56 px tall stage centred at -290.
        scene.Add("Effect", panel).At(0, FigureY + FigureSize / 2 - 12).With(effect);

        // The focused character.
        page.Name_txt = Value(scene, panel, "Name_txt", 0, NameY, 600, 60, 44, Gold);
        page.State_txt = Value(scene, panel, "State_txt", 0, StateY, 560, 44, SmallSize, Light);
        page.State_Lock = Icon(scene, panel, "State_Lock", -290, StateY, ArtPaths.Icons.Lock, 3);
        var info = new Label { size = new Vector2(600, 80), fontSize = SmallSize, color = Light, raycastTarget = false, wrap = true };
        scene.Add("Info_txt", panel).At(0, InfoY).With(info);
        page.Info_txt = info;

        // The grid, in reading order.
        var grid = scene.Add("Grid", panel).At(0, GridY);
        // The order matters: cell r * Columns + c sits at row r, column c, so row 1, column 2 is
        // Cell5 at (156, 156) from the grid's middle.
        var cells = new List<SkinObj>();
        for (int r = 0; r < Rows; r++)
            for (int c = 0; c < Columns; c++)
                cells.Add(BuildCell(scene, grid, "Cell" + (r * Columns + c), (c - 1) * Step, r * Step));
        foreach (var cell in cells)
        {
            // Each cell handles its own click, so it needs the page to report to. Btn cannot be
            // null here because BuildCell sets it.
            cell.Page = page;
            cell.Btn!.AddListener(cell.OnClick);
        }

        // The page dots between previous and next.
        var previous = RoundButton(scene, panel, "Previous_Btn", -264, DotsY, ArtPaths.Icons.Back, 5);
        var next = RoundButton(scene, panel, "Next_Btn", 264, DotsY, ArtPaths.Icons.Back, 5);
        // Both paging buttons use the back arrow, and this one is mirrored to point right. The
        // image is found by the child name "Icon"; under another name the arrow would stay
        // unflipped.
        if (next.gameObject.Find("Icon")?.Get<Image>() is { } arrow) arrow.flipX = true;
        var dots = scene.Add("Point_Group", panel).At(0, DotsY);

        page.Anim = anim;
        page.PlayerPos = playerPos;
        page.Effect = effect;
        page.Obj_List = cells;
        page.Point_Group = dots;
        page.Point_Obj = PointTemplate(res);

        back.AddListener(page.Back);
        tap.AddListener(page.HitPlayer);
        previous.AddListener(page.Previous);
        next.AddListener(page.Next);
        // The top left cell is passed as the first to hold the focus, so the grid must have at
        // least one cell.
        PagesScene.SetFocus(o, cells[0].Btn, page.Back);
        return page;
    }

    static SkinObj BuildCell(Scene scene, SceneObject parent, string name, float x, float y)
    {
        var res = scene.Engine.Resources;
        var cellArt = res.LoadSprite(ArtPaths.Skin.Cell);
        var button = new Button { size = new Vector2(Cell, Cell), normalSprite = cellArt };
        if (cellArt is null) button.color = new Color(0.2f, 0.18f, 0.28f, 1);
        var o = scene.Add(name, parent).At(x, y).With(button);
        // Has no sprite yet, as the cell does not know its character here. At 120 px it leaves a
        // 10 px margin on either side of the 140 px cell.
        var icon = new Image { size = new Vector2(24 * 5, 24 * 5), raycastTarget = false };
        scene.Add("Player_Icon", o).At(0, -4).With(icon);
        var select = new Image { sprite = res.LoadSprite(ArtPaths.Skin.Select), sliced = true, size = new Vector2(Cell, Cell), raycastTarget = false };
        if (select.sprite is null) select.color = Gold;
        // The tick hangs under the selection frame, so hiding or showing this one object does
        // both.
        var selectObj = scene.Add("Select_Icon", o).With(select).Hidden();
        Icon(scene, selectObj, "Tick", Cell / 2 - 26, -Cell / 2 + 26, ArtPaths.Icons.Check, 3);
        // Sits at (44, 44), the lower right corner, while the tick is at (44, -44), the upper
        // right, so the two do not cover each other.
        var lockImg = Icon(scene, o, "Lock_Icon", Cell / 2 - 26, Cell / 2 - 26, ArtPaths.Icons.Lock, 3);
        var cell = new SkinObj { Select_Icon = select, Player_Icon = icon, Lock_Icon = lockImg, Btn = button };
        o.Add(cell);
        return cell;
    }

    /// A page dot: a target of a comfortable size around the small frame and its dot.
    public static Template PointTemplate(Resources res) => new("SkinPoint", (s, parent) =>
    {
        // The clear 88 px button is the hit area. Inside it the frame is 42 px and the dot 30 px,
        // which leaves a rim of 6 px, one art pixel, all round.
        var button = new Button { size = new Vector2(88, 88), color = Color.clear };
        var o = s.Add("SkinPoint", parent).With(button);
        var fieldArt = res.LoadSprite(ArtPaths.Skin.PageDotField);
        var field = new Image { sprite = fieldArt, size = new Vector2(7 * 6, 7 * 6), raycastTarget = false };
        if (fieldArt is null) field.color = Light;
        var fieldObj = s.Add("Field", o).With(field);
        var pointArt = res.LoadSprite(ArtPaths.Skin.PageDotPoint);
        var point = new Image { sprite = pointArt, size = new Vector2(5 * 6, 5 * 6), raycastTarget = false };
        if (pointArt is null) point.color = Gold;
        s.Add("Point", fieldObj).With(point).Hidden();
        var dot = new SkinPoint { Field = field, Point = point };
        o.Add(dot);
        // The listener belongs to the SkinPoint made in this same run, so every copy of the
        // template answers for itself.
        button.AddListener(dot.OnClick);
        return o;
    });
}
