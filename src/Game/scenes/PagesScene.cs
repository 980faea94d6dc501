using System.Numerics;
using Dropling.Game.Screens.Framework;
using Dropling.Platform;
using Dropling.Platform.UI;

namespace Dropling.Game.Scenes;

/// Helpers for the page builders of the screens: each page is a hidden panel on the pages canvas,
/// named with the "[Page]" marker, listed with the page manager in build order. Every page is a
/// focus scope: the keys and a gamepad walk its controls, and Esc / B runs its back action.
public static class PagesScene
{
    /// The least time a page is up before Enter / Space / A or Esc / B act on it.
    public const float SettleTime = 0.3f;

    /// The scope of a page that ignores confirm and back while it is still opening: its settle
    /// time, and as long as the page's own opening motion runs.
    public static FocusScope Scope(PageClass? page, UIElement? first = null, Action? back = null) => new()
    {
        firstSelected = first,
        back = back,
        settleTime = SettleTime,
        opening = page?.IsStillOpening,
    };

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
        o.Add(Scope(page));
        manager.Register(page);
        return o;
    }

    /// What a page's keys do: the control the focus starts on when it opens (its most likely
    /// action) and the back action, the same handler its back button runs.
    public static void SetFocus(SceneObject page, UIElement? first, Action? back)
    {
        var scope = page.Get<FocusScope>() ?? page.Add(Scope(page.Get<PageClass>()));
        scope.firstSelected = first;
        scope.back = back;
    }

    /// A full-canvas backdrop for a page; it catches input so nothing below reacts.
    public static Panel AddBackdrop(Scene scene, SceneObject page, Dropling.Platform.Graphics.Color color)
    {
        var panel = new Panel { size = new Vector2(Canvas.Width, Canvas.Height), color = color };
        scene.Add("Backdrop", page).With(panel);
        return panel;
    }
}
