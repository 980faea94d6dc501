using Dropling.Game;
using Dropling.Game.Progression;
using Dropling.Platform;

namespace Dropling.Bench;

/// Plays the child's session. Each life of the child is one more stretch of the same session:
/// the seed and the life number choose where it goes on.
sealed class KillDriver(Engine engine, int seed, int life)
{
    public BootOptions Boot(string dataDir) => new()
    {
        DataDir = dataDir, Autoplay = true, WarmAudioCache = true,
    };

    /// True once the game has settled on its profile after starting.
    public bool Settled() => PlayerManager.instance is { IsLoaded: true };

    public void Frame() { _ = engine; _ = seed; _ = life; }
}
