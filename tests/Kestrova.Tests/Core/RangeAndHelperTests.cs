/*
 * These tests pin the edge cases of the range types, the number, text and collection helpers and
 * the functions of CommonFunction. Most are pure calls with a table of inputs and expected
 * results; only the interface lookup and the sprite scale need a headless host with scene objects.
 * Random helpers take no seed here apart from Shuffle, so their tests draw many times and check
 * the limits or the set of results seen.
 */
using System.Numerics;
using Kestrova.Core;
using Kestrova.Engine;
using Kestrova.Engine.Hosting;
using Kestrova.Engine.Scenes;

namespace Kestrova.Tests.Core;

public class RangeAndHelperTests
{
    /// <summary>
    /// The result is min + percent * (max - min), and inverting uses 1 - percent: 0.25 becomes 0.75
    /// and gives 7.5. Percent is not clamped, so 1.5 gives 15.
    /// </summary>
    [Theory]
    [InlineData(0.25f, false, 2.5f)]
    [InlineData(0.25f, true, 7.5f)]
    [InlineData(1.5f, false, 15f)]
    [InlineData(-0.5f, false, -5f)]
    public void RangeFloatValueFromPercentExtrapolatesAndInverts(float percent, bool invert, float expected) =>
        Assert.Equal(expected, new RangeFloat(0, 10, invert).ValueFromPercent(percent), 5);

    /// <summary>
    /// The two flags clamp at 0 and at 1: 12 in 0..10 gives 1 with them and 1.2 without. Inverting
    /// turns 0.2 into 0.8. For the upside-down range 10..0 the value 11 gives 1, although dividing
    /// (11 - 10) by (0 - 10) would give -0.1, so division alone does not explain the result.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, false, true, true, -1f, 0f)]
    [InlineData(0f, 10f, false, true, true, 0f, 0f)]
    [InlineData(0f, 10f, false, true, true, 5f, 0.5f)]
    [InlineData(0f, 10f, false, true, true, 10f, 1f)]
    [InlineData(0f, 10f, false, true, true, 12f, 1f)]
    [InlineData(0f, 10f, false, false, false, 12f, 1.2f)]
    [InlineData(0f, 10f, true, true, true, 5f, 0.5f)]
    [InlineData(0f, 10f, true, true, true, 2f, 0.8f)]
    [InlineData(3f, 3f, false, true, true, 3f, 0f)]        // zero width: no division
    [InlineData(3f, 3f, false, true, true, 3.1f, 1f)]
    [InlineData(10f, 0f, false, true, true, 10f, 0f)]      // stored upside down
    [InlineData(10f, 0f, false, true, true, 11f, 1f)]
    [InlineData(0f, 10f, false, true, true, float.NaN, 1f)] // not comparable counts as the top
    public void RangeFloatPercentFromValue(float min, float max, bool invert, bool bottom, bool top, float value, float expected) =>
        Assert.Equal(expected, new RangeFloat(min, max, invert).PercentFromValue(value, bottom, top), 5);

    [Fact]
    public void RangeIntRandomExcludesMaxAndPercentTruncates()
    {
        var range = new RangeInt(2, 5);
        var seen = new HashSet<int>();
        // With three possible results, 2000 draws make it practically impossible to miss one, so
        // the exact set can be compared. The upper bound 5 must not turn up.
        for (int i = 0; i < 2000; i++) seen.Add(range.Random());
        Assert.Equal(new[] { 2, 3, 4 }, seen.OrderBy(v => v));
        Assert.Equal(9, new RangeInt(0, 10).ValueFromPercent(0.99f));
        Assert.Equal(-9, new RangeInt(0, -10).ValueFromPercent(0.99f)); // toward zero, not down
    }

    [Fact]
    public void RangeFloatRandomCoversUpsideDownRanges()
    {
        // Min is above max here, and the draws must still fall between the two. InRange needs its
        // own limits in ascending order.
        var range = new RangeFloat(5, 1, false);
        for (int i = 0; i < 500; i++)
        {
            float v = range.Random(0);
            Assert.InRange(v, 1f, 5f);
        }
    }

    /// <summary>
    /// Numbers are written with seven significant digits and a decimal point: 0.33333334 becomes
    /// 0.3333333. The inverted mark appears only when the flag is set.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, true, "min: 0 | max: 10 (inverted)")]
    [InlineData(-1.5f, 0.1f, false, "min: -1.5 | max: 0.1")]
    [InlineData(0.33333334f, 1e10f, false, "min: 0.3333333 | max: 1E+10")]
    public void RangeFloatText(float min, float max, bool invert, string expected) =>
        Assert.Equal(expected, new RangeFloat(min, max, invert).ToString());

