using System.Numerics;
using Dropling.Game.Art;
using Dropling.Game.Localisation;
using Dropling.Game.Screens;
using Dropling.Platform;
using Dropling.Platform.Graphics;
using Dropling.Platform.UI;
using static Dropling.Game.Scenes.HubWidgets;

namespace Dropling.Game.Scenes;

/// The rank-up screen: the title band, the upper place with the passed player's character on it
/// and the player's own below, the panel with the place, the name, the level and the country
/// (the cup beside the place at the first), its glow, and "OK" at the bottom centre. It is not
/// registered by name: the result screen holds it.
public static class RankUPLayout
{
    public const string ObjectName = "RankUPPage";
    public const float UpperY = -250, LowerY = -40, PanelY = 196;
    /// Where the passed character goes: down and off the right edge.
    public static readonly Vector2 LeaveTo = new(560, 140);
    /// The figures: 24 art pixels at 6 canvas pixels each.
    public const float FigureSize = 24 * 6;

    public static RankUPPage Build(Scene scene, PlayObjects play)
    {
        var framework = play.Framework;
        var res = scene.Engine.Resources;
        var page = new RankUPPage { Loading_Page = framework.LoadingPage };
        var o = scene.Add(ObjectName, framework.PagesCanvas).Hidden();
        o.Add(page);
        o.Add(PagesScene.Scope(page));
        // Opaque: the waiting shaft and its character must not show through behind the figures.
        PagesScene.AddBackdrop(scene, o, new Color(0.04f, 0.035f, 0.08f, 1f));

        Text(scene, o, "Title", 0, -540, 560, 72, TextRows.RankUp_Title, TitleSize, Gold);
        var stageArt = res.LoadSprite(ArtPaths.Skin.Stage);
        var stage = new Image { sprite = stageArt, size = new Vector2(56 * 5, 14 * 5), raycastTarget = false };
        if (stageArt is null) stage.color = Color.FromBytes(0x5c, 0xb8, 0x4a);
        scene.Add("Stage", o).At(0, UpperY + FigureSize / 2 + 20).With(stage);

        page.PosA = scene.Add("PosA", o).At(0, UpperY);
        page.PosB = scene.Add("PosB", o).At(0, LowerY);
        page.PosC = scene.Add("PosC", o).At(LeaveTo.X, LeaveTo.Y);
        // The passed figure first, so the rising one passes in front of it.
        page.ItemB = Figure(scene, o, "ItemB", UpperY);
        page.ItemA = Figure(scene, o, "ItemA", LowerY);

        var panel = Panel(scene, o, "Panel", 0, PanelY, 624, 300);
        var glowArt = res.LoadSprite(ArtPaths.Rank.RankUpGlow);
        var glow = new Image { sprite = glowArt, size = new Vector2(96 * 6, 40 * 6), color = new Color(1, 1, 1, 0), raycastTarget = false };
        scene.Add("Glow_Img", panel).With(glow);
        page.Glow_Img = glow;
        var cupArt = res.LoadSprite(ArtPaths.Rank.RankUpCup);
        var cup = new Image { sprite = cupArt, size = new Vector2(32 * 3, 32 * 3), raycastTarget = false };
        if (cupArt is null) cup.color = Gold;
        scene.Add("CupIcon_img", panel).At(-200, -90).Hidden().With(cup);
        page.CupIcon_img = cup;
        page.No_txt = Value(scene, panel, "No_txt", 0, -90, 300, 72, 56, Gold);
        page.Name_txt = Value(scene, panel, "Name_txt", 0, -20, 560, 60, 44, Light);
        page.Name_txt.minFontSize = BodySize;
        page.Level_txt = Value(scene, panel, "Level_txt", 0, 50, 560, 48, 34, Light);
        page.Country_txt = Value(scene, panel, "Country_txt", 0, 100, 560, 44, 30, Light);

        var close = TextButton(scene, o, "Close_Btn", 0, PauseLayout.PrimaryY, 420, 128, TextRows.Common_OK, Tint.Yellow, null, 44);
        close.AddListener(page.Back);
        page.Close_Btn = close;
        PagesScene.SetFocus(o, close, page.Back);
        return page;
    }

    static RankUpItem Figure(Scene scene, SceneObject parent, string name, float y)
    {
        var o = scene.Add(name, parent).At(0, y);
        var image = new Image { size = new Vector2(FigureSize, FigureSize), raycastTarget = false };
        var anim = new Animator();
        scene.Add("Anim", o).With(image).With(anim);
        var item = new RankUpItem { Icon_img = image, Anim = anim };
        o.Add(item);
        return item;
    }
}
