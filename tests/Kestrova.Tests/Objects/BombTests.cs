/*
 * Exercises the bomb's two modes, its blast and its pooled effect. MakeBomb wires a bomb that
 * either counts bodies inside a trigger area or explodes on contact, and the tests then place
 * bodies through PropsRig, step the host and read the bomb's state. Gravity is off throughout, so
 * bodies move only by the velocities given to them, by collisions or by the blast. The rig's sound
 * count serves as the number of explosions.
 */
using System.Numerics;
using Kestrova.Engine.Physics;
using Kestrova.Engine.Rendering;
using Kestrova.Engine.Scenes;
using Kestrova.Objects;
using Kestrova.Pooling;

namespace Kestrova.Tests.Objects;

public class BombTests
{
    /// <summary>
    /// These are layer indices; the bomb's masks need them shifted, so layer 8 becomes 1 &lt;&lt; 8
    /// = 256.
    /// </summary>
    const int kRagdoll = 8, kLevel = 9;

    static Bomb MakeBomb(PropsRig rig, bool counting, float areaRadius = 3f, float blastRadius = 4f)
    {
        GameObject root = rig.Scene.CreateObject("Bomb");
        // The bomb stays inactive while it is wired, so that it does not start up before its mode,
        // masks and colliders are set.
        root.SetActive(false);
        root.Layer = kLevel;
        root.AddComponent<CircleCollider2D>().Radius = 0.5f;  // the bomb itself
        CircleCollider2D area = root.AddComponent<CircleCollider2D>();
        area.Radius = areaRadius;
        area.IsTrigger = true;
        // The area starts enabled only in counting mode; contact mode needs just the solid
        // collider.
        area.Enabled = counting;
        GameObject blastObject = rig.Scene.CreateObject("Blast", root.Transform);
        CircleCollider2D blast = blastObject.AddComponent<CircleCollider2D>();
        blast.Radius = blastRadius;
        blast.IsTrigger = true;
        GameObject label = rig.Scene.CreateObject("Count", root.Transform);
        Bomb bomb = root.AddComponent<Bomb>();
        bomb.explodeOnCollision = !counting;
        bomb.triggeringLayers = 1 << kRagdoll;
        bomb.explosionEffectsLayers = 1 << kRagdoll;
        bomb.circleTriggerCollider = area;
        bomb.explosionRadiusCollider = blast;
        bomb.countText = label.AddComponent<TextMesh>();
        bomb.explosionSounds = [PropsRig.Clip("boom")];
        root.SetActive(true);
        return bomb;
    }

    [Fact]
    public void Counting_mode_shows_the_count_and_explodes_the_moment_the_fifth_body_is_inside()
    {
        using var rig = new PropsRig(gravity: false);
        Bomb bomb = MakeBomb(rig, counting: true);
        // MakeBomb leaves this collider enabled, so finding it off shows that the bomb switched it
        // off when it became active.
        Assert.False(bomb.explosionRadiusCollider!.Enabled);
        Assert.True(bomb.countText!.Enabled);
        Assert.Equal("0/5", bomb.countText.text);
        // The balls sit at x = -1.5, -0.5, 0.5 and 1.5, at most about 2.1 from the centre and so
        // well inside the area's radius of 3. The post and the stranger are as near, so only their
        // missing body or their layer keeps them out of the count.
        for (int i = 0; i < 4; i++) rig.Ball("Part" + i, new Vector2(-1.5f + i, 1.5f), 0.3f, kRagdoll);
        rig.Static("Post", new Vector2(0f, -1.5f), kRagdoll);    // no body: never counted
        rig.Ball("Stranger", new Vector2(1.5f, -1.5f), 0.3f, kLevel); // not a triggering layer
        rig.Host.Step(3);
        Assert.Equal("4/5", bomb.countText.text);
        Assert.False(bomb.Exploded);

        rig.Ball("Fifth", new Vector2(0f, 0f), 0.3f, kRagdoll);
        rig.Host.Step(3);
        Assert.Equal("5/5", bomb.countText.text);
        Assert.True(bomb.Exploded);
        Assert.True(bomb.IsDestroyed);
        Assert.Equal(1, rig.Sounds);
    }

    [Fact]
    public void An_object_with_two_colliders_counts_once_and_either_leaving_uncounts_it()
    {
        using var rig = new PropsRig(gravity: false);
        Bomb bomb = MakeBomb(rig, counting: true);
        Rigidbody2D limb = rig.Ball("Limb", new Vector2(1f, 0f), 0.3f, kRagdoll);
        CircleCollider2D second = limb.GameObject.AddComponent<CircleCollider2D>();
        second.Radius = 0.3f;
        // The second circle is centred at x = 1.5, so both colliders lie inside the area and would
        // count as two if colliders were counted.
        second.Offset = new Vector2(0.5f, 0f);
        rig.Host.Step(3);
        Assert.Equal(1, bomb.Count);
        // The first collider is still inside, yet the count drops to 0: one collider leaving
        // removes the whole object.
        second.Enabled = false;
        rig.Host.Step(3);
        Assert.Equal((0, "0/5"), (bomb.Count, bomb.countText!.text));

        second.Enabled = true;
        rig.Host.Step(3);
        Assert.Equal(1, bomb.Count);
        limb.GameObject.Destroy();                              // a part that is gone leaves the count
        rig.Host.Step(3);
        Assert.Equal((0, "0/5"), (bomb.Count, bomb.countText!.text));
    }

