using Dropling.Platform;

namespace Dropling.Game.Gameplay;

/// One row of the leaderboard. Only what the pool needs to hand it out: the leaderboard screen
/// gives it its fields.
public sealed class ItemObject : Behaviour;
