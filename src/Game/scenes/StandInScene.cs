using Dropling.Game.Gameplay;
using Dropling.Game.Online;
using Dropling.Platform;

namespace Dropling.Game.Scenes;

/// The two managers that stand in for the real ones until those are built: the local profile
/// load in place of the backend manager's offline path, and the ad manager that never has a
/// video ready. Each goes when its replacement lands.
public static class StandInScene
{
    public static void Build(Scene scene, SceneObject managers)
    {
        var group = scene.Add("StandIns", managers);
        scene.Add("LocalProfileStart", group).With(new LocalProfileStart());
        scene.Add("OpenmediationManager", group).With(new OpenmediationManager());
    }
}
