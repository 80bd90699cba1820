namespace Engine;

/// <summary>The world's random numbers; seeded from the settings so that tests can repeat a run.</summary>
public sealed class RandomRange
{
    private Random _random;

    public RandomRange(int? seed) => _random = seed is { } s ? new Random(s) : new Random();

    public static RandomRange Current => World.Current.Random;

    public void Seed(int seed) => _random = new Random(seed);

    /// <summary>An integer from <paramref name="minInclusive"/> up to but not including <paramref name="maxExclusive"/>; the minimum when the range is empty.</summary>
    public int Range(int minInclusive, int maxExclusive) => maxExclusive <= minInclusive ? minInclusive : _random.Next(minInclusive, maxExclusive);

    /// <summary>A float from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public float Range(float min, float max) => min + ((float)_random.NextDouble() * (max - min));
}
