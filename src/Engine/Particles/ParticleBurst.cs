using System.Numerics;

namespace Engine;

/// <summary>
/// A burst of small primitives thrown out of the object's position: each flies along a random
/// direction in a cone around the object's up axis, falls by <see cref="Gravity"/>, and goes
/// from start to end size and colour over its life. Particles live in world space (they do
/// not follow the object once emitted) in an array made once, and are drawn as shapes.
/// Directions and speeds come from the cosmetic random source, so effects never change the
/// game's own draws. Disabling the component clears its particles.
/// </summary>
public sealed class ParticleBurst : Component, IRenderContributor
{
    private struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Lifetime;
    }

    private Particle[] particles = new Particle[64];
    private int alive;
    private RenderSystem? rendering;

    /// <summary>Primitive drawn for each particle.</summary>
    public Shape Shape { get; set; } = Shape.Box;

    public Color StartColor { get; set; } = Color.White;

    /// <summary>Colour at the end of life; an alpha of 0 fades the particle out.</summary>
    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);

    /// <summary>Edge length (world units) at birth.</summary>
    public float StartSize { get; set; } = 0.2f;

    public float EndSize { get; set; }

    /// <summary>Seconds each particle lives.</summary>
    public float Lifetime { get; set; } = 1f;

    /// <summary>Each particle's speed is drawn uniformly from <see cref="SpeedMin"/>..<see cref="SpeedMax"/>.</summary>
    public float SpeedMin { get; set; } = 1f;

    public float SpeedMax { get; set; } = 3f;

    /// <summary>Downward acceleration (world units/s², along −Y); 0 for none.</summary>
    public float Gravity { get; set; } = 9.81f;

    /// <summary>Angle in degrees between the object's up axis and the edge of the cone: 0 straight up, 90 a hemisphere, 180 every way.</summary>
    public float Spread { get; set; } = 30f;

    /// <summary>Particles emitted by <see cref="Play"/>.</summary>
    public int BurstCount { get; set; } = 16;

    /// <summary>Emits a burst each time the component is enabled (so a spawned effect plays by itself).</summary>
    public bool PlayOnEnable { get; set; }

    /// <summary>Most particles alive at once; emits beyond it are dropped. Changing it keeps the oldest that fit.</summary>
    public int MaxParticles
    {
        get => particles.Length;
        set
        {
            value = Math.Max(0, value);
            if (value == particles.Length) return;
            var next = new Particle[value];
            alive = Math.Min(alive, value);
            Array.Copy(particles, next, alive);
            particles = next;
        }
    }

    public int AliveCount => alive;

    /// <summary>Any particle still living.</summary>
    public new bool IsAlive => alive > 0;

    /// <summary>Draws above plain shapes, below the interface.</summary>
    public int RenderOrder => 100;

    public void Play() => Emit(BurstCount);

    /// <summary>Throws out up to <paramref name="count"/> new particles; returns how many fit (none while disabled).</summary>
    public int Emit(int count)
    {
        if (count <= 0 || !IsActiveAndEnabled) return 0;
        var life = Lifetime;
        if (!(life > 0f)) return 0;
        var rnd = EngineContext.Current.CosmeticRandom;
        var t = Transform;
        var origin = t.Position;
        var up = t.Up;
        var (u, v) = Perpendiculars(up);
        var cosMax = MathF.Cos(Math.Clamp(Spread, 0f, 180f) * MathUtil.Deg2Rad);
        var lo = MathF.Min(SpeedMin, SpeedMax);
        var hi = MathF.Max(SpeedMin, SpeedMax);
        var made = 0;
        while (made < count && alive < particles.Length)
        {
            // Uniform over the spherical cap: cos θ uniform between cos(spread) and 1.
            var cosT = MathUtil.LerpUnclamped(1f, cosMax, rnd.Value);
            var sinT = MathF.Sqrt(MathF.Max(0f, 1f - cosT * cosT));
            var phi = rnd.Value * MathF.PI * 2f;
            var dir = up * cosT + (u * MathF.Cos(phi) + v * MathF.Sin(phi)) * sinT;
            var speed = rnd.Range(lo, hi);
            particles[alive++] = new Particle { Position = origin, Velocity = dir * speed, Lifetime = life };
            made++;
        }
        return made;
    }

    /// <summary>Removes every particle at once.</summary>
    public void Clear() => alive = 0;

    protected internal override void OnEnable()
    {
        rendering = EngineContext.Current.Rendering;
        rendering.AddContributor(this);
        if (PlayOnEnable) Play();
    }

    protected internal override void OnDisable()
    {
        rendering?.RemoveContributor(this);
        rendering = null;
        alive = 0;
    }

    protected internal override void Update()
    {
        if (alive == 0) return;
        var dt = Time.DeltaTime;
        var fall = new Vector3(0f, -Gravity * dt, 0f);
        var i = 0;
        while (i < alive)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // Order does not matter for drawing: fill the hole with the last one.
                particles[i] = particles[--alive];
                continue;
            }
            p.Velocity += fall;
            p.Position += p.Velocity * dt;
            i++;
        }
    }

    public void Contribute(RenderFrame frame)
    {
        var start = StartColor;
        var end = EndColor;
        for (var i = 0; i < alive; i++)
        {
            ref readonly var p = ref particles[i];
            var k = p.Age / p.Lifetime;
            var size = MathUtil.LerpUnclamped(StartSize, EndSize, k);
            if (size <= 0f) continue;
            var world = Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(p.Position);
            frame.AddShape(Shape, world, Color.Lerp(start, end, k));
        }
    }

    private static (Vector3 u, Vector3 v) Perpendiculars(Vector3 axis)
    {
        var helper = MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        var u = Vector3.Normalize(Vector3.Cross(helper, axis));
        var v = Vector3.Cross(axis, u);
        return (u, v);
    }
}
