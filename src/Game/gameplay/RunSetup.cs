using Dropling.Game.Audio;
using Dropling.Game.Online;
using Dropling.Game.Progression;
using Dropling.Game.Scenes;
using Dropling.Game.Screens.Framework;
using Dropling.Platform;

namespace Dropling.Game.Gameplay;

/// Runs without the menus: the desktop's --play lays out the shaft and starts a run at once, and
/// starts a finished run over; --autoplay hands the controls to the autopilot.
public static class RunSetup
{
    public const string SceneName = "Play";

    /// Registers the play scene under "Play"; load it with `engine.LoadScene(RunSetup.SceneName)`.
    public static void Register(Engine engine, bool autoplay) =>
        engine.RegisterScene(SceneName, scene => Build(scene, autoplay));

    /// Registers and loads the play scene: the desktop program's whole job for --play.
    public static void Start(Engine engine, bool autoplay)
    {
        Register(engine, autoplay);
        engine.LoadScene(SceneName);
    }

    /// The shaft, the managers of the profile, tables and pages, the music and effects, and
    /// stand-ins for what is not built yet; the run starts as soon as the shaft is laid out.
    public static Shaft Build(Scene scene, bool autoplay)
    {
        var shaft = ShaftScene.Build(scene);
        var managers = scene.Add("Managers");
        FrameworkScene.Build(scene, managers, scene.Engine.Service<GameSettings>());
        AudioSceneContent.Build(scene, managers);
        AddStandIns(scene, shaft);
        scene.Add("QuickRun").With(new QuickRun { Game = shaft.Game, Floors = shaft.Floors });
        if (autoplay) scene.Add("Autopilot").With(new Autopilot { Shaft = shaft });
        return shaft;
    }

    /// The managers the run calls, each added only when the scene has none: the page, profile,
    /// achievement and effect managers, the object pools and the HUD as they are, and a stand-in
    /// for the ad manager until it is built.
    public static void AddStandIns(Scene scene, Shaft shaft)
    {
        var managers = scene.Add("StandIns");
        if (scene.FindComponent<PageManager>() is null) scene.Add("PageManager", managers).With(new PageManager());
        if (scene.FindComponent<PlayerManager>() is null) scene.Add("PlayerManager", managers).With(new PlayerManager());
        if (scene.FindComponent<AchievementManager>() is null) scene.Add("AchievementManager", managers).With(new AchievementManager());
        if (scene.FindComponent<SEManager>() is null) scene.Add("SEManager", managers).With(new SEManager());
        if (scene.FindComponent<LocalProfileStart>() is null) scene.Add("LocalProfileStart", managers).With(new LocalProfileStart());
        if (scene.FindComponent<OpenmediationManager>() is null) scene.Add("OpenmediationManager", managers).With(new OpenmediationManager());
        if (scene.FindComponent<PoolManager>() is null) PoolsScene.Build(scene);
        if (scene.FindComponent<GameUI>() is null) HudScene.Build(scene, shaft.Player.gameObject);
    }
}

/// Starts a run once the shaft is laid out, and 2 s after a run ends lays it out again and starts
/// the next one, as the menu and the result screen will.
public sealed class QuickRun : Behaviour
{
    public const float RestartDelay = 2f;

    public GameManager? Game;
    public FloorManager? Floors;
    float _over;

    protected override void Frame()
    {
        if (Game is null || Floors is null || !Floors.IsStarted) return;
        switch (Game.GameStatus)
        {
            case GameManager.StateWaiting:
                Game.Play();
                break;
            case GameManager.StateOver:
                _over += Engine.DeltaTime;
                if (_over < RestartDelay) return;
                _over = 0;
                Game.Init();
                Game.Play();
                break;
        }
    }
}
