namespace Roombreak.Engine;

/// <summary>
/// The one source of random draws for game logic, so a seeded run (<c>--seed</c>) repeats.
/// </summary>
public static class GameRandom
{
    static System.Random s_random = new();

    static GameRandom() => EngineReset.Register(() => s_random = new System.Random());

    /// <summary>Seeds every random draw, so a run repeats.</summary>
    public static void Seed(int seed) => s_random = new System.Random(seed);

    /// <summary>A whole number in [min, maxExclusive); min when the range is empty.</summary>
    public static int Range(int min, int maxExclusive) => maxExclusive <= min ? min : s_random.Next(min, maxExclusive);

    /// <summary>A number in [min, max].</summary>
    public static float Range(float min, float max) => min + (float)s_random.NextDouble() * (max - min);

    /// <summary>A number in [0, 1).</summary>
    public static float Value => (float)s_random.NextDouble();
}
