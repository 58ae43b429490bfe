using System.Numerics;
using Kestrova.Engine.Scenes;
using Kestrova.Engine.UI;

namespace Kestrova.Engine.Tests.UI;

public class CanvasTests
{
    // Reference 1080×1920: the factor is the linear blend of the width and height ratios.
    [Theory]
    [InlineData(1080, 1920, 0f, 1f)]
    [InlineData(540, 960, 0f, 0.5f)]
    [InlineData(540, 960, 1f, 0.5f)]
    [InlineData(1080, 960, 0f, 1f)]
    [InlineData(1080, 960, 1f, 0.5f)]
    [InlineData(1080, 960, 0.5f, 0.75f)]
    [InlineData(2160, 1920, 0.25f, 1.75f)]
    public void Scaler_factor_blends_width_and_height_ratios(int width, int height, float match, float expected)
    {
        var scaler = new CanvasScaler { referenceResolution = new Vector2(1080, 1920), matchWidthOrHeight = match };
        Assert.Equal(expected, scaler.ScaleFactorFor(new Vector2(width, height)), 5);
    }

    [Fact]
    public void A_screen_space_canvas_covers_the_camera_view_exactly()
    {
        using var ui = new UITestScene(540, 960);
        ui.Camera.orthographicSize = 8f;
        ui.Camera.Transform.Position = new Vector3(3, -2, -10);
        ui.Host.Step();

        RectTransform root = ui.Canvas.RectTransform;
        Assert.Equal(new Vector2(1080, 1920), root.Size, new Vector2Comparer(1e-3f)); // 540 px ÷ factor 0.5
        Span<Vector3> corners = stackalloc Vector3[4];
        root.GetWorldCorners(corners);
        float halfW = 8f * 540f / 960f;
        AssertNear(new Vector3(3 - halfW, -10, 0), corners[0]);
        AssertNear(new Vector3(3 + halfW, 6, 0), corners[2]);
    }

    [Fact]
    public void A_world_object_flown_to_a_slot_lands_on_it_after_the_camera_is_refitted()
    {
        using var ui = new UITestScene();
        RectTransform slot = ui.Rect("Slot", null, new Vector2(90, 90));
        slot.SetAnchors(new Vector2(1, 1), new Vector2(1, 1));
        slot.AnchoredPosition = new Vector2(-60, -60);
        ui.Host.Step();
        Vector3 before = slot.Position;

        // A level refits the camera: it moves and shows more of the world.
        ui.Camera.Transform.Position = new Vector3(12, 4, -10);
        ui.Camera.orthographicSize = 9f;
        Vector3 target = slot.Position; // read in the same frame as the refit
        GameObject coin = ui.Scene.CreateObject("Coin");
        coin.Transform.Position = target;

        // The slot, seen through the camera, sits at the same screen point as before.
        Assert.True(ui.Canvas.WorldToScreen(coin.Transform.Position, out Vector2 screen));
        Assert.Equal(ui.ScreenOf(new Vector2(540 - 60, 960 - 60)), screen, new Vector2Comparer(0.01f));
        Assert.NotEqual(before, target);
        ui.Host.Step();
        AssertNear(slot.Position, coin.Transform.Position);
        // The slot's world size follows the camera's zoom: 90 canvas units of 1920 across 18 world units.
        Assert.Equal(90f / 1920f * 18f, slot.WorldScale.X * slot.Size.X, 4);
    }

    static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }
}

public sealed class Vector2Comparer(float tolerance) : IEqualityComparer<Vector2>
{
    public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
    public int GetHashCode(Vector2 v) => 0;
}
