using Vector2 = System.Numerics.Vector2;
using Kestrova.Engine.Input;
using Microsoft.Xna.Framework;
using XnaInput = Microsoft.Xna.Framework.Input;

namespace Kestrova.Engine.Hosting;

/// <summary>
/// The window's input adapter: polls the mouse, the keyboard and the gamepads once a frame and feeds what changed into
/// the scene's input. The pointer is the mouse in design pixels of the visible area (window pixels over the
/// screen's scale; a press in the letterbox does not count). The gamepad is the first connected one, looked for at start and every frame while there is none, so one
/// plugged in later is picked up; losing it releases its buttons. F11 is handed to the window (fullscreen).
/// </summary>
internal sealed class DesktopInput
{
    static readonly (XnaInput.Buttons Xna, GamepadButton Button)[] kButtons =
    [
        (XnaInput.Buttons.A, GamepadButton.South), (XnaInput.Buttons.B, GamepadButton.East),
        (XnaInput.Buttons.X, GamepadButton.West), (XnaInput.Buttons.Y, GamepadButton.North),
        (XnaInput.Buttons.DPadUp, GamepadButton.DPadUp), (XnaInput.Buttons.DPadDown, GamepadButton.DPadDown),
        (XnaInput.Buttons.DPadLeft, GamepadButton.DPadLeft), (XnaInput.Buttons.DPadRight, GamepadButton.DPadRight),
        (XnaInput.Buttons.LeftShoulder, GamepadButton.LeftShoulder), (XnaInput.Buttons.RightShoulder, GamepadButton.RightShoulder),
        (XnaInput.Buttons.Start, GamepadButton.Start), (XnaInput.Buttons.Back, GamepadButton.Back),
    ];

    readonly Action mToggleFullscreen;
    // Keys held this frame and the last one, in buffers kept between frames (polling allocates nothing).
    XnaInput.Keys[] mPressed = new XnaInput.Keys[16];
    XnaInput.Keys[] mLastPressed = new XnaInput.Keys[16];
    int mLastPressedCount;
    XnaInput.KeyboardState mLastKeyboard;
    XnaInput.GamePadState mLastPad;
    bool mLastMouseDown;
    int mLastWheel;
    int mPadIndex = -1;

    public DesktopInput(Action toggleFullscreen) => mToggleFullscreen = toggleFullscreen;

    /// <summary>Feeds this frame's devices; with <paramref name="pointerScripted"/> the mouse is left to the script.</summary>
    public void Poll(InputState input, Rectangle visibleArea, float scale, bool windowActive, bool pointerScripted)
    {
        if (!pointerScripted) PollMouse(input, visibleArea, scale, windowActive);
        PollKeyboard(input);
        PollGamepad(input);
    }

    void PollMouse(InputState input, Rectangle visibleArea, float scale, bool windowActive)
    {
        XnaInput.MouseState mouse = XnaInput.Mouse.GetState();
        var position = new Vector2((mouse.X - visibleArea.X) / scale, (mouse.Y - visibleArea.Y) / scale);
        input.PointerInside = windowActive && visibleArea.Contains(mouse.X, mouse.Y);
        bool down = mouse.LeftButton == XnaInput.ButtonState.Pressed && windowActive;
        if (down && !mLastMouseDown && input.PointerInside) input.FeedPointerDown(position);
        else if (!down && mLastMouseDown) input.FeedPointerUp(position);
        else input.FeedPointerMove(position);
        mLastMouseDown = down && (mLastMouseDown || input.PointerInside);
        if (mouse.ScrollWheelValue != mLastWheel)
        {
            input.FeedScroll((mouse.ScrollWheelValue - mLastWheel) / 120f);
            mLastWheel = mouse.ScrollWheelValue;
        }
    }

    void PollKeyboard(InputState input)
    {
        XnaInput.KeyboardState keyboard = XnaInput.Keyboard.GetState();
        int count = keyboard.GetPressedKeyCount();
        if (count > mPressed.Length) mPressed = new XnaInput.Keys[count * 2];
        keyboard.GetPressedKeys(mPressed);
        for (int i = 0; i < count; i++)
        {
            XnaInput.Keys key = mPressed[i];
            if (mLastKeyboard.IsKeyDown(key)) continue;
            if (key == XnaInput.Keys.F11) mToggleFullscreen();
            if (KeyMap.TryMap(key, out Key mapped)) input.FeedKeyDown(mapped);
        }
        for (int i = 0; i < mLastPressedCount; i++)
        {
            XnaInput.Keys key = mLastPressed[i];
            if (!keyboard.IsKeyDown(key) && KeyMap.TryMap(key, out Key mapped)) input.FeedKeyUp(mapped);
        }
        (mPressed, mLastPressed) = (mLastPressed, mPressed);
        mLastPressedCount = count;
        mLastKeyboard = keyboard;
    }

    void PollGamepad(InputState input)
    {
        if (mPadIndex >= 0 && !XnaInput.GamePad.GetState(mPadIndex).IsConnected)
        {
            Log.Info($"Gamepad {mPadIndex + 1} disconnected.");
            mPadIndex = -1;
            mLastPad = default;
            input.FeedGamepadConnected(false);
        }
        if (mPadIndex < 0 && !FindGamepad(input)) return;

        XnaInput.GamePadState pad = XnaInput.GamePad.GetState(mPadIndex, XnaInput.GamePadDeadZone.Circular);
        for (int i = 0; i < kButtons.Length; i++)
        {
            bool now = pad.IsButtonDown(kButtons[i].Xna), before = mLastPad.IsButtonDown(kButtons[i].Xna);
            if (now && !before) input.FeedButtonDown(kButtons[i].Button);
            else if (!now && before) input.FeedButtonUp(kButtons[i].Button);
        }
        Microsoft.Xna.Framework.Vector2 stick = pad.ThumbSticks.Left;
        input.FeedLeftStick(new Vector2(stick.X, stick.Y));
        mLastPad = pad;
    }

    bool FindGamepad(InputState input)
    {
        for (int i = 0; i < XnaInput.GamePad.MaximumGamePadCount; i++)
        {
            if (!XnaInput.GamePad.GetState(i).IsConnected) continue;
            mPadIndex = i;
            mLastPad = default;
            input.FeedGamepadConnected(true);
            Log.Info($"Gamepad {i + 1} connected: {XnaInput.GamePad.GetCapabilities(i).DisplayName}.");
            return true;
        }
        return false;
    }
}
