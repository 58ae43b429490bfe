namespace Kestrova.Engine.Input;

/// <summary>
/// Gamepad buttons by their place, not their printed letter: South is the lower face button (it presses and, in a
/// level, charges the launch), East the right one (back).
/// </summary>
public enum GamepadButton
{
    South, East, West, North,
    DPadUp, DPadDown, DPadLeft, DPadRight,
    LeftShoulder, RightShoulder,
    Start, Back,
}
