using Kestrova.Engine.Scenes;

namespace Kestrova.Desktop.Services;

/// <summary>
/// Runs the advert overlays in the window: presses on the banner, the advert or its close button reach the
/// stand-in, and the rewarded video counts down on real time.
/// </summary>
public sealed class AdOverlaySystem : SceneSystem
{
    readonly AdOverlayState mState;
    float mLastRealTime = -1;

    public AdOverlaySystem(AdOverlayState state) => mState = state;

    public AdOverlayState State => mState;

    public override int Order => -100;

    protected override void OnInput()
    {
        var input = Scene.Input;
        if (!input.PointerPressed) return;
        var screen = Scene.Screen;
        mState.Press(input.PointerPosition.X / screen.Width, input.PointerPosition.Y / screen.Height, screen.Width, screen.Height);
    }

    protected override void OnLateFrame()
    {
        float now = Scene.Clock.RealTime;
        if (mLastRealTime >= 0) mState.Tick(now - mLastRealTime);
        mLastRealTime = now;
    }
}
