using System.Collections;
using System.Numerics;
using Kestrova.Engine;
using Kestrova.Engine.Loop;
using Kestrova.Engine.Rendering;
using Kestrova.Engine.UI;
using Kestrova.Engine.Scenes;
using Kestrova.Engine.Services;

namespace Kestrova.Core;

/// <summary>
/// Stateless helpers: percentages, lerps, 2D geometry, random colours, interface lookups on an object's components,
/// a list shuffle and timed-action routines. The shuffle's generator is the one piece of shared state.
/// </summary>
public static class CommonFunction
{
    /// <summary>The shuffle's generator: empty until the first shuffle, then kept for the life of the app.</summary>
    public static System.Random? rng;

    // ---- percentages ---------------------------------------------------------------------------------------------------

    public static float ValueFromPercent(float min, float max, float percent) => (max - min) * percent + min;

    /// <summary>
    /// Where a value lies in a range, ignoring the range's invert flag. With a limit at the bottom, values at or below
    /// min give 0; with a limit at the top, values at or above max (or not comparable, such as NaN) give 1.
    /// </summary>
    public static float PercentFromValue(RangeFloat range, float value, bool limitBottom, bool limitTop)
    {
        if (limitBottom && range.min >= value) return 0f;
        if (limitTop && !(value < range.max)) return 1f;
        return (value - range.min) / (range.max - range.min);
    }

    /// <summary>0 at or below min, 1 at or above max, linear in between.</summary>
    public static float PercentFromValue(float min, float max, float value)
    {
        if (min >= value) return 0f;
        if (max <= value) return 1f;
        return (value - min) / (max - min);
    }

    // ---- interpolation and geometry ------------------------------------------------------------------------------------

    public static Vector2 LerpVector2(Vector2 startPosition, Vector2 endPosition, float progress)
    {
        if (progress <= 0f) return startPosition;
        if (progress >= 1f) return endPosition;
        return startPosition + (endPosition - startPosition) * progress;
    }

    public static Color LerpColor(Color startColor, Color targetColor, float progress) => Color.Lerp(startColor, targetColor, progress);

    /// <summary>The point of the segment origin–end nearest to a point.</summary>
    public static Vector2 FindNearestPointOnLine(Vector2 origin, Vector2 end, Vector2 point)
    {
        Vector2 direction = end - origin;
        float length = direction.Length();
        Vector2 unit = length > 0f ? direction / length : Vector2.Zero;
        float t = Math.Clamp(Vector2.Dot(point - origin, unit), 0f, length);
        return origin + unit * t;
    }

    /// <summary>A rotation about z that turns the object's up axis (+y) toward the target.</summary>
    public static Quaternion LookAt2D(Vector3 actualPosition, Vector3 target)
    {
        Vector3 d = target - actualPosition;
        float length = d.Length();
        if (length > 0f) d /= length;
        float angle = MathF.Atan2(d.Y, d.X) * 57.29578f;
        return Mathf.RotationZ(angle - 90f);
    }

    /// <summary>A random point on the circle of the radius around the centre, in the x-y plane (sine on x, cosine on y).</summary>
    public static Vector3 RandomCircleXY(Vector3 center, float radius)
    {
        float angle = Rng.Value * 360f * (MathF.PI / 180f);
        return new Vector3(MathF.Sin(angle) * radius + center.X, MathF.Cos(angle) * radius + center.Y, center.Z);
    }

    /// <summary>As <see cref="RandomCircleXY"/>, drawn from the presentation's sequence (for what only shows).</summary>
    public static Vector3 CosmeticRandomCircleXY(Vector3 center, float radius)
    {
        float angle = Rng.CosmeticValue * 360f * (MathF.PI / 180f);
        return new Vector3(MathF.Sin(angle) * radius + center.X, MathF.Cos(angle) * radius + center.Y, center.Z);
    }

    /// <summary>An opaque colour with each channel drawn from the range (colours only show: the presentation's sequence).</summary>
    public static Color RandomColor(RangeFloat colorRange) =>
        new(colorRange.CosmeticRandom(), colorRange.CosmeticRandom(), colorRange.CosmeticRandom(), 1f);

    /// <summary>An opaque colour whose channels are each 0 or 1, never black (from the presentation's sequence).</summary>
    public static Color RandomStrongColor()
    {
        Span<float> channels = stackalloc float[3];
        channels[Rng.CosmeticRange(0, 3)] = 1f;
        for (int i = 0; i < 3; i++)
        {
            if (channels[i] != 1f) channels[i] = Rng.CosmeticRange(0, 2);
        }
        return new Color(channels[0], channels[1], channels[2], 1f);
    }

    /// <summary>One of the declared values of an enumeration, uniformly (from the presentation's sequence).</summary>
    public static T GetRandomEnum<T>() where T : struct
    {
        if (!typeof(T).IsEnum) throw new ArgumentException("T must be an enumerated type");
        Array values = Enum.GetValues(typeof(T));
        return (T)values.GetValue(Rng.CosmeticRange(0, values.Length))!;
    }

