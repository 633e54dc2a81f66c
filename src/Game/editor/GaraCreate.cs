using System.Numerics;
using Curbside.Engine;
using Curbside.Engine.UI;

namespace Curbside.Game.CreateMap;

/// <summary>A garage on the editor's flat picture; its queue of (type, colour) pairs is carried through unchanged.</summary>
public class GaraCreate : Behaviour
{
    public Vector2Int[] buss = [];
    /// <summary>The 3D garage that follows this tool, once paired.</summary>
    public Gara? gara;
    /// <summary>Shows the bus count on the tool.</summary>
    public Text? countText;

    internal GaraData? record;
    internal Vector2 placedPosition;
    internal Quaternion placedRotation;

    internal void MarkPlaced()
    {
        var rt = gameObject.GetComponent<RectTransform>();
        if (rt != null) placedPosition = rt.anchoredPosition;
        placedRotation = transform.localRotation;
    }

    protected override void Update()
    {
        if (countText != null)
        {
            string n = buss.Length.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (countText.text != n) countText.text = n;
        }
    }

    /// <summary>
    /// A deleted garage tool takes its garage with it and leaves the pool's garage list, so the garages after
    /// it keep following the tools after it.
    /// </summary>
    protected override void OnDestroy()
    {
        if (gara == null || Mng.ins == null) return;
        Mng.ins.pool.garas.Remove(gara);
        if (!gara.gameObject.isDestroyed) Destroy(gara.gameObject);
        gara = null;
    }
}
