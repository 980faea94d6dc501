using Dropling.Platform;

namespace Dropling.Game.Gameplay;

/// Stand-in for the coin pool until the pools are built: hands out the first hidden coin under
/// `Group`, or a new copy of the template when all are in use.
public sealed class MoneyPool : Behaviour
{
    public static MoneyPool? instance => Singleton<MoneyPool>.Get();

    public SceneObject? Group;
    public Template? template;
    readonly List<MoneyObj> _made = [];

    public MoneyObj? GetObj()
    {
        for (int i = 0; i < _made.Count; i++)
            if (!_made[i].gameObject.ActiveSelf) return _made[i];
        if (template is null) return null;
        var o = Scene.Instantiate(template, Group);
        o.LocalScale = System.Numerics.Vector3.One;
        var coin = o.Get<MoneyObj>();
        if (coin is not null) _made.Add(coin);
        return coin;
    }
}
