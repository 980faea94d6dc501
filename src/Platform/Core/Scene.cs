/*
 * Holds the roots of the object tree and runs the hooks of the behaviours attached to it.
 * SceneObject calls Activate, Deactivate and DestroyComponent as its visibility changes; Activate
 * lists a behaviour and queues its start, RunStarts runs that start, and ForEachBehaviour then
 * steps those that are both listed and started. Hiding only clears a flag and Compact drops the
 * entry later, so hiding does not shift the indexes of a running pass. An exception from a
 * behaviour's hook is logged and the remaining behaviours still get their turn.
 */
namespace Dropling.Platform;

/// A recipe for objects: "copy from a template" runs the build function afresh.
public sealed class Template(string name, Func<Scene, SceneObject?, SceneObject> build)
{
    public string Name { get; } = name;
    internal SceneObject Build(Scene scene, SceneObject? parent) => build(scene, parent);
}

/// The objects of the loaded scene, and the bookkeeping of their behaviours.
public sealed class Scene
{
    internal readonly List<SceneObject> Roots = [];
    internal readonly List<Behaviour> Behaviours = [];
    internal readonly List<Behaviour> StartQueue = [];
    readonly Dictionary<Type, object> _singletons = [];
    /// <summary>
    /// Depth of nested ForEachBehaviour passes; the outermost one compacts when it ends, if _dirty
    /// says an entry was unlisted.
    /// </summary>
    int _iterating;
    bool _dirty;

    internal Scene(Engine engine, string name)
    {
        Engine = engine;
        Name = name;
    }

    public Engine Engine { get; }
    public string Name { get; internal set; }
    public IReadOnlyList<SceneObject> RootObjects => Roots;
    /// False while a builder lays the scene out, so nothing is created before the whole scene exists.
    internal bool IsLive { get; set; } = true;

    public SceneObject Add(string name, SceneObject? parent = null, string tag = "Untagged")
    {
        var o = new SceneObject(this, name, tag);
        if (parent is null) Roots.Add(o);
        else o.SetParentOnCreate(parent);
        // Comes after the parent is set, because visibility is worked out from the parent's. While
        // IsLive is false the object stays hidden until a later RefreshActive.
        o.RefreshActive();
        return o;
    }

    public SceneObject Instantiate(Template template, SceneObject? parent = null)
    {
        var o = template.Build(this, parent);
        // The build function is free to ignore its parent argument, so the object is moved here if
        // needed; it then keeps its local position, not its world one.
        if (parent is not null && o.Parent != parent) o.SetParent(parent);
        return o;
    }

    public void Destroy(SceneObject o) => o.DestroyNow();

    public SceneObject? FindObject(string name)
    {
        // Depth first, an object before its children and hidden ones included, so with duplicate
        // names the first in tree order wins.
        foreach (var r in Roots)
        {
            var f = FindIn(r, name);
            if (f is not null) return f;
        }
        return null;
    }

    static SceneObject? FindIn(SceneObject o, string name)
    {
        if (o.Name == name) return o;
        foreach (var c in o.Children)
        {
            var f = FindIn(c, name);
            if (f is not null) return f;
        }
        return null;
    }

    /// The first component of type T in the scene, hidden objects included.
    public T? FindComponent<T>() where T : class
    {
        foreach (var r in Roots)
        {
            var f = r.GetInChildren<T>();
            if (f is not null) return f;
        }
        return null;
    }

