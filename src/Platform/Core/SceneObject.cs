/*
 * A node of the scene tree that keeps its local transform and visibility flag and derives the
 * world values from its parent. Transform setters only mark the subtree stale, and a world getter
 * recomputes through UpdateWorld, bringing the ancestors up to date first. Visibility works the
 * other way: RefreshActive pushes a change down the tree at once and tells the Scene, which runs
 * the behaviours' hooks. SetParent touches both, and DestroyNow takes the subtree down from the
 * leaves up. Roots are held in Scene.Roots, other objects in their parent's child list.
 */
using System.Numerics;

namespace Dropling.Platform;

/// A node of the scene tree: name, tag, shown flag, transform and components.
/// An object counts as shown only when it and all its parents are.
public sealed class SceneObject
{
    readonly List<SceneObject> _children = [];
    readonly List<Component> _components = [];
    Vector3 _localPosition;
    // The depth in front of the parent's, kept with the world matrix and stale with it.
    float _worldZ;
    Vector3 _localScale = Vector3.One;
    float _localRotation;
    bool _activeSelf = true;
    /// <summary>
    /// Cached result of the own flag, the parent's state, Scene.IsLive and destruction;
    /// RefreshActive must run whenever one of them changes.
    /// </summary>
    bool _activeInHierarchy;
    bool _worldDirty = true;
    Matrix3x2 _world = Matrix3x2.Identity;
    float _worldRotation;
    Vector2 _worldScale = Vector2.One;

    internal SceneObject(Scene scene, string name, string tag)
    {
        Scene = scene;
        _name = name;
        Tag = tag;
    }

    public Scene Scene { get; internal set; }
    public Engine Engine => Scene.Engine;
    string _name;
    public string Name { get => _name; set => _name = value; }
    public string Tag { get; set; }
    public SceneObject? Parent { get; private set; }
    public IReadOnlyList<SceneObject> Children => _children;
    public IReadOnlyList<Component> Components => _components;
    public bool IsDestroyed { get; private set; }
    /// <summary>
    /// Scene.DestroyAll reads this on roots only, so setting it on a child does not save it from
    /// its root's destruction.
    /// </summary>
    internal bool KeepOnLoad { get; set; }

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;

    // --- transform -----------------------------------------------------------------------

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    /// Rotation about z in degrees.
    public float LocalRotation
    {
        get => _localRotation;
        set { _localRotation = value; MarkDirty(); }
    }

    public Vector3 Position
    {
        get
        {
            // Reading WorldMatrix first also refreshes _worldZ, which the next line uses.
            var p = WorldMatrix.Translation;
            return new Vector3(p.X, p.Y, _worldZ);
        }
        set
        {
            if (Parent is null) { LocalPosition = value; return; }
            // Turns the world point into the parent's space. With an unrotated parent at (10, 0,
            // 5) scaled by 2, world (14, 6, 7) becomes local (2, 3, 2): depth is only offset,
            // never scaled.
            Matrix3x2.Invert(Parent.WorldMatrix, out var inv);
            var local = Vector2.Transform(new Vector2(value.X, value.Y), inv);
            LocalPosition = new Vector3(local, value.Z - Parent.Position.Z);
        }
    }

    public Vector2 Position2 => WorldMatrix.Translation;

    public float Rotation
    {
        get { UpdateWorld(); return _worldRotation; }
        // Degrees are subtracted without wrapping: a parent at 30 and a value of 90 store 60.
        set => LocalRotation = Parent is null ? value : value - Parent.Rotation;
    }

    public Vector2 LossyScale { get { UpdateWorld(); return _worldScale; } }

    public Matrix3x2 WorldMatrix { get { UpdateWorld(); return _world; } }

    void MarkDirty()
    {
        // A stale object's whole subtree is stale already: a world transform is only brought up
        // to date after its parent's, and marking one marks everything under it.
        if (_worldDirty) return;
        _worldDirty = true;
        for (int i = 0; i < _children.Count; i++) _children[i].MarkDirty();
    }

    void UpdateWorld()
    {
        if (!_worldDirty) return;
        // Row vectors apply the factors left to right: scale, turn, then move. With scale 2,
        // rotation 90 and position (1, 0), the point (1, 0) goes to (2, 0), (0, 2) and then (1,
        // 2).
        var local = Matrix3x2.CreateScale(_localScale.X, _localScale.Y);
        // Most objects are not turned: the rotation by zero is an identity product, so it goes.
        if (_localRotation != 0) local *= Matrix3x2.CreateRotation(_localRotation * (MathF.PI / 180f));
        local *= Matrix3x2.CreateTranslation(_localPosition.X, _localPosition.Y);
        if (Parent is null)
        {
            _worldZ = _localPosition.Z;
            _world = local;
            _worldRotation = _localRotation;
            _worldScale = new Vector2(_localScale.X, _localScale.Y);
        }
        else
        {
            _world = local * Parent.WorldMatrix;
            // Parent._worldZ is a plain field, current only because Parent.WorldMatrix was read
            // just before; keep that order.
            _worldZ = Parent._worldZ + _localPosition.Z;
            _worldRotation = Parent.Rotation + _localRotation;
            var ps = Parent.LossyScale;
            // Multiplied axis by axis apart from the matrix, without regard to rotation: 2 under a
            // parent of 3 gives 6.
            _worldScale = new Vector2(ps.X * _localScale.X, ps.Y * _localScale.Y);
        }
        _worldDirty = false;
    }

    // --- tree ----------------------------------------------------------------------------