    [Fact]
    public void Contact_mode_hides_the_label_ignores_the_area_and_explodes_once_on_a_triggering_contact()
    {
        using var rig = new PropsRig(gravity: false);
        Bomb bomb = MakeBomb(rig, counting: false);
        bomb.circleTriggerCollider!.Enabled = true;             // even with an area, entries are not counted
        Assert.False(bomb.countText!.Enabled);
        rig.Ball("Near", new Vector2(2f, 0f), 0.3f, kRagdoll);
        Rigidbody2D crate = rig.Ball("Crate", new Vector2(0f, 2f), 0.4f, kLevel);
        // The crate has 2 - 0.5 - 0.4 = 1.1 units to cover at speed 5, so it hits after about 0.22
        // s, well within the 0.6 s stepped.
        crate.Velocity = new Vector2(0f, -5f);
        rig.Host.StepSeconds(0.6f);
        Assert.Equal(0, bomb.Count);
        Assert.False(bomb.Exploded);                          // a non-triggering layer only bumps it

        Rigidbody2D a = rig.Ball("A", new Vector2(-1.5f, 0f), 0.3f, kRagdoll);
        Rigidbody2D b = rig.Ball("B", new Vector2(1.5f, 0f), 0.3f, kRagdoll);
        a.Velocity = new Vector2(8f, 0f);
        b.Velocity = new Vector2(-8f, 0f);                     // both arrive in the same step
        rig.Host.StepSeconds(0.5f);
        Assert.True(bomb.IsDestroyed);
        // Two triggering contacts, but one sound: the second must not set the bomb off again.
        Assert.Equal(1, rig.Sounds);
    }

    [Theory]
    [InlineData(false, 1f, 10f)]   // constant 1: 500 N for one 0.02 s step on 1 kg
    [InlineData(false, 3f, 10f)]
    [InlineData(true, 1f, 7.5f)]   // 1 → 0 over the radius 4: a quarter of the way is 0.75
    [InlineData(true, 3f, 2.5f)]
    public void The_blast_pushes_away_from_the_bomb_with_the_falloff_strength(bool linear, float distance, float speed)
    {
        using var rig = new PropsRig(gravity: false);
        Bomb bomb = MakeBomb(rig, counting: false);
        // Strength falls in a straight line over the blast radius of 4: at distance 3 it is 1 -
        // 3/4 = 0.25, which gives 2.5 instead of 10.
        if (linear) bomb.explosionStrengthFalloff = KeyframeCurve.Linear(1f, 0f);
        Vector2 direction = Vector2.Normalize(new Vector2(-1f, -2f));
        Rigidbody2D body = rig.Ball("Part", direction * distance, 0.2f, kRagdoll);
        body.Mass = 1f;
        rig.Host.Step(2);
        bomb.Explode();
        // The repeated call must change nothing; a second blast would double the speed and play
        // another sound.
        bomb.Explode();
        // The push may take effect some steps after Explode, so the test waits for the first
        // movement, for ten steps at most.
        Assert.True(rig.Host.StepUntil(() => body.Velocity != Vector2.Zero, 10));
        Assert.Equal(speed, body.Velocity.Length(), 2);
        Assert.True(Vector2.Dot(Vector2.Normalize(body.Velocity), direction) > 0.999f);
        Assert.Equal(1, rig.Sounds);
    }

    [Fact]
    public void The_effect_comes_from_the_pool_at_the_bomb_and_goes_back_after_its_particles_lifetime()
    {
        using var rig = new PropsRig(gravity: false);
        var template = new GameObject("Explosion");
        PoolObject templateObject = template.AddComponent<PoolObject>();
        ParticleEmitter emitter = template.AddComponent<ParticleEmitter>();
        emitter.startLifetimeMin = 0.2f;
        emitter.startLifetimeMax = 0.5f;
        GameObject poolObject = rig.Scene.CreateObject("Pool");
        // The pool stands far from the bomb, so an effect found at (2, 3) must have been moved
        // there.
        poolObject.Transform.Position = new Vector3(-20f, -20f, 0f);
        PoolMaster pool = poolObject.AddComponent<PoolMaster>();
        pool.instancingObject = templateObject;
        pool.EnlargeInstanceCountTo(1);

        Bomb bomb = MakeBomb(rig, counting: false);
        bomb.Transform.Position = new Vector3(2f, 3f, 0f);
        bomb.explosionEffectPoolMaster = pool;
        rig.Host.Step();
        bomb.Explode();
        PoolObject effect = Assert.Single(pool.ActiveObjects);
        Assert.True(effect.GameObject.ActiveSelf);
        Assert.Equal(new Vector3(2f, 3f, 0f), effect.Transform.Position);
        // At 0.45 s the shortest lifetime of 0.2 s is long past but the longest of 0.5 s is not,
        // so the effect must wait for the longest. The next 0.1 s takes it beyond that.
        rig.Host.StepSeconds(0.45f);
        Assert.True(effect.GameObject.ActiveSelf);
        rig.Host.StepSeconds(0.1f);
        Assert.False(effect.GameObject.ActiveSelf);
        Assert.Equal(1, pool.CountInactive);
    }
}
