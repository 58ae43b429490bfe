using System.Numerics;
using Kestrova.Core;
using Kestrova.Engine;
using Kestrova.Engine.Audio;
using Kestrova.Engine.Physics;
using Kestrova.Engine.Rendering;
using Kestrova.Engine.Scenes;
using Kestrova.Pooling;

namespace Kestrova.Objects;

/// <summary>
/// A bomb that blows nearby bodies away. In contact mode it explodes on the first solid contact with an object of
/// <see cref="triggeringLayers"/>; in counting mode it counts the distinct objects with bodies inside its trigger area,
/// shows "count/needed" on its label and explodes once enough are inside at once. The blast pushes every body whose
/// colliders lie within the radius away from the centre for one physics step, with a strength shaped by
/// <see cref="explosionStrengthFalloff"/> over the normalised distance; then a random explosion sound plays, a pooled
/// effect appears in its place and the bomb is gone. A bomb explodes once.
/// </summary>
public sealed class Bomb : Behaviour
{
    // ---- settings ----
    /// <summary>Layers whose objects set the bomb off (contact mode) or are counted (counting mode).</summary>
    public int triggeringLayers;
    /// <summary>Layers whose colliders the blast reaches.</summary>
    public int explosionEffectsLayers;
    /// <summary>True: explode on contact; false: count bodies in the trigger area.</summary>
    public bool explodeOnCollision = true;
    /// <summary>Counting mode: objects needed inside the area at once.</summary>
    [SettingRange(1, 1000)]
    public int objectsNeededToExplode = 5;
    /// <summary>Force at full strength, newtons, for one physics step.</summary>
    [SettingRange(0, 1000000, Unit = "N")]
    public float force = 500f;
    /// <summary>Shows the count in counting mode; hidden in contact mode.</summary>
    public TextMesh? countText;
    /// <summary>Only its radius is used (the blast radius, object scale not applied); switched off on activation.</summary>
    public CircleCollider2D? explosionRadiusCollider;
    /// <summary>The counting area's collider (its events reach the bomb; the bomb never changes it).</summary>
    public CircleCollider2D? circleTriggerCollider;
    /// <summary>Strength factor over the distance from the centre divided by the radius.</summary>
    public KeyframeCurve explosionStrengthFalloff = KeyframeCurve.Constant(1f);
    /// <summary>One is picked at random per explosion.</summary>
    public AudioClip[] explosionSounds = [];
    /// <summary>Pool of explosion effects (optional).</summary>
    public PoolMaster? explosionEffectPoolMaster;

    // ---- state ----
    /// <summary>Distinct objects of the triggering layers counted inside the area.</summary>
    [NotSetting] public readonly List<GameObject> mObjectsNearby = new();
    bool mExploded;
    string?[]? mLabels;
    int mLabelsNeeded;
    // What the blast reaches, shared by every bomb on this thread: a level's bombs are made anew with it, and the
    // list keeps the size the biggest blast so far needed (a blast allocates nothing once it has).
    [ThreadStatic] static List<Collider2D>? tHits;

    public bool Exploded => mExploded;
    public int Count => mObjectsNearby.Count;

    protected override void OnEnable()
    {
        // Room for every object it counts (it explodes when there are enough), so counting allocates nothing.
        if (mObjectsNearby.Capacity < objectsNeededToExplode) mObjectsNearby.Capacity = objectsNeededToExplode;
        if (explosionRadiusCollider != null) explosionRadiusCollider.Enabled = false;
        if (countText != null)
        {
            countText.Enabled = !explodeOnCollision;
            if (!explodeOnCollision)
            {
                for (int i = 0; i <= objectsNeededToExplode && i < 64; i++) Label(i);
                RefreshLabel();
            }
        }
    }

    protected override void OnTriggerEnter(Collider2D other)
    {
        if (explodeOnCollision || mExploded) return;
        if (!InMask(other.GameObject, triggeringLayers) || !other.AttachedRigidbody.IsAlive()) return;
        if (mObjectsNearby.Contains(other.GameObject)) return;
        mObjectsNearby.Add(other.GameObject);
        RefreshLabel();
        if (mObjectsNearby.Count >= objectsNeededToExplode) Explode();
    }

