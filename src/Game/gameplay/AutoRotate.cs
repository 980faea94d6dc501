using Dropling.Platform;

namespace Dropling.Game.Gameplay;

/// Spins its object steadily about z: `Speed` degrees every physics step.
public sealed class AutoRotate : Behaviour
{
    public float Speed;
    /// Accumulated z rotation in degrees.
    public float Temp;

    protected override void PhysicsStep()
    {
        Temp += Speed;
        gameObject.LocalRotation = Temp;
    }
}
