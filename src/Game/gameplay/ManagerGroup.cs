using Dropling.Platform;

namespace Dropling.Game.Gameplay;

/// Keeps the managers' object alive when another scene loads.
public sealed class ManagerGroup : Behaviour
{
    protected override void Started() => Engine.KeepOnLoad(gameObject);
}
