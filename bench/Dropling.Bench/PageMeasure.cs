using Dropling.Game.Scenes;
using Dropling.Game.Screens;
using Dropling.Platform;

namespace Dropling.Bench;

/// Allocation per frame of the play scene with a page open and left idle: the loading overlay,
/// whose ring of dots turns every frame, over the waiting shaft and the HUD; then the menu (its
/// character breathing on the stage) and the options.
public static class PageMeasure
{
    public const int IdleFrames = 3000;

    public static void Run(TextWriter w)
    {
        Run(w, PagePreview.Loading, "page-idle-alloc");
        Run(w, Dropling.Game.Screens.Framework.PageNames.Meun, "menu-idle-alloc");
        Run(w, Dropling.Game.Screens.Framework.PageNames.Option, "options-idle-alloc");
    }

    static void Run(TextWriter w, string page, string figure)
    {
        var engine = new Engine(new EngineServices
        {
            Seed = 1, Log = new RunMeasure.NullLog(), Resources = RunMeasure.GameResources(), Audio = new RunMeasure.SilentAudio(),
        });
        PlayObjects? play = null;
        engine.RegisterScene(PlayScene.Name, s =>
        {
            play = PlayScene.Build(s);
            DeveloperScene.Build(s, play, DeveloperMode.PagePreview, page);
        });
        engine.LoadScene(PlayScene.Name);
        // Warm: the tables load, the profile opens the page, every path of the frame has run.
        engine.Frame(600);
        bool open = page == PagePreview.Loading ? play!.Framework.LoadingPage.IsOpen : play!.Framework.PageManager.IsOpen(page);
        if (!open) throw new InvalidOperationException("the page did not open: " + page);
        long before = GC.GetAllocatedBytesForCurrentThread();
        engine.Frame(IdleFrames);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Figures.Print(w, figure, (double)bytes / IdleFrames, "B/frame");
        Figures.Print(w, figure + "-total", bytes, "B over " + IdleFrames + " frames", "F0");
    }
}
