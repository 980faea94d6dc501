using Dropling.Game.Gameplay;
using Dropling.Game.Screens;
using Dropling.Platform;

namespace Dropling.Game.Scenes;

/// How the program was asked to start, beyond the plain game.
public enum DeveloperMode
{
    /// The game as a player gets it: the first-run page or the menu.
    None,
    /// --play: the menu's start button is pressed for the player as soon as the menu is ready.
    Play,
    /// --autoplay: the same, the autopilot steers, and every ended run leads back to a new one.
    Autoplay,
    /// --page NAME: one page opened over the waiting shaft with a sample profile.
    PagePreview,
}

/// Developer-only additions to the play scene, kept apart from the scene itself: the start that
/// presses the menu's button, the autopilot and the page preview.
public static class DeveloperScene
{
    public static void Build(Scene scene, PlayObjects play, DeveloperMode mode, string page = "")
    {
        var shaft = play.Shaft;
        var pages = play.Framework.PageManager;
        switch (mode)
        {
            case DeveloperMode.Play:
            case DeveloperMode.Autoplay:
                scene.Add("DeveloperStart").With(new DeveloperStart
                {
                    Menu = Page<MeunPage>(pages), First = Page<FirstPage>(pages), Game = shaft.Game, Pages = pages,
                    Repeat = mode == DeveloperMode.Autoplay,
                });
                if (mode == DeveloperMode.Autoplay) scene.Add("Autopilot").With(new Autopilot { Shaft = shaft });
                break;
            case DeveloperMode.PagePreview:
                scene.Add("PagePreview").With(new PagePreview { PageName = page, Framework = play.Framework });
                break;
        }
    }

    static T? Page<T>(Screens.Framework.PageManager pages) where T : Screens.Framework.PageClass
    {
        foreach (var p in pages.Page_List)
            if (p is T t) return t;
        return null;
    }
}
