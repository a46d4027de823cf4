namespace Graveblade.Platform.Runtime;

/// <summary>The game's random numbers; seeded, so a run can be repeated.</summary>
public sealed class GameRandom
{
    private Random _random;

    public GameRandom(int? seed = null) => _random = seed is { } s ? new Random(s) : new Random();

    public void Reseed(int seed) => _random = new Random(seed);

    /// <summary>A seed for another source, drawn from this one.</summary>
    public int NextSeed() => _random.Next();

    /// <summary>A uniform integer from <paramref name="min"/> inclusive to <paramref name="maxExclusive"/> exclusive.
    /// An empty range gives <paramref name="min"/>.</summary>
    public int Range(int min, int maxExclusive) => maxExclusive <= min ? min : _random.Next(min, maxExclusive);

    /// <summary>A uniform float from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    public float Range(float min, float max)
    {
        if (max <= min) return min;
        // 2^24 + 1 equally likely steps, so both ends can come up.
        const int steps = 1 << 24;
        int k = _random.Next(0, steps + 1);
        return k == steps ? max : min + (max - min) * (k / (float)steps);
    }
}
