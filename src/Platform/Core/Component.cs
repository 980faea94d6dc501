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
    // Whether this type overrides the per-step and per-frame hooks: most behaviours override
    // neither, and the scene's passes skip them instead of calling an empty method.
    internal readonly bool _hasPhysicsStep, _hasFrame;

    protected Behaviour() => (_hasPhysicsStep, _hasFrame) = HookTable.Of(GetType());

    public bool IsStarted => _started;

    protected virtual void Created() { }
    protected virtual void Shown() { }
    protected virtual void Started() { }
    protected virtual void PhysicsStep() { }
    protected virtual void Frame() { }
    protected virtual void ContactBegin(in Contact contact) { }
    protected virtual void ContactStay(in Contact contact) { }
    protected virtual void Hidden() { }
    protected virtual void Destroyed() { }

    // The engine calls the hooks through these, so subclasses anywhere override them as protected.
    internal void RunCreated() => Created();
    internal void RunShown() => Shown();
    internal void RunStarted() => Started();
    internal void RunPhysicsStep() => PhysicsStep();
    internal void RunFrame() => Frame();
    internal void RunContactBegin(in Contact c) => ContactBegin(c);
    internal void RunContactStay(in Contact c) => ContactStay(c);
    internal void RunHidden() => Hidden();
    internal void RunDestroyed() => Destroyed();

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

/// Which of the per-step hooks each behaviour type overrides, found once per type.
static class HookTable
{
    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, (bool, bool)> Known = new();

    public static (bool PhysicsStep, bool Frame) Of(Type t) => Known.GetOrAdd(t, static t => (Overrides(t, "PhysicsStep"), Overrides(t, "Frame")));

    static bool Overrides(Type t, string name)
    {
        try { return t.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes)?.DeclaringType != typeof(Behaviour); }
        catch (System.Reflection.AmbiguousMatchException) { return true; } // a hiding method: call it as before
    }
}
