using Dropling.Game.Scenes;
using Dropling.Game.Screens;
using Dropling.Platform;

namespace Dropling.Bench;

/// Allocation per frame of the play scene with a page open and left idle: the loading overlay,
/// whose ring of dots turns every frame, over the waiting shaft and the HUD.
public static class PageMeasure
{
    public const int IdleFrames = 3000;

    public static void Run(TextWriter w)
    {
        var engine = new Engine(new EngineServices
        {
            Seed = 1, Log = new RunMeasure.NullLog(), Resources = RunMeasure.GameResources(), Audio = new RunMeasure.SilentAudio(),
        });
        PlayObjects? play = null;
        engine.RegisterScene(PlayScene.Name, s =>
        {
            play = PlayScene.Build(s);
            DeveloperScene.Build(s, play, DeveloperMode.PagePreview, PagePreview.Loading);
        });
        engine.LoadScene(PlayScene.Name);
        // Warm: the tables load, the profile opens the page, every path of the frame has run.
        engine.Frame(600);
        if (!play!.Framework.LoadingPage.IsOpen) throw new InvalidOperationException("the page did not open");
        long before = GC.GetAllocatedBytesForCurrentThread();
        engine.Frame(IdleFrames);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Figures.Print(w, "page-idle-alloc", (double)bytes / IdleFrames, "B/frame");
        Figures.Print(w, "page-idle-alloc-total", bytes, "B over " + IdleFrames + " frames", "F0");
    }
}