    public void SetParent(SceneObject? newParent, bool keepWorldPosition = false)
    {
        // Setting the same parent again changes nothing, not even the order among siblings.
        if (newParent == Parent) return;
        // Walks up from the new parent, which also catches an object given itself; a cycle would
        // make the recursive walks endless.
        for (var p = newParent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("an object cannot be its own ancestor");
        // Must be read while the old parent is still set, since the world position depends on it.
        var world = Position;
        Parent?._children.Remove(this);
        if (Parent is null) Scene.Roots.Remove(this);
        Parent = newParent;
        if (newParent is null) Scene.Roots.Add(this);
        else newParent._children.Add(this);
        // Only the position is kept; rotation and scale follow the new parent.
        if (keepWorldPosition) Position = world;
        MarkDirty();
        // Last, so hooks triggered by a change of visibility see the finished tree.
        RefreshActive();
    }

    internal void SetParentOnCreate(SceneObject p)
    {
        // Skips the steps of SetParent: a new object is in no list yet, and its transform starts
        // out stale. Scene.Add refreshes visibility afterwards.
        Parent = p;
        p._children.Add(this);
    }

    public SceneObject? Find(string childName)
    {
        foreach (var c in _children) if (c.Name == childName) return c;
        return null;
    }

    /// <summary>
    /// A linear search, with roots counting as siblings of one another.
    /// </summary>
    public int SiblingIndex => Parent is null ? Scene.Roots.IndexOf(this) : Parent._children.IndexOf(this);

    public void SetAsLastSibling()
    {
        var list = Parent is null ? Scene.Roots : Parent._children;
        list.Remove(this);
        list.Add(this);
    }

    // --- components ----------------------------------------------------------------------

    public T Add<T>(T component) where T : Component
    {
        // A component belongs to one object, and nothing here detaches it.
        if (component.gameObject is not null) throw new InvalidOperationException("component already attached");
        component.gameObject = this;
        _components.Add(component);
        component.Attached();
        // On a hidden object the component waits for RefreshActive to activate it when the object
        // is first shown.
        if (_activeInHierarchy) Scene.Activate(component);
        return component;
    }

    public T? Get<T>() where T : class
    {
        // T may be an interface or base class; the first match in the order of adding wins.
        foreach (var c in _components) if (c is T t) return t;
        return null;
    }

    public T Require<T>() where T : class =>
        Get<T>() ?? throw new InvalidOperationException(Name + " has no " + typeof(T).Name);

    public T? GetInChildren<T>(bool includeHidden = true) where T : class
    {
        // Cuts off the whole branch, as everything under a hidden object is hidden too.
        if (!includeHidden && !_activeInHierarchy) return null;
        var own = Get<T>();
        if (own is not null) return own;
        foreach (var c in _children)
        {
            var found = c.GetInChildren<T>(includeHidden);
            if (found is not null) return found;
        }
        return null;
    }

    public void GetAllInChildren<T>(List<T> into) where T : class
    {
        // Appends to the caller's list without clearing it, own components before the children's,
        // hidden objects included.
        foreach (var c in _components) if (c is T t) into.Add(t);
        foreach (var c in _children) c.GetAllInChildren(into);
    }

    // --- visibility ----------------------------------------------------------------------

    public void SetActive(bool value)
    {
        if (IsDestroyed || _activeSelf == value) return;
        // Under a hidden parent this only stores the wish; the object appears once the parent is
        // shown.
        _activeSelf = value;
        RefreshActive();
    }

    internal void RefreshActive()
    {
        bool now = _activeSelf && !IsDestroyed && Scene.IsLive && (Parent is null || Parent._activeInHierarchy);
        // Children depend on this object only through this flag, so an unchanged value ends the
        // walk here.
        if (now == _activeInHierarchy) return;
        // Set before the hooks, because Scene.Activate checks it to notice a behaviour that hid
        // its own object.
        _activeInHierarchy = now;
        if (now)
        {
            for (int i = 0; i < _components.Count; i++) Scene.Activate(_components[i]);
        }
        else
        {
            for (int i = 0; i < _components.Count; i++) Scene.Deactivate(_components[i]);
        }
        for (int i = 0; i < _children.Count; i++) _children[i].RefreshActive();
    }

    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        // Backwards, since each child removes itself from this list.
        for (int i = _children.Count - 1; i >= 0; i--) _children[i].DestroyNow();
        if (_activeInHierarchy)
        {
            _activeInHierarchy = false;
            for (int i = 0; i < _components.Count; i++) Scene.Deactivate(_components[i]);
        }
        // Set between the two loops: hidden hooks run before the object counts as destroyed,
        // destroyed hooks after.
        IsDestroyed = true;
        for (int i = 0; i < _components.Count; i++) Scene.DestroyComponent(_components[i]);
        // Unlinked last, so the hooks above can still reach the object through its parent.
        if (Parent is null) Scene.Roots.Remove(this);
        else Parent._children.Remove(this);
    }

    public override string ToString() => Name;
}

/// <summary>
/// Each helper returns the object it was given, so calls chain while a scene is laid out.
/// </summary>
public static class SceneObjectBuilding
{
    public static SceneObject At(this SceneObject o, float x, float y, float z = 0)
    {
        // Replaces all three coordinates, so leaving out z resets the depth to 0.
        o.LocalPosition = new Vector3(x, y, z);
        return o;
    }

    public static SceneObject Scaled(this SceneObject o, float x, float y)
    {
        o.LocalScale = new Vector3(x, y, 1);
        return o;
    }

    public static SceneObject With(this SceneObject o, Component c)
    {
        // On a shown object this runs the created and shown hooks at once. Call Hidden before With
        // to hold them back until the object is first shown.
        o.Add(c);
        return o;
    }

    public static SceneObject Hidden(this SceneObject o)
    {
        o.SetActive(false);
        return o;
    }
}
