namespace Kestrova.Core;

/// <summary>What the game controller asks of the launcher: play mode and its queue of active ragdolls.</summary>
public interface IRagdollLauncher
{
    /// <summary>Activates or deactivates the launcher and its input surface.</summary>
    void SetPlayMode(bool playmode);

    /// <summary>Entries in the queue of active ragdolls, oldest first, including entries whose ragdoll is already gone.</summary>
    int ActiveRagdollCount { get; }

    /// <summary>Takes the oldest entry out of the queue; none when that ragdoll no longer exists.</summary>
    IRecyclableRagdoll? DequeueActiveRagdoll();
}
