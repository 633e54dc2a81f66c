using System.Numerics;

namespace Curbside.Engine.Rendering;

/// <summary>
/// Particles simulated by the engine and drawn by the backend as camera-facing quads.
/// The world steps every playing system once per frame (game time unless <see cref="useUnscaledTime"/>);
/// once its buffer is allocated a system makes no garbage per frame. Live particles: <see cref="particles"/>.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    /// <summary>Length of one cycle in seconds; a system that does not loop stops emitting after one.</summary>
    public float duration = 1f;
    public bool loop = true;
    public bool playOnAwake = true;
    public float startLifetime = 1f;
    public float startSpeed = 2f;
    public float startSize = 0.3f;
    public Color startColor = Color.white;
    /// <summary>Particles per second while playing.</summary>
    public float emissionRate = 10f;
    public ParticleSystemSimulationSpace simulationSpace = ParticleSystemSimulationSpace.Local;
    public int maxParticles = 256;
    /// <summary>Multiplies the world's gravity (9.81 down).</summary>
    public float gravityModifier;
    public ParticleShape shape = ParticleShape.Cone;
    public float shapeRadius = 0.1f;
    /// <summary>Half-angle of the cone in degrees.</summary>
    public float coneAngle = 25f;
    /// <summary>Size at the end of life as a share of the start size.</summary>
    public float endSizeScale = 1f;
    /// <summary>Alpha at the end of life as a share of the start alpha (0 fades them out).</summary>
    public float endAlphaScale = 1f;
    /// <summary>Share of the start values drawn at random per particle (0 none, 1 from zero to twice).</summary>
    public float randomness = 0.25f;
    public bool useUnscaledTime;
    public readonly List<ParticleBurst> bursts = new();

    Particle[] buffer = [];
    int count;
    float cycleTime;
    float emitCarry;
    bool playing;
    uint rng = 0x9E3779B9u;
    bool seeded;

    public bool isPlaying => playing;
    /// <summary>Playing, or still showing particles after a stop.</summary>
    public bool isAlive => playing || count > 0;
    public int particleCount => count;
    /// <summary>Seconds into the current cycle.</summary>
    public float time => cycleTime;

    /// <summary>The live particles, valid until the next step or emit. Positions are in <see cref="simulationSpace"/>.</summary>
    public ReadOnlySpan<Particle> particles => new(buffer, 0, count);

    /// <summary>Starts (or restarts the cycle of) the system; live particles stay.</summary>
    public void Play()
    {
        if (playing) return;
        playing = true;
        cycleTime = 0f;
        emitCarry = 0f;
        EmitBursts(-1f, 0f);
    }

    /// <summary>Stops emitting; the live particles live out their lives.</summary>
    public void Stop()
    {
        playing = false;
        cycleTime = 0f;
        emitCarry = 0f;
    }

    /// <summary>Stops and removes every particle at once.</summary>
    public void Stop(bool clear)
    {
        Stop();
        if (clear) Clear();
    }

    public void Clear() => count = 0;

    /// <summary>Emits <paramref name="n"/> particles now, playing or not.</summary>
    public void Emit(int n)
    {
        for (int i = 0; i < n; i++) Spawn();
    }

    /// <summary>Where a particle is in the world, whatever the simulation space.</summary>
    public Vector3 WorldPosition(in Particle p) =>
        simulationSpace == ParticleSystemSimulationSpace.World ? p.position : transform.TransformPoint(p.position);

    internal override void Register()
    {
        // Seeded by wake order within the world, so a replayed run shows the same sparks.
        if (!seeded) { seeded = true; rng = RenderWorld.Current.NextParticleSeed(); }
        if (!RenderWorld.Current.particleSystems.Contains(this)) RenderWorld.Current.particleSystems.Add(this);
        ReserveBuffer();
        base.Register();
    }

    internal override void OnAttachedAwake()
    {
        base.OnAttachedAwake();
        if (playOnAwake && enabled) Play();
    }

    internal override void OnDestroyedInternal()
    {
        base.OnDestroyedInternal();
        World.Current?.rendering.particleSystems.Remove(this);
    }

    internal override void OnHierarchyActiveChanged(bool active)
    {
        base.OnHierarchyActiveChanged(active);
        if (enabled) Restart(active);
    }
    internal override void OnEnabledChanged(bool value) => Restart(value);

    // A pooled effect switched back on plays from the start, as a fresh one would.
    void Restart(bool on)
    {
        Stop(true);
        if (on && playOnAwake) Play();
    }

    /// <summary>Advances the system by <paramref name="dt"/> seconds: ages, moves and emits.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f) return;
        var gravity = new Vector3(0f, -9.81f * gravityModifier, 0f);
        for (int i = 0; i < count; i++)
        {
            ref var p = ref buffer[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                buffer[i] = buffer[--count];
                i--;
                continue;
            }
            p.velocity += gravity * dt;
            p.position += p.velocity * dt;
            float t = p.age / p.lifetime;
            p.size = p.startSize * (1f + (endSizeScale - 1f) * t);
            p.color = p.startColor with { a = p.startColor.a * (1f + (endAlphaScale - 1f) * t) };
        }

        if (!playing) return;
        float before = cycleTime;
        float after = cycleTime + dt;
        float cycle = Math.Max(1e-3f, duration);
        float emitUntil = loop ? after : Math.Min(after, cycle);
        emitCarry += Math.Max(0f, emitUntil - before) * Math.Max(0f, emissionRate);
        int n = (int)emitCarry;
        emitCarry -= n;
        for (int i = 0; i < n; i++) Spawn();
        EmitBursts(before, Math.Min(after, cycle));

        if (after >= cycle)
        {
            if (loop)
            {
                // Wrap into the next cycle, firing its bursts that fall within this step.
                cycleTime = after % cycle;
                EmitBursts(-1f, cycleTime);
            }
            else { playing = false; cycleTime = cycle; }
        }
        else cycleTime = after;
    }

    void EmitBursts(float after, float upTo)
    {
        for (int i = 0; i < bursts.Count; i++)
        {
            var b = bursts[i];
            if (b.time > after && b.time <= upTo) Emit(b.count);
        }
    }

    float Random01()
    {
        rng ^= rng << 13; rng ^= rng >> 17; rng ^= rng << 5;
        return (rng >> 8) * (1f / 16777216f);
    }

    float Vary(float v) => v * (1f + randomness * (Random01() * 2f - 1f));

    /// <summary>
    /// Sizes the buffer when the system wakes, for the most particles its settings can have alive at once, so a
    /// pooled effect made at set-up allocates nothing when it first plays (one made switched off is sized at the world's
    /// next step). Settings changed later grow it on demand.
    /// </summary>
    internal void ReserveBuffer()
    {
        if (maxParticles <= 0) return;
        float life = Math.Max(1e-3f, startLifetime) * (1f + Math.Max(0f, randomness));
        int burst = 0;
        foreach (var b in bursts) burst += Math.Max(0, b.count);
        int cycles = loop ? (int)Math.Ceiling(life / Math.Max(1e-3f, duration)) + 1 : 1;
        double peak = Math.Ceiling(Math.Max(0f, emissionRate) * life) + 1 + (double)burst * cycles;
        // Twice that and a little: a step's emission is rounded and a long step ages nothing before it emits.
        int want = (int)Math.Min(maxParticles, peak * 2 + 8);
        if (buffer.Length < want) Array.Resize(ref buffer, want);
    }

    void Spawn()
    {
        if (maxParticles <= 0) return;
        if (count >= maxParticles) return;
        if (count >= buffer.Length) Array.Resize(ref buffer, Math.Min(maxParticles, Math.Max(8, buffer.Length * 2)));

        Vector3 dir, offset;
        if (shape == ParticleShape.Sphere)
        {
            dir = RandomUnit();
            offset = dir * shapeRadius * Random01();
        }
        else
        {
            float ang = Random01() * MathF.Tau;
            float rad = MathF.Sqrt(Random01());
            var disc = new Vector3(MathF.Cos(ang) * rad, MathF.Sin(ang) * rad, 0f);
            offset = disc * shapeRadius;
            float tilt = MathF.Tan(Math.Clamp(coneAngle, 0f, 89f) * MathUtil.Deg2Rad);
            dir = Vector3.Normalize(new Vector3(disc.X * tilt, disc.Y * tilt, 1f));
        }

        ref var p = ref buffer[count++];
        p.age = 0f;
        p.lifetime = Math.Max(1e-3f, Vary(startLifetime));
        p.startSize = p.size = Math.Max(0f, Vary(startSize));
        p.startColor = p.color = startColor;
        p.rotation = Random01() * 360f;
        var velocity = dir * Vary(startSpeed);
        if (simulationSpace == ParticleSystemSimulationSpace.World)
        {
            p.position = transform.TransformPoint(offset);
            p.velocity = transform.TransformDirection(velocity);
        }
        else
        {
            p.position = offset;
            p.velocity = velocity;
        }
    }

    Vector3 RandomUnit()
    {
        float z = Random01() * 2f - 1f;
        float a = Random01() * MathF.Tau;
        float r = MathF.Sqrt(Math.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    public override Bounds bounds
    {
        get
        {
            var b = new Bounds(transform.position, Vector3.Zero);
            for (int i = 0; i < count; i++)
            {
                var w = WorldPosition(buffer[i]);
                b.Encapsulate(w - new Vector3(buffer[i].size * 0.5f));
                b.Encapsulate(w + new Vector3(buffer[i].size * 0.5f));
            }
            return b;
        }
    }
}
