using System.Numerics;

namespace Volley.Engine.Rendering;

/// <summary>
/// A small particle emitter: bursts and a steady rate, a cone of directions, gravity and
/// a colour and size that fade over each particle's life. Counted in frames of 1/60 s so it
/// runs on while the game is paused, like other presentation effects.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    private const int DefaultCapacity = 128;

    // Made when the capacity is set, or at the first emission of a system left at the default:
    // never made twice for one that content sizes.
    private Particle[] particles = [];
    private int live;
    private float emitCarry;

    public int Capacity
    {
        get => particles.Length == 0 ? DefaultCapacity : particles.Length;
        set
        {
            particles = new Particle[Math.Max(1, value)];
            live = 0;
            Rest();
        }
    }

    public bool Playing { get; private set; }
    public bool PlayOnStart { get; set; }
    public bool Loop { get; set; }

    /// <summary>How long one play lasts, in seconds.</summary>
    public float Duration { get; set; } = 1f;
    private float elapsed;

    public float RatePerSecond { get; set; }
    public int BurstCount { get; set; }
    public float LifetimeMin { get; set; } = 0.5f;
    public float LifetimeMax { get; set; } = 1f;
    public float SpeedMin { get; set; } = 1f;
    public float SpeedMax { get; set; } = 3f;
    public float SizeStart { get; set; } = 0.2f;
    public float SizeEnd { get; set; }
    public Color ColorStart { get; set; } = Color.White;
    public Color ColorEnd { get; set; } = Color.White.WithAlpha(0);

    /// <summary>Main direction of emission (world), and the half angle of the cone in degrees.</summary>
    public Vector3 Direction { get; set; } = Vector3.UnitY;

    public float ConeAngle { get; set; } = 180f;
    public Vector3 Gravity { get; set; }

    /// <summary>Random offset of each spawn point from the object's position.</summary>
    public Vector3 SpawnExtent { get; set; }

    public SpriteShape Shape { get; set; } = SpriteShape.Circle;

    public int LiveCount => live;
    public ReadOnlySpan<Particle> Live => particles.AsSpan(0, live);

    protected internal override void Start()
    {
        if (PlayOnStart) Play();
        Rest();
    }

    public void Play()
    {
        Playing = true;
        elapsed = 0;
        if (BurstCount > 0) Emit(BurstCount);
        Rest();
    }

    public void Stop()
    {
        Playing = false;
        Rest();
    }

    public void Clear()
    {
        live = 0;
        Rest();
    }

    // Stopped with no particle left, the system's frame does nothing: the frame passes leave it
    // out until it plays or is given particles again.
    private void Rest() => Resting = !Playing && live == 0;

    public void Emit(int n)
    {
        var origin = Transform.Position;
        var rng = Runtime.Random;
        var dir = Direction == Vector3.Zero ? Vector3.UnitY : Vector3.Normalize(Direction);
        if (particles.Length == 0) particles = new Particle[DefaultCapacity];
        for (int k = 0; k < n && live < particles.Length; k++)
        {
            var d = RandomInCone(dir, ConeAngle, rng);
            var offset = new Vector3(
                rng.Range(-SpawnExtent.X, SpawnExtent.X),
                rng.Range(-SpawnExtent.Y, SpawnExtent.Y),
                rng.Range(-SpawnExtent.Z, SpawnExtent.Z));
            particles[live++] = new Particle
            {
                Position = origin + offset,
                Velocity = d * rng.Range(SpeedMin, SpeedMax),
                Lifetime = rng.Range(LifetimeMin, LifetimeMax),
                Size = SizeStart,
                Color = ColorStart,
            };
        }
        Rest();
    }

    private static Vector3 RandomInCone(Vector3 dir, float halfAngleDeg, Rng rng)
    {
        // Rotate the main direction by a random angle in the x-y plane, with a little depth.
        float a = rng.Range(-halfAngleDeg, halfAngleDeg) * MathF.PI / 180f;
        float c = MathF.Cos(a), s = MathF.Sin(a);
        var v = new Vector3(dir.X * c - dir.Y * s, dir.X * s + dir.Y * c, dir.Z + rng.Range(-0.2f, 0.2f));
        return Vector3.Normalize(v);
    }

    protected internal override void LateUpdate()
    {
        const float dt = 1f / 60f;
        if (Playing)
        {
            elapsed += dt;
            if (RatePerSecond > 0)
            {
                emitCarry += RatePerSecond * dt;
                int n = (int)emitCarry;
                emitCarry -= n;
                if (n > 0) Emit(n);
            }
            if (elapsed >= Duration)
            {
                if (Loop) { elapsed = 0; if (BurstCount > 0) Emit(BurstCount); }
                else Playing = false;
            }
        }
        int i = 0;
        while (i < live)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                particles[i] = particles[--live];
                continue;
            }
            p.Velocity += Gravity * dt;
            p.Position += p.Velocity * dt;
            float t = p.Age / p.Lifetime;
            p.Size = SizeStart + (SizeEnd - SizeStart) * t;
            p.Color = Color.Lerp(ColorStart, ColorEnd, t);
            i++;
        }
        Rest();
    }
}
