namespace Kestrova.Gameplay;

/// <summary>Something a deadly level object may end (a ragdoll or one of its limbs).</summary>
public interface IKillable
{
    void Kill();
}
