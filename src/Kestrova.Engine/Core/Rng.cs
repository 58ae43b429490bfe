namespace Kestrova.Engine;

/// <summary>
/// The one source of game randomness. The host seeds it (--seed) so a headless run repeats exactly.
/// Each thread has its own sequence (the game runs on the main thread; parallel test hosts do not disturb each other).
/// </summary>
public static class Rng
{
    [ThreadStatic] static System.Random? tRandom;

    static System.Random sRandom => tRandom ??= new System.Random(12345);

    public static void Seed(int seed) => tRandom = new System.Random(seed);

    /// <summary>A float in [0, 1].</summary>
    public static float Value => (float)sRandom.NextDouble();

    /// <summary>A float in [min, max].</summary>
    public static float Range(float min, float max) => min + (max - min) * (float)sRandom.NextDouble();

    /// <summary>An integer in [min, max) — the upper bound is excluded; min when max &lt;= min.</summary>
    public static int Range(int min, int max) => max <= min ? min : sRandom.Next(min, max);

    public static System.Numerics.Vector2 InsideUnitCircle
    {
        get
        {
            float angle = Range(0f, MathF.PI * 2f);
            float radius = MathF.Sqrt(Value);
            return new System.Numerics.Vector2(MathF.Cos(angle) * radius, MathF.Sin(angle) * radius);
        }
    }
}
