using Dropling.Game.Progression;
using Dropling.Platform;

namespace Dropling.Game.Gameplay;

/// Loads the profile kept on this machine when the scene starts, as the backend manager does when
/// it is offline. Stands in until the backend manager is part of the scene; its own issue replaces it.
public sealed class LocalProfileStart : Behaviour
{
    protected override void Started()
    {
        var player = PlayerManager.instance;
        if (player is not null && !player.IsLoaded) player.Load();
    }
}
