namespace Grabline.Engine;

/// <summary>The game's seeded randomness (so a recorded run replays the same).</summary>
public static class GameRandom
{
    public const int DefaultSeed = 20261222;

    private static Random random = new(DefaultSeed);

    public static void Seed(int seed) => random = new Random(seed);

    /// <summary>An integer in [min, max).</summary>
    public static int Range(int min, int max) => max <= min ? min : random.Next(min, max);

    /// <summary>A float in [min, max].</summary>
    public static float Range(float min, float max) => min + (float)random.NextDouble() * (max - min);

    public static float Value => (float)random.NextDouble();
}
