namespace Kestrova.Engine;

/// <summary>
/// The one source of game randomness. The host seeds it (--seed) so a headless run repeats exactly.
/// Each thread has its own sequence (the game runs on the main thread; parallel test hosts do not disturb each other).
/// </summary>
public static class Rng
{
    [ThreadStatic] static System.Random? tRandom;
    [ThreadStatic] static System.Random? tCosmetic;

    static System.Random sRandom => tRandom ??= new System.Random(12345);

    /// <summary>Restarts the simulation's sequence (a run does, at its start).</summary>
    public static void Seed(int seed) => tRandom = new System.Random(seed);

    /// <summary>Restarts both sequences (the host does, at start, from --seed).</summary>
    public static void SeedAll(int seed)
    {
        tRandom = new System.Random(seed);
        tCosmetic = new System.Random(seed ^ 0x2545F491);
    }

    static System.Random sCosmetic => tCosmetic ??= new System.Random(54321);

    /// <summary>
    /// A float in [0, 1] for what only shows or sounds (menus, particles, shakes, the choice of a clip): drawn from a
    /// sequence of its own, so presentation never moves the simulation's sequence.
    /// </summary>
    public static float CosmeticValue => (float)sCosmetic.NextDouble();

    /// <summary>A float in [min, max] from the presentation's sequence.</summary>
    public static float CosmeticRange(float min, float max) => min + (max - min) * (float)sCosmetic.NextDouble();

    /// <summary>An integer in [min, max) from the presentation's sequence; min when max &lt;= min.</summary>
    public static int CosmeticRange(int min, int max) => max <= min ? min : sCosmetic.Next(min, max);

    /// <summary>A float in [0, 1].</summary>
    public static float Value => (float)sRandom.NextDouble();

    /// <summary>A float in [min, max].</summary>
    public static float Range(float min, float max) => min + (max - min) * (float)sRandom.NextDouble();

    /// <summary>An integer in [min, max) — the upper bound is excluded; min when max &lt;= min.</summary>
    public static int Range(int min, int max) => max <= min ? min : sRandom.Next(min, max);

    /// <summary>A point inside the unit circle from the presentation's sequence.</summary>
    public static System.Numerics.Vector2 CosmeticInsideUnitCircle
    {
        get
        {
            float angle = CosmeticRange(0f, MathF.PI * 2f);
            float radius = MathF.Sqrt(CosmeticValue);
            return new System.Numerics.Vector2(MathF.Cos(angle) * radius, MathF.Sin(angle) * radius);
        }
    }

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
