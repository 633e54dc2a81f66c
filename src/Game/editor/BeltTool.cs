using System.Numerics;
using Curbside.Engine;
using Curbside.Engine.UI;

namespace Curbside.Game.CreateMap;

/// <summary>
/// A moving garage (belt) on the editor's flat picture: a band over its row of buses. It holds the belt's
/// queue of (type, colour) pairs in release order; the belt has no angle.
/// </summary>
public class BeltTool : Behaviour
{
    public Vector2Int[] buss = [];
    /// <summary>The 3D belt that follows this tool, once paired.</summary>
    public GaraMove? garaMove;
    public Text? countText;

    internal GaraMoveData? record;
    internal Vector2 placedPosition;

    internal void MarkPlaced()
    {
        var rt = gameObject.GetComponent<RectTransform>();
        if (rt != null) placedPosition = rt.anchoredPosition;
    }

    protected override void Update()
    {
        if (countText != null)
        {
            string n = buss.Length.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (countText.text != n) countText.text = n;
        }
    }
}
