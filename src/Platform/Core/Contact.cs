using System.Numerics;

namespace Dropling.Platform;

/// A contact as a behaviour sees it: the other collider, its object's tag and world position,
/// and a world point where the two touch.
public readonly struct Contact(Physics.Collider other, Vector2 otherPosition, Vector2 point, Vector2 normal)
{
    public Physics.Collider Collider { get; } = other;
    public SceneObject Other => Collider.gameObject;
    public string Tag => Collider.gameObject.Tag;
    public Vector2 OtherPosition { get; } = otherPosition;
    public Vector2 Point { get; } = point;
    /// Points from this object toward the other.
    public Vector2 Normal { get; } = normal;
}
