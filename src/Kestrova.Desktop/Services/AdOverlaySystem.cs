using Kestrova.Engine.Rendering;
using Kestrova.Engine.Scenes;

namespace Kestrova.Desktop.Services;

/// <summary>
/// Runs the advert overlays in the window: presses on the banner, the advert or its close button reach the
/// stand-in, the back key over a full-window advert is the advert's, the rewarded video counts down on real time, and the overlays are drawn over the main camera's view.
/// </summary>
public sealed class AdOverlaySystem : SceneSystem
{
    readonly AdOverlayState mState;
    float mLastRealTime = -1;
    AdOverlayView? mView;

    public AdOverlaySystem(AdOverlayState state) => mState = state;

    public AdOverlayState State => mState;

    /// <summary>Before the UI system, so a press that an advert takes never reaches the game under it.</summary>
    public override int Order => -2000;

    protected override void OnInput()
    {
        var input = Scene.Input;
        bool covered = mState.Fullscreen != AdOverlayKind.None;
        if (input.PointerPressed)
        {
            var screen = Scene.Screen;
            if (mState.Press(input.PointerPosition.X / screen.Width, input.PointerPosition.Y / screen.Height, screen.Width, screen.Height))
                covered = true;
        }
        if (covered)
        {
            input.CapturePointer();
            // The back key belongs to the advert: it closes one that may be closed, otherwise nothing hears it.
            if (input.BackPressed)
            {
                if (mState.IsClosable) mState.PressClose();
                input.CaptureBack();
            }
        }
    }

    protected override void OnLateFrame()
    {
        if (mView is null && Scene.GetSystem<RenderSystem>() is { } render)
        {
            mView = new AdOverlayView(mState, render, Scene.GetSystem<Kestrova.Engine.Content.ContentSystem>()?.Loader.Assets);
            render.AddSubmitter(mView);
        }
        float now = Scene.Clock.RealTime;
        if (mLastRealTime >= 0) mState.Tick(now - mLastRealTime);
        mLastRealTime = now;
    }
}
