using System.Numerics;
using Kestrova.Engine.Hosting;
using Kestrova.Engine.UI;

namespace Kestrova.Tests.Support;

/// <summary>A finger's tap on a UI element of a headless game: down on its centre for a frame, then up.</summary>
public static class UITaps
{
    public static void Tap(HeadlessHost host, RectTransform rect)
    {
        Canvas canvas = rect.GetComponentInParent<Canvas>()!;
        Assert.True(canvas.WorldToScreen(rect.WorldCenter, out Vector2 screen));
        float x = screen.X / host.Scene.Screen.Width, y = screen.Y / host.Scene.Screen.Height;
        host.PointerDown(x, y);
        host.Step();
        host.PointerUp(x, y);
        host.Step();
    }
}
