using Dropling.Platform;

namespace Dropling.Game.Gameplay;

/// Coins that floors pay.
public sealed class MoneyPool : ObjectPool<MoneyObj>
{
    public static MoneyPool? instance => Singleton<MoneyPool>.Get();
}
