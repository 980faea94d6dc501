using Dropling.Platform;

namespace Dropling.Game.Gameplay;

/// Keeps every short-lived object ever made (coins, sparkles, flying coins, list rows), so none is
/// destroyed and, once the pools have grown, none is created. An object is free exactly when it
/// is hidden: a user gives one back by hiding it.
public sealed class PoolManager : Behaviour
{
    public static PoolManager? instance => Singleton<PoolManager>.Get();

    /// In the order made; only ever appended to.
    public List<SceneObject> Obj_List = [];

    /// The first hidden object carrying a T, whatever template it was made from, so every pool of
    /// one component kind draws on one common set. A reused object is handed out still hidden:
    /// two requests without a show between them get the same one.
    public T? GetObj<T>(Template? template) where T : Component
    {
        for (int i = 0; i < Obj_List.Count; i++)
        {
            var o = Obj_List[i];
            if (o.ActiveSelf || o.IsDestroyed) continue;
            var c = o.Get<T>();
            if (c is not null) return c;
        }
        return Make<T>(template);
    }

    /// A new copy of the template, appended to the list; null (logged) when there is no template
    /// or the copy lacks a T, so a badly built scene costs a log line rather than the run.
    internal T? Make<T>(Template? template) where T : Component
    {
        if (template is null)
        {
            Log.Error("pool has no template for " + typeof(T).Name);
            return null;
        }
        var o = Scene.Instantiate(template);
        Obj_List.Add(o);
        var c = o.Get<T>();
        if (c is null) Log.Error("pool template " + template.Name + " has no " + typeof(T).Name);
        return c;
    }
}
