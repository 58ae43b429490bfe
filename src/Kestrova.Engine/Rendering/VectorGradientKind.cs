/*
 * Chooses a gradient's shader: any value other than Radial draws as linear.
 */
namespace Kestrova.Engine.Rendering;

public enum VectorGradientKind
{
    Linear,
    Radial,
}
