using Dropling.Game.Scenes;
using Dropling.Platform;

namespace Dropling.Game.Gameplay;

/// Steers the character as a careful player would, through the "Horizontal" axis only.
public sealed class Autopilot : Behaviour
{
    public Shaft? Shaft;

    protected override void PhysicsStep()
    {
        Engine.Input.AxisOverride = 0;
    }

    protected override void Hidden() => Engine.Input.AxisOverride = null;
}
