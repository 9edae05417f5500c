using System.Numerics;
using Shardway.Engine.Scenes;

namespace Shardway.Engine.Rendering;

/// <summary>One live particle. Positions are world space, or the emitter's own space for emitters that are not world-space.</summary>
public struct Particle
{
    /// <summary>Position.</summary>
    public Vector3 Position;
    /// <summary>Velocity, units per second.</summary>
    public Vector3 Velocity;
    /// <summary>Seconds since birth.</summary>
    public float Age;
    /// <summary>Seconds it lives.</summary>
    public float Lifetime;
    /// <summary>Size at birth (the emitter's start size then).</summary>
    public float StartSize;

    /// <summary>Fraction of its life gone, 0 to 1.</summary>
    public readonly float Life => Lifetime > 0 ? Math.Clamp(Age / Lifetime, 0f, 1f) : 1f;
}

/// <summary>
/// Simulates the particles of emitters: bursts and steady rates, lifetime, speed, gravity, drag,
/// spread. Visual only, and ticked by the window each frame with scaled time, so headless runs never
/// pay for it. Each emitter keeps its particles in a fixed array of <see cref="ParticleEmitter.maxParticles"/>.
/// </summary>
public sealed class ParticleSystem
{
    private uint _seedCounter;

    /// <summary>Creates a particle system; <paramref name="seed"/> makes the particle scatter repeatable.</summary>
    public ParticleSystem(uint seed = 0x2545F491u)
    {
        _seedCounter = seed == 0 ? 1u : seed;
    }

    /// <summary>Particles alive after the last tick, over all emitters ticked.</summary>
    public int LiveParticles { get; private set; }

    /// <summary>Advances every emitter of the list by <paramref name="dt"/> scaled seconds.</summary>
    public void Tick(IReadOnlyList<ParticleEmitter> emitters, float dt)
    {
        int live = 0;
        for (int i = 0; i < emitters.Count; i++)
        {
            var e = emitters[i];
            if (e.Object?.Scene == null) continue;
            Tick(e, dt, e.Host.Clock.ScaledTime, e.Scene.Physics.Gravity);
            live += Count(e);
        }
        LiveParticles = live;
    }

    /// <summary>Advances one emitter: ages and moves its particles, then emits its pending burst and rate.</summary>
    public void Tick(ParticleEmitter e, float dt, double now, Vector3 gravity)
    {
        var s = State(e);
        if (!(dt >= 0) || float.IsInfinity(dt)) dt = 0;
        var t = e.Transform;
        var rotation = t.Rotation;
        // Non-world-space particles live in the emitter's axes, so gravity turns with it.
        var g = gravity * e.gravity;
        if (!e.worldSpace) g = Vector3.Transform(g, Quaternion.Inverse(rotation));
        float keep = e.drag > 0 ? MathF.Max(0f, 1f - e.drag * dt) : 1f;

        int n = s.Count;
        var items = s.Items;
        for (int i = 0; i < n;)
        {
            ref var p = ref items[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                items[i] = items[--n];
                continue;
            }
            p.Velocity = (p.Velocity + g * dt) * keep;
            p.Position += p.Velocity * dt;
            i++;
        }
        s.Count = n;

        if (e.PendingBurst > 0)
        {
            int burst = e.PendingBurst;
            e.PendingBurst = 0;
            for (int k = 0; k < burst; k++) Spawn(e, s, rotation, t.Position);
        }

        if (e.Playing)
        {
            double elapsed = now - e.PlayStartedAt;
            bool timeLeft = e.looping || e.duration <= 0 || elapsed < e.duration;
            if (e.rate > 0 && timeLeft && dt > 0)
            {
                s.RateCarry += e.rate * dt;
                while (s.RateCarry >= 1f)
                {
                    s.RateCarry -= 1f;
                    Spawn(e, s, rotation, t.Position);
                }
            }
            if (!timeLeft || (e.rate <= 0 && !e.looping && e.duration <= 0)) e.Playing = false;
        }
        else
        {
            s.RateCarry = 0;
        }
    }

    /// <summary>Live particles of an emitter (empty before its first tick).</summary>
    public static ReadOnlySpan<Particle> Particles(ParticleEmitter e) =>
        e.Simulation is EmitterState s ? new ReadOnlySpan<Particle>(s.Items, 0, s.Count) : ReadOnlySpan<Particle>.Empty;

    /// <summary>Number of live particles of an emitter.</summary>
    public static int Count(ParticleEmitter e) => e.Simulation is EmitterState s ? s.Count : 0;

