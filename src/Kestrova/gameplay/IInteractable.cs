namespace Kestrova.Gameplay;

/// <summary>
/// A part of something bigger: <see cref="GetMain"/> names the whole (a ragdoll for each of its limbs), so contacts of
/// several parts can be counted as one.
/// </summary>
public interface IInteractable
{
    IInteractable GetMain();
}
