namespace Dropling.Game.Scenes;

/// The canvases of the play scene, back to front. The world (everything the camera sees) draws
/// under all of them. A canvas higher in this list draws over and catches the pointer before the
/// ones below it, so a full-screen page hides the HUD's buttons from clicks as well as from view.
public static class Layers
{
    public const int Hud = 10;
    /// Every page, opened over the running or waiting shaft.
    public const int Pages = 20;
    /// Flying coins and sparkles of the screens: over the page that launched them.
    public const int PageEffects = 30;
    /// Over every page while the service is asked something.
    public const int Loading = 90;
    /// The message dialog, over everything.
    public const int Dialog = 100;
    /// The house advertisements: a shown ad covers everything, the message dialog included, as an
    /// ad service's own window would; the banner strip sits over the bottom of every page.
    public const int Ads = 110;

    /// The canvas objects of the built scene in their order, for the checks that keep it so.
    public static readonly (string Canvas, int Order)[] Order =
    [
        (HudScene.CanvasName, Hud),
        (FrameworkScene.PagesCanvasName, Pages),
        (PoolsScene.CanvasName, PageEffects),
        (FrameworkScene.LoadingCanvasName, Loading),
        (FrameworkScene.DialogCanvasName, Dialog),
        (AdsLayout.CanvasName, Ads),
    ];
}
