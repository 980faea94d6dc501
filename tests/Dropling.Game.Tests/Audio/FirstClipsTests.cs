/*
 * Checks when audio clips get loaded, on an engine with a recording audio device and a log kept in
 * memory. Start builds the engine and loads the scene but runs no frame, so each test decides what
 * happens before and after the first one. Clips arrive from background work, so FramesUntil keeps
 * running frames against the real clock until a condition holds. Loading shows as log lines, which
 * AnyAudioWork looks for, and playing shows in the device's records.
 */
using Dropling.Game.Art.Audio;
using Dropling.Game.Audio;
using Dropling.Platform;
using Dropling.Platform.Audio;

namespace Dropling.Game.Tests.Audio;

/// With the sound library at hand, the play scene's first clips load behind the first frame: the
/// scene builds and draws without them, and the menu's track starts when it arrives.
public sealed class FirstClipsTests : IDisposable
{
    /// <summary>
    /// xUnit builds the class anew for each test, so each test gets its own folder object, and the
    /// library's cache goes under it.
    /// </summary>
    readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    (Engine Engine, MemoryLogSink Log, RecordingAudioDevice Device) Start()
    {
        var log = new MemoryLogSink();
        var device = new RecordingAudioDevice();
        var engine = new Engine(new EngineServices { Log = log, Audio = device });
        var library = new AudioLibrary(cacheFolder: _dir.File("cache"));
        // The loader and the service go in before LoadScene, because the scene's content is built
        // during that call: the managers' instances are already there when Start returns.
        engine.Resources.Register(library.Load);
        engine.SetService(library);
        engine.RegisterScene("Play", scene => AudioSceneContent.Build(scene, scene.Add("Managers")));
        engine.LoadScene("Play");
        return (engine, log, device);
    }

    static void FramesUntil(Engine engine, Func<bool> done)
    {
        // A limit in real time, not in frames: loading runs beside the frame loop, and the short
        // sleep leaves it time to get on.
        var until = Environment.TickCount64 + 30_000;
        while (!done() && Environment.TickCount64 < until)
        {
            engine.Frame();
            Thread.Sleep(5);
        }
        // The condition is asked once more, so one that came true on the last frame still passes.
        Assert.True(done(), "not reached in 30 s");
    }

    static bool AnyAudioWork(MemoryLogSink log)
    {
        // Background loading may log while the lines are being searched, hence the lock on the
        // list.
        lock (log.Lines) return log.Lines.Any(l => l.Message.StartsWith("audio ", StringComparison.Ordinal));
    }

    [Fact]
    public void The_scene_builds_and_shows_its_first_frame_without_a_clip_and_the_menu_track_starts_when_it_arrives()
    {
        var (engine, log, device) = Start();
        var music = BGMManager.instance!.Audio_Source!;
        Assert.Null(music.clip);
        // The first frame's work, then (where the host draws) nothing loaded yet.
        engine.Tick();
        Assert.False(AnyAudioWork(log), "audio work before the first frame was drawn");
        engine.EndFrame();
        FramesUntil(engine, () => music.clip is not null);
        Assert.Equal(AudioSceneContent.FirstTrack, music.clip!.Name);
        Assert.Equal(AudioSceneContent.FirstTrack, device.Started[^1]);
        Assert.Same(music.clip, ClipLibrary.Find(BGMManager.instance!.BGM_Library, AudioSceneContent.FirstTrack));
        FramesUntil(engine, () => SEManager.instance!.Audio_Library.Count == AudioSceneContent.RunEffects.Length);
    }

    [Fact]
    public void The_menus_start_sequence_plays_clips_that_arrived_in_the_background()
    {
        // Its click and the character's fall: a clip first asked for as it plays is read (or
        // rendered) on the main thread in the middle of the sequence.
        var (engine, log, device) = Start();
        engine.Frame();
        FramesUntil(engine, () => SEManager.instance!.Audio_Library.Count == AudioSceneContent.RunEffects.Length);
        // Drops the lines that loading has written so far, so that only work caused by the two
        // PlayAudio calls can trip the check below.
        log.Clear();
        SEManager.instance!.PlayAudio(Dropling.Game.Screens.MeunPage.ClickSound);
        SEManager.instance!.PlayAudio(Dropling.Game.Screens.MeunPage.FallSound);
        Assert.False(AnyAudioWork(log), "a clip of the start sequence was loaded as it played");
        Assert.Equal([Dropling.Game.Screens.MeunPage.ClickSound, Dropling.Game.Screens.MeunPage.FallSound], device.OneShots.Select(o => o.Clip));
    }

    [Fact]
    public void A_screen_that_asks_for_music_before_the_first_track_arrives_keeps_its_track()
    {
        var (engine, _, device) = Start();
        var bgm = BGMManager.instance!;
        engine.Frame();
        bgm.SetBGM("contedefees_0130");
        // Both halves matter: the first track must have arrived, or it had no chance to push the
        // requested one aside, and the source must hold a clip to compare.
        FramesUntil(engine, () => ClipLibrary.Find(bgm.BGM_Library, AudioSceneContent.FirstTrack) is not null && bgm.Audio_Source!.clip is not null);
        engine.Frame(60);
        Assert.Equal("contedefees_0130", bgm.Audio_Source!.clip!.Name);
        Assert.DoesNotContain(AudioSceneContent.FirstTrack, device.Started);
    }
}
