/*
 * Reuses hidden leaderboard rows from PoolManager's shared list, copying the template when none is
 * free.
 */
using Dropling.Game.Screens;
using Dropling.Platform;

namespace Dropling.Game.Gameplay;

/// Rows of the leaderboard.
public sealed class ItemObjectPool : ObjectPool<ItemObject>
{
    public static ItemObjectPool? instance => Singleton<ItemObjectPool>.Get();
}
