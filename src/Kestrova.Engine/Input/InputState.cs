using System.Numerics;

namespace Kestrova.Engine.Input;

/// <summary>
/// The pointer, keys and gamepad as seen this frame. The pointer is the mouse (or a finger, or a script) in screen
/// pixels of the visible area, origin top left. Hosts feed it before each frame (tests and scripts feed it the same
/// way); game code only reads it. The gamepad is the first connected one; its left stick reads -1..1 each way, x to
/// the right and y up, with the dead zone already taken out.
/// </summary>
public sealed class InputState
{
    readonly bool[] mKeysHeld = new bool[Enum.GetValues<Key>().Length];
    readonly bool[] mKeysDown = new bool[Enum.GetValues<Key>().Length];
    readonly bool[] mKeysUp = new bool[Enum.GetValues<Key>().Length];
    bool mNextHeld;
    bool mNextDown;
    bool mNextUp;
    Vector2 mNextPosition;
    float mNextScroll;
    readonly List<Key> mNextKeyDowns = new();
    readonly List<Key> mNextKeyUps = new();
    readonly bool[] mButtonsHeld = new bool[Enum.GetValues<GamepadButton>().Length];
    readonly bool[] mButtonsDown = new bool[Enum.GetValues<GamepadButton>().Length];
    readonly bool[] mButtonsUp = new bool[Enum.GetValues<GamepadButton>().Length];
    readonly List<GamepadButton> mNextButtonDowns = new();
    readonly List<GamepadButton> mNextButtonUps = new();
    Vector2 mNextStick;
    bool mNextGamepadConnected;
    bool mNextDirectionsClaimed;

    public Vector2 PointerPosition { get; private set; }
    public Vector2 PointerDelta { get; private set; }
    public bool PointerHeld { get; private set; }

    /// <summary>The pointer went down this frame.</summary>
    public bool PointerPressed { get; private set; }

    /// <summary>The pointer went up this frame (a press and release in one frame is a tap: both are true).</summary>
    public bool PointerReleased { get; private set; }

    /// <summary>Wheel movement this frame, in notches (positive away from the user).</summary>
    public float ScrollDelta { get; private set; }

    /// <summary>The pointer is over the visible area (not in the letterbox, not outside the window).</summary>
    public bool PointerInside { get; set; } = true;

    /// <summary>
    /// Something drawn over the whole game (a full-window advert) took the pointer this frame: the UI and the game
    /// ignore it. Cleared at the start of every frame; whoever owns the overlay sets it each frame it covers the game.
    /// </summary>
    public bool PointerCaptured { get; private set; }

    public void CapturePointer() => PointerCaptured = true;

    /// <summary>
    /// Something drawn over the whole game took this frame's back key: <see cref="BackPressed"/> reads false for
    /// everyone after it (the key stays held).
    /// </summary>
    public void CaptureBack() => mKeysDown[(int)Key.Escape] = false;

    /// <summary>A recorded run driving this input instead of the devices (see <see cref="IInputPlayback"/>), or null.</summary>
    public IInputPlayback? Playback { get; set; }

    public bool GetKey(Key key) => mKeysHeld[(int)key];
    public bool GetKeyDown(Key key) => mKeysDown[(int)key];
    public bool GetKeyUp(Key key) => mKeysUp[(int)key];

    /// <summary>The back key (Escape, the gamepad's east button, or the device back button) went down this frame.</summary>
    public bool BackPressed => mKeysDown[(int)Key.Escape] || mButtonsDown[(int)GamepadButton.East];

    public bool GetButton(GamepadButton button) => mButtonsHeld[(int)button];
    public bool GetButtonDown(GamepadButton button) => mButtonsDown[(int)button];
    public bool GetButtonUp(GamepadButton button) => mButtonsUp[(int)button];

    /// <summary>The gamepad's left stick, -1..1 each way (x right, y up), zero inside the dead zone.</summary>
    public Vector2 LeftStick { get; private set; }

    /// <summary>A gamepad is connected this frame.</summary>
    public bool GamepadConnected { get; private set; }

    /// <summary>
    /// Something in play (a launcher aiming with the arrows) claimed the arrow keys, the d-pad, the stick and the
    /// south button during the last frame, so the UI's focus does not move or press with them this frame.
    /// </summary>
    public bool DirectionsClaimed { get; private set; }

