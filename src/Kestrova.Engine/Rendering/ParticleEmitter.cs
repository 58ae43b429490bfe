using System.Numerics;
using Kestrova.Engine.Scenes;

namespace Kestrova.Engine.Rendering;

/// <summary>
/// Sprite particles: <see cref="Emit"/> spawns a number at once (and <see cref="rateOverTime"/> keeps spawning while
/// playing). Each particle starts with <see cref="startColor"/>, a lifetime between the two start lifetimes, a speed
/// and a size from their ranges, moves in a direction within <see cref="spreadAngle"/> around
/// <see cref="direction"/>, falls by <see cref="gravity"/> × <see cref="gravityModifier"/>, spins, and fades and
/// shrinks towards its end. Particles live in a fixed pool of <see cref="maxParticles"/> (world space), reused in turn.
/// </summary>
public sealed class ParticleEmitter : Renderer
{
    public Color startColor = Color.white;
    [SettingRange(0, 600, Unit = "s")]
    public float startLifetimeMin = 0.6f;
    [SettingRange(0, 600, Unit = "s")]
    public float startLifetimeMax = 1.2f;
    [SettingUnit("m/s")]
    public float startSpeedMin = 2f;
    [SettingUnit("m/s")]
    public float startSpeedMax = 5f;
    [SettingRange(0, 100, Unit = "m")]
    public float startSizeMin = 0.12f;
    [SettingRange(0, 100, Unit = "m")]
    public float startSizeMax = 0.28f;
    public Vector2 gravity = new(0f, -9.81f);
    public float gravityModifier = 0.6f;
    /// <summary>Degrees, counter-clockwise from +x (90 is up).</summary>
    [SettingUnit("°")]
    public float direction = 90f;
    /// <summary>Full cone angle in degrees (360: all around).</summary>
    [SettingRange(0, 360, Unit = "°")]
    public float spreadAngle = 360f;
    /// <summary>Particles start anywhere inside this radius around the emitter.</summary>
    [SettingRange(0, 1000, Unit = "m")]
    public float emitRadius;
    [SettingRange(0, 10000, Unit = "1/s")]
    public float rateOverTime;
    public bool playOnEnable;
    [SettingUnit("°/s")]
    public float maxSpinSpeed = 360f;
    public float drag = 0.5f;
    public bool fadeOut = true;
    public bool shrink = true;
    [SettingRange(0, 10000)]
    public int maxParticles = 1000;
    /// <summary>The particle picture (a soft round dot when none).</summary>
    public Sprite? sprite;

    struct Particle
    {
        public Vector2 Position;
        public Vector2 Velocity;
        public float Age;
        public float Lifetime;
        public float Size;
        public float Rotation;
        public float Spin;
        public Color Color;
    }

    Particle[] mParticles = Array.Empty<Particle>();
    int mCount;
    bool mPlaying;
    float mRateDebt;
    Sprite? mDefaultSprite;

    /// <summary>The largest start lifetime, in seconds.</summary>
    public float StartLifetimeMax => MathF.Max(startLifetimeMin, startLifetimeMax);

    /// <summary>The start colour (the same as <see cref="startColor"/>).</summary>
    public Color StartColor
    {
        get => startColor;
        set => startColor = value;
    }

    public int ParticleCount => mCount;
    public bool IsPlaying => mPlaying;
    public bool IsRunning => mCount > 0 || (mPlaying && rateOverTime > 0f);

    public override bool IsVisible => mCount > 0;

    /// <summary>The pool of particles is made with the emitter, so the first burst (an explosion, a chime) allocates nothing.</summary>
    protected internal override void OnCreated() => FitPool();

    protected internal override void OnEnable()
    {
        base.OnEnable();
        if (playOnEnable) mPlaying = true;
    }

    /// <summary>A pooled effect that is switched off loses its particles, so it starts clean when reused.</summary>
    protected internal override void OnDisable()
    {
        base.OnDisable();
        mCount = 0;
        mRateDebt = 0f;
        mPlaying = false;
    }

    protected internal override void OnFrame() => Simulate(Time.DeltaTime);

    // ---- operations ---------------------------------------------------------------------------------------------

    public void Play() => mPlaying = true;

    /// <summary>Stops spawning; live particles finish their lives.</summary>
    public void Stop() => mPlaying = false;

    /// <summary>Removes every live particle at once.</summary>
    public void Clear() => mCount = 0;

