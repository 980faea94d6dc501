using System.Numerics;
using Dropling.Game.Screens.Framework;
using Dropling.Platform;
using Dropling.Platform.UI;

namespace Dropling.Game.Scenes;

/// Helpers for the page builders of the screens: each page is a hidden panel on the pages canvas,
/// named with the "[Page]" marker, listed with the page manager in build order.
public static class PagesScene
{
    /// A page panel named "[Page]<shortName>", hidden, registered with the manager. current:
    /// opening it by name makes it the current page (PageName = shortName); otherwise an overlay.
    public static SceneObject AddPage(Scene scene, SceneObject canvas, PageManager manager, string shortName, PageClass page,
        bool current = true, string title = "")
    {
        var o = scene.Add(PageManager.Marker + shortName, canvas);
        page.PageName = current ? shortName : "";
        page.Title = title;
        o.SetActive(false);
        o.Add(page);
        manager.Register(page);
        return o;
    }

    /// A full-canvas backdrop for a page; it catches input so nothing below reacts.
    public static Panel AddBackdrop(Scene scene, SceneObject page, Dropling.Platform.Graphics.Color color)
    {
        var panel = new Panel { size = new Vector2(Canvas.Width, Canvas.Height), color = color };
        scene.Add("Backdrop", page).With(panel);
        return panel;
    }
}