    public List<T> FindComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var r in Roots) r.GetAllInChildren(list);
        return list;
    }

    internal T? Singleton<T>(string missingMessage) where T : Component
    {
        // Cached under the requested type T. An entry whose object was destroyed fails this test,
        // is searched for again and overwritten; a failed search is not cached.
        if (_singletons.TryGetValue(typeof(T), out var o) && o is T t && !t.gameObject.IsDestroyed) return t;
        var found = FindComponent<T>();
        if (found is null)
        {
            Log.Error(missingMessage);
            return null;
        }
        _singletons[typeof(T)] = found;
        return found;
    }

    internal void ForgetSingletons() => _singletons.Clear();

    // --- lifecycle bookkeeping -----------------------------------------------------------

    internal void Activate(Component c)
    {
        c.OnActivated();
        if (c is not Behaviour b) return;
        if (!b._created)
        {
            // Set before the hook runs, so a behaviour that hides and shows itself inside it is
            // not created twice.
            b._created = true;
            Call(b, static x => x.RunCreated());
            if (!b.gameObject.ActiveInHierarchy) return; // hidden by its own Created
        }
        Call(b, static x => x.RunShown());
        if (!b.gameObject.ActiveInHierarchy) return;
        if (!b._listed)
        {
            b._listed = true;
            // A behaviour hidden and shown again before Compact still has its old entry; adding
            // another would step it twice per pass.
            if (!b._inList)
            {
                b._inList = true;
                Behaviours.Add(b);
            }
        }
        if (!b._started && !b._startQueued)
        {
            b._startQueued = true;
            StartQueue.Add(b);
        }
    }

    internal void Deactivate(Component c)
    {
        c.OnDeactivated();
        if (c is not Behaviour b || !b._created) return;
        // Routines stop before the hidden hook, and a behaviour that was never created gets
        // neither.
        b.StopAllRoutines();
        if (b._listed)
        {
            b._listed = false;
            _dirty = true;
        }
        Call(b, static x => x.RunHidden());
    }

    internal void DestroyComponent(Component c)
    {
        c.OnDestroyedInternal();
        // The destroyed hook pairs with the created one: a behaviour that was never shown gets
        // neither.
        if (c is Behaviour b && b._created) Call(b, static x => x.RunDestroyed());
    }

    static void Call(Behaviour b, Action<Behaviour> hook)
    {
        try { hook(b); }
        catch (Exception e) { Log.Error(b.GetType().Name + " on " + b.gameObject.Name + " failed: " + e); }
    }

    /// Runs the deferred start of every behaviour shown since the last step or frame.
    internal void RunStarts()
    {
        // Count is read afresh on each turn, so behaviours queued by a start hook are started in
        // this same call.
        for (int i = 0; i < StartQueue.Count; i++)
        {
            var b = StartQueue[i];
            if (!b._listed || !b.gameObject.ActiveInHierarchy) continue;
            b._startQueued = false;
            // Both flags change before the hook, so a start that throws is logged once and not
            // retried.
            b._started = true;
            try { b.RunStarted(); }
            catch (Exception e) { Log.Error(b.GetType().Name + " on " + b.gameObject.Name + " failed: " + e); }
        }
        // Those hidden before their start keep their place for when they are shown again.
        int w = 0;
        // Moves the still queued entries to the front in order: of A started, B hidden, C started,
        // only B remains, at index 0.
        for (int i = 0; i < StartQueue.Count; i++)
            if (StartQueue[i]._startQueued) StartQueue[w++] = StartQueue[i];
        StartQueue.RemoveRange(w, StartQueue.Count - w);
    }

    internal void ForEachBehaviour(HookKind kind)
    {
        _iterating++;
        int n = Behaviours.Count; // behaviours shown during the pass wait for the next one
        for (int i = 0; i < n; i++)
        {
            var b = Behaviours[i];
            // Checked per entry because an earlier behaviour in this pass may have hidden this
            // one; one not yet started waits for RunStarts.
            if (!b._listed || !b._started) continue;
            if (!(kind == HookKind.PhysicsStep ? b._hasPhysicsStep : b._hasFrame)) continue;
            try
            {
                if (kind == HookKind.PhysicsStep) b.RunPhysicsStep();
                else b.RunFrame();
            }
            catch (Exception e) { Log.Error(b.GetType().Name + " on " + b.gameObject.Name + " failed: " + e); }
        }
        _iterating--;
        if (_iterating == 0 && _dirty) Compact();
    }

    void Compact()
    {
        int w = 0;
        for (int i = 0; i < Behaviours.Count; i++)
        {
            // Clearing _inList lets a later Activate add the behaviour again.
            if (Behaviours[i]._listed) Behaviours[w++] = Behaviours[i];
            else Behaviours[i]._inList = false;
        }
        Behaviours.RemoveRange(w, Behaviours.Count - w);
        _dirty = false;
    }

    internal void DestroyAll(bool keepPersistent)
    {
        for (int i = Roots.Count - 1; i >= 0; i--)
        {
            // Runs backwards because destroying a root removes it from the list; a hook may remove
            // further roots, which can leave i past the end.
            if (i >= Roots.Count) continue;
            var r = Roots[i];
            if (keepPersistent && r.KeepOnLoad) continue;
            r.DestroyNow();
        }
        Compact();
        // Cached components may belong to the destroyed roots, so the next request searches again.
        ForgetSingletons();
    }
}

internal enum HookKind { PhysicsStep, Frame }
