using System.Numerics;
using Kestrova.Engine.Scenes;

namespace Kestrova.Levels;

/// <summary>
/// A travel path edited in the scene: waypoints (local positions of the object that travels, at least two) and the
/// seconds the whole path takes. The object follows a Catmull-Rom spline through the waypoints.
/// </summary>
public sealed class PathDefinition : Component
{
    /// <summary>The points the spline passes through, in the travelling object's local space.</summary>
    public Vector3[] waypoints = [];
    /// <summary>Seconds from the first waypoint to the last.</summary>
    [SettingRange(0, 600, Unit = "s")]
    public float duration = 1f;

    /// <summary>The first waypoint, or the origin when there are none.</summary>
    public Vector3 Start => waypoints.Length > 0 ? waypoints[0] : Vector3.Zero;
}
