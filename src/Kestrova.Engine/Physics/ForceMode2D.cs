namespace Kestrova.Engine.Physics;

/// <summary>
/// Force: a continuous force integrated over the next physics step (Δv = F·step/m).
/// Impulse: an instant change of momentum (Δv = J/m).
/// </summary>
public enum ForceMode2D
{
    Force,
    Impulse,
}
