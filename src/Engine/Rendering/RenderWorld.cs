namespace Curbside.Engine.Rendering;

/// <summary>
/// The drawable state of one world: its cameras, renderers, lights and particle systems, in the order
/// they woke. The backend walks these lists to draw; the world steps the particles once per frame.
/// </summary>
public sealed class RenderWorld
{
    internal readonly List<Camera> cameras = new(4);
    internal readonly List<Renderer> renderers = new(256);
    internal readonly List<Light> lights = new(4);
    internal readonly List<ParticleSystem> particleSystems = new(32);
    readonly List<Camera> sortScratch = new(4);
    int nextCameraOrder;
    uint particleSeed = 0x2545F491u;

    public Color ambientLight = new(0.55f, 0.55f, 0.6f);

    /// <summary>
    /// False for a world that nothing will ever draw (the bot's plays): animators keep their states and clocks
    /// but leave their figures unposed, and particles are not simulated: only a picture would show the difference.
    /// </summary>
    public bool drawn = true;

    /// <summary>Every awake camera, enabled or not, in wake order.</summary>
    public IReadOnlyList<Camera> Cameras => cameras;
    /// <summary>Every awake renderer (mesh, sprite, text, particles), in wake order. Check <see cref="Renderer.isVisible"/>.</summary>
    public IReadOnlyList<Renderer> Renderers => renderers;

    // Renderers and particle systems on inactive objects that have not joined yet (a pool's spares).
    int asleepRenderers, asleepParticles;

    /// <summary>The renderers there are and those still asleep on inactive objects, which join at their first activation.</summary>
    public int rendererRoom => renderers.Count + asleepRenderers;

    internal void Expect(Component c)
    {
        if (c is Renderer)
        {
            World.Room(renderers, renderers.Count + ++asleepRenderers);
            if (c is ParticleSystem ps)
            {
                World.Room(particleSystems, particleSystems.Count + ++asleepParticles);
                toReserve.Add(ps);
            }
        }
    }

    // Asleep particle systems whose buffers are sized at the next step, once their makers have set them up.
    readonly List<ParticleSystem> toReserve = new();

    internal void Woke(Component c)
    {
        if (c is not Renderer) return;
        asleepRenderers--;
        if (c is ParticleSystem) asleepParticles--;
    }
    /// <summary>Every awake light; check <see cref="Component.isActiveAndEnabled"/>.</summary>
    public IReadOnlyList<Light> Lights => lights;
    public IReadOnlyList<ParticleSystem> ParticleSystems => particleSystems;

    internal uint NextParticleSeed()
    {
        particleSeed = particleSeed * 1664525u + 1013904223u;
        return particleSeed | 1u;
    }

    internal void AddCamera(Camera c)
    {
        if (cameras.Contains(c)) return;
        c.order = nextCameraOrder++;
        cameras.Add(c);
    }

    internal void RemoveCamera(Camera c) => cameras.Remove(c);

    /// <summary>Fills <paramref name="into"/> with the cameras that draw this frame: enabled, on active objects, by depth then wake order.</summary>
    public void GetDrawingCameras(List<Camera> into)
    {
        into.Clear();
        foreach (var c in cameras)
            if (c.isActiveAndEnabled) into.Add(c);
        // Insertion sort: a handful of cameras, stable, and no delegate allocated per frame.
        for (int i = 1; i < into.Count; i++)
        {
            var c = into[i];
            int j = i - 1;
            while (j >= 0 && Before(c, into[j])) { into[j + 1] = into[j]; j--; }
            into[j + 1] = c;
        }
    }

    static bool Before(Camera a, Camera b) => a.depth < b.depth || (a.depth == b.depth && a.order < b.order);

    internal Camera[] SortedCameras()
    {
        GetDrawingCameras(sortScratch);
        return sortScratch.ToArray();
    }

    internal Camera? MainCamera()
    {
        GetDrawingCameras(sortScratch);
        foreach (var c in sortScratch)
            if (c.gameObject.tag == "MainCamera") return c;
        return sortScratch.Count > 0 ? sortScratch[0] : null;
    }

    /// <summary>Advances every playing particle system; called by the world after the late updates, before drawing.</summary>
    internal void Step(float deltaTime, float unscaledDeltaTime)
    {
        if (toReserve.Count > 0)
        {
            foreach (var ps in toReserve)
                if (!ps.destroyed) ps.ReserveBuffer();
            toReserve.Clear();
        }
        if (!drawn) return;
        for (int i = 0; i < particleSystems.Count; i++)
        {
            var ps = particleSystems[i];
            if (!ps.isActiveAndEnabled) continue;
            ps.Simulate(ps.useUnscaledTime ? unscaledDeltaTime : deltaTime);
        }
    }

    internal static RenderWorld Current => (World.Current ?? throw new InvalidOperationException("No world is running.")).rendering;
}
