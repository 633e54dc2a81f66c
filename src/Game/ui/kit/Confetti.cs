/*
 * Throws a reusable set of paper pieces up from the middle and lets them fall. Make builds the
 * pieces inactive, Burst gives each a random velocity and spin and resets the shared age, and
 * Update moves them until that age reaches lifeSeconds. The velocity and spin lists match pieces
 * by index, so Burst refills both in the same order. A Burst during a running one restarts the
 * pieces.
 */
using System.Numerics;
using Curbside.Engine;
using Curbside.Engine.UI;

namespace Curbside.Game;

/// <summary>
/// A burst of paper confetti over a screen: a fixed handful of small pieces thrown up and out from the
/// middle, falling and turning, gone after <see cref="lifeSeconds"/>. Made once; each burst reuses them.
/// </summary>
public sealed class Confetti : Behaviour
{
    public const float lifeSeconds = 1.8f;
    const float gravity = -2600f;

    public RectTransform[] pieces = [];
    readonly List<Vector2> velocity = new();
    readonly List<float> spin = new();
    /// <summary>
    /// Starts at the end of life, so Update returns at once until Burst sets it to 0.
    /// </summary>
    float age = lifeSeconds;
    readonly Random rng = new(7);

    /// <summary>Builds the pieces under <paramref name="parent"/>, hidden until the first burst.</summary>
    public static Confetti Make(Transform parent, int count = 28)
    {
        var holder = UiKit.Rect("Confetti", parent);
        holder.Stretch();
        var c = holder.gameObject.AddComponent<Confetti>();
        Color[] colours = [UiPalette.gold, UiPalette.primary, UiPalette.header, new(0.93f, 0.33f, 0.45f), new(0.56f, 0.4f, 0.9f)];
        c.pieces = new RectTransform[count];
        for (int i = 0; i < count; i++)
        {
            var img = UiKit.Panel("Piece" + i, holder.transform, new Vector2(i % 3 == 0 ? 26 : 18, i % 2 == 0 ? 34 : 22), colours[i % colours.Length], 4f);
            img.raycastTarget = false;
            img.gameObject.SetActive(false);
            c.pieces[i] = img.rectTransform!;
        }
        return c;
    }

    public void Burst()
    {
        age = 0f;
        velocity.Clear();
        spin.Clear();
        foreach (var p in pieces)
        {
            // An angle from 0 to π keeps the sine non-negative, so no piece starts downwards.
            // Straight up at 1800, gravity alone would stop the rise after 1800 / 2600, about 0.7
            // s.
            float a = (float)(rng.NextDouble() * Math.PI);
            float speed = 900f + (float)rng.NextDouble() * 900f;
            velocity.Add(new Vector2(MathF.Cos(a) * speed * 0.8f, MathF.Sin(a) * speed));
            spin.Add(((float)rng.NextDouble() - 0.5f) * 900f);
            p.anchoredPosition = new Vector2(0f, 200f);
            p.transform.localRotation = Quaternion.Identity;
            p.gameObject.SetActive(true);
        }
    }

    protected override void Update()
    {
        if (age >= lifeSeconds) return;
        float dt = Time.unscaledDeltaTime;
        age += dt;
        // The frame that crosses the limit still runs the loop, to hide the pieces; later frames
        // return early.
        bool over = age >= lifeSeconds;
        for (int i = 0; i < pieces.Length && i < velocity.Count; i++)
        {
            var p = pieces[i];
            if (over) { p.gameObject.SetActive(false); continue; }
            var v = velocity[i] + new Vector2(0f, gravity * dt);
            // Drag affects only the stored velocity, so it is felt next frame; a 0.1 s step keeps
            // 94%.
            velocity[i] = v * (1f - 0.6f * dt);
            p.anchoredPosition += v * dt;
            p.transform.localRotation *= MathUtil.Euler(0f, 0f, spin[i] * dt);
        }
    }
}