    [Fact]
    public void RangeIntTextAndSharedRanges()
    {
        Assert.Equal("min: -3 | max: 7", new RangeInt(-3, 7).ToString());
        // The shared range is reversed on purpose of its name: min holds the largest float and max
        // the smallest, so a finite value is at or below min and at or above max.
        Assert.Equal(float.MaxValue, RangeFloat.MaxMin.min);
        Assert.Equal(float.MinValue, RangeFloat.MaxMin.max);
        Assert.True(RangeFloat.ZeroInverted.invert);
    }

    /// <summary>
    /// Digits are upper case, without prefix or leading zeros, and zero still gives one digit.
    /// </summary>
    [Theory]
    [InlineData(0UL, "0")]
    [InlineData(1UL, "1")]
    [InlineData(10UL, "A")]
    [InlineData(16UL, "10")]
    [InlineData(255UL, "FF")]
    [InlineData(ulong.MaxValue, "FFFFFFFFFFFFFFFF")]
    public void ToHEX(ulong value, string expected) => Assert.Equal(expected, value.ToHEX());

    /// <summary>
    /// Digits are cut toward zero, not rounded, and a negative digit count returns the value
    /// unchanged. The comparison is exact: 2.78f is stored slightly below 2.78, so cutting
    /// 277.999997 in double precision would wrongly give 2.77.
    /// </summary>
    [Theory]
    [InlineData(2.789f, 2, 2.78f)]
    [InlineData(-2.789f, 2, -2.78f)]
    [InlineData(2.78f, 2, 2.78f)]      // exact decimals survive
    [InlineData(2.789f, 0, 2f)]
    [InlineData(2.789f, -1, 2.789f)]
    public void CutAfter(float value, int digits, float expected) => Assert.Equal(expected, value.CutAfter(digits));

    /// <summary>
    /// This rounds up to the next whole number, which for negatives means toward zero: -1.5 gives
    /// -1. Whole numbers stay as they are.
    /// </summary>
    [Theory]
    [InlineData(3.0f, 3)]
    [InlineData(2.1f, 3)]
    [InlineData(-0.5f, 0)]
    [InlineData(-1.5f, -1)]
    public void ToNextInt(float value, int expected) => Assert.Equal(expected, value.ToNextInt());

    [Fact]
    public void CollectionHelpersGiveNoneWhenEmpty()
    {
        Assert.Null(Array.Empty<string>().Random());
        Assert.Null(new List<string>().Random());
        // The cast gives the null a type, without which the extension method could not be chosen.
        // A null list is treated like an empty one.
        Assert.Null(((List<string>?)null).Last());
        Assert.Null(new List<string>().Last());
        Assert.Equal("c", new List<string> { "a", "b", "c" }.Last());
    }

    /// <summary>
    /// The last vector selects the axes to test: 1 checks that axis, 0 skips it. A value such as 2
    /// makes the result false even for a point inside the box, and with both axes skipped the
    /// result is true.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 5f, 100f, true)]    // y ignored entirely
    [InlineData(1f, 0f, 11f, 0f, false)]
    [InlineData(1f, 1f, 10f, 0f, true)]     // both ends included
    [InlineData(2f, 0f, 5f, 5f, false)]     // any other axis value fails
    [InlineData(0f, 0f, 99f, 99f, true)]
    public void IsBetweenValues(float axisX, float axisY, float x, float y, bool expected) =>
        Assert.Equal(expected, CommonFunction.IsBetweenValues(Vector2.Zero, new Vector2(10, 10), new Vector2(x, y), new Vector2(axisX, axisY)));

    /// <summary>
    /// The rotation turns the up direction toward the target, so a target to the right needs a
    /// clockwise quarter turn, -90 degrees, which EulerZ reports as 270. The targets are unit
    /// vectors, so the rotated up vector can be compared with them directly.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 270f)]  // -90°
    [InlineData(0f, 1f, 0f)]
    [InlineData(-1f, 0f, 90f)]
    public void LookAt2DTurnsUpTowardTheTarget(float x, float y, float expectedEulerZ)
    {
        Quaternion q = CommonFunction.LookAt2D(Vector3.Zero, new Vector3(x, y, 0));
        Assert.Equal(expectedEulerZ, Mathf.EulerZ(q), 3);
        Vector3 up = Vector3.Transform(Vector3.UnitY, q);
        Assert.Equal(x, up.X, 4);
        Assert.Equal(y, up.Y, 4);
    }

