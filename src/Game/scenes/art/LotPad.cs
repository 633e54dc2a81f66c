using System.Numerics;
using Curbside.Engine;

namespace Curbside.Game;

/// <summary>
/// Keeps the lot's paving inside the road ring: the set-up moves the left, right and bottom markers to fit
/// the level, and the paving follows them, so the theme ground shows all round outside the roads.
/// </summary>
public sealed class LotPad : Behaviour
{
    /// <summary>Road markers: left, right, top, bottom.</summary>
    public Transform[] borders = [];

    protected override void Start() => Fit();
    protected override void LateUpdate() => Fit();

    void Fit()
    {
        if (borders.Length < 4) return;
        float x0 = borders[0].position.X, x1 = borders[1].position.X;
        float z0 = borders[3].position.Z - BoardArt.bottomRoadOffset, z1 = borders[2].position.Z;
        transform.position = new Vector3((x0 + x1) * 0.5f, transform.position.Y, (z0 + z1) * 0.5f);
        transform.localScale = new Vector3(MathF.Max(0.01f, x1 - x0), 0.01f, MathF.Max(0.01f, z1 - z0));
    }
}
