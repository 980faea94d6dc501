using System.Numerics;
using Dropling.Platform;

namespace Dropling.Game.Gameplay;

/// A typed pool: knows the template of its kind and the parent its objects hang under. It adds no
/// state of its own; the objects live in `PoolManager`.
public abstract class ObjectPool<T> : Behaviour where T : Component
{
    /// Parent of every object handed out.
    public SceneObject? Group;
    /// Copied when no free object of the kind exists.
    public Template? template;

    /// A free object (handed out hidden) or a new copy (in the template's own visibility), now
    /// under `Group` at scale 1; showing it is the caller's job. Null when the pool manager is
    /// missing or the template cannot give a T (both logged).
    public T? GetObj()
    {
        var c = PoolManager.instance?.GetObj<T>(template);
        if (c is null) return null;
        Adopt(c.gameObject);
        return c;
    }

    /// Makes `count` more hidden objects ahead of play, so a run creates none.
    public void Prepare(PoolManager manager, int count)
    {
        for (int i = 0; i < count; i++)
        {
            var c = manager.Make<T>(template);
            if (c is null) return;
            c.gameObject.SetActive(false);
            Adopt(c.gameObject);
        }
    }

    void Adopt(SceneObject o)
    {
        o.SetParent(Group);
        o.LocalScale = Vector3.One;
    }
}
