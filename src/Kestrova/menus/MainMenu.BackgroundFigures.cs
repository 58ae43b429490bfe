/*
 * Drops ragdolls behind the menu from a timed routine that runs until ragdollSpawnerOn is cleared.
 * Each pass waits a random pause and calls SpawnRagdoll while spawnedRagdolls is below its cap.
 * Each new doll joins that list, which is also handed to its MainMenuRagdollAutokill, so the cap
 * and the autokill work on the same entries.
 */
using System.Collections;
using System.Numerics;
using Kestrova.Engine;
using Kestrova.Engine.Routines;
using Kestrova.Engine.Scenes;
using Kestrova.Gameplay;

namespace Kestrova.Menus;

/// <summary>The main menu's background figures: ragdolls dropped behind the menu while it is shown.</summary>
public sealed partial class MainMenu
{
    /// <summary>One pass of the background ragdolls: a pause, maybe a new figure, then the next pass.</summary>
    public IEnumerator RagdollSpawnRoutine()
    {
        while (true)
        {
            yield return Wait.Seconds(ragdollSpawnerPauseTimeRange.CosmeticRandom());
            if (spawnedRagdolls.Count < maxSpawningRagdolls) SpawnRagdoll();
            // Read after the pause and the spawn, so switching off mid-pause can still let one
            // last figure drop.
            if (!ragdollSpawnerOn) yield break;
        }
    }

    void SpawnRagdoll()
    {
        Ragdolls? registry = Ragdolls.Instance;
        // An empty registry must stop here, because the random index below needs at least one
        // entry.
        if (!registry.IsAlive() || registry.ragdolls.Count == 0 || !ragdollSpawnerRectTransform.IsAlive()) return;
        Doll? template = registry.ragdolls[Rng.CosmeticRange(0, registry.ragdolls.Count)];
        if (!template.IsAlive()) return;
        Vector3 p = ragdollSpawnerRectTransform.Position;
        Vector3 scale = ragdollSpawnerRectTransform.WorldScale;
        // Local size times world scale gives world units: width 400 at scale 0.01 is 4, so x falls
        // between -2 and 2.
        float w = ragdollSpawnerRectTransform.Width * scale.X;
        float h = ragdollSpawnerRectTransform.Height * scale.Y;
        var at = new Vector3(Rng.CosmeticRange(-w / 2f, w / 2f), p.Y + h / 2f, p.Z);
        Quaternion rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Mathf.Deg2Rad * Rng.CosmeticRange(-45, 45));
        Doll doll = Scene!.Instantiate(template, at, rotation);
        if (targetSortingLayer.Length > 0)
        {
            for (int i = 0; i < doll.spriteRenderers.Length; i++) doll.spriteRenderers[i].sortingLayerName = targetSortingLayer;
        }
        GameObject bodyObject = doll.rigidBody2D.IsAlive() ? doll.rigidBody2D.GameObject : doll.GameObject;
        MainMenuRagdollAutokill autokill = bodyObject.AddComponent<MainMenuRagdollAutokill>();
        // Without a live self the area is 20 by 30, giving borders of 10 and 15 before the
        // multiplier.
        Vector2 area = self.IsAlive() ? new Vector2(self.Width * self.WorldScale.X, self.Height * self.WorldScale.Y) : new Vector2(20f, 30f);
        autokill.borders = area * 0.5f * killAreaSizeMultiplicator;
        autokill.spawnedRagdolls = spawnedRagdolls;
        autokill.doll = doll;
        spawnedRagdolls.Add(doll);
    }
}
