using Dropling.Platform;

namespace Dropling.Game.Gameplay;

/// A coin image of the screens' coin bursts. Only what the pool needs to hand it out: the coin
/// burst gives it its motion.
public sealed class UIMoneyObj : Behaviour;
