namespace Wishreel.Engine;

/// <summary>
/// Random numbers for one world. Seed it to make a run repeatable (tests, offline export); without
/// a seed it starts from the system's entropy. Main thread only, like everything in the scene.
/// </summary>
public sealed class RandomSource
{
    const int FloatSteps = 1 << 24; // the precision of a float between 0 and 1
    System.Random generator;

    public RandomSource(int? seed = null) => generator = seed is { } s ? new System.Random(s) : new System.Random();

    public void Reseed(int seed) => generator = new System.Random(seed);

    /// <summary>A whole number from <paramref name="min"/> up to but not including <paramref name="max"/>; <paramref name="min"/> when the range is empty.</summary>
    public int Range(int min, int max) => max <= min ? min : generator.Next(min, max);

    /// <summary>A number from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    public float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>A number from 0 to 1, both included.</summary>
    public float Value => generator.Next(FloatSteps + 1) / (float)FloatSteps;

    /// <summary>The random source of <paramref name="world"/>, installed on first use.</summary>
    public static RandomSource Of(World world) => world.GetOrAddService(() => new RandomSource());
}

/// <summary>The running world's random numbers, for code that reads like "a random index".</summary>
public static class RandomNumbers
{
    static RandomSource Source => RandomSource.Of(World.RequireCurrent());

    public static int Range(int min, int max) => Source.Range(min, max);
    public static float Range(float min, float max) => Source.Range(min, max);
    public static float Value => Source.Value;
    public static void Seed(int seed) => Source.Reseed(seed);
}
