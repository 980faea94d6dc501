using Dropling.Platform.Graphics;
using Dropling.Platform.Input;
using Dropling.Platform.Net;
using Dropling.Platform.Physics;
using Dropling.Platform.UI;

namespace Dropling.Platform;

/// What the engine needs from its host. The desktop fills it with real devices; tests with fakes.
public sealed class EngineServices
{
    public IClock Clock { get; init; } = new ManualClock();
    public IPreferences Preferences { get; init; } = new MemoryPreferences();
    public ILogSink Log { get; init; } = Dropling.Platform.Log.Fallback;
    public IScreen Screen { get; init; } = new FixedScreen(720, 1280);
    public IHttpGet? Http { get; init; }
    public INetworkStatus Network { get; init; } = new FixedNetwork(false);
    public DeviceInfo Device { get; init; } = new();
    public IFontMetrics Fonts { get; init; } = new ApproximateFontMetrics();
    public IApplication Application { get; init; } = new HeadlessApplication();
    public Resources Resources { get; init; } = new();
    public Audio.IAudioDevice Audio { get; init; } = new Audio.RecordingAudioDevice();
    public int? Seed { get; init; }
    /// Outside services (backend client, ads, share sheet, audio device) by their interface.
    public Dictionary<Type, object> Extra { get; init; } = [];
    public IClipboard Clipboard { get; init; } = new MemoryClipboard();
    public IShell Shell { get; init; } = new RecordingShell();
}

/// The frame loop. Each frame: queued answers from other threads, the pointer to the UI, as many
/// fixed physics steps as the elapsed time calls for (each: deferred starts, physics-step hooks,
/// the world step, contact hooks), deferred starts, frame hooks, routines, tweens, particles,
/// drawing (by the host), then the routines waiting for the end of the frame.
public sealed class Engine
{
    /// A stall longer than this plays as this much time, so the game never jumps far ahead.
    public const float MaxFrameLength = 0.1f;

    readonly Dictionary<string, Action<Scene>> _sceneBuilders = [];
    readonly List<Action<float>> _frameUpdaters = [];
    readonly EngineServices _services;
    double _accumulator;
    [ThreadStatic] static Engine? _current;

    public Engine(EngineServices? services = null)
    {
        _services = services ?? new EngineServices();
        Random = new GameRandom(_services.Seed);
        Scene = new Scene(this, "");
        MakeCurrent();
        // The player's keys hold from the first frame: the logo's skip already reads them.
        Input.Bindings.Load(_services.Preferences);
    }

    /// The engine running on this thread; scene singletons are looked up in its scene. Every
    /// frame, step and scene load makes its engine current; between them it stays with the last
    /// one of those or the last engine made, whichever came later.
    public static Engine? Current => _current;

    public void MakeCurrent()
    {
        _current = this;
        Dropling.Platform.Log.Current = _services.Log;
    }

    public Scene Scene { get; private set; }
    public PhysicsWorld Physics { get; private set; } = new();
    public RoutineScheduler Routines { get; } = new();
    public InputState Input { get; } = new();
    public UISystem UI { get; } = new();
    public ParticleSystem Particles { get; } = new();
    public AnimatorSystem Animators { get; } = new();
    /// Tweens run whether or not their objects are shown.
    public Tweens.Tweener Tweens { get; } = new(256);
    public GameRandom Random { get; }
    public Camera? MainCamera { get; set; }
    public IPreferences Preferences => _services.Preferences;
    public Audio.IAudioDevice Audio => _services.Audio;
    /// The language texts draw in ("tw", "cn", "en", "jp"); the localisation sets it.
    public string TextLanguage { get; set; } = "en";
    /// The host reports focus changes; losing focus asks the game to pause.
    public event Action<bool>? FocusChanged;
    public void ReportFocus(bool focused) => FocusChanged?.Invoke(focused);
    /// The host reports a clean quit (the window's close button, the game's own quit) once, before
    /// the preferences are written for the last time: what must outlive the session is saved here.
    public event Action? Quitting;
    public void ReportQuitting() => Quitting?.Invoke();
    public Resources Resources => _services.Resources;
    public IScreen Screen => _services.Screen;
    public IHttpGet? Http => _services.Http;
    public INetworkStatus Network => _services.Network;
    public DeviceInfo Device => _services.Device;
    public IFontMetrics Fonts => _services.Fonts;
    public IApplication Application => _services.Application;
    public ILogSink LogSink => _services.Log;
    public MainThreadQueue Queue { get; } = new();
    public IClipboard Clipboard => _services.Clipboard;
    public IShell Shell => _services.Shell;

