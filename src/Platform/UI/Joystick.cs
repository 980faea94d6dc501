using System.Numerics;

namespace Dropling.Platform.UI;

/// The on-screen stick of one-hand mode, in world space. While the pointer is held, the knob
/// follows it within `radius`; Horizontal and Vertical read −1..1. With `followPointer` the stick
/// jumps under the finger when it goes down, so it is always where the thumb is.
public sealed class Joystick : Component
{
    Vector2 _origin;

    public float radius { get; set; } = 0.6f;
    public bool followPointer { get; set; } = true;
    /// The knob object, moved to show the offset.
    public SceneObject? knob { get; set; }
    public float Horizontal { get; private set; }
    public float Vertical { get; private set; }
    public bool IsDragging { get; private set; }

    internal override void OnActivated() => Engine.UI.Register(this);

    internal override void OnDeactivated()
    {
        Engine.UI.Unregister(this);
        Release();
    }

    internal void Press(Vector2 world)
    {
        if (followPointer) gameObject.Position = new Vector3(world, 0);
        _origin = gameObject.Position2;
        IsDragging = true;
        Drag(world);
    }

    internal void Drag(Vector2 world)
    {
        if (!IsDragging) return;
        var d = world - _origin;
        if (d.Length() > radius) d = Vector2.Normalize(d) * radius;
        Horizontal = radius <= 0 ? 0 : d.X / radius;
        Vertical = radius <= 0 ? 0 : d.Y / radius;
        if (knob is not null) knob.Position = new Vector3(_origin + d, knob.Position.Z);
    }

    internal void Release()
    {
        IsDragging = false;
        Horizontal = Vertical = 0;
        if (knob is not null) knob.Position = new Vector3(_origin, knob.Position.Z);
    }
}
