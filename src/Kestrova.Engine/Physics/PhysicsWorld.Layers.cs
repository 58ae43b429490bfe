/*
 * Keeps which of the 32 layers collide, as one row of 32 bits per layer, and writes it into the
 * fixtures' categories and masks. Bit b of row a always equals bit a of row b, because the setters
 * here write both. After a change, Refilter passes a collider's fixtures to ApplyFilter, which
 * copies the layer's row and calls FiltersChanged. A game object that changes layer takes the same
 * path through OnLayerChanged.
 */
using System.Numerics;
using Kestrova.Engine.Scenes;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using nkast.Aether.Physics2D.Dynamics.Joints;
using ATransform = nkast.Aether.Physics2D.Common.Transform;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Transform = Kestrova.Engine.Scenes.Transform;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace Kestrova.Engine.Physics;

// The layer collision matrix.
public sealed partial class PhysicsWorld
{
    // ---- layers ----------------------------------------------------------------------------------------------------

    /// <summary>Whether colliders on two layers collide (and report triggers). Both directions change together.</summary>
    public void SetLayerCollision(int layerA, int layerB, bool collide)
    {
        CheckLayer(layerA);
        // Both layers are checked before anything is written, so a bad one leaves the matrix as it
        // was.
        CheckLayer(layerB);
        if (collide)
        {
            // For layers 2 and 5, row 2 gains bit 5 (value 32) and row 5 gains bit 2 (value 4).
            mLayerCollision[layerA] |= 1u << layerB;
            mLayerCollision[layerB] |= 1u << layerA;
        }
        else
        {
            mLayerCollision[layerA] &= ~(1u << layerB);
            mLayerCollision[layerB] &= ~(1u << layerA);
        }
        for (int i = 0; i < mColliders.Count; i++)
        {
            int layer = mColliders[i].GameObject.Layer;
            // Only these two rows changed, so fixtures on other layers still hold the right mask.
            if (layer == layerA || layer == layerB) Refilter(mColliders[i]);
        }
    }

    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true) => SetLayerCollision(layerA, layerB, !ignore);

    public bool GetLayerCollision(int layerA, int layerB)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        return (mLayerCollision[layerA] & (1u << layerB)) != 0;
    }

    /// <summary>The mask of layers that a layer collides with.</summary>
    public int GetLayerCollisionMask(int layer)
    {
        CheckLayer(layer);
        // Bit 31 becomes the sign bit, so a layer that meets layer 31 gives a negative mask.
        return unchecked((int)mLayerCollision[layer]);
    }

    /// <summary>Sets the whole matrix from one mask per layer (bit L of row K: layers K and L collide). Rows are made symmetric by AND.</summary>
    public void SetCollisionMatrix(IReadOnlyList<int> rows)
    {
        if (rows.Count != 32) throw new ArgumentException("A collision matrix has 32 rows, one per layer.", nameof(rows));
        for (int a = 0; a < 32; a++)
        {
            for (int b = a; b < 32; b++)
            {
                // Both rows must agree: if row 2 has bit 5 but row 5 lacks bit 2, the layers do
                // not collide. Starting b at a visits each pair of layers once, as SetBits writes
                // both directions.
                bool collide = (rows[a] & (1 << b)) != 0 && (rows[b] & (1 << a)) != 0;
                SetBits(a, b, collide);
            }
        }
        // Done once after the whole matrix is set, so no fixture gets a half-written row.
        for (int i = 0; i < mColliders.Count; i++) Refilter(mColliders[i]);
    }

    /// <summary>Sets the whole matrix from one mask per layer, as a layer table holds them (bit L of row K: layers K and L collide).</summary>
    public void SetCollisionMatrix(IReadOnlyList<uint> rows)
    {
        if (rows.Count != 32) throw new ArgumentException("A collision matrix has 32 rows, one per layer.", nameof(rows));
        var signed = new int[32];
        // Keeps the bit pattern, so a row with only bit 31 set becomes int.MinValue instead of
        // overflowing.
        for (int i = 0; i < 32; i++) signed[i] = unchecked((int)rows[i]);
        SetCollisionMatrix(signed);
    }

    void SetBits(int a, int b, bool collide)
    {
        if (collide) { mLayerCollision[a] |= 1u << b; mLayerCollision[b] |= 1u << a; }
        else { mLayerCollision[a] &= ~(1u << b); mLayerCollision[b] &= ~(1u << a); }
    }

    static void CheckLayer(int layer)
    {
        if (layer < 0 || layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, "A layer is 0–31.");
    }

    internal void ApplyFilter(Collider2D collider, Fixture fixture)
    {
        int layer = collider.GameObject.Layer;
        // The category is the collider's layer as a single bit, so it must be written again
        // whenever the object's layer changes.
        fixture.CollisionCategories = (Category)(1 << layer);
        fixture.CollidesWith = (Category)unchecked((int)mLayerCollision[layer]);
        FiltersChanged(fixture.Body?.World);
    }

    void Refilter(Collider2D collider)
    {
        for (int i = 0; i < collider.mFixtures.Count; i++) ApplyFilter(collider, collider.mFixtures[i]);
    }

    void OnLayerChanged(GameObject go)
    {
        List<Component> components = go.mComponents;
        for (int i = 0; i < components.Count; i++)
        {
            // Colliders that are not registered are passed over.
            if (components[i] is Collider2D { mRegistered: true } c) Refilter(c);
        }
    }

    /// <summary>
    /// Only marks the hierarchy as changed; which parent it was is not kept.
    /// </summary>
    void OnHierarchyChanged(Transform parent) => mHierarchyDirty = true;
}
