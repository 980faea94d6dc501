using System.Numerics;
using Dropling.Game.Scenes;
using Dropling.Game.Screens.Start;
using Dropling.Platform;
using Dropling.Platform.Audio;
using Dropling.Platform.Input;

namespace Dropling.Game.Tests.Start;

public sealed class LogoTests
{
    /// <summary>
    /// Hands back the recording device with the engine, since the sound test reads its one-shots
    /// after stepping frames.
    /// </summary>
    static (Engine Engine, RecordingAudioDevice Audio) Logo()
    {
        var audio = new RecordingAudioDevice();
        var resources = new Resources();
        resources.Register<AudioClip>(path => path.StartsWith("Audio/", StringComparison.Ordinal)
            ? new AudioClip(path[(path.LastIndexOf('/') + 1)..], 22050, 1, new float[64]) : null);
        var engine = new Engine(new EngineServices { Log = new MemoryLogSink(), Audio = audio, Resources = resources });
        GameBoot.RegisterScenes(engine, new BootOptions());
        engine.LoadScene(LogoScene.Name);
        return (engine, audio);
    }

    /// <summary>
    /// The count starts at 1 for the first frame run here, not at the scene's load. Running out
    /// gives -1, which falls outside the ranges the callers accept.
    /// </summary>
    static int FramesUntilPlay(Engine engine, int max = 600)
    {
        for (int i = 1; i <= max; i++)
        {
            engine.Frame();
            if (engine.Scene.Name == PlayScene.Name) return i;
        }
        return -1;
    }

    [Fact]
    public void Left_alone_the_logo_hands_over_once_after_four_and_a_quarter_seconds()
    {
        var (engine, _) = Logo();
        // Counts the frames in the two seconds after the handover that show any scene but the play
        // scene.
        int loads = 0;
        int at = FramesUntilPlay(engine);
        // 4.25 s of tweens, then the load queued to the next frame's start.
        Assert.InRange(at, 255, 257);
        for (int i = 0; i < 120; i++)
        {
            engine.Frame();
            if (engine.Scene.Name != PlayScene.Name) loads++;
        }
        Assert.Equal(0, loads);
    }

    /// <summary>
    /// Each string becomes one test case and must have a matching case in the switch below, or
    /// nothing would be pressed.
    /// </summary>
    public static TheoryData<string> Skips => new() { "click", "enter", "escape", "pad" };

    [Theory, MemberData(nameof(Skips))]
    public void A_click_or_key_skips_to_the_end_of_the_hold_and_the_fade_out_still_plays(string how)
    {
        var (engine, _) = Logo();
        // Half a second in, the logo is still before its first sound cue and well short of its
        // hold. The input set next stays down for the rest of the test.
        engine.Frame(30);
        switch (how)
        {
            case "click": engine.Input.SetPointer(new Vector2(300, 600), true); break;
            case "enter": engine.Input.SetKey(Key.Enter, true); break;
            case "escape": engine.Input.SetKey(Key.Escape, true); break;
            case "pad": engine.Input.SetPadButton(PadButton.A, true); break;
        }
        engine.Frame();
        // An alpha near 0 means the mask no longer covers the logo; the small allowance is for a
        // fade-out that has just begun.
        var mask = engine.Scene.FindComponent<LogoPage>()!.Mask!;
        // The logo shows at once, then fades out over its second.
        Assert.InRange(mask.color.a, 0f, 0.05f);
        // A second press during the fade-out changes nothing.
        engine.Input.SetKey(Key.Space, true);
        int at = FramesUntilPlay(engine);
        // One second of fade is 60 frames, plus one for the queued scene load, counted from after
        // the frame that took the press.
        Assert.InRange(at, 59, 62);
    }

