using Dropling.Game.Online;
using Dropling.Game.Progression;
using Dropling.Platform;

namespace Dropling.Game.Scenes;

/// The backend manager, with the overlay it shows around its requests. The menu and result pages
/// it holds are set by their own builders when they exist.
public static class OnlineScene
{
    public static PlayFabManager Build(Scene scene, SceneObject managers, FrameworkObjects framework, GameSettings? settings)
    {
        var manager = new PlayFabManager { Loading_Page = framework.LoadingPage, TitleId = settings?.titleId ?? "" };
        scene.Add("PlayFabManager", managers).With(manager);
        return manager;
    }
}
