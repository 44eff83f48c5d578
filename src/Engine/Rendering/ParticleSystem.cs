using System.Numerics;
using Raylib_cs;

namespace Marrowsteel.Engine.Rendering;

/// <summary>A value picked uniformly between two bounds for each new particle.</summary>
public readonly record struct FloatRange(float Min, float Max)
{
    public static implicit operator FloatRange(float v) => new(v, v);

    internal float Pick(Random r) => Min + (Max - Min) * r.NextSingle();
}

/// <summary>Where a particle met the world.</summary>
public readonly record struct ParticleCollisionEvent(Vector3 Intersection, Vector3 Normal, Vector3 Velocity, GameObject? ColliderObject);

/// <summary>
/// A simple particle system: emits from its object along its forward axis within a cone, under gravity,
/// drawn as camera-facing quads. With collisions on, each particle's path of a frame is ray cast through the
/// physics world; a hit raises <see cref="Collided"/> with point and normal and bounces or kills the particle.
/// Simulates headless too (drawing nothing), so collision-driven game logic runs in tests.
/// </summary>
public sealed class ParticleSystem : Component, IWorldDrawable
{
    private struct Particle
    {
        public Vector3 Position, Velocity;
        public float Age, Lifetime, Size;
        public Color Color;
    }

    // A system sized right after it is added (as the effect templates do) makes its buffer then, at that
    // size; one left at the default size makes it at its first emission. Neither makes a default buffer
    // only to replace it.
    private Particle[] particles = [];
    private int maxParticles = 1000;
    private int count;
    private float emitAccumulator;
    private float time;
    private Random random = new(CosmeticRandom.NextSeed());
    private bool playing;

    public float Duration { get; set; } = 5f;

    public bool Loop { get; set; } = true;

    public bool PlayOnAwake { get; set; } = true;

    public FloatRange StartLifetime { get; set; } = 2f;

    public FloatRange StartSpeed { get; set; } = 3f;

    public FloatRange StartSize { get; set; } = 0.1f;

    public Color StartColor { get; set; } = Color.White;

    /// <summary>Fraction of <see cref="Physics.Physics.Gravity"/> (9.81 down) applied.</summary>
    public float GravityModifier { get; set; } = 1f;

    /// <summary>Particles per second while playing.</summary>
    public float RateOverTime { get; set; } = 10f;

    /// <summary>Half angle of the emission cone in degrees (0 straight along forward, 180 all round).</summary>
    public float ConeAngle { get; set; } = 25f;

    /// <summary>Particles start this far from the centre at most.</summary>
    public float ShapeRadius { get; set; }

    public int MaxParticles
    {
        get => maxParticles;
        set
        {
            var n = Math.Clamp(value, 1, 100_000);
            if (n == maxParticles)
                return;
            maxParticles = n;
            Array.Resize(ref particles, n);
            count = Math.Min(count, n);
        }
    }

    /// <summary>Colour over life: multiplied from <see cref="StartColor"/> toward this at death.</summary>
    public Color EndColor { get; set; } = Color.White;

    public Texture? Texture { get; set; }

    /// <summary>
    /// Seconds of travel a particle is drawn stretched over, along its velocity (0 draws round quads): fast
    /// drops read as streaks.
    /// </summary>
    public float VelocityStretch { get; set; }

    public bool Additive { get; set; }

    public bool CollisionEnabled { get; set; }

    /// <summary>Layers particles collide with.</summary>
    public int CollidesWith { get; set; } = Physics.Physics.DefaultRaycastLayers;

    /// <summary>Velocity kept along the normal on a bounce (0 stops, 1 mirrors).</summary>
    public float Bounce { get; set; }

    /// <summary>Fraction of its life a particle loses on a hit; 1 kills it.</summary>
    public float LifetimeLoss { get; set; } = 1f;

    /// <summary>Raised for every particle that hits the world.</summary>
    public event Action<ParticleSystem, ParticleCollisionEvent>? Collided;

    public bool IsPlaying => playing;

    /// <summary>Playing, or particles are still alive.</summary>
    public bool IsRunning => playing || count > 0;

    public int ParticleCount => count;

    public float Time => time;

    public bool Transparent => true;

    /// <summary>Makes the random picks repeatable.</summary>
    public void SetRandomSeed(int seed) => random = new SeededRandom(seed);

    public void Play()
    {
        if (!playing)
            time = 0f;
        playing = true;
    }