    [Theory]
    [InlineData(5f, 5f, 5f, 0f)]    // beyond the end: the end
    [InlineData(-3f, 1f, 0f, 0f)]   // before the start: the start
    [InlineData(2f, 7f, 2f, 0f)]
    public void NearestPointOnSegment(float px, float py, float ex, float ey)
    {
        // The segment runs from (0, 0) to (5, 0). The point is dropped onto it at a right angle
        // and held between the ends, so (2, 7) gives (2, 0) and (-3, 1) gives (0, 0).
        Vector2 p = CommonFunction.FindNearestPointOnLine(Vector2.Zero, new Vector2(4, 0) + new Vector2(1, 0), new Vector2(px, py));
        Assert.Equal(new Vector2(ex, ey), p);
    }

    /// <summary>
    /// A projection divides by the squared length, which is 0 here, so this case must not end in
    /// NaN.
    /// </summary>
    [Fact]
    public void NearestPointOnAZeroLengthSegmentIsItsOrigin() =>
        Assert.Equal(new Vector2(1, 1), CommonFunction.FindNearestPointOnLine(new Vector2(1, 1), new Vector2(1, 1), new Vector2(9, 9)));

    [Fact]
    public void InnerBoxFitKeepsAspectAndTruncates()
    {
        // The box keeps the first argument's aspect and fills the second as far as it can. For 2:3
        // the height is the limit, and 100 * 2 / 3 = 66.67 is cut to 66.
        Assert.Equal(new Vector2(100, 50), CommonFunction.GetMaxScaledInnerBoxSize(new Vector2(2, 1), new Vector2(100, 100)));
        Assert.Equal(new Vector2(66, 100), CommonFunction.GetMaxScaledInnerBoxSize(new Vector2(2, 3), new Vector2(100, 100)));
    }

    [Fact]
    public void StrongColoursAreNeverBlackAndOnlyFullChannels()
    {
        var seen = new HashSet<(float, float, float)>();
        for (int i = 0; i < 2000; i++)
        {
            Color c = CommonFunction.RandomStrongColor();
            Assert.Equal(1f, c.a);
            Assert.NotEqual((0f, 0f, 0f), (c.r, c.g, c.b));
            seen.Add((c.r, c.g, c.b));
        }
        // Three channels that are each 0 or 1 give 8 combinations, and without black 7 remain.
        // 2000 draws make a missing one practically impossible.
        Assert.Equal(7, seen.Count);
    }

    [Fact]
    public void RandomPointLiesOnTheCircle()
    {
        for (int i = 0; i < 50; i++)
        {
            Vector3 p = CommonFunction.RandomCircleXY(new Vector3(1, 2, 3), 4);
            // The distance is measured from the centre (1, 2) and must equal the radius, so points
            // lie on the rim and not inside. Z is taken over from the centre.
            Assert.Equal(4f, new Vector2(p.X - 1, p.Y - 2).Length(), 4);
            Assert.Equal(3f, p.Z);
        }
    }

    enum Three { A, B, C }

    [Fact]
    public void RandomEnumAndItsMessage()
    {
        Assert.Contains(CommonFunction.GetRandomEnum<Three>(), new[] { Three.A, Three.B, Three.C });
        // The compiler accepts int as the type argument, so the refusal has to come at run time.
        var error = Assert.Throws<ArgumentException>(() => CommonFunction.GetRandomEnum<int>());
        Assert.Equal("T must be an enumerated type", error.Message);
    }

    [Fact]
    public void ColouredText() =>
        Assert.Equal("<color=darkblue>hello</color>", "hello".Colored(Colors.darkblue));

    [Fact]
    public void ColourHelpers()
    {
        var c = new Color(0.5f, 0.4f, 0.2f, 0.8f);
        // Brightness multiplies the three colour channels by 2 and leaves alpha at 0.8.
        Assert.Equal(new Color(1f, 0.8f, 0.4f, 0.8f), c.Brightness(2));
        Assert.Equal(new Color(0.5f, 0.4f, 0.2f, 0.1f), c.SetAlpha(0.1f));
        Assert.Equal(Color.white, CommonFunction.LerpColor(Color.black, Color.white, 3f)); // progress clamped
    }

