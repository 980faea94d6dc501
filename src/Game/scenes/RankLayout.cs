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

/// The leaderboard: back at the top left beside the title, the two tabs under it, and the rows in
/// a clipped list that scrolls (wheel, drag, Page Up / Down, and the focus walking the rows) down
/// to the banner strip. Rows come from the row pool, whose template this builder gives.
public static class RankLayout
{
    public const float TitleY = -556, TabsY = -432, ListTop = -368, ListBottom = 520;
    public const float RowWidth = 640, RowHeight = 104, RowStep = 112;
    /// The world tab's thirty and the own tab's four, made before play.
    public const int RowsAhead = 34;
    /// Opaque: the menu's figures and the waiting character's hit points never show through.
    public static readonly Color Backdrop = new(0.06f, 0.05f, 0.1f, 1f);

    public static RankPage Build(Scene scene, PlayObjects play)
    {
        var framework = play.Framework;
        var page = new RankPage { Loading_Page = framework.LoadingPage, RowStep = RowStep };
        var o = PagesScene.AddPage(scene, framework.PagesCanvas, framework.PageManager, PageNames.Rank, page);
        PagesScene.AddBackdrop(scene, o, Backdrop);

        var back = RoundButton(scene, o, "Back_Btn", -282, TitleY, ArtPaths.Icons.Back, 5);
        Text(scene, o, "Title", 40, TitleY, 480, 72, TextRows.Rank_Title, TitleSize, Gold);

        var tabs = scene.Add("Tabs", o).With(new ToggleGroup());
        var group = tabs.Get<ToggleGroup>()!;
        page.World_Toggle = Choice(scene, tabs, "World_Toggle", -164, TabsY, 312, 96, TextRows.Rank_World, group, fontSize: 32);
        page.My_Toggle = Choice(scene, tabs, "My_Toggle", 164, TabsY, 312, 96, TextRows.Rank_Mine, group, fontSize: 32);
        page.World_Toggle.SetIsOnWithoutNotify(true);
        page.World_Toggle.AddListener(on => { if (on) page.ClickWorld(); });
        page.My_Toggle.AddListener(on => { if (on) page.ClickMy(); });

        float height = ListBottom - ListTop;
        var view = new ScrollView
        {
            size = new Vector2(RowWidth + 16, height), color = Color.clear, wheelStep = RowStep, viewMargin = 4,
            barColor = new Color(1, 1, 1, 0.5f), fadeColor = Backdrop, fadeHeight = 32,
        };
        var viewObj = scene.Add("List_View", o).At(0, ListTop + height / 2).With(view);
        view.content = scene.Add("Content", viewObj);
        page.List_View = view;

        page.NoConnect_txt = Text(scene, o, "NoConnect_txt", 0, 40, 600, 200, TextRows.Rank_NoConnect, 36, Light);
        page.NoConnect_txt.gameObject.SetActive(false);

        back.AddListener(page.Back);
        PagesScene.SetFocus(o, page.World_Toggle, page.Back);

        var pool = play.Pools.ItemObject;
        pool.template = RowTemplate(scene.Engine.Resources);
        pool.Prepare(play.Pools.Manager, RowsAhead);
        return page;
    }

    /// One row, 160 × 26 art pixels at 4: place and cup, the character, name over country, level,
    /// all inside the gold frame of the player's own row (4 art pixels deep on each side).
    public static Template RowTemplate(Dropling.Platform.Resources res) => new("ItemObject", (s, parent) =>
    {
        var o = s.Add("ItemObject", parent);
        var bg = new Image { sprite = res.LoadSprite(ArtPaths.Rank.Row), size = new Vector2(RowWidth, RowHeight), sliced = true, raycastTarget = false };
        if (bg.sprite is null) bg.color = Light;
        o.Add(bg);
        // Walked by the keys and the pad, so the focus scrolls the list; a press does nothing else.
        o.Add(new Button { size = new Vector2(RowWidth, RowHeight), color = Color.clear });
        var frame = new Image { sprite = res.LoadSprite(ArtPaths.Rank.SelfFrame), size = new Vector2(RowWidth, RowHeight), sliced = true, raycastTarget = false };
        if (frame.sprite is null) frame.color = Gold;
        s.Add("Field_img", o).Hidden().With(frame);

        var cup = new Image { sprite = res.LoadSprite(ArtPaths.Rank.Cup), size = new Vector2(14 * 3, 14 * 3), raycastTarget = false };
        if (cup.sprite is null) cup.color = Gold;
        s.Add("CupIcon_img", o).At(-280, -4).Hidden().With(cup);
        var no = new Label { size = new Vector2(80, 56), fontSize = 40, color = Ink, alignment = TextAnchor.MiddleCenter, wrap = false, raycastTarget = false };
        s.Add("No_txt", o).At(-226, -4).With(no);

        var icon = new Image { size = new Vector2(24 * 4, 24 * 4), raycastTarget = false };
        var anim = new Animator();
        s.Add("Icon_img", o).At(-134, -8).With(icon).With(anim);

        // Long names and countries shrink, then end in "…", inside the row.
        var name = new Label { size = new Vector2(260, 40), fontSize = 32, minFontSize = SmallSize, color = Ink, alignment = TextAnchor.MiddleLeft, wrap = false, raycastTarget = false };
        s.Add("Name_txt", o).At(50, -17).With(name);
        var country = new Label { size = new Vector2(260, 34), fontSize = 28, minFontSize = SmallSize, color = Ink, alignment = TextAnchor.MiddleLeft, wrap = false, raycastTarget = false };
        s.Add("CountryCode_txt", o).At(50, 19).With(country);

        var levelIcon = new Image { sprite = res.LoadSprite(ArtPaths.Icons.Level), size = new Vector2(14 * 3, 14 * 3), raycastTarget = false };
        s.Add("Level_Icon", o).At(208, -4).With(levelIcon);
        var value = new Label { size = new Vector2(80, 56), fontSize = 40, color = Ink, alignment = TextAnchor.MiddleRight, wrap = false, raycastTarget = false };
        s.Add("Value_txt", o).At(262, -4).With(value);

        o.Add(new ItemObject
        {
            Field_img = frame, No_txt = no, Name_txt = name, Value_txt = value, Icon_img = icon, Anim = anim,
            CupIcon_img = cup, CountryCode_txt = country,
        });
        return o.Hidden();
    });
}
