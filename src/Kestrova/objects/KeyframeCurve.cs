namespace Kestrova.Objects;

/// <summary>
/// A curve through keys sorted by time: cubic Hermite between two keys (the first key's out-slope, the second's
/// in-slope), the end values held outside the keys. No keys give 0, one key its value everywhere.
/// </summary>
[Serializable]
public sealed class KeyframeCurve
{
    public Keyframe[] keys = [];

    public KeyframeCurve() { }

    public KeyframeCurve(params Keyframe[] keys) => this.keys = keys;

    /// <summary>A curve of one value everywhere.</summary>
    public static KeyframeCurve Constant(float value) => new(new Keyframe(0f, value), new Keyframe(1f, value));

    /// <summary>A straight line from (0, start) to (1, end).</summary>
    public static KeyframeCurve Linear(float start, float end) =>
        new(new Keyframe(0f, start, end - start, end - start), new Keyframe(1f, end, end - start, end - start));

    public float Evaluate(float time)
    {
        Keyframe[] k = keys;
        if (k is null || k.Length == 0) return 0f;
        if (k.Length == 1 || !(time > k[0].time)) return k[0].value; // NaN holds the first value
        if (time >= k[^1].time) return k[^1].value;
        int i = 1;
        while (k[i].time < time) i++;
        Keyframe a = k[i - 1], b = k[i];
        float span = b.time - a.time;
        if (span <= 0f) return b.value;
        float t = (time - a.time) / span, t2 = t * t, t3 = t2 * t;
        float h00 = 2f * t3 - 3f * t2 + 1f, h10 = t3 - 2f * t2 + t, h01 = -2f * t3 + 3f * t2, h11 = t3 - t2;
        return h00 * a.value + h10 * span * a.outTangent + h01 * b.value + h11 * span * b.inTangent;
    }
}