    public T? Service<T>() where T : class => _services.Extra.TryGetValue(typeof(T), out var o) ? (T)o : null;
    public void SetService<T>(T service) where T : class => _services.Extra[typeof(T)] = service;

    public int TargetFrameRate { get; set; } = 60;
    public float FixedDeltaTime => Physics.StepLength;
    /// Seconds of game time since the engine started (advanced by frames).
    public double Time { get; private set; }
    /// Length of the current frame; inside physics-step hooks, the step length.
    public float DeltaTime { get; private set; }
    public long FrameCount { get; private set; }
    public long StepCount { get; private set; }
    public bool InPhysicsStep { get; private set; }

    /// Updaters run once per frame after the routines: the tween engine, animators and the like.
    public void AddFrameUpdater(Action<float> update) => _frameUpdaters.Add(update);

    // --- scenes -------------------------------------------------------------------------

    public void RegisterScene(string name, Action<Scene> build) => _sceneBuilders[name] = build;

    /// Replaces the scene's objects with those the named builder lays out; objects marked to
    /// survive stay. The new objects are created (and shown) only once the whole scene exists.
    public bool LoadScene(string name)
    {
        MakeCurrent();
        if (!_sceneBuilders.TryGetValue(name, out var build))
        {
            Dropling.Platform.Log.Error("scene not found: " + name);
            return false;
        }
        Scene.DestroyAll(keepPersistent: true);
        Scene.Name = name;
        Scene.IsLive = false;
        try { build(Scene); }
        catch (Exception e) { Dropling.Platform.Log.Error("scene " + name + " failed to build: " + e); }
        Scene.IsLive = true;
        var roots = Scene.RootObjects;
        for (int i = 0; i < roots.Count; i++) roots[i].RefreshActive();
        return true;
    }

    /// Keeps an object (a root) when another scene loads.
    public void KeepOnLoad(SceneObject o)
    {
        var root = o;
        while (root.Parent is not null) root = root.Parent;
        root.KeepOnLoad = true;
    }

    // --- the loop -----------------------------------------------------------------------

    /// One frame with the clock's frame length: the desktop's and the headless loop's body.
    public void Tick() => Tick(_services.Clock.NextFrameLength());

    public void Tick(float frameLength)
    {
        MakeCurrent();
        float dt = Math.Clamp(frameLength, 0f, MaxFrameLength);
        Queue.Drain();
        UI.Process(this);
        _accumulator += dt;
        float step = Physics.StepLength;
        while (_accumulator >= step - 1e-7)
        {
            _accumulator -= step;
            StepOnce();
        }
        FrameOnce(dt);
    }

    /// Runs n frames of the clock's length (headless play).
    public void Frame(int n = 1)
    {
        for (int i = 0; i < n; i++)
        {
            Tick();
            EndFrame();
        }
    }

    /// Runs n physics steps and nothing else.
    public void Step(int n = 1)
    {
        MakeCurrent();
        for (int i = 0; i < n; i++) StepOnce();
    }

    void StepOnce()
    {
        InPhysicsStep = true;
        DeltaTime = Physics.StepLength;
        Scene.RunStarts();
        Scene.ForEachBehaviour(HookKind.PhysicsStep);
        Physics.Step();
        StepCount++;
        InPhysicsStep = false;
    }

    void FrameOnce(float dt)
    {
        DeltaTime = dt;
        Time += dt;
        Scene.RunStarts();
        Scene.ForEachBehaviour(HookKind.Frame);
        Routines.Tick(Time);
        Tweens.Update(dt);
        for (int i = 0; i < _frameUpdaters.Count; i++) _frameUpdaters[i](dt);
        Animators.Advance(dt);
        Audio.Update();
        Particles.Advance(dt);
    }

    /// After drawing: end-of-frame routines resume, presses become holds.
    public void EndFrame()
    {
        Routines.TickEndOfFrame();
        Input.EndFrame();
        FrameCount++;
    }

    public void Quit() => _services.Application.Quit();
}
