using Curbside.Engine;
using Curbside.Engine.Rendering;

namespace Curbside.Game;

/// <summary>
/// A short particle effect handed out by the pool. It goes back to the pool by switching itself off.
/// </summary>
public sealed class VFX : Behaviour
{
    /// <summary>The effect played.</summary>
    public ParticleSystem? vfx;
    /// <summary>Seconds until the effect switches itself off; 0 or less keeps it until its user does.</summary>
    public float timeLife;
    /// <summary>Sub-effects whose start colour users may change (the exhaust takes the bus colour).</summary>
    public ParticleSystem[] vfxChild = [];

    /// <summary>Switches the effect on, plays it and, with a life time, schedules its end.</summary>
    public void Initialized()
    {
        // A Die left pending from the effect's previous use must not cut this one short.
        CancelInvoke(nameof(Die));
        gameObject.SetActive(true);
        if (vfx != null)
        {
            vfx.Clear();
            vfx.Play();
        }
        foreach (var child in vfxChild)
        {
            if (child == null || child == vfx) continue;
            child.Clear();
            child.Play();
        }
        if (timeLife > 0f) Invoke(nameof(Die), timeLife);
    }

    /// <summary>Switches the effect off; it is free for the pool again.</summary>
    public void Die()
    {
        CancelInvoke(nameof(Die));
        gameObject.SetActive(false);
    }

    /// <summary>Switches the effect off after <paramref name="time"/> seconds.</summary>
    public void Die(float time) => Invoke(nameof(Die), time);
}
