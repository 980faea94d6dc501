using Dropling.Platform;
using Dropling.Platform.Graphics;

namespace Dropling.Game.Gameplay;

/// Slides a conveyor's belt strip at the speed the conveyor pushes, while the run is running, so
/// it stands still with the rest of the shaft when the run pauses or ends.
public sealed class ConveyorBelt : Behaviour
{
    public SpriteRenderer? Belt;
    /// +1 when the belt's top runs toward +x.
    public int Direction = 1;
    /// World units per physics step.
    public float Speed = 0.01f;

    protected override void PhysicsStep()
    {
        if (Belt?.sprite is not { } sprite || GameManager.instance is not { GameStatus: GameManager.StateRunning }) return;
        float width = Belt.drawSize.X > 0 ? Belt.drawSize.X : sprite.WorldSize.X;
        if (width <= 0) return;
        var o = Belt.textureOffset;
        // The offset slides the texture the other way: a belt running right counts down.
        float x = o.X - Direction * Speed / width;
        Belt.textureOffset = new System.Numerics.Vector2(x - MathF.Floor(x), o.Y);
    }
}
