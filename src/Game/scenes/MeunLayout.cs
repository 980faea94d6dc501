/*
 * Builds the menu page and connects it to the run behind it. Build registers a hidden page, lays
 * out the fixed stage and character, then four groups that each have a place on the page and a
 * place to wait. The page receives the groups and both sets of places as arrays matched by index,
 * and its methods become the button handlers. The shaft, framework, HUD and online manager in
 * PlayObjects must exist already, since the page takes references from all of them.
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

/// The main menu over the waiting shaft, no backdrop: the player's plate along the top, share and
/// options under it, the character on its stage in the middle, the start button, and the four
/// screens in a grid above the banner strip. The red dots sit on the character, store and
/// achievement buttons.
public static class MeunLayout
{
    /// <summary>
    /// Heights are centres measured from the middle of the canvas, growing downwards. The second
    /// grid row is at 350 + 112 = 462; with buttons 100 high that leaves 12 between the rows.
    /// </summary>
    public const float PlateY = -540, CornerY = -404, StageY = 60, StartY = 196, GridY = 350, GridStep = 112;
    /// Where the slid-out elements wait: well past the canvas edge they leave by.
    public const float OutDistance = 760;

    public static MeunPage Build(Scene scene, PlayObjects play)
    {
        var framework = play.Framework;
        var page = new MeunPage();
        var o = PagesScene.AddPage(scene, framework.PagesCanvas, framework.PageManager, PageNames.Meun, page, title: PageNames.Meun);
        var res = scene.Engine.Resources;

        // The stage and the character stay put; only the groups slide.
        var stageArt = res.LoadSprite(ArtPaths.Skin.Stage);
        var stage = new Image { sprite = stageArt, size = new Vector2(56 * 6, 14 * 6), raycastTarget = false };
        // Without the art the stage is a plain green block of the same size, so the character
        // still has something to stand on.
        if (stageArt is null) stage.color = Color.FromBytes(0x5c, 0xb8, 0x4a);
        scene.Add("Stage", o).At(0, StageY).With(stage);
        // The stage is 84 high, so 42 up from its centre is its top edge, y = 18. The character's
        // centre is 72 above that, at -54; being 192 high, its feet reach y = 42, 24 below the
        // edge, which sets it into the stage. MenuPlayer below repeats this place, so change both
        // together.
        var playerPos = scene.Add("PlayerPos", o).At(0, StageY - 42 - 72);
        var figure = new Image { size = new Vector2(24 * 8, 24 * 8), raycastTarget = false };
        // The touch area is an invisible button of 144 by 168, smaller than the 192 square figure,
        // so taps near the picture's empty edge miss. The figure itself takes no pointer input.
        var tap = new Button { size = new Vector2(24 * 6, 24 * 7), color = Color.clear, targetGraphic = figure };
        var player = new Platform.Graphics.Animator();
        scene.Add("MenuPlayer", o).At(0, StageY - 42 - 72).With(figure).With(tap).With(player);

        // One index means one group in all three lists: 0 plate, 1 corner, 2 start, 3 screens.
        var groups = new List<SceneObject>();
        var inPlaces = new List<SceneObject>();
        var outPlaces = new List<SceneObject>();
        SceneObject Group(string name, float y, float outY)
        {
            // A group is created at its out place, not its final one. The two marker objects are
            // children of the page, not of the group, so they stay put while the group moves.
            var g = scene.Add(name, o).At(0, outY);
            groups.Add(g);
            inPlaces.Add(scene.Add(name + "_Pos", o).At(0, y));
            outPlaces.Add(scene.Add(name + "_OutPos", o).At(0, outY));
            return g;
        }

        // The plate never slides out: it enters from where it stands, its out place is its own.
        var plate = Group("Plate", PlateY, PlateY);
        Panel(scene, plate, "Back", 0, 0, 672, 132);
        page.Name_txt = Value(scene, plate, "Name_txt", 0, -30, 620, 52, 40, Light);
        page.Name_txt.minFontSize = BodySize;
        Icon(scene, plate, "Best_Icon", -292, 30, ArtPaths.Icons.Level);
        Text(scene, plate, "Best", -190, 30, 140, 44, TextRows.Meun_Best, SmallSize, Light, TextAnchor.MiddleLeft);
        page.Best_txt = Value(scene, plate, "Best_txt", -50, 30, 130, 48, 36, Gold, TextAnchor.MiddleLeft);
        Icon(scene, plate, "Money_Icon", 44, 30, ArtPaths.Icons.Coin);
        Text(scene, plate, "Coins", 146, 30, 140, 44, TextRows.Meun_Coins, SmallSize, Light, TextAnchor.MiddleLeft);
        page.Money_txt = Value(scene, plate, "Money_txt", 270, 30, 120, 48, 36, Gold, TextAnchor.MiddleLeft);
        page.Money_txt.gameObject.Add(new CoinsDisplay { Label = page.Money_txt });

        // Leaves by the top: -404 - 760 = -1164. The start button and the grid add the distance
        // instead and wait below, at 956 and 1110.
        var corner = Group("Corner", CornerY, CornerY - OutDistance);
        var share = RoundButton(scene, corner, "Share_Btn", -264, 0, ArtPaths.Icons.Share, 5);
        Text(scene, corner, "Share", -264, 66, 180, 40, TextRows.Meun_Share, SmallSize, Light);
        var option = RoundButton(scene, corner, "Option_Btn", 264, 0, ArtPaths.Icons.Option, 5);
        Text(scene, corner, "Options", 264, 66, 180, 40, TextRows.Meun_Options, SmallSize, Light);

        var start = Group("Start", StartY, StartY + OutDistance);
        var go = TextButton(scene, start, "Start_Btn", 0, 0, 420, 128, TextRows.Meun_Start, Tint.Yellow, ArtPaths.Icons.Play, 48);

        var grid = Group("Screens", GridY, GridY + OutDistance);
        // Columns at -170 and 170 with buttons 324 wide leave a gap of 16 in the middle.
        var skin = TextButton(scene, grid, "Skin_Btn", -170, 0, 324, 100, TextRows.Meun_Characters, Tint.Blue, ArtPaths.Icons.Skin, 32);
        var store = TextButton(scene, grid, "Store_Btn", 170, 0, 324, 100, TextRows.Meun_Store, Tint.Blue, ArtPaths.Icons.Store, 32);
        var achievement = TextButton(scene, grid, "Achievement_Btn", -170, GridStep, 324, 100, TextRows.Meun_Achievements, Tint.Blue, ArtPaths.Icons.Achievement, 32);
        var rank = TextButton(scene, grid, "Rank_Btn", 170, GridStep, 324, 100, TextRows.Meun_Leaderboard, Tint.Blue, ArtPaths.Icons.Rank, 32);

        // Each dot is a child of its button, so it slides with the grid. The sizes passed repeat
        // the button sizes above and must follow them if they change.
        var dots = new RedPointManager
        {
            SkinRedPoint = RedDot(scene, skin.gameObject, 324, 100),
            StoreRedPoint = RedDot(scene, store.gameObject, 324, 100),
            AchievementRedPoint = RedDot(scene, achievement.gameObject, 324, 100),
        };
        scene.Add("RedPointManager", framework.Managers).With(dots);

        var startBg = scene.Add("StartBg", o).Hidden();
        // Last, so it lies over everything of the page: the fade-in and the closing wipe.
        var white = res.LoadSprite(ArtPaths.Skin.White);
        var mask = new Image { sprite = white, size = new Vector2(Canvas.Width, Canvas.Height), color = Color.clear, raycastTarget = false, fillMethod = FillMethod.Vertical };
        scene.Add("Mask", o).With(mask);

        // This object has no parent given, so it is not part of the page and hiding the page does
        // not hide it.
        page.Control = scene.Add("RunControls").With(new RunControls { Hud = play.Hud.Canvas, Game = play.Shaft.Game });
        // The lists are copied into arrays here, so a new group has to be made before this point.
        page.UI_Arr = [.. groups];
        page.Pos_Arr = [.. inPlaces];
        page.OutPos_Arr = [.. outPlaces];
        page.PlayerPos = playerPos;
        page.Player = player;
        page.StagePlayer = play.Shaft.Player.Anim;
        page.Mask = mask;
        page.StartBg = startBg;

        go.AddListener(page.GO);
        tap.AddListener(page.HitPlayer);
        skin.AddListener(page.Skin);
        store.AddListener(page.Store);
        achievement.AddListener(page.Achievement);
        rank.AddListener(page.Rank);
        option.AddListener(page.Option);
        // The share manager is looked up at each press, not now; while there is none, the press
        // does nothing.
        share.AddListener(() => Online.ShareManager.instance?.ShareScreenShot());
        // Focus starts on the start button. The back action is null, as no page lies behind the
        // menu.
        PagesScene.SetFocus(o, go, null);
        // The online manager was built before this page, so its reference can be filled in only
        // now.
        play.Online.Meun_Page = page;
        return page;
    }
}