    /// <summary>
    /// The uniform scale at which a sprite shows <paramref name="pixelHeightOnCanvas"/> canvas units tall on screen,
    /// for the scaler's screen factor and the main camera's view.
    /// </summary>
    public static Vector3 GetSpriteScaleFromCanvasSize(Sprite sprite, CanvasScaler targetCanvasScaler, float pixelHeightOnCanvas)
    {
        Scene? scene = targetCanvasScaler.Scene ?? Scene.Current;
        Camera? camera = Camera.Main;
        float screenWidth = scene?.Screen.Width ?? 1f, screenHeight = scene?.Screen.Height ?? 1f;
        Vector2 reference = targetCanvasScaler.ReferenceResolution;
        float f = Mathf.LerpUnclamped(screenWidth / reference.X, screenHeight / reference.Y, targetCanvasScaler.MatchWidthOrHeight);
        float viewportHeight = camera.IsAlive() ? camera.PixelHeight : screenHeight;
        float orthographicSize = camera.IsAlive() ? camera.orthographicSize : 5f;
        float k = f * pixelHeightOnCanvas / viewportHeight * (2f * orthographicSize);
        float s = sprite.Rect.Height / sprite.PixelsPerUnit;
        return (k / s).FillVector3();
    }

    /// <summary>The largest box with the inner box's aspect ratio inside the outer box, in whole units.</summary>
    public static Vector2 GetMaxScaledInnerBoxSize(Vector2 innerBoxSize, Vector2 outerBoxSize)
    {
        Vector2 size = outerBoxSize.X / outerBoxSize.Y >= innerBoxSize.X / innerBoxSize.Y
            ? new Vector2(outerBoxSize.Y / innerBoxSize.Y * innerBoxSize.X, outerBoxSize.Y)
            : new Vector2(outerBoxSize.X, outerBoxSize.X / innerBoxSize.X * innerBoxSize.Y);
        return new Vector2(MathF.Truncate(size.X), MathF.Truncate(size.Y));
    }

    /// <summary>
    /// Per-axis inclusive range test: an axis component of 1 tests that axis, 0 ignores it, anything else fails the test.
    /// </summary>
    public static bool IsBetweenValues(Vector2 min, Vector2 max, Vector2 value, Vector2 axis) =>
        AxisPasses(min.X, max.X, value.X, axis.X) && AxisPasses(min.Y, max.Y, value.Y, axis.Y);

    static bool AxisPasses(float min, float max, float value, float axis)
    {
        if (axis == 0f) return true;
        if (axis != 1f) return false;
        return value >= min && value <= max;
    }

    /// <summary>True when the platform reports any network reachability.</summary>
    public static bool InternetAvaliable() => Scene.Current is { } scene && GameServices.Of(scene).Network.IsReachable;

    // ---- interface lookups ---------------------------------------------------------------------------------------------

    /// <summary>Every component of the object that implements the interface, in component order.</summary>
    public static T[] GetInterfaces<T>(GameObject gObj) where T : class
    {
        RequireInterface<T>();
        return gObj.GetComponents<T>();
    }

    /// <summary>The same over the object and its active descendants, in hierarchy order.</summary>
    public static T[] GetInterfacesInChildren<T>(GameObject gObj) where T : class
    {
        RequireInterface<T>();
        return gObj.GetComponentsInChildren<T>(includeInactive: false);
    }

    /// <summary>The first component of the object that implements the interface, or none.</summary>
    public static T? GetInterface<T>(GameObject gObj) where T : class
    {
        RequireInterface<T>();
        return gObj.GetComponent<T>();
    }

    static void RequireInterface<T>()
    {
        if (!typeof(T).IsInterface) throw new ArgumentException("Specified type is not an interface!");
    }

    // ---- shuffle ---------------------------------------------------------------------------------------------------

    /// <summary>
    /// Shuffles in place. A seed other than -1 starts a new sequence from it; with -1 the running sequence goes on
    /// (a fresh seed is drawn the first time). Returns the seed given, the fresh seed, or -1 when the running sequence
    /// was used.
    /// </summary>
    public static int Shuffle<T>(IList<T> list, int seed)
    {
        if (seed != -1) rng = new System.Random(seed);
        if (rng is null)
        {
            // Drawn from the game's seeded randomness so that a run with a fixed seed repeats; from the presentation's
            // sequence, since a shuffle (the record's item order) never reaches the simulation.
            seed = Rng.CosmeticRange(0, int.MaxValue);
            rng = new System.Random(seed);
        }
        int n = list.Count;
        while (n > 1)
        {
            int k = rng.Next(n);
            n--;
            (list[k], list[n]) = (list[n], list[k]);
        }
        return seed;
    }

    // ---- timed actions -------------------------------------------------------------------------------------------------

    /// <summary>
    /// Runs an action once after a delay: real seconds, or (with <paramref name="timeScale"/>) seconds of game time that
    /// only start counting once the game is not paused.
    /// </summary>
    public static IEnumerator Execute(Action action, float delay, bool timeScale)
    {
        if (!timeScale)
        {
            yield return WaitForRealSeconds(delay, false);
            action();
            yield break;
        }
        while (CurrentClock is { TimeScale: 0f }) yield return null;
        float scale = CurrentClock?.TimeScale ?? 1f;
        yield return WaitForRealSeconds(delay * scale, true);
        action();
    }

    /// <summary>Runs an action, then waits a pause of game time, for ever; while the game is paused it only waits.</summary>
    public static IEnumerator ExecuteLoop(Action action, float pause)
    {
        while (true)
        {
            if (CurrentClock is { TimeScale: 0f })
            {
                yield return null;
                continue;
            }
            action();
            yield return WaitForRealSeconds(pause, true);
        }
    }

    /// <summary>Waits frame by frame until the game clock (timeScale) or the real-time clock has advanced by the delay.</summary>
    public static IEnumerator WaitForRealSeconds(float delay, bool timeScale)
    {
        Clock? clock = CurrentClock;
        if (clock is null || delay <= 0f) yield break;
        float start = timeScale ? clock.Time : clock.RealTime;
        while ((timeScale ? clock.Time : clock.RealTime) < start + delay) yield return null;
    }

    static Clock? CurrentClock => Scene.Current?.Clock;
}
