/*
 * Assembles the revival page from scene objects and hands the parts that change during play to a
 * RevivalPage, which holds the behaviour. Build adds the page to the page manager first, then
 * hangs the panel's contents under one group, and last connects the buttons and fills the page's
 * fields. The countdown is not run here.
 */
using System.Numerics;
using Dropling.Game.Art;
using Dropling.Game.Localisation;
using Dropling.Game.Screens;
using Dropling.Game.Screens.Framework;
using Dropling.Platform;
using Dropling.Platform.Graphics;
using Dropling.Platform.UI;

namespace Dropling.Game.Scenes;

/// The revival offer: a panel that pops in over the dimmed shaft with the question, the time left
/// as a number and a bar, the video control (the likely action) and, once 3 s have gone, the
/// control that declines.
public static class RevivalLayout
{
    public static RevivalPage Build(Scene scene, FrameworkObjects framework)
    {
        var res = scene.Engine.Resources;
        var page = new RevivalPage();
        var o = PagesScene.AddPage(scene, framework.PagesCanvas, framework.PageManager, PageNames.Revival, page);
        PagesScene.AddBackdrop(scene, o, PauseLayout.Dim);

        var panel = new Image { sprite = res.LoadSprite(ArtPaths.Skin.PanelDark), size = new Vector2(624, 800), sliced = true, raycastTarget = false };
        // With no panel picture, a nearly opaque dark tint keeps the text readable.
        if (panel.sprite is null) panel.color = new Color(0.1f, 0.08f, 0.14f, 0.95f);
        // Children are placed relative to this group, with y growing downwards. The panel reaches
        // 400 each way; the decline button ends at 320 + 50 = 370, leaving 30.
        var group = scene.Add("Group", o).At(0, -40).With(panel);
        PauseLayout.Title(scene, group, TextRows.Revival_Title, 0, -320, 560);
        var figure = res.LoadSprite(ArtPaths.Effects.Revival);
        if (figure is not null) scene.Add("Figure", group).At(0, -170).With(new Image { sprite = figure, size = new Vector2(figure.Region.Width * 4, figure.Region.Height * 4), raycastTarget = false });

        var time = new Label { text = "10.0s", fontSize = 56, size = new Vector2(300, 72), color = PauseLayout.Cream, wrap = false };
        scene.Add("Timer_txt", group).At(0, -20).With(time);
        var back = new Image { sprite = res.LoadSprite(ArtPaths.Skin.BarBack), size = new Vector2(480, 32), sliced = true, raycastTarget = false };
        var bar = scene.Add("Timer_Bar", group).At(0, 52).With(back);
        var fillSprite = res.LoadSprite(ArtPaths.Skin.BarFill);
        // Eight units smaller than the back each way, so a rim of 4 shows all round. White leaves
        // the picture's own colours unchanged.
        var fill = new Image { sprite = fillSprite, size = new Vector2(472, 24), fillMethod = FillMethod.Horizontal, raycastTarget = false, color = fillSprite is null ? PauseLayout.Gold : Color.white };
        scene.Add("Timer_Slider", bar).With(fill);

        var watch = PauseLayout.CaptionButton(scene, group, "Ads_Btn", 0, 178, 560, 128, ArtPaths.Skin.GreenButtonNormal, ArtPaths.Skin.GreenButtonPressed,
            TextRows.Revival_Watch, PauseLayout.Cream, ArtPaths.Icons.Video, 32);
        var decline = PauseLayout.CaptionButton(scene, group, "Btn", 0, 320, 400, 100, ArtPaths.Skin.ButtonNormal, ArtPaths.Skin.ButtonPressed,
            TextRows.Revival_Skip, PauseLayout.Ink, null, 32);
        watch.AddListener(page.ShowAds);
        decline.AddListener(page.Over);

        // AddPage already has the page by now, so code running during that call can't rely on
        // these fields.
        page.Group = group;
        page.Timer_txt = time;
        page.Timer_Slider = fill;
        page.Btn = decline;
        page.Ads_Btn = watch;
        // Back goes to the page's own Back method, not straight to Over as the decline button
        // does.
        PagesScene.SetFocus(o, watch, page.Back);
        return page;
    }
}
