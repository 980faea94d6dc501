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
        Run(w, Dropling.Game.Screens.Framework.PageNames.Skin, "skin-idle-alloc");
        Run(w, Dropling.Game.Screens.Framework.PageNames.Store, "store-idle-alloc");
        Run(w, Dropling.Game.Screens.Framework.PageNames.Achievement, "achievement-idle-alloc");
        Hatch(w);
    }

    /// Hatches over and over on the store's stage: the bytes of the frames between the taps (the
    /// tap itself grants and saves, and the last step refreshes the offer), and the frame time
    /// against the menu's idle frames.
    static void Hatch(TextWriter w)
    {
        var (engine, play) = Build(Dropling.Game.Screens.Framework.PageNames.Store);
        var store = engine.Scene.FindComponent<StorePage>()!;
        var player = play.Framework.PlayerManager;
        const int hatches = 20, frames = 450;
        long bytes = 0, steps = 0;
        double hatchMs = 0;
        for (int h = 0; h < hatches + 2; h++)
        {
            // The same character again and again: the sequence is what is measured, not the draw.
            player.m_Data.m_SkinStatus[3] = 0;
            store.GetSkin(3);
            engine.Frame(1);
            long before = GC.GetAllocatedBytesForCurrentThread();
            var watch = System.Diagnostics.Stopwatch.StartNew();
            engine.Frame(frames - 60);
            watch.Stop();
            long after = GC.GetAllocatedBytesForCurrentThread();
            engine.Frame(59);
            if (h < 2) continue;
            bytes += after - before;
            steps += frames - 60;
            hatchMs += watch.Elapsed.TotalMilliseconds;
        }
        Figures.Print(w, "hatch-alloc", (double)bytes / steps, "B/frame (0 to 6.45 s of each hatch)");
        var (menuEngine, _) = Build(Dropling.Game.Screens.Framework.PageNames.Meun);
        var menuWatch = System.Diagnostics.Stopwatch.StartNew();
        menuEngine.Frame(hatches * (frames - 60));
        menuWatch.Stop();
        double menuMs = menuWatch.Elapsed.TotalMilliseconds / (hatches * (frames - 60));
        double perHatchFrame = hatchMs / steps;
        Figures.Print(w, "hatch-frame", perHatchFrame * 1000, "µs/frame", "F1");
        Figures.Print(w, "menu-frame", menuMs * 1000, "µs/frame", "F1");
        Figures.Print(w, "hatch-over-menu", perHatchFrame / menuMs, "×");
    }

    static (Engine, PlayObjects) Build(string page)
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
        engine.Frame(600);
        return (engine, play!);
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
