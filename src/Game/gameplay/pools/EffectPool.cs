using Dropling.Platform;

namespace Dropling.Game.Gameplay;

/// Hands out coins like `MoneyPool`, from the same common set; nothing asks it for one.
public sealed class EffectPool : ObjectPool<MoneyObj>
{
    public static EffectPool? instance => Singleton<EffectPool>.Get();
}
