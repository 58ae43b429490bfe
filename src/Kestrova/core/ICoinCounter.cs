using Kestrova.Engine.Scenes;

namespace Kestrova.Core;

/// <summary>
/// The in-level coin counter as the hub holds it: one slot per coin of the running level. The level that collects a
/// coin takes its slot and counts it there; the menu shows the counter in play mode only.
/// </summary>
public interface ICoinCounter
{
    GameObject GameObject { get; }

    /// <summary>Makes exactly <paramref name="count"/> slots, all free.</summary>
    void SetItemCount(int count);

    /// <summary>Forgets what was collected, without destroying it.</summary>
    void ClearList();
}
