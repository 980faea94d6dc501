using Dropling.Game.Audio;
using Dropling.Game.Progression;
using Dropling.Platform;

namespace Dropling.Game.Scenes;

/// What the play scene's builders made, for the builders after them, the developer modes and
/// the tests to reference.
public sealed class PlayObjects
{
    public required Shaft Shaft { get; init; }
    public required SceneObject Managers { get; init; }
    public required FrameworkObjects Framework { get; init; }
    public required Online.PlayFabManager Online { get; init; }
    public required Pools Pools { get; init; }
    public required Hud Hud { get; init; }
}

/// The scene "Play": everything of the game but the logo. Each builder below adds its objects
/// exactly once, in this order; no manager is added anywhere else or on demand.
public static class PlayScene
{
    public const string Name = "Play";

    public static PlayObjects Build(Scene scene)
    {
        // The world: camera, walls, trap, floors, the character and the controls' objects.
        Screens.Framework.TextSize.Apply(scene.Engine);
        var shaft = ShaftScene.Build(scene);
        var managers = scene.Add("Managers");
        // Pages, profile, tables, the pages canvas, the loading overlay and the dialog.
        var framework = FrameworkScene.Build(scene, managers, scene.Engine.Service<GameSettings>());
        // The online service: login, the cloud copy of the profile, the leaderboard.
        var online = OnlineScene.Build(scene, managers, framework, scene.Engine.Service<GameSettings>());
        // Music and effects.
        AudioSceneContent.Build(scene, managers);
        // The ad manager and the house advertisements' canvas, over everything.
        AdsLayout.Build(scene, managers, scene.Engine.Service<GameSettings>(), shaft.Player.gameObject);
        // Pooled coins and sparkles, the world's and the screens'.
        var pools = PoolsScene.Build(scene);
        // The in-run display.
        var hud = HudScene.Build(scene, shaft.Player.gameObject);
        var play = new PlayObjects { Shaft = shaft, Managers = managers, Framework = framework, Online = online, Pools = pools, Hud = hud };
        // The screens go here, each with its layout builder beside its page behaviour.
        var pause = PauseLayout.Build(scene, framework, shaft);
        ReciprocalLayout.Build(scene, framework, pause);
        RevivalLayout.Build(scene, framework);
        FirstLayout.Build(scene, framework);
        MeunLayout.Build(scene, play);
        OptionLayout.Build(scene, framework);
        ThanksLayout.Build(scene, framework);
        ControlsLayout.Build(scene, framework);
        ShareLayout.Build(scene, play);
        SkinLayout.Build(scene, framework);
        var store = StoreLayout.Build(scene, play);
        AchievementLayout.Build(scene, play, store);
        var rankUp = RankUPLayout.Build(scene, play);
        ResultLayout.Build(scene, play, rankUp);
        RankLayout.Build(scene, play);
        return play;
    }
}