    protected override void OnTriggerExit(Collider2D other)
    {
        if (explodeOnCollision || mExploded) return;
        if (!InMask(other.GameObject, triggeringLayers)) return;
        if (mObjectsNearby.Remove(other.GameObject)) RefreshLabel();
    }

    protected override void OnContactBegin(Contact2D contact)
    {
        if (explodeOnCollision && InMask(contact.OtherGameObject, triggeringLayers)) Explode();
    }

    // ---- operations ----

    /// <summary>Blasts, sounds, leaves its effect and is gone (at the end of the frame). Later calls do nothing.</summary>
    public void Explode()
    {
        if (mExploded) return;
        mExploded = true;
        Vector3 position = Transform.Position;
        var centre = new Vector2(position.X, position.Y);
        float radius = explosionRadiusCollider != null ? explosionRadiusCollider.Radius : 0f;
        if (radius > 0f) Blast(centre, radius);
        if (explosionSounds is { Length: > 0 }) AudioPoolHelper.Play(explosionSounds.CosmeticRandom(), 1f, 1f);
        Destroy(GameObject);
        ShowEffect(position);
    }

    // ---- helpers ----

    void Blast(Vector2 centre, float radius)
    {
        List<Collider2D> hits = tHits ??= new List<Collider2D>(64);
        int count = PhysicsWorld.For(Scene!).OverlapCircle(centre, radius, hits, explosionEffectsLayers);
        if (Log.MinimumLevel <= LogLevel.Debug) Log.Debug($"Bomb {Name}: {count} colliders in the blast");
        for (int i = 0; i < hits.Count; i++)
        {
            Collider2D hit = hits[i];
            Rigidbody2D? body = hit.AttachedRigidbody;
            if (!body.IsAlive()) continue;
            Vector3 p = hit.Transform.Position;
            Vector2 offset = new Vector2(p.X, p.Y) - centre;
            float distance = offset.Length();
            Vector2 direction = distance < 0.00001f ? Vector2.Zero : offset / distance;
            float strength = explosionStrengthFalloff.Evaluate(distance / radius);
            body.AddForce(direction * (force * strength));
        }
        hits.Clear();
    }

    /// <summary>
    /// Places a pooled effect where the bomb was and returns it after its particles' longest lifetime. It is placed
    /// before it is switched on, so an effect that bursts on activation bursts here and not where the pool keeps it.
    /// </summary>
    void ShowEffect(Vector3 position)
    {
        if (explosionEffectPoolMaster == null) return;
        PoolObject? effect = explosionEffectPoolMaster.Pop(false);
        if (!effect.IsAlive()) return;
        effect.Transform.Position = position;
        effect.GameObject.SetActive(true);
        ParticleEmitter? particles = effect.GetComponentInChildren<ParticleEmitter>();
        effect.SetLifeTime(particles != null ? particles.StartLifetimeMax : 0f, null);
    }

    void RefreshLabel()
    {
        if (countText != null) countText.text = Label(mObjectsNearby.Count);
    }

    // "count/needed", each text made once (all of them when the bomb is switched on), so counting allocates nothing.
    string Label(int count)
    {
        if (mLabels is null || mLabelsNeeded != objectsNeededToExplode)
        {
            mLabelsNeeded = objectsNeededToExplode;
            mLabels = new string?[Math.Clamp(objectsNeededToExplode + 1, 1, 64)];
        }
        if ((uint)count >= (uint)mLabels.Length) return LabelText(count);
        return mLabels[count] ??= LabelText(count);
    }

    string LabelText(int count) => count.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/" +
        objectsNeededToExplode.ToString(System.Globalization.CultureInfo.InvariantCulture);

    static bool InMask(GameObject gameObject, int mask) => (mask & (1 << gameObject.Layer)) != 0;
}
