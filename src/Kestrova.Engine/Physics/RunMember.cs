using Kestrova.Engine.Scenes;

namespace Kestrova.Engine.Physics;

/// <summary>
/// Puts the bodies and colliders of this object and everything under it into the level runs' simulation although the
/// object lives outside the runs (for example the colliders fitted to the in-level buttons, which figures bounce off).
/// Its colliders must not depend on anything but the design screen, or runs would depend on them.
/// </summary>
public sealed class RunMember : Component
{
}
