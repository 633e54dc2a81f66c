using System.Numerics;
using Curbside.Engine;

namespace Curbside.Game;

/// <summary>
/// The lot's paving fits the level's buses and garages, not the road ring: the set-up moves the side and
/// bottom markers to fit the level, and the paving keeps inside them, so the theme ground (and the slot row
/// above the lot) shows between the paving and the roads.
/// </summary>
public sealed class LotPad : Behaviour
{
    /// <summary>Road markers: left, right, top, bottom.</summary>
    public Transform[] borders = [];
    /// <summary>Paving left round the outermost bodies.</summary>
    public float margin = 0.14f;
    bool fitted;

    protected override void Start() => Fit();
    protected override void LateUpdate() { if (!fitted) Fit(); }

    void Fit()
    {
        if (borders.Length < 4 || Mng.ins == null || Mng.ins.pool == null) return;
        float x0 = float.MaxValue, x1 = float.MinValue, z0 = float.MaxValue, z1 = float.MinValue;
        void Take(Vector3 p, float r)
        {
            x0 = MathF.Min(x0, p.X - r); x1 = MathF.Max(x1, p.X + r);
            z0 = MathF.Min(z0, p.Z - r); z1 = MathF.Max(z1, p.Z + r);
        }
        var buss = Mng.ins.pool.buss;
        for (int i = 0; i < buss.Count; i++)
        {
            var b = buss[i];
            if (b.garaMove != null || !b.gameObject.activeInHierarchy || b.renderer == null) continue;
            Take(b.renderer.posHead.position, BusArt.width * 0.6f);
            Take(b.renderer.posTail.position, BusArt.width * 0.6f);
        }
        var garas = Mng.ins.pool.garas;
        for (int i = 0; i < garas.Count; i++)
            if (garas[i].gameObject.activeInHierarchy) Take(garas[i].transform.position, 0.45f);
        if (x0 > x1) return;
        fitted = true;
        // Keep inside the road ring, whatever the level.
        float left = borders[0].position.X + BoardArt.roadWidth * 0.5f, right = borders[1].position.X - BoardArt.roadWidth * 0.5f;
        float bottom = borders[3].position.Z - BoardArt.bottomRoadOffset + BoardArt.roadWidth * 0.5f;
        x0 = MathF.Max(left, x0 - margin); x1 = MathF.Min(right, x1 + margin);
        z0 = MathF.Max(bottom, z0 - margin); z1 += margin;
        transform.position = new Vector3((x0 + x1) * 0.5f, transform.position.Y, (z0 + z1) * 0.5f);
        transform.localScale = new Vector3(MathF.Max(0.01f, x1 - x0), 0.01f, MathF.Max(0.01f, z1 - z0));
    }
}