    /// <summary>
    /// At 60 frames a second the cues at 0.9 s and 1.15 s fall near frames 54 and 69, so the checks
    /// at frames 50, 60 and 120 see none, one and both.
    /// </summary>
    [Fact]
    public void The_two_logo_sounds_play_once_each_at_their_cues()
    {
        var (engine, audio) = Logo();
        engine.Frame(50);
        Assert.Empty(audio.OneShots);
        engine.Frame(10);
        Assert.Equal([LogoAction.EffectSound], audio.OneShots.Select(s => s.Clip));
        engine.Frame(60);
        Assert.Equal([LogoAction.EffectSound, LogoAction.LogoSound], audio.OneShots.Select(s => s.Clip));
    }

    [Fact]
    public void With_the_sound_library_the_logo_is_built_without_rendering_its_sounds_and_still_plays_them()
    {
        // A first start: nothing cached, so asking for the clips while building would render them
        // on the start path.
        var log = new MemoryLogSink();
        var audio = new RecordingAudioDevice();
        var cache = Directory.CreateTempSubdirectory("dropling-logo-");
        try
        {
            var engine = new Engine(new EngineServices { Log = log, Audio = audio });
            var library = new Dropling.Game.Art.Audio.AudioLibrary(cacheFolder: cache.FullName);
            engine.Resources.Register(library.Load);
            engine.SetService(library);
            GameBoot.RegisterScenes(engine, new BootOptions());
            // The scene is built on the test's own thread, so this id must never turn up among the
            // rendering threads.
            int building = Environment.CurrentManagedThreadId;
            var rendered = new List<int>();
            // Attached before LoadScene, so that a render started while the scene is being built
            // is noted too.
            log.Forward = new ThreadsOf("audio rendered", rendered);
            engine.LoadScene(LogoScene.Name);
            lock (rendered) Assert.DoesNotContain(building, rendered);
            // The cues come 0.9 s and 1.15 s in, by which time a real start has its clips; here
            // the frames take no time, so wait for them as that time would.
            var until = Environment.TickCount64 + 30_000;
            while (Environment.TickCount64 < until && Count(rendered) < 2) Thread.Sleep(5);
            engine.Frame(60);
            engine.Frame(60);
            Assert.Equal([LogoAction.EffectSound, LogoAction.LogoSound], audio.OneShots.Select(s => s.Clip));
            lock (rendered)
            {
                // Exactly two renders means each clip was made once and playing it did not render
                // it again.
                Assert.Equal(2, rendered.Count);
                Assert.DoesNotContain(building, rendered);
            }
        }
        finally
        {
            cache.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Locks the same list that ThreadsOf adds to, since a render may finish on another thread
    /// during the read.
    /// </summary>
    static int Count(List<int> threads)
    {
        lock (threads) return threads.Count;
    }

    /// <summary>
    /// Notes the thread that calls Write, so it identifies the renderer only because the message is
    /// forwarded on the thread that logged it. Messages with another prefix are dropped.
    /// </summary>
    sealed class ThreadsOf(string prefix, List<int> threads) : ILogSink
    {
        public void Write(LogLevel level, string message)
        {
            if (message.StartsWith(prefix, StringComparison.Ordinal)) lock (threads) threads.Add(Environment.CurrentManagedThreadId);
        }
    }

    [Fact]
    public void Muted_effects_keep_the_logo_silent()
    {
        var audio = new RecordingAudioDevice();
        var prefs = new MemoryPreferences();
        // Stored before the engine exists, so the logo finds the effects already muted when it is
        // built.
        prefs.SetInt("SE_Status", 1);
        var resources = new Resources();
        resources.Register<AudioClip>(path => new AudioClip("x", 22050, 1, new float[64]));
        var engine = new Engine(new EngineServices { Log = new MemoryLogSink(), Audio = audio, Resources = resources, Preferences = prefs });
        GameBoot.RegisterScenes(engine, new BootOptions());
        engine.LoadScene(LogoScene.Name);
        engine.Frame(2);
        // Two frames are far short of the first cue, so the test reads the source's mute flag and
        // does not wait for silence.
        Assert.True(engine.Scene.FindComponent<LogoAction>()!.m_AudioSource!.mute);
    }
}
