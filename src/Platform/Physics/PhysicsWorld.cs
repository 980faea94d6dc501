using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using SVec = System.Numerics.Vector2;

namespace Dropling.Platform.Physics;

/// The 2D world. Gravity is applied per body (the library has no gravity scale), colliders on
/// objects without a body become kinematic bodies that follow their transform, and contact events
/// are buffered during the library's step and delivered after it, when the world may change again.
public sealed class PhysicsWorld
{
    public const float Gravity = -9.81f;
    /// A transform-moved collider that jumps further than this in one step is teleported, not swept.
    public const float TeleportDistance = 0.75f;

    readonly World _world = new(AVec.Zero);
    readonly List<Rigidbody2D> _bodies = [];
    readonly List<Collider> _kinematic = [];
    readonly List<(Fixture A, Fixture B)> _begun = new(64);
    SolverIterations _iterations = new() { VelocityIterations = 8, PositionIterations = 3, TOIVelocityIterations = 8, TOIPositionIterations = 20 };

    static PhysicsWorld()
    {
        // The library's time-of-impact pass builds new vertex arrays for every sweep, which would
        // allocate on every step a body touches a floor. Nothing here moves fast enough to tunnel:
        // a falling character covers a fraction of a floor's thickness per step.
        nkast.Aether.Physics2D.Settings.ContinuousPhysics = false;
    }

    public PhysicsWorld()
    {
        // One world-level callback: Aether calls it directly, while per-fixture OnCollision
        // handlers go through GetInvocationList, a new array on every contact that begins.
        _world.ContactManager.BeginContact = OnBeginContact;
        _world.ContactManager.VelocityConstraintsMultithreadThreshold = int.MaxValue;
        _world.ContactManager.PositionConstraintsMultithreadThreshold = int.MaxValue;
        _world.ContactManager.CollideMultithreadThreshold = int.MaxValue;
    }

    public float StepLength { get; set; } = 0.02f;
    internal World World => _world;

    internal Body CreateBody(BodyType type, SVec position)
    {
        var b = _world.CreateBody(new AVec(position.X, position.Y), 0, type);
        b.FixedRotation = true;
        b.SleepingAllowed = true;
        return b;
    }

    internal void RemoveBody(Body b)
    {
        if (b.World == _world) _world.Remove(b);
    }

    internal Fixture CreateBox(Body body, Collider owner, float w, float h, SVec offset, float friction)
    {
        var shape = new PolygonShape(nkast.Aether.Physics2D.Common.PolygonTools.CreateRectangle(w / 2, h / 2, new AVec(offset.X, offset.Y), 0), 1f);
        var f = body.CreateFixture(shape);
        f.Tag = owner;
        f.Friction = friction;
        f.Restitution = 0;
        return f;
    }

    internal void Register(Rigidbody2D rb) { if (!_bodies.Contains(rb)) _bodies.Add(rb); }
    internal void Unregister(Rigidbody2D rb) => _bodies.Remove(rb);
    internal void Register(Collider c) { if (!_kinematic.Contains(c)) _kinematic.Add(c); }
    internal void Unregister(Collider c) => _kinematic.Remove(c);

    bool OnBeginContact(nkast.Aether.Physics2D.Dynamics.Contacts.Contact contact)
    {
        _begun.Add((contact.FixtureA, contact.FixtureB));
        return true;
    }

    /// One world step: bodies and kinematic colliders take their transforms, gravity, the library
    /// step, transforms take the results, then contacts reach their behaviours.
    internal void Step()
    {
        float dt = StepLength;
        for (int i = 0; i < _kinematic.Count; i++) _kinematic[i].DriveKinematic(dt);
        for (int i = 0; i < _bodies.Count; i++) _bodies[i].BeforeStep(dt);
        _begun.Clear();
        _world.Step(dt, ref _iterations);
        _world.ClearForces();
        for (int i = 0; i < _kinematic.Count; i++) _kinematic[i].AfterStep();
        for (int i = 0; i < _bodies.Count; i++) _bodies[i].AfterStep();
        DeliverBegins();
        DeliverStays();
    }

    void DeliverBegins()
    {
        for (int i = 0; i < _begun.Count; i++)
        {
            var (a, b) = _begun[i];
            if (a.Tag is not Collider ca || b.Tag is not Collider cb) continue;
            var c = FindContact(a, b);
            SVec point = default, normal = default;
            if (c is not null) ManifoldOf(c, a, out point, out normal);
            ca.DeliverBegin(cb, point, normal);
            cb.DeliverBegin(ca, point, -normal);
        }
    }

    void DeliverStays()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (rb.Body is null) continue;
            for (var edge = rb.Body.ContactList; edge is not null; edge = edge.Next)
            {
                var c = edge.Contact;
                if (!c.IsTouching || !c.Enabled) continue;
                if (IsNew(c.FixtureA, c.FixtureB)) continue;
                var mine = c.FixtureA.Body == rb.Body ? c.FixtureA : c.FixtureB;
                var other = mine == c.FixtureA ? c.FixtureB : c.FixtureA;
                if (mine.Tag is not Collider cm || other.Tag is not Collider co) continue;
                ManifoldOf(c, mine, out var point, out var normal);
                cm.DeliverStay(co, point, normal);
                // The other side hears of it too unless it is a body that reports its own contacts.
                if (co.Body is null) co.DeliverStay(cm, point, -normal);
            }
        }
    }

    bool IsNew(Fixture a, Fixture b)
    {
        for (int i = 0; i < _begun.Count; i++)
        {
            var p = _begun[i];
            if ((p.A == a && p.B == b) || (p.A == b && p.B == a)) return true;
        }
        return false;
    }

    static nkast.Aether.Physics2D.Dynamics.Contacts.Contact? FindContact(Fixture a, Fixture b)
    {
        for (var e = a.Body.ContactList; e is not null; e = e.Next)
        {
            var c = e.Contact;
            if ((c.FixtureA == a && c.FixtureB == b) || (c.FixtureA == b && c.FixtureB == a)) return c;
        }
        return null;
    }

    static void ManifoldOf(nkast.Aether.Physics2D.Dynamics.Contacts.Contact c, Fixture from, out SVec point, out SVec normal)
    {
        c.GetWorldManifold(out var n, out var points);
        var p = points[0];
        if (c.Manifold.PointCount > 1) p = (points[0] + points[1]) * 0.5f;
        point = new SVec(p.X, p.Y);
        normal = c.FixtureA == from ? new SVec(n.X, n.Y) : new SVec(-n.X, -n.Y);
    }
}