    /// <summary>Colour of a particle now: start colour blended to end colour over its life.</summary>
    public static Color ColorOf(ParticleEmitter e, in Particle p) => Color.Lerp(e.startColor, e.endColor, p.Life);

    /// <summary>Size of a particle now: its start size scaled towards the end factor over its life.</summary>
    public static float SizeOf(ParticleEmitter e, in Particle p) => p.StartSize * (1f + (e.endSizeFactor - 1f) * p.Life);

    /// <summary>Drops every particle of an emitter.</summary>
    public static void Clear(ParticleEmitter e)
    {
        if (e.Simulation is EmitterState s) { s.Count = 0; s.RateCarry = 0; }
    }

    /// <summary>
    /// Makes an emitter's particle store ahead of its first tick (while a scene loads), so its first
    /// burst allocates nothing; its random sequence still starts at that first tick.
    /// </summary>
    public static void Prepare(ParticleEmitter e)
    {
        if (e.Simulation == null) e.Simulation = new EmitterState(Math.Clamp(e.maxParticles, 1, 1 << 16), 0) { Unseeded = true };
    }

    private EmitterState State(ParticleEmitter e)
    {
        int cap = Math.Clamp(e.maxParticles, 1, 1 << 16);
        if (e.Simulation is EmitterState s)
        {
            if (s.Unseeded)
            {
                _seedCounter = _seedCounter * 747796405u + 2891336453u;
                s.Seed(_seedCounter | 1u);
            }
            if (s.Items.Length != cap)
            {
                var items = new Particle[cap];
                int keep = Math.Min(s.Count, cap);
                Array.Copy(s.Items, items, keep);
                s.Items = items;
                s.Count = keep;
            }
            return s;
        }
        _seedCounter = _seedCounter * 747796405u + 2891336453u;
        s = new EmitterState(cap, _seedCounter | 1u);
        e.Simulation = s;
        return s;
    }

    private static void Spawn(ParticleEmitter e, EmitterState s, Quaternion rotation, Vector3 origin)
    {
        if (s.Count >= s.Items.Length) return;
        // A direction in the cone around +Z: cos θ uniform over the cap gives an even spread.
        float spread = Math.Clamp(e.spreadAngle, 0f, 180f) * (MathF.PI / 180f);
        float cosMin = MathF.Cos(spread);
        float cosT = 1f - s.Next() * (1f - cosMin);
        float sinT = MathF.Sqrt(MathF.Max(0f, 1f - cosT * cosT));
        float phi = s.Next() * MathF.Tau;
        var dir = new Vector3(sinT * MathF.Cos(phi), sinT * MathF.Sin(phi), cosT);

        var offset = Vector3.Zero;
        if (e.radius > 0)
        {
            // Uniform in the ball: a random direction and the cube root of a uniform radius.
            float u = s.Next() * 2f - 1f;
            float a = s.Next() * MathF.Tau;
            float r = e.radius * MathF.Cbrt(s.Next());
            float q = MathF.Sqrt(MathF.Max(0f, 1f - u * u));
            offset = new Vector3(q * MathF.Cos(a), q * MathF.Sin(a), u) * r;
        }

        float lo = MathF.Min(e.speed.X, e.speed.Y), hi = MathF.Max(e.speed.X, e.speed.Y);
        float speed = lo + (hi - lo) * s.Next();
        float lmin = MathF.Min(e.lifetime.X, e.lifetime.Y), lmax = MathF.Max(e.lifetime.X, e.lifetime.Y);
        float life = lmin + (lmax - lmin) * s.Next();
        if (!(life > 0)) return;

        ref var p = ref s.Items[s.Count++];
        if (e.worldSpace)
        {
            p.Position = origin + Vector3.Transform(offset, rotation);
            p.Velocity = Vector3.Transform(dir, rotation) * speed;
        }
        else
        {
            p.Position = offset;
            p.Velocity = dir * speed;
        }
        p.Age = 0;
        p.Lifetime = life;
        p.StartSize = e.startSize;
    }

    private sealed class EmitterState(int capacity, uint seed)
    {
        public Particle[] Items = new Particle[capacity];
        public int Count;
        public float RateCarry;
        public bool Unseeded;
        private uint _rng = seed;

        public void Seed(uint seed)
        {
            _rng = seed;
            Unseeded = false;
        }

        // xorshift32: cheap and repeatable; particles are visual only, so no need for the game's source.
        public float Next()
        {
            uint x = _rng;
            x ^= x << 13;
            x ^= x >> 17;
            x ^= x << 5;
            _rng = x;
            return (x >> 8) * (1f / 16777216f);
        }
    }
}
