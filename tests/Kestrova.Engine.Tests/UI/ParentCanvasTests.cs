using System.Numerics;
using Kestrova.Engine.Scenes;
using Kestrova.Engine.UI;

namespace Kestrova.Engine.Tests.UI;

/// <summary>
/// A canvas keeps the canvas found above it between asks, and finds it again after whatever changes it: a canvas added
/// or destroyed above, the canvas or an object between moved elsewhere.
/// </summary>
public class ParentCanvasTests
{
    public static TheoryData<string> Changes => new()
    {
        "canvas added between", "parent canvas destroyed", "parent canvas removed now", "moved to the root", "between moved under another canvas",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_nested_canvas_finds_the_canvas_above_it_after_each_change(string change)
    {
        using var ui = new UITestScene();
        Scene scene = ui.Scene;
        GameObject between = scene.CreateObject("Between", ui.Canvas.Transform);
        GameObject nestedObject = scene.CreateObject("Nested", between.Transform);
        nestedObject.AddComponent<RectTransform>();
        Canvas nested = nestedObject.AddComponent<Canvas>();
        GameObject otherObject = scene.CreateObject("Other");
        otherObject.AddComponent<RectTransform>();
        Canvas other = otherObject.AddComponent<Canvas>();
        ui.Host.Step();
        Assert.Same(ui.Canvas, nested.ParentCanvas);
        Assert.Same(ui.Canvas, nested.ParentCanvas);   // kept

        Canvas? expected = null;
        switch (change)
        {
            case "canvas added between": expected = between.AddComponent<Canvas>(); break;
            case "parent canvas destroyed": Component.Destroy(ui.Canvas); break;
            case "parent canvas removed now": Component.DestroyImmediate(ui.Canvas); break;
            case "moved to the root": nestedObject.Transform.SetParent(null); break;
            case "between moved under another canvas": between.Transform.SetParent(other.Transform); expected = other; break;
        }
        // A canvas destroyed the ordinary way is gone at the end of the frame.
        if (change != "parent canvas destroyed") Assert.Same(expected, nested.ParentCanvas);
        ui.Host.Step();
        Assert.Same(expected, nested.ParentCanvas);
        Assert.Equal((object?)expected is null, nested.IsRootCanvas);
    }
}
