using Dropling.Platform;

namespace Dropling.Game.Gameplay;

/// Coin images flying across the result and store screens.
public sealed class UIMoneyPool : ObjectPool<UIMoneyObj>
{
    public static UIMoneyPool? instance => Singleton<UIMoneyPool>.Get();
}
