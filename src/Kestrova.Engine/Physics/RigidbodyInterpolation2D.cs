namespace Kestrova.Engine.Physics;

/// <summary>
/// How a body's transform shows it between physics steps. None: the pose of the last step. Interpolate: drawn
/// between the last two steps' poses by how far the frame is into the next step, which hides the steps' uneven
/// spacing against the frame rate at the cost of showing the body up to one step late.
/// </summary>
public enum RigidbodyInterpolation2D
{
    None,
    Interpolate,
}
