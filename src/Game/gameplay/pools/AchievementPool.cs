using Dropling.Game.Screens;
using Dropling.Platform;

namespace Dropling.Game.Gameplay;

/// Rows of the achievement list.
public sealed class AchievementPool : ObjectPool<AchievementObj>
{
    public static AchievementPool? instance => Singleton<AchievementPool>.Get();
}
