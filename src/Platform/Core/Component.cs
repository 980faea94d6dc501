namespace Dropling.Platform;

/// Anything attached to a scene object. Plain components (sprites, colliders, UI) hold data the
/// engine reads; behaviours add lifecycle hooks.
public abstract class Component
{
    public SceneObject gameObject { get; internal set; } = null!;
    public Engine Engine => gameObject.Scene.Engine;
    public Scene Scene => gameObject.Scene;

    /// Runs when the component is attached, before any hook; engine components set up here.
    internal virtual void Attached() { }
    internal virtual void OnActivated() { }
    internal virtual void OnDeactivated() { }
    internal virtual void OnDestroyedInternal() { }
}

/// Hooks, in order: Created (first time shown, immediately) → Shown → Started (deferred to just
/// before the object's first physics step or frame) → PhysicsStep / Frame / ContactBegin /
/// ContactStay … → Hidden → Destroyed.
/// A hidden object gets no hooks, and its routines stop; tweens go on regardless.
/// Objects shown during a step are seen from the next one.
public abstract class Behaviour : Component
{
    internal bool _created, _started, _startQueued, _listed;
    // Still in the scene's list: a behaviour hidden and shown again before the list is compacted
    // keeps its entry instead of gaining a second one (which would run its hooks twice).
    internal bool _inList;
    internal readonly List<Routine> _routines = [];

    public bool IsStarted => _started;

    protected internal virtual void Created() { }
    protected internal virtual void Shown() { }
    protected internal virtual void Started() { }
    protected internal virtual void PhysicsStep() { }
    protected internal virtual void Frame() { }
    protected internal virtual void ContactBegin(in Contact contact) { }
    protected internal virtual void ContactStay(in Contact contact) { }
    protected internal virtual void Hidden() { }
    protected internal virtual void Destroyed() { }

    /// The first step runs at once; the routine stops when this object is hidden or destroyed.
    public Routine StartRoutine(IEnumerator<Wait> body)
    {
        var r = new Routine(this, body);
        if (!gameObject.ActiveInHierarchy)
        {
            Log.Warning("routine not started: " + gameObject.Name + " is hidden");
            r.Stop();
            return r;
        }
        _routines.Add(r);
        Engine.Routines.Add(r);
        r.Advance();
        return r;
    }

    public void StopRoutine(Routine? r) => r?.Stop();

    public void StopAllRoutines()
    {
        for (int i = _routines.Count - 1; i >= 0; i--) _routines[i].Stop();
        _routines.Clear();
    }
}
