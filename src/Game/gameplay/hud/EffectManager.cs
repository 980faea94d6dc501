using Dropling.Platform;

namespace Dropling.Game.Gameplay;

/// An empty manager the scene keeps; nothing calls it.
public sealed class EffectManager : Behaviour
{
    public static EffectManager? instance => Singleton<EffectManager>.Get("找不到 EffectManager");
}
