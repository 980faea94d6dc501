using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using SVec = System.Numerics.Vector2;

namespace Dropling.Platform.Physics;

/// A box collider. On an object with a Rigidbody2D it is part of that body; otherwise it rides
/// a kinematic body that follows the object's transform, so a body standing on it is carried.
public class Collider : Component
{
    bool _enabled = true;
    Body? _ownBody;
    Fixture? _fixture;
    Rigidbody2D? _body;
    SVec _size = SVec.One;
    SVec _offset;

    public SVec size { get => _size; set { _size = value; Rebuild(); } }
    public SVec offset { get => _offset; set { _offset = value; Rebuild(); } }
    public float friction { get; set; } = 0.4f;

    /// Switched off, it takes part in no contact and existing contacts end.
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            // Switched through the fixture's filter rather than by rebuilding it: a cloud floor
            // or a hurt character toggles several times a run, and a new fixture costs ~1.2 KB.
            if (_fixture is not null) ApplyFilter();
            else Rebuild();
        }
    }

    internal Rigidbody2D? Body => _body;
    internal bool HasFixture => _fixture is not null;

    internal void AttachTo(Rigidbody2D rb)
    {
        _body = rb;
        Rebuild();
    }

    internal override void OnActivated()
    {
        _body ??= gameObject.Get<Rigidbody2D>();
        if (_body is not null)
        {
            if (_body.Body is not null && _fixture is null) Rebuild();
            return;
        }
        if (_ownBody is null)
        {
            _ownBody = Engine.Physics.CreateBody(BodyType.Kinematic, gameObject.Position2);
            Rebuild();
        }
        _ownBody.Enabled = true;
        _ownBody.SetTransform(ToA(gameObject.Position2), 0);
        Engine.Physics.Register(this);
    }

    internal override void OnDeactivated()
    {
        if (_ownBody is null) return;
        _ownBody.Enabled = false;
        Engine.Physics.Unregister(this);
    }

    internal override void OnDestroyedInternal()
    {
        RemoveFixture();
        if (_ownBody is null) return;
        Engine.Physics.Unregister(this);
        Engine.Physics.RemoveBody(_ownBody);
        _ownBody = null;
    }

    void RemoveFixture()
    {
        if (_fixture is null) return;
        _fixture.Body?.Remove(_fixture);
        _fixture = null;
    }

    void Rebuild()
    {
        RemoveFixture();
        var host = _body?.Body ?? _ownBody;
        if (host is null) { _body?.ApplyMass(); return; }
        var scale = gameObject.LossyScale;
        _fixture = Engine.Physics.CreateBox(host, this, MathF.Abs(_size.X * scale.X), MathF.Abs(_size.Y * scale.Y), _offset * scale, friction);
        ApplyFilter();
        _body?.ApplyMass();
    }

    /// Off: no category and nothing to collide with, so contacts end on the next step and none
    /// begin until it is switched on again.
    void ApplyFilter()
    {
        if (_fixture is null) return;
        _fixture.CollisionCategories = _enabled ? Category.Cat1 : Category.None;
        _fixture.CollidesWith = _enabled ? Category.All : Category.None;
    }

    internal void DriveKinematic(float dt)
    {
        if (_ownBody is null) return;
        var target = gameObject.Position2;
        var now = new SVec(_ownBody.Position.X, _ownBody.Position.Y);
        var delta = target - now;
        if (delta.Length() > PhysicsWorld.TeleportDistance)
        {
            _ownBody.SetTransform(ToA(target), 0);
            _ownBody.LinearVelocity = AVec.Zero;
        }
        else
        {
            _ownBody.LinearVelocity = ToA(delta / dt);
        }
    }

    internal void AfterStep()
    {
        if (_ownBody is null) return;
        // Land exactly where the transform says, so floors never drift from their rows. The step
        // almost always lands there itself, and moving the body again would move its fixtures in
        // the broad phase a second time.
        var p = ToA(gameObject.Position2);
        if (_ownBody.Position != p) _ownBody.SetTransformIgnoreContacts(ref p, 0);
        _ownBody.LinearVelocity = AVec.Zero;
    }

    internal void DeliverBegin(Collider other, SVec point, SVec normal)
    {
        var o = gameObject;
        if (!o.ActiveInHierarchy) return;
        var contact = new Contact(other, other.gameObject.Position2, point, normal);
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b && b._listed && b._started) Safe(b, contact, true);
    }

    internal void DeliverStay(Collider other, SVec point, SVec normal)
    {
        var o = gameObject;
        if (!o.ActiveInHierarchy) return;
        var contact = new Contact(other, other.gameObject.Position2, point, normal);
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b && b._listed && b._started) Safe(b, contact, false);
    }

    static void Safe(Behaviour b, in Contact c, bool begin)
    {
        try
        {
            if (begin) b.RunContactBegin(c);
            else b.RunContactStay(c);
        }
        catch (Exception e) { Log.Error(b.GetType().Name + " contact failed: " + e); }
    }

    static AVec ToA(SVec v) => new(v.X, v.Y);
}

public sealed class BoxCollider2D : Collider
{
    public BoxCollider2D() { }
    public BoxCollider2D(float width, float height) => size = new SVec(width, height);
}
