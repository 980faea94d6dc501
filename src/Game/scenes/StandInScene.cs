using Dropling.Game.Online;
using Dropling.Platform;

namespace Dropling.Game.Scenes;

/// The manager that stands in for the real one until it is built: the ad manager that never has
/// a video ready. It goes when its replacement lands.
public static class StandInScene
{
    public static void Build(Scene scene, SceneObject managers)
    {
        var group = scene.Add("StandIns", managers);
        scene.Add("OpenmediationManager", group).With(new OpenmediationManager());
    }
}
