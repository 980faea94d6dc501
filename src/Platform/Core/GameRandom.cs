namespace Dropling.Platform;

/// The shared random generator; seeded for replays and tests.
public sealed class GameRandom
{
    Random _random;

    // The one place a System.Random is made: every draw of the game goes through this one.
#pragma warning disable RS0030
    public GameRandom(int? seed = null) => _random = seed is int s ? new Random(s) : new Random();

    public void Seed(int seed) => _random = new Random(seed);
#pragma warning restore RS0030

    /// An integer in [min, max); min when the range is empty.
    public int Range(int min, int max) => max <= min ? min : _random.Next(min, max);

    /// A float in [min, max].
    public float Range(float min, float max) => min + (float)_random.NextDouble() * (max - min);

    public float Value => (float)_random.NextDouble();
}
