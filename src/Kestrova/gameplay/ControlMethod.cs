namespace Kestrova.Gameplay;

/// <summary>How a drag turns into a launch.</summary>
public enum ControlMethod
{
    /// <summary>The cannon swings by itself; a tap launches along its current direction, as hard as the tap is far from the mouth.</summary>
    Method1 = 0,
    /// <summary>Press anywhere and drag: the cannon points along the drag, the strength is the drag length.</summary>
    Method2 = 1,
    /// <summary>Drag away from the cannon: it points from its pivot to the finger; moving back drags the press point along.</summary>
    Method3 = 2,
    /// <summary>Like <see cref="Method2"/>, with press point and finger drawn as markers joined by a line, and a ratchet tick.</summary>
    Method4 = 3,
    /// <summary>Like <see cref="Method2"/>, with the drag drawn as a line from the cannon mouth, and a ratchet tick.</summary>
    Method5 = 4,
}
