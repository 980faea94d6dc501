using System.Numerics;
using Dropling.Game.Audio;
using Dropling.Game.Gameplay;
using Dropling.Game.Progression;
using Dropling.Game.Scenes;
using Dropling.Game.Screens.Framework;
using Dropling.Platform;
using Dropling.Platform.Audio;
using Dropling.Platform.Graphics;

namespace Dropling.Game.Tests.Gameplay.Hud;

/// Counts one-shots by clip name without keeping a list, so steady play through it stays free of
/// allocations once every name has been heard.
sealed class CountingAudioDevice : IAudioDevice
{
    readonly Dictionary<string, int> _shots = new(16);
    public int Total { get; private set; }
    public bool IsReady => true;
    public void Play(AudioSource source) { }
    public void Stop(AudioSource source) { }
    public bool IsPlaying(AudioSource source) => false;
    public void Update() { }

    public void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale)
    {
        Total++;
        _shots[clip.Name] = Count(clip.Name) + 1;
    }

    public int Count(string clip) => _shots.TryGetValue(clip, out var n) ? n : 0;
}

/// A headless play scene with the pools, the HUD, the real sound managers, and the managers the
/// HUD reads: the run controller, the profile and the page manager with a "Pause" page. 60 frames
/// and 50 physics steps a second on the manual clock.
sealed class HudFixture
{
    public readonly Engine Engine;
    public readonly MemoryLogSink Log = new();
    public readonly CountingAudioDevice Audio = new();
    public Scenes.Pools Pools = null!;
    public Scenes.Hud Hud = null!;
    public SceneObject Player = null!;
    public Camera Camera = null!;
    public GameManager Game = null!;
    public PlayerManager Profile = null!;
    public PageClass PausePage = null!;

    /// With the game's own pictures, or (art: false) with none, so the stand-ins are drawn.
    public HudFixture(bool art = true)
    {
        Engine = new Engine(new EngineServices { Log = Log, Audio = Audio, Seed = 7 });
        if (art) new Dropling.Game.Art.ArtLibrary().RegisterWith(Engine.Resources);
        Engine.Resources.Register<AudioClip>(path => path.StartsWith(SEManager.Folder, StringComparison.Ordinal)
            ? new AudioClip(path[SEManager.Folder.Length..], 22050, 1, new float[64]) : null);
        Engine.RegisterScene("Play", Build);
        Engine.LoadScene("Play");
        Engine.Frame();
    }

    void Build(Scene scene)
    {
        Camera = new Camera();
        scene.Add("Main Camera").At(0, 0, -10).With(Camera);
        Player = scene.Add("Player", tag: "Player").At(0.5f, -1f);
        Pools = PoolsScene.Build(scene);
        Hud = HudScene.Build(scene, Player);
        var managers = scene.Add("Managers");
        AudioSceneContent.Build(scene, managers);
        Game = new GameManager();
        scene.Add("GameManager", managers).With(Game);
        Profile = new PlayerManager();
        scene.Add("PlayerManager", managers).With(Profile);
        PausePage = new PageClass { PageName = "Pause" };
        scene.Add("Pause[Page]").With(PausePage).Hidden();
        scene.Add("PageManager", managers).With(new PageManager { Page_List = [PausePage] });
    }

    public GameUI UI => Hud.GameUI;

    /// What a floor does when it pays: a coin from the pool, reset, placed just in front of the
    /// floor, rising.
    public MoneyObj PayCoin(Vector3 floor)
    {
        var coin = MoneyPool.instance!.GetObj()!;
        coin.Init();
        coin.gameObject.Position = new Vector3(floor.X, floor.Y, floor.Z - 0.2f);
        coin.Move();
        return coin;
    }

    public void Seconds(float s) => Engine.Frame((int)MathF.Round(s * 60));

    public int CountShown<T>() where T : Component
    {
        int n = 0;
        foreach (var o in Pools.Manager.Obj_List)
            if (o.ActiveSelf && o.Get<T>() is not null) n++;
        return n;
    }
}