    /// <summary>Spawns particles now; when the pool is full the oldest ones are reused.</summary>
    public void Emit(int count)
    {
        if (count <= 0) return;
        int capacity = FitPool();
        Vector3 origin3 = Transform.Position;
        var origin = new Vector2(origin3.X, origin3.Y);
        count = Math.Min(count, capacity);
        int overflow = mCount + count - capacity;
        if (overflow > 0)
        {
            // reuse the oldest: particles are kept oldest first
            Array.Copy(mParticles, overflow, mParticles, 0, mCount - overflow);
            mCount -= overflow;
        }
        for (int i = 0; i < count; i++)
        {
            float angle = (direction + (Rng.CosmeticValue - 0.5f) * spreadAngle) * (MathF.PI / 180f);
            float speed = Rng.CosmeticRange(MathF.Min(startSpeedMin, startSpeedMax), MathF.Max(startSpeedMin, startSpeedMax));
            Vector2 offset = emitRadius > 0f ? Rng.CosmeticInsideUnitCircle * emitRadius : Vector2.Zero;
            mParticles[mCount++] = new Particle
            {
                Position = origin + offset,
                Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed,
                Age = 0f,
                Lifetime = MathF.Max(0.01f, Rng.CosmeticRange(MathF.Min(startLifetimeMin, startLifetimeMax), StartLifetimeMax)),
                Size = Rng.CosmeticRange(MathF.Min(startSizeMin, startSizeMax), MathF.Max(startSizeMin, startSizeMax)),
                Rotation = Rng.CosmeticRange(0f, 360f),
                Spin = Rng.CosmeticRange(-maxSpinSpeed, maxSpinSpeed),
                Color = startColor,
            };
        }
    }

    /// <summary>Advances every particle by a time step (the frame hook calls it with game time).</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f) return;
        if (mPlaying && rateOverTime > 0f)
        {
            mRateDebt += rateOverTime * dt;
            int spawn = (int)mRateDebt;
            mRateDebt -= spawn;
            Emit(spawn);
        }
        Vector2 g = gravity * gravityModifier;
        float damping = MathF.Max(0f, 1f - drag * dt);
        int write = 0;
        for (int i = 0; i < mCount; i++)
        {
            Particle p = mParticles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) continue;
            p.Velocity = (p.Velocity + g * dt) * damping;
            p.Position += p.Velocity * dt;
            p.Rotation += p.Spin * dt;
            mParticles[write++] = p;
        }
        mCount = write;
    }

    // The pool at its set size (made, or remade keeping the newest particles, when the size changed); the size.
    int FitPool()
    {
        int capacity = Math.Max(1, maxParticles);
        if (mParticles.Length != capacity)
        {
            var resized = new Particle[capacity];
            int keep = Math.Min(mCount, capacity);
            Array.Copy(mParticles, Math.Max(0, mCount - keep), resized, 0, keep);
            mParticles = resized;
            mCount = keep;
        }
        return capacity;
    }

    protected internal override void Submit(DrawList list)
    {
        if (mCount == 0) return;
        Sprite picture = sprite ?? (mDefaultSprite ??= CreateDot());
        Material? material = ActiveMaterial;
        Color tint = material?.Color ?? Color.white;
        Vector4 uv = picture.UV;
        Vector2 min = picture.Min / MathF.Max(picture.Size.X, 1e-6f), max = picture.Max / MathF.Max(picture.Size.X, 1e-6f);
        float z = Transform.LocalToWorld.M43;
        list.Begin(SortingKey(list), picture.Texture, material, mCount * 4, mCount * 6, out Span<RenderVertex> v, out Span<int> idx);
        for (int i = 0; i < mCount; i++)
        {
            ref Particle p = ref mParticles[i];
            float t = p.Age / p.Lifetime;
            float size = shrink ? p.Size * (1f - t * t) : p.Size;
            Color c = p.Color * tint;
            if (fadeOut) c.a *= 1f - t * t * t;
            uint packed = RenderVertex.Pack(c);
            float rad = p.Rotation * (MathF.PI / 180f);
            float cos = MathF.Cos(rad) * size, sin = MathF.Sin(rad) * size;
            int b = i * 4;
            v[b] = Corner(p.Position, min.X, min.Y, cos, sin, z, packed, uv.X, uv.W);
            v[b + 1] = Corner(p.Position, max.X, min.Y, cos, sin, z, packed, uv.Z, uv.W);
            v[b + 2] = Corner(p.Position, max.X, max.Y, cos, sin, z, packed, uv.Z, uv.Y);
            v[b + 3] = Corner(p.Position, min.X, max.Y, cos, sin, z, packed, uv.X, uv.Y);
            DrawList.WriteQuadIndices(idx.Slice(i * 6, 6), b);
        }
    }

    static RenderVertex Corner(Vector2 centre, float x, float y, float cos, float sin, float z, uint color, float u, float v) => new()
    {
        Position = new Vector3(centre.X + x * cos - y * sin, centre.Y + x * sin + y * cos, z),
        PackedColor = color,
        UV = new Vector2(u, v),
    };

    /// <summary>A soft white disc used when no sprite is given.</summary>
    static Sprite CreateDot()
    {
        const int size = 32;
        var image = new PixelImage(size, size);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f) / size * 2f - 1f, dy = (y + 0.5f) / size * 2f - 1f;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a = Math.Clamp((1f - d) * 6f, 0f, 1f);
                image.SetPixel(x, y, new Color(1f, 1f, 1f, a));
            }
        return Sprite.Create(new Texture(image, "ParticleDot"), size);
    }
}
