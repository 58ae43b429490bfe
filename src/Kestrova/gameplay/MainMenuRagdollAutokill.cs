using System.Numerics;
using Kestrova.Core;
using Kestrova.Engine.Scenes;

namespace Kestrova.Gameplay;

/// <summary>Dissolves a decorative menu ragdoll once its body leaves the allowed area around the world origin.</summary>
public sealed class MainMenuRagdollAutokill : Behaviour
{
    public Doll? doll;
    /// <summary>Half-width and half-height of the allowed area; its edges count as inside.</summary>
    public Vector2 borders;
    /// <summary>The menu's list of decorative ragdolls (owned by the menu).</summary>
    public List<Doll>? spawnedRagdolls;

    protected override void OnFrame()
    {
        if (spawnedRagdolls is null) return;
        if (CommonFunction.IsBetweenValues(-borders, borders, Transform.Position2D, Vector2.One)) return;
        if (!doll.IsAlive()) return;
        spawnedRagdolls.Remove(doll);
        doll.Dissolve();
    }
}
