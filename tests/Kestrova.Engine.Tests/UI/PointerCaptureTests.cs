/*
 * Checks that presses over an image raise no events while something captures the pointer, and that
 * they arrive again once the capturing stops. The Overlay system renews the capture in the input
 * step of each frame while its flag is set, and an EventRecorder on the image collects what gets
 * through.
 */
using System.Numerics;
using Kestrova.Engine.Scenes;
using Kestrova.Engine.UI;

namespace Kestrova.Engine.Tests.UI;

public class PointerCaptureTests
{
    /// <summary>Stands for a full-window overlay: it takes the pointer every frame while it is up.</summary>
    sealed class Overlay : SceneSystem
    {
        public bool up = true;
        public override int Order => -2000;
        protected internal override void OnInput()
        {
            if (up) Scene.Input.CapturePointer();
        }
    }

    [Fact]
    public void A_captured_pointer_reaches_no_element_and_the_capture_ends_with_the_overlay()
    {
        using var ui = new UITestScene();
        Image target = ui.Image("Target", null, new Vector2(300, 300));
        EventRecorder recorder = target.GameObject.AddComponent<EventRecorder>();
        Overlay overlay = ui.Scene.AddSystem(new Overlay());
        ui.Host.Step();
        ui.Down(Vector2.Zero);
        ui.Host.Step();
        ui.Up(Vector2.Zero);
        ui.Host.Step();
        Assert.Empty(recorder.events);
        Assert.True(ui.Scene.Input.PointerCaptured);

        // Nothing releases the capture explicitly: it lapses once a frame passes without a call to
        // CapturePointer.
        overlay.up = false;
        ui.Down(Vector2.Zero);
        ui.Host.Step();
        ui.Up(Vector2.Zero);
        ui.Host.Step();
        Assert.Equal("down up click", string.Join(' ', recorder.events));
        Assert.False(ui.Scene.Input.PointerCaptured);
    }
}
