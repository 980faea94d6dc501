using Dropling.Platform;

namespace Dropling.Game.Screens.Framework;

/// Turns its object at a steady rate while shown: the loading overlay's sign of life.
public sealed class Spinner : Behaviour
{
    /// Degrees per second; negative turns clockwise on the y-down canvas.
    public float Speed = -270f;

    protected override void Frame() => gameObject.LocalRotation = (gameObject.LocalRotation + Speed * Engine.DeltaTime) % 360f;
}
