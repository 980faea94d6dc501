using Dropling.Platform;

namespace Dropling.Game.Gameplay;

/// One row of the achievement list. Only what the pool needs to hand it out: the achievement
/// screen gives it its fields.
public sealed class AchievementObj : Behaviour;
