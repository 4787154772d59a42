using System.Numerics;

namespace Zarnok.Engine;

/// <summary>
/// Emits billboard particles: a rate per second and bursts, each with lifetime, speed, size and colour changing
/// over its life, pulled by gravity, in world or local space. All systems share the quality level's particle
/// budget. The rendering module simulates them after Update.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    private static readonly WorldLocal<State> local = new(static () => new State());

    private static State S => local.Value;

    /// <summary>What this class keeps per world.</summary>
    private sealed class State
    {
        public readonly List<ParticleSystem> all = new();
        public int alive;
    }

    private static List<ParticleSystem> all => S.all;
    private static int alive { get => S.alive; set => S.alive = value; }

    public float duration = 5f;
    public bool looping = true;
    public bool playOnAwake = true;
    public float startLifetime = 1f;
    public float startSpeed = 5f;
    public float startSize = 0.2f;
    public Color startColor = Color.white;

    /// <summary>Multiplier of <see cref="startSize"/> at the end of a particle's life (1 at its start).</summary>
    public float endSizeMultiplier = 1f;

    /// <summary>Multiplied into the colour at birth, fading toward <see cref="endColor"/> at death.</summary>
    public Color endColor = Color.white;

    /// <summary>Times the world's gravity (9.81 m/s² down).</summary>
    public float gravityModifier;

    public ParticleSystemSimulationSpace simulationSpace = ParticleSystemSimulationSpace.Local;
    public float rateOverTime = 10f;
    public List<ParticleBurst> bursts = new();
    public ParticleShape shape = ParticleShape.Cone;
    public float shapeAngle = 25f;
    public float shapeRadius = 0.1f;

    /// <summary>Most particles this system keeps alive.</summary>
    public int maxParticles = 1000;

    /// <summary>Additive blending (fire, sparks) instead of alpha blending (smoke).</summary>
    public bool additive;

    public Texture2D? texture;

    private Particle[] particles = Array.Empty<Particle>();
    private int count;
    private float time;
    private float emitCarry;
    private int nextBurst;
    private bool playing;
    private bool emitting;
    private uint seed = 0x9E3779B9u;

    public static IReadOnlyList<ParticleSystem> allSystems => all;

    /// <summary>Particles alive over all systems.</summary>
    public static int totalParticleCount => alive;

    public int particleCount => count;

    /// <summary>Emitting, or stopped with particles still alive.</summary>
    public bool isPlaying => playing && (emitting || count > 0);

    public bool isEmitting => playing && emitting;

    public bool isStopped => !isPlaying;

    /// <summary>Seconds into the current cycle.</summary>
    public float time01 => duration > 0f ? time / duration : 0f;

    public ReadOnlySpan<Particle> GetParticles() => new(particles, 0, count);

    protected override void Awake()
    {
        seed ^= (uint)GetInstanceID();
    }

    protected override void OnEnable()
    {
        all.Add(this);
        RenderingModule.Ensure();
        if (playOnAwake && !playing)
        {
            Play();
        }
    }

    protected override void OnDisable()
    {
        all.Remove(this);
        Clear();
    }

    public void Play()
    {
        if (!playing || !emitting)
        {
            time = 0f;
            nextBurst = 0;
            emitCarry = 0f;
        }
        playing = true;
        emitting = true;
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        emitting = false;
        if (clear)
        {
            Clear();
        }
    }

    public void Clear()
    {
        alive -= count;
        count = 0;
    }

    /// <summary>Emits <paramref name="n"/> particles now, within the budgets.</summary>
    public void Emit(int n)
    {
        var needed = Math.Min(count + Math.Max(n, 0), Math.Max(maxParticles, 0));
        if (particles.Length < needed)
        {
            // Made at once for as many as the settings keep alive together, so it does not grow again in the middle
            // of a fight (a burst of a dozen keeps a small buffer, not room for the maximum); past that, doubling.
            var size = particles.Length == 0 ? Math.Max(needed, MostAlive()) : Math.Max(needed, particles.Length * 2);
            Array.Resize(ref particles, Math.Min(size, Math.Max(maxParticles, 0)));
        }
        var budget = QualitySettings.particleBudget;
        var world = transform.localToWorldMatrix;
        for (var i = 0; i < n && count < maxParticles && alive < budget; i++)
        {
            ref var p = ref particles[count++];
            alive++;
            var dir = shape == ParticleShape.Cone ? ConeDirection() : SphereDirection();
            var pos = shape == ParticleShape.Sphere ? dir * shapeRadius * Random01() : new Vector3(RandomSigned(), RandomSigned(), 0f) * shapeRadius;
            var vel = dir * startSpeed;
            if (simulationSpace == ParticleSystemSimulationSpace.World)
            {
                pos = Vector3.Transform(pos, world);
                vel = Vector3.TransformNormal(vel, world);
            }
            p.position = pos;
            p.velocity = vel;
            p.age = 0f;
            p.lifetime = startLifetime;
            p.startSize = startSize;
            p.startColor = startColor;
        }
    }

    /// <summary>
    /// Makes the particle buffer now, for as many particles as the settings keep alive, instead of at the first
    /// emission (an effect made ahead of play, to be used in the middle of it).
    /// </summary>
    public void ReserveParticles()
    {
        var size = Math.Min(MostAlive(), Math.Max(maxParticles, 0));
        if (particles.Length < size)
        {
            Array.Resize(ref particles, size);
        }
    }

    /// <summary>
    /// The most particles the settings keep alive at one time: the rate over a lifetime, and every burst of the
    /// cycles a particle can live through (one more for the cycle boundary), at least 16.
    /// </summary>
    private int MostAlive()
    {
        var life = Math.Max(startLifetime, 0f);
        var fromRate = (double)Math.Max(rateOverTime, 0f) * life + 2.0;
        var burstCount = 0L;
        foreach (var b in bursts)
        {
            burstCount += Math.Max(b.count, 0);
        }
        var cycles = looping && duration > 0f ? Math.Ceiling(life / duration) + 1.0 : 1.0;
        var most = fromRate + burstCount * cycles;
        return (int)Math.Clamp(Math.Ceiling(most), 16.0, int.MaxValue);
    }

    internal void Simulate(float dt)
    {
        if (dt <= 0f)
        {
            return;
        }
        var gravity = new Vector3(0f, -9.81f * gravityModifier, 0f);
        if (simulationSpace == ParticleSystemSimulationSpace.Local && gravityModifier != 0f)
        {
            // gravity points down in the world, whatever the emitter's rotation
            gravity = transform.InverseTransformDirection(gravity);
        }
        for (var i = 0; i < count;)
        {
            ref var p = ref particles[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                particles[i] = particles[--count];
                alive--;
                continue;
            }
            p.velocity += gravity * dt;
            p.position += p.velocity * dt;
            i++;
        }
        if (!playing || !emitting)
        {
            return;
        }
        var before = time;
        time += dt;
        while (nextBurst < bursts.Count && bursts[nextBurst].time <= time)
        {
            if (bursts[nextBurst].time >= before || before == 0f)
            {
                Emit(bursts[nextBurst].count);
            }
            nextBurst++;
        }
        emitCarry += rateOverTime * dt;
        var whole = (int)emitCarry;
        if (whole > 0)
        {
            emitCarry -= whole;
            Emit(whole);
        }
        if (time >= duration)
        {
            if (looping)
            {
                time -= duration;
                nextBurst = 0;
                while (nextBurst < bursts.Count && bursts[nextBurst].time <= time)
                {
                    Emit(bursts[nextBurst].count);
                    nextBurst++;
                }
            }
            else
            {
                emitting = false;
            }
        }
    }

    /// <summary>World position of particle <paramref name="i"/>.</summary>
    public Vector3 WorldPosition(in Particle p) =>
        simulationSpace == ParticleSystemSimulationSpace.World ? p.position : transform.TransformPoint(p.position);

    public float CurrentSize(in Particle p) => p.startSize * (1f + (endSizeMultiplier - 1f) * p.normalizedAge);

    public Color CurrentColor(in Particle p) => p.startColor * Color.Lerp(Color.white, endColor, p.normalizedAge);

    private float Random01()
    {
        seed ^= seed << 13;
        seed ^= seed >> 17;
        seed ^= seed << 5;
        return (seed & 0xFFFFFF) / (float)0x1000000;
    }

    private float RandomSigned() => Random01() * 2f - 1f;

    private Vector3 ConeDirection()
    {
        var spread = MathF.Tan(Math.Clamp(shapeAngle, 0f, 89f) * MathUtil.Deg2Rad);
        var a = Random01() * MathF.PI * 2f;
        var r = MathF.Sqrt(Random01()) * spread;
        return Vector3.Normalize(new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, 1f));
    }

    private Vector3 SphereDirection()
    {
        var z = RandomSigned();
        var a = Random01() * MathF.PI * 2f;
        var r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, z);
    }
}
