using System.Numerics;
using Dropling.Game.Audio;
using Dropling.Game.Online;
using Dropling.Game.Progression;
using Dropling.Game.Scenes;
using Dropling.Game.Screens.Framework;
using Dropling.Platform;
using Dropling.Platform.Graphics;
using Dropling.Platform.UI;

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
    /// achievement and effect managers as they are, and stand-ins for the ad manager, the coin
    /// pool and the HUD until those are built.
    public static void AddStandIns(Scene scene, Shaft shaft)
    {
        var managers = scene.Add("StandIns");
        if (scene.FindComponent<PageManager>() is null) scene.Add("PageManager", managers).With(new PageManager());
        if (scene.FindComponent<PlayerManager>() is null) scene.Add("PlayerManager", managers).With(new PlayerManager());
        if (scene.FindComponent<AchievementManager>() is null) scene.Add("AchievementManager", managers).With(new AchievementManager());
        if (scene.FindComponent<SEManager>() is null) scene.Add("SEManager", managers).With(new SEManager());
        if (scene.FindComponent<OpenmediationManager>() is null) scene.Add("OpenmediationManager", managers).With(new OpenmediationManager());
        if (scene.FindComponent<MoneyPool>() is null)
        {
            var res = scene.Engine.Resources;
            var coinSprite = ShaftArt.Sprite(res, ShaftArt.Coin, ShaftArt.CoinStandIn);
            var coinAnimator = ShaftArt.Animator(res, ShaftArt.CoinAnimator);
            var coins = scene.Add("Coins", managers);
            var template = new Template("Coin", (s, parent) =>
            {
                var coin = s.Add("MoneyObj", parent);
                var render = new SpriteRenderer { sprite = coinSprite, sortingOrder = 4 };
                s.Add("Render", coin).With(render).With(new Animator { runtimeAnimatorController = coinAnimator });
                coin.Add(new MoneyObj { Render = render });
                return coin.Hidden();
            });
            scene.Add("MoneyPool", managers).With(new MoneyPool { Group = coins, template = template });
        }
        if (scene.FindComponent<GameUI>() is null) AddHud(scene, managers, shaft);
    }

    static void AddHud(Scene scene, SceneObject parent, Shaft shaft)
    {
        var canvas = scene.Add("HUD", parent).At(Canvas.Width / 2, Canvas.Height / 2).With(new Canvas());
        var level = new Label { text = "0", fontSize = 56, size = new Vector2(300, 70), alignment = TextAnchor.MiddleLeft };
        scene.Add("Level_Txt", canvas).At(-170, -585).With(level);
        var money = new Label { text = "0", fontSize = 40, size = new Vector2(300, 60), alignment = TextAnchor.MiddleRight, color = new Color(1f, 0.85f, 0.3f) };
        scene.Add("GameMoney_Txt", canvas).At(170, -585).With(money);
        scene.Add("GameUI", parent).With(new GameUI { Level_Txt = level, GameMoney_Txt = money, Player = shaft.Player.gameObject });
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
