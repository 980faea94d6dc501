/*
 * Keeps a game object's transform and a dynamic Aether body in step, in both directions.
 * Activation creates the body when there is none and registers with PhysicsWorld, whose Step calls
 * BeforeStep to push moves and forces in, then AfterStep to copy the result out. Both use
 * _syncedPosition to tell a move by game code from one by the solver. Deactivation disables the
 * body but keeps it; destruction removes it.
 */
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using SVec = System.Numerics.Vector2;

namespace Dropling.Platform.Physics;

/// A dynamic body. Game code may also move its object's transform directly; the body follows.
public sealed class Rigidbody2D : Component
{
    SVec _pendingForce;
    SVec _syncedPosition;
    float _mass = 1f;

    public float gravityScale { get; set; } = 1f;
    internal Body? Body { get; private set; }

    public float mass
    {
        get => _mass;
        set { _mass = value; ApplyMass(); }
    }

    public SVec velocity
    {
        get => Body is null ? SVec.Zero : new SVec(Body.LinearVelocity.X, Body.LinearVelocity.Y);
        set
        {
            // Without a body the value is dropped, not kept for activation.
            if (Body is null) return;
            Body.Awake = true;
            Body.LinearVelocity = new AVec(value.X, value.Y);
        }
    }

    public bool IsSleeping => Body is not null && !Body.Awake;

    /// Stops the body until a force, a contact or a velocity wakes it.
    public void Sleep()
    {
        if (Body is null) return;
        Body.LinearVelocity = AVec.Zero;
        Body.Awake = false;
    }

    public void WakeUp() { if (Body is not null) Body.Awake = true; }

    /// A continuous force for the next physics step only.
    public void AddForce(SVec force) => _pendingForce += force;

    internal override void OnActivated()
    {
        var world = Engine.Physics;
        if (Body is null)
        {
            Body = world.CreateBody(BodyType.Dynamic, gameObject.Position2);
            Body.Tag = this;
            foreach (var c in gameObject.Components)
                if (c is Collider col) col.AttachTo(this);
            // Must follow the attaching: fixtures with density make the library recompute the
            // body's mass from their shapes.
            ApplyMass();
        }
        Body.Enabled = true;
        Body.Position = ToA(gameObject.Position2);
        _syncedPosition = gameObject.Position2;
        world.Register(this);
    }

    internal override void OnDeactivated()
    {
        if (Body is not null) Body.Enabled = false;
        Engine.Physics.Unregister(this);
    }

    internal override void OnDestroyedInternal()
    {
        if (Body is null) return;
        Engine.Physics.Unregister(this);
        Engine.Physics.RemoveBody(Body);
        Body = null;
    }

    internal void ApplyMass()
    {
        if (Body is null) return;
        Body.Mass = _mass;
    }

    internal void BeforeStep(float dt)
    {
        if (Body is null) return;
        var p = gameObject.Position2;
        if (p != _syncedPosition) Body.SetTransform(ToA(p), 0);
        if (_pendingForce != SVec.Zero)
        {
            // Wakes a sleeping body, so the gravity check below passes in the same step.
            Body.ApplyForce(ToA(_pendingForce));
            _pendingForce = SVec.Zero;
        }
        // A force would wake a sleeping body, so gravity skips it. Scaling by mass keeps
        // acceleration independent of it: mass 2 at scale 1 gets -19.62.
        if (Body.Awake && gravityScale != 0)
            Body.ApplyForce(new AVec(0, PhysicsWorld.Gravity * gravityScale * Body.Mass));
    }

    internal void AfterStep()
    {
        if (Body is null) return;
        var p = new SVec(Body.Position.X, Body.Position.Y);
        var z = gameObject.Position.Z;
        gameObject.Position = new System.Numerics.Vector3(p, z);
        // Read back from the transform, so BeforeStep's exact comparison sees the stored value.
        _syncedPosition = gameObject.Position2;
    }

    static AVec ToA(SVec v) => new(v.X, v.Y);
}
