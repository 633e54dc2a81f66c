using System.Numerics;
using Curbside.Engine;
using Curbside.Engine.Rendering;

namespace Curbside.Game;

/// <summary>
/// The board's effects, each an object with <see cref="VFX"/>: the touch marker, the collision puff, the
/// exhaust trail (its first child system takes the bus colour), the bus-full burst and the emoji bubbles.
/// Effects are started by <see cref="VFX.Initialized"/>, so none plays on its own when made.
/// </summary>
public static class VfxArt
{
    public const int emojiCount = FlatArt.emojiCount;

    /// <summary>A ring that opens and fades where the player touched, with a few sparks.</summary>
    public static GameObject BuildClick()
    {
        var root = new GameObject("VFXClick") { layer = Layers.Board };
        var ringGo = new GameObject("Ring", root.transform) { layer = Layers.Board };
        ringGo.transform.localPosition = new Vector3(0f, 0.35f, 0f);
        ringGo.transform.localRotation = MathUtil.Euler(90f, 0f, 0f);
        var ring = ringGo.AddComponent<SpriteRenderer>();
        ring.sprite = FlatArt.touchRing;
        ring.sortingOrder = 50;
        ringGo.AddComponent<Pulse>(p =>
        {
            p.renderer = ring;
            p.fromScale = 0.12f;
            p.toScale = 0.42f;
            p.duration = 0.4f;
            p.tint = new Color(1f, 1f, 1f, 0.9f);
        });
        var sparks = Particles("Sparks", root.transform, new Vector3(0f, 0.35f, 0f), ps =>
        {
            ps.shape = ParticleShape.Sphere;
            ps.shapeRadius = 0.02f;
            ps.startSpeed = 0.9f;
            ps.startLifetime = 0.3f;
            ps.startSize = 0.06f;
            ps.endSizeScale = 0.3f;
            ps.endAlphaScale = 0f;
            ps.startColor = new Color(1f, 1f, 0.85f, 0.9f);
            ps.bursts.Add(new ParticleBurst(0f, 8));
        });
        return Wire(root, sparks, [sparks], 0.45f);
    }

    /// <summary>A puff of dust and a few yellow stars where a bus bumps into something.</summary>
    public static GameObject BuildCarHit()
    {
        var root = new GameObject("VFXCarHit") { layer = Layers.Board };
        var puff = Particles("Puff", root.transform, new Vector3(0f, 0.1f, 0f), ps =>
        {
            ps.shape = ParticleShape.Sphere;
            ps.shapeRadius = 0.05f;
            ps.startSpeed = 0.5f;
            ps.startLifetime = 0.5f;
            ps.startSize = 0.16f;
            ps.endSizeScale = 2.2f;
            ps.endAlphaScale = 0f;
            ps.startColor = new Color(0.95f, 0.93f, 0.88f, 0.85f);
            ps.bursts.Add(new ParticleBurst(0f, 10));
        });
        var stars = Particles("Stars", root.transform, new Vector3(0f, 0.2f, 0f), ps =>
        {
            ps.shape = ParticleShape.Sphere;
            ps.shapeRadius = 0.03f;
            ps.startSpeed = 1.3f;
            ps.startLifetime = 0.35f;
            ps.startSize = 0.07f;
            ps.endAlphaScale = 0f;
            ps.startColor = new Color(1f, 0.85f, 0.2f, 1f);
            ps.bursts.Add(new ParticleBurst(0f, 7));
        });
        return Wire(root, puff, [stars, puff], 0.7f);
    }

    /// <summary>
    /// Exhaust while a bus drives: pale puffs and a faint trail in the bus colour (the bus tints
    /// <c>vfxChild[0]</c>). Both stay in the world where they were blown, so they draw a line behind the bus.
    /// </summary>
    public static GameObject BuildCarRun()
    {
        var root = new GameObject("VFXCarRun") { layer = Layers.Board };
        var trail = Particles("Trail", root.transform, Vector3.Zero, ps =>
        {
            ps.loop = true;
            ps.simulationSpace = ParticleSystemSimulationSpace.World;
            ps.shape = ParticleShape.Sphere;
            ps.shapeRadius = 0.02f;
            ps.startSpeed = 0.05f;
            ps.startLifetime = 0.55f;
            ps.startSize = 0.2f;
            ps.endSizeScale = 1.6f;
            ps.endAlphaScale = 0f;
            ps.emissionRate = 45f;
            ps.maxParticles = 64;
            ps.startColor = new Color(1f, 1f, 1f, 0.2f);
        });
        var puffs = Particles("Puffs", root.transform, Vector3.Zero, ps =>
        {
            ps.loop = true;
            ps.simulationSpace = ParticleSystemSimulationSpace.World;
            ps.shape = ParticleShape.Sphere;
            ps.shapeRadius = 0.02f;
            ps.startSpeed = 0.15f;
            ps.startLifetime = 0.4f;
            ps.startSize = 0.07f;
            ps.endSizeScale = 2f;
            ps.endAlphaScale = 0f;
            ps.emissionRate = 14f;
            ps.maxParticles = 32;
            ps.startColor = new Color(0.85f, 0.86f, 0.9f, 0.5f);
        });
        return Wire(root, puffs, [trail, puffs], 0f);
    }

