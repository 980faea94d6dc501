using System.Numerics;
using Dropling.Game.Localisation;
using Dropling.Game.Screens;
using Dropling.Game.Screens.Framework;
using Dropling.Platform;
using Dropling.Platform.Graphics;
using Dropling.Platform.UI;

namespace Dropling.Game.Scenes;

/// The countdown over the held run: a clear panel that keeps every press from the HUD and the
/// field, "Get ready!" and the big number in the upper part of the shaft, clear of the middle
/// where a revival puts the character.
public static class ReciprocalLayout
{
    public static ReciprocalPage Build(Scene scene, FrameworkObjects framework, PausePage pause)
    {
        var page = new ReciprocalPage { Pause_Page = pause };
        var o = PagesScene.AddPage(scene, framework.PagesCanvas, framework.PageManager, PageNames.Reciprocal, page);
        PagesScene.AddBackdrop(scene, o, new Color(0.02f, 0.02f, 0.06f, 0.25f));
        var ready = new Label { text = "Ready", fontSize = 48, size = new Vector2(600, 72), color = PauseLayout.Cream, wrap = false };
        scene.Add("Ready", o).At(0, -450).With(ready).With(new UILanguage { ID = TextRows.Reciprocal_Ready });
        var number = new Label { text = "3", fontSize = 160, size = new Vector2(300, 200), color = PauseLayout.Gold, wrap = false };
        scene.Add("Txt", o).At(0, -300).With(number);
        page.Txt = number;
        // Nothing to press: while it counts, the keys reach nothing below it.
        PagesScene.SetFocus(o, null, null);
        pause.Reciprocal_Page = page;
        return page;
    }
}