    [Fact]
    public void ShuffleRepeatsForASeedAndLeavesShortListsAlone()
    {
        var a = Enumerable.Range(0, 20).ToList();
        var b = Enumerable.Range(0, 20).ToList();
        // Shuffle works in place and returns the seed it was given. Equal seeds must give equal
        // orders, and the check against the sorted numbers makes sure the list was really mixed.
        Assert.Equal(7, CommonFunction.Shuffle(a, 7));
        Assert.Equal(7, CommonFunction.Shuffle(b, 7));
        Assert.Equal(a, b);
        Assert.NotEqual(Enumerable.Range(0, 20), a);
        Assert.Equal(-1, CommonFunction.Shuffle(a, -1)); // the running sequence goes on

        var one = new List<int> { 42 };
        CommonFunction.Shuffle(one, 3);
        Assert.Equal(new[] { 42 }, one);
        // An empty list has nothing to swap and only has to come through without an exception.
        CommonFunction.Shuffle(new List<int>(), 3);
    }

    interface IProbe;
    sealed class Probe : Behaviour, IProbe;
    sealed class Other : Behaviour;

    [Fact]
    public void InterfaceLookupsFindImplementersAndRejectClasses()
    {
        using var host = new HeadlessHost();
        GameObject root = host.Scene.CreateObject("root");
        root.AddComponent<Other>();
        root.AddComponent<Probe>();
        GameObject child = host.Scene.CreateObject("child", root.Transform);
        child.AddComponent<Probe>();
        GameObject hidden = host.Scene.CreateObject("hidden", root.Transform);
        hidden.AddComponent<Probe>();
        // Three objects carry a Probe, but this one is inactive, so the search through the
        // children finds two: the root's own and the active child's.
        hidden.SetActive(false);

        Assert.Single(CommonFunction.GetInterfaces<IProbe>(root));
        Assert.Equal(2, CommonFunction.GetInterfacesInChildren<IProbe>(root).Length); // inactive descendants skipped
        Assert.NotNull(CommonFunction.GetInterface<IProbe>(root));
        // The root does hold a Probe, so the exception is about the type argument being a class
        // and not about an empty result.
        var error = Assert.Throws<ArgumentException>(() => CommonFunction.GetInterfaces<Probe>(root));
        Assert.Equal("Specified type is not an interface!", error.Message);
    }

    /// <summary>
    /// In the first row 200 of 1920 canvas units cover 200 / 1920 * 19.2 = 2 world units, and a
    /// sprite of 100 pixels at 100 pixels per unit is 1 unit tall, so the scale is 2. In the last
    /// row the canvas factor is 540 / 1080 = 0.5, which halves the height to 1 unit.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 1f, 200f, 100, 2f)]      // reference screen: 200 canvas units of a 1920-pixel view of 19.2 units
    [InlineData(540, 960, 1f, 200f, 100, 2f)]        // half the pixels, same world size on screen
    [InlineData(1080, 1920, 1f, 200f, 50, 4f)]       // a sprite half as tall needs twice the scale
    [InlineData(540, 1920, 0f, 200f, 100, 1f)]       // matched to the width: the narrower screen halves the factor
    public void SpriteScaleForACanvasHeight(int width, int height, float match, float canvasHeight, int spritePixels, float expected)
    {
        using var host = new HeadlessHost(new HostOptions { Width = width, Height = height });
        var cameraObject = host.Scene.CreateObject("Camera");
        var camera = cameraObject.AddComponent<Kestrova.Engine.Rendering.Camera>();
        camera.isMainCamera = true;
        // This is half the view height, so the camera shows 19.2 units from top to bottom.
        camera.orthographicSize = 9.6f;
        var scaler = host.Scene.CreateObject("Canvas").AddComponent<Kestrova.Engine.UI.CanvasScaler>();
        scaler.referenceResolution = new Vector2(1080, 1920);
        scaler.matchWidthOrHeight = match;
        var sprite = new Kestrova.Engine.Rendering.Sprite(new Kestrova.Engine.Rendering.Texture(spritePixels, spritePixels),
                                                          new Kestrova.Engine.Rendering.PixelRect(0, 0, spritePixels, spritePixels),
                                                          new Vector2(0.5f, 0.5f), 100f);
        Vector3 scale = CommonFunction.GetSpriteScaleFromCanvasSize(sprite, scaler, canvasHeight);
        Assert.Equal(expected, scale.X, 4);
        // One factor is used for all three axes, so the sprite keeps its proportions.
        Assert.Equal(scale.X, scale.Y);
        Assert.Equal(scale.X, scale.Z);
    }
}