    /// <summary>Confetti over a bus that has filled up.</summary>
    public static GameObject BuildCarFull()
    {
        var root = new GameObject("VFXCarFull") { layer = Layers.Board };
        Color[] colours = [new(1f, 0.25f, 0.3f), new(1f, 0.85f, 0.15f), new(0.25f, 0.6f, 1f), new(0.3f, 0.9f, 0.5f), new(1f, 1f, 1f)];
        var systems = new ParticleSystem[colours.Length];
        for (int i = 0; i < colours.Length; i++)
        {
            var c = colours[i];
            systems[i] = Particles("Confetti" + i, root.transform, Vector3.Zero, ps =>
            {
                ps.shape = ParticleShape.Sphere;
                ps.shapeRadius = 0.08f;
                ps.startSpeed = 2.2f;
                ps.startLifetime = 0.9f;
                ps.startSize = 0.07f;
                ps.endSizeScale = 0.6f;
                ps.endAlphaScale = 0.2f;
                ps.gravityModifier = 0.35f;
                ps.randomness = 0.5f;
                ps.startColor = c;
                ps.bursts.Add(new ParticleBurst(0f, 9));
            });
        }
        return Wire(root, systems[0], systems, 1.2f);
    }

    /// <summary>Emoji bubble <paramref name="index"/> (0 to 4): it pops up, floats a little and fades.</summary>
    public static GameObject BuildEmoji(int index)
    {
        var root = new GameObject("VFXEmoji" + index) { layer = Layers.Board };
        var bubbleGo = new GameObject("Bubble", root.transform) { layer = Layers.Board };
        bubbleGo.transform.localRotation = MathUtil.Euler(90f, 0f, 0f);
        var bubble = bubbleGo.AddComponent<SpriteRenderer>();
        bubble.sprite = FlatArt.Emoji(index);
        bubble.sortingOrder = 60;
        bubbleGo.AddComponent<Pop>(p => p.renderer = bubble);
        var glints = Particles("Glints", root.transform, Vector3.Zero, ps =>
        {
            ps.shape = ParticleShape.Sphere;
            ps.shapeRadius = 0.15f;
            ps.startSpeed = 0.4f;
            ps.startLifetime = 0.4f;
            ps.startSize = 0.08f;
            ps.endAlphaScale = 0f;
            ps.startColor = new Color(1f, 1f, 1f, 0.8f);
            ps.bursts.Add(new ParticleBurst(0f, 5));
        });
        return Wire(root, glints, [glints], Pop.lifetime);
    }

    // The one place that knows the effect component's fields.
    static GameObject Wire(GameObject root, ParticleSystem main, ParticleSystem[] children, float life)
    {
        root.AddComponent<VFX>(v =>
        {
            v.vfx = main;
            v.vfxChild = children;
            v.timeLife = life;
        });
        return root;
    }

    static ParticleSystem Particles(string name, Transform parent, Vector3 at, Action<ParticleSystem> setup)
    {
        var go = new GameObject(name, parent) { layer = Layers.Board };
        go.transform.localPosition = at;
        return go.AddComponent<ParticleSystem>(ps =>
        {
            ps.playOnAwake = false;
            ps.loop = false;
            ps.duration = 0.2f;
            ps.emissionRate = 0f;
            ps.sortingOrder = 40;
            setup(ps);
        });
    }
}

/// <summary>A sprite animation that restarts each time its object is switched on and is posed from its age.</summary>
public abstract class SpriteAnimation : Behaviour
{
    public SpriteRenderer? renderer;
    float age;

    protected override void OnEnable()
    {
        age = 0f;
        Pose(age);
    }

    protected override void Update()
    {
        age += Time.deltaTime;
        Pose(age);
    }

    protected abstract void Pose(float t);
}

/// <summary>Grows a sprite from one scale to another and fades it, once each time it is switched on.</summary>
public sealed class Pulse : SpriteAnimation
{
    public float fromScale = 0.1f, toScale = 0.4f, duration = 0.4f;
    public Color tint = Color.white;

    protected override void Pose(float t)
    {
        float k = Math.Clamp(t / Math.Max(1e-3f, duration), 0f, 1f);
        float eased = 1f - (1f - k) * (1f - k);
        transform.localScale = new Vector3(MathUtil.LerpUnclamped(fromScale, toScale, eased));
        if (renderer != null) renderer.color = tint with { a = tint.a * (1f - k) };
    }
}

/// <summary>An emoji bubble's life: pops up with a little overshoot, floats, then fades out.</summary>
public sealed class Pop : SpriteAnimation
{
    public const float lifetime = 1.6f;

    protected override void Pose(float t)
    {
        float grow = Math.Clamp(t / 0.22f, 0f, 1f);
        // An out-back curve: past full size, then settling.
        float s = 1f + 2.2f * MathF.Pow(grow - 1f, 3) + 1.2f * MathF.Pow(grow - 1f, 2);
        transform.localScale = new Vector3(Math.Max(0f, s));
        transform.localPosition = new Vector3(0f, 0.05f, 0.12f * Math.Clamp(t / lifetime, 0f, 1f));
        float fade = Math.Clamp((lifetime - t) / 0.35f, 0f, 1f);
        if (renderer != null) renderer.color = Color.white with { a = fade };
    }
}