    /// <summary>Stops emitting; live particles finish unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        playing = false;
        emitAccumulator = 0f;
        if (clear)
            Clear();
    }

    public void Clear() => count = 0;

    /// <summary>Emits particles at once (also while stopped).</summary>
    public void Emit(int n)
    {
        var t = Transform;
        var origin = t.Position;
        var rot = t.Rotation;
        if (n > 0 && particles.Length == 0)
            particles = new Particle[maxParticles];
        for (var i = 0; i < n && count < particles.Length; i++)
        {
            var dir = rot.Rotate(ConeDirection());
            var start = origin;
            if (ShapeRadius > 0f)
                start += rot.Rotate(RandomInDisc() * ShapeRadius);
            particles[count++] = new Particle
            {
                Position = start,
                Velocity = dir * StartSpeed.Pick(random),
                Lifetime = MathF.Max(0.001f, StartLifetime.Pick(random)),
                Size = StartSize.Pick(random),
                Color = StartColor,
            };
        }
    }

    private Vector3 ConeDirection()
    {
        var maxAngle = Math.Clamp(ConeAngle, 0f, 180f) * MathX.Deg2Rad;
        // Uniform over the spherical cap.
        var cosMax = MathF.Cos(maxAngle);
        var z = 1f - random.NextSingle() * (1f - cosMax);
        var phi = random.NextSingle() * 2f * MathF.PI;
        var r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(phi), r * MathF.Sin(phi), z);
    }

    private Vector3 RandomInDisc()
    {
        var a = random.NextSingle() * 2f * MathF.PI;
        var r = MathF.Sqrt(random.NextSingle());
        return new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, 0f);
    }

    private bool begun;

    // Play-on-awake waits for Start so that settings made right after AddComponent apply.
    protected override void Start()
    {
        begun = true;
        if (PlayOnAwake)
            Play();
    }

    protected override void OnEnable()
    {
        RenderWorld.Current.Drawables.Add(this);
        if (begun && PlayOnAwake)
            Play();
    }

    protected override void OnDisable() => RenderWorld.Current.Drawables.Remove(this);

    protected override void Update() => Simulate(Engine.Time.DeltaTime);

    /// <summary>Advances emission and particles by <paramref name="dt"/> seconds.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f)
            return;
        if (playing)
        {
            time += dt;
            emitAccumulator += RateOverTime * dt;
            var n = (int)emitAccumulator;
            emitAccumulator -= n;
            Emit(n);
            if (time >= Duration)
            {
                if (Loop)
                    time %= MathF.Max(Duration, 0.0001f);
                else
                    Stop();
            }
        }
        var gravity = Physics.Physics.Gravity * GravityModifier;
        for (var i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                particles[i] = particles[--count];
                i--;
                continue;
            }
            p.Velocity += gravity * dt;
            var step = p.Velocity * dt;
            if (CollisionEnabled && TryCollide(ref p, step))
            {
                if (p.Age >= p.Lifetime)
                {
                    particles[i] = particles[--count];
                    i--;
                }
                continue;
            }
            p.Position += step;
        }
    }

    private bool TryCollide(ref Particle p, Vector3 step)
    {
        var len = step.Length();
        if (len < 1e-7f || !Physics.Physics.Raycast(p.Position, step / len, out var hit, len, CollidesWith, Physics.QueryTriggerInteraction.Ignore))
            return false;
        var evt = new ParticleCollisionEvent(hit.Point, hit.Normal, p.Velocity, hit.Collider != null ? hit.Collider.GameObject : null);
        p.Position = hit.Point + hit.Normal * 0.001f;
        var vn = Vector3.Dot(p.Velocity, hit.Normal);
        p.Velocity = (p.Velocity - vn * hit.Normal) - vn * Bounce * hit.Normal;
        p.Age += p.Lifetime * Math.Clamp(LifetimeLoss, 0f, 1f);
        try
        {
            Collided?.Invoke(this, evt);
        }
        catch (Exception e)
        {
            Platform.Log.Exception(e, this);
        }
        return true;
    }

    /// <summary>Positions of the live particles, for tools and tests.</summary>
    public int GetPositions(Span<Vector3> into)
    {
        var n = Math.Min(into.Length, count);
        for (var i = 0; i < n; i++)
            into[i] = particles[i].Position;
        return n;
    }

    void IWorldDrawable.DrawWorld(in CameraView view)
    {
        if (count == 0 || (Texture ?? DefaultTexture).Gpu() is not { } tex)
            return;
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Rlgl.SetBlendMode(Additive ? Raylib_cs.BlendMode.Additive : Raylib_cs.BlendMode.Alpha);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        for (var i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            var c = Color.Lerp(p.Color, p.Color * EndColor, p.Age / p.Lifetime);
            if (VelocityStretch > 0f)
            {
                // Only the part of the velocity across the view lengthens the streak.
                var forward = view.Rotation.Rotate(Vector3.UnitZ);
                var across = p.Velocity - Vector3.Dot(p.Velocity, forward) * forward;
                var half = across * (VelocityStretch * 0.5f);
                if (half.LengthSquared() > p.Size * p.Size * 0.25f)
                {
                    Billboards.Streak(p.Position, half, p.Size, c, forward);
                    continue;
                }
            }
            Billboards.Quad(p.Position, new Vector2(p.Size, p.Size), c, view.Rotation);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        RenderState.Reset();
    }

    private static Texture2D? soft;

    /// <summary>A soft round dot, the look of a particle without a texture.</summary>
    public static Texture2D DefaultTexture
    {
        get
        {
            if (soft != null)
                return soft;
            const int n = 32;
            var t = new Texture2D(n, n) { Name = "ParticleDot" };
            for (var y = 0; y < n; y++)
                for (var x = 0; x < n; x++)
                {
                    var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(n / 2f)) / (n / 2f);
                    t.SetPixel(x, y, Color.White.WithAlpha(Math.Clamp(1f - d, 0f, 1f)));
                }
            t.Apply();
            return soft = t;
        }
    }
}
