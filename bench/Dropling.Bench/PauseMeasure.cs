/*
 * Drives the real play scene through a headless engine and prints the time of a pause-and-resume
 * cycle, then the bytes allocated per frame on three screens left open. Run keeps a single engine
 * and a single run for all of it, so each stage starts from the state the one before left: the run
 * must be going again before the player is killed, and the revival offer must be up before its
 * advertisement can be shown. Idle does the allocation count for each screen.
 */
using System.Diagnostics;
using Dropling.Game.Gameplay;
using Dropling.Game.Online;
using Dropling.Game.Progression;
using Dropling.Game.Scenes;
using Dropling.Game.Screens;
using Dropling.Game.Screens.Framework;
using Dropling.Platform;
using Dropling.Platform.Online;

namespace Dropling.Bench;

/// A thousand pauses and resumes of a running run through the real pages (each a 2 s countdown
/// at 60 frames a second), and what the pause page, the revival offer and a house video allocate
/// per frame while they are up, with the house advertisements as the ad service.
public static class PauseMeasure
{
    public const int Cycles = 1000, IdleFrames = 3000;

    public static void Run(TextWriter w)
    {
        var engine = new Engine(new EngineServices
        {
            Seed = 1, Log = new RunMeasure.NullLog(), Resources = RunMeasure.GameResources(), Audio = new RunMeasure.SilentAudio(),
        });
        var ads = new HouseAds();
        engine.SetService<IAdService>(ads);
        engine.SetService(new GameSettings { adAppKey = "abcdefghijklmnopqrstuvwxyz012345", adRewardedPlacement = "10001", adInterstitialPlacement = "10002", adBannerPlacement = "10003" });
        // Filled in by the scene's build callback, so it can be read only once the scene has
        // loaded.
        PlayObjects? play = null;
        engine.RegisterScene(PlayScene.Name, s => play = PlayScene.Build(s));
        engine.LoadScene(PlayScene.Name);
        engine.Frame(600);
        var game = play!.Shaft.Game;
        var pages = play.Framework.PageManager;
        var pause = engine.Scene.FindComponent<PausePage>()!;
        game.Play();
        engine.Frame(30);
        // Taken before the first pause and compared exactly afterwards: no running frame passes
        // between a countdown's end and the next pause, so any difference means the run moved
        // while it was held.
        float timer = game.Timer;
        int hp = play.Shaft.Player.HP;

        var watch = Stopwatch.StartNew();
        long frames = 0;
        for (int i = 0; i < Cycles; i++)
        {
            play.Hud.PauseButton.Click();
            pause.OK();
            while (pages.IsOpen(PageNames.Reciprocal))
            {
                engine.Frame(1);
                frames++;
            }
            // The restart drops the first cycle's time but not its frames, so the divisors below
            // make up for it: at 120 frames a countdown, 1000 cycles count 120000 frames and the
            // timed part is 120000 - 120 = 119880, over 999 cycles.
            if (i == 0) watch.Restart(); // the first cycle warms the paths up
        }
        watch.Stop();
        if (game.Timer != timer || play.Shaft.Player.HP != hp || game.GameStatus != GameManager.StateRunning)
            throw new InvalidOperationException("the run changed across the pauses");
        Figures.Print(w, "pause-resume-cycle", watch.Elapsed.TotalMilliseconds / (Cycles - 1), "ms (pause, countdown of " + frames / Cycles + " frames, resume)", "F3");
        Figures.Print(w, "pause-resume-frame", watch.Elapsed.TotalMilliseconds * 1000 / (frames - frames / Cycles), "us/frame", "F1");

        play.Hud.PauseButton.Click();
        engine.Frame(300);
        Figures.Print(w, "pause-idle-alloc", Idle(engine, IdleFrames), "B/frame");
        pause.OK();
        // Outlasts the 2 s countdown, 120 frames at 60 a second, so the run is going again.
        engine.Frame(130);

        engine.Frame(600); // the video ready again
        play.Shaft.Player.Die();
        if (!pages.IsOpen(PageNames.Revival)) throw new InvalidOperationException("no revival offer");
        engine.Frame(60);
        Figures.Print(w, "revival-offer-alloc", Idle(engine, 400), "B/frame");
        engine.Scene.FindComponent<RevivalPage>()!.ShowAds();
        engine.Frame(60);
        // Without this check the figure could describe some other screen under the video's name.
        if (ads.Showing != HouseAdShowing.Rewarded) throw new InvalidOperationException("no house video");
        Figures.Print(w, "house-video-alloc", Idle(engine, 300), "B/frame");
    }

    /// <summary>
    /// Counts only what the calling thread allocates, averaged over n frames; n must be above zero.
    /// </summary>
    static double Idle(Engine engine, int n)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        engine.Frame(n);
        return (double)(GC.GetAllocatedBytesForCurrentThread() - before) / n;
    }
}