    /// <summary>Claims the directions and the south button for the next frame (see <see cref="DirectionsClaimed"/>).</summary>
    public void ClaimDirections() => mNextDirectionsClaimed = true;

    // ---- feeding (hosts and scripts) -------------------------------------------------------------------------------

    public void FeedPointerMove(Vector2 position) => mNextPosition = position;

    public void FeedPointerDown(Vector2 position)
    {
        mNextPosition = position;
        if (!mNextHeld) mNextDown = true;
        mNextHeld = true;
    }

    public void FeedPointerUp(Vector2 position)
    {
        mNextPosition = position;
        if (mNextHeld || mNextDown) mNextUp = true;
        mNextHeld = false;
    }

    public void FeedScroll(float notches) => mNextScroll += notches;

    public void FeedKeyDown(Key key) => mNextKeyDowns.Add(key);
    public void FeedKeyUp(Key key) => mNextKeyUps.Add(key);

    /// <summary>A key pressed and released within one frame.</summary>
    public void FeedKeyTap(Key key)
    {
        mNextKeyDowns.Add(key);
        mNextKeyUps.Add(key);
    }

    public void FeedButtonDown(GamepadButton button) => mNextButtonDowns.Add(button);
    public void FeedButtonUp(GamepadButton button) => mNextButtonUps.Add(button);

    /// <summary>A gamepad button pressed and released within one frame.</summary>
    public void FeedButtonTap(GamepadButton button)
    {
        mNextButtonDowns.Add(button);
        mNextButtonUps.Add(button);
    }

    /// <summary>The left stick from now on (-1..1 each way, x right, y up; clamped).</summary>
    public void FeedLeftStick(Vector2 stick) => mNextStick = Vector2.Clamp(stick, -Vector2.One, Vector2.One);

    /// <summary>Whether a gamepad is connected from now on; a disconnect releases its buttons and centres the stick.</summary>
    public void FeedGamepadConnected(bool connected)
    {
        mNextGamepadConnected = connected;
        if (connected) return;
        mNextStick = Vector2.Zero;
        for (int i = 0; i < mButtonsHeld.Length; i++)
        {
            if (mButtonsHeld[i]) mNextButtonUps.Add((GamepadButton)i);
        }
    }

    /// <summary>Makes what was fed since the last frame the state of this frame. The loop calls it first thing.</summary>
    internal void BeginFrame()
    {
        PointerCaptured = false;
        PointerDelta = mNextPosition - PointerPosition;
        PointerPosition = mNextPosition;
        PointerPressed = mNextDown;
        PointerReleased = mNextUp;
        PointerHeld = mNextHeld;
        ScrollDelta = mNextScroll;
        mNextDown = mNextUp = false;
        mNextScroll = 0;

        Array.Clear(mKeysDown);
        Array.Clear(mKeysUp);
        for (int i = 0; i < mNextKeyDowns.Count; i++)
        {
            int k = (int)mNextKeyDowns[i];
            if (!mKeysHeld[k]) mKeysDown[k] = true;
            mKeysHeld[k] = true;
        }
        for (int i = 0; i < mNextKeyUps.Count; i++)
        {
            int k = (int)mNextKeyUps[i];
            mKeysUp[k] = true;
            mKeysHeld[k] = false;
        }
        mNextKeyDowns.Clear();
        mNextKeyUps.Clear();

        Array.Clear(mButtonsDown);
        Array.Clear(mButtonsUp);
        for (int i = 0; i < mNextButtonDowns.Count; i++)
        {
            int b = (int)mNextButtonDowns[i];
            if (!mButtonsHeld[b]) mButtonsDown[b] = true;
            mButtonsHeld[b] = true;
        }
        for (int i = 0; i < mNextButtonUps.Count; i++)
        {
            int b = (int)mNextButtonUps[i];
            mButtonsUp[b] = true;
            mButtonsHeld[b] = false;
        }
        mNextButtonDowns.Clear();
        mNextButtonUps.Clear();
        LeftStick = mNextStick;
        GamepadConnected = mNextGamepadConnected;
        DirectionsClaimed = mNextDirectionsClaimed;
        mNextDirectionsClaimed = false;
    }
}
