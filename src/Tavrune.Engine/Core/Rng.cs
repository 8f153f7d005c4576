namespace Tavrune.Engine.Core;

/// <summary>
/// The one shared random generator of the game. An integer from a to b never equals b; a real
/// in [0, 1] may equal either end.
/// </summary>
public static class Rng
{
    // 2^24 steps keeps every value exactly representable as a float, ends included.
    private const int RealSteps = 1 << 24;
    private static System.Random generator = new();

    /// <summary>Re-seeds the generator so a sequence can be reproduced.</summary>
    public static void Seed(int seed) => generator = new System.Random(seed);

    /// <summary>A whole number in [min, max); min itself when max is not above min.</summary>
    public static int Range(int min, int max) => max <= min ? min : generator.Next(min, max);

    /// <summary>A real in [min, max], both ends possible.</summary>
    public static float Range(float min, float max) => min + ((max - min) * Value);

    /// <summary>A real in [0, 1], both ends possible.</summary>
    public static float Value => generator.Next(RealSteps + 1) / (float)RealSteps;
}
