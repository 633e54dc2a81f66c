using System.Numerics;
using Curbside.Engine;
using Curbside.Engine.UI;

namespace Curbside.Game.CreateMap;

/// <summary>
/// A bus on the editor's flat picture of the lot. Its picture shows the colour <see cref="index"/>; a paired
/// tool recolours its 3D bus when the colour changes and shows or hides the bus's question mark with
/// <see cref="isMask"/>. Its kind (<see cref="Small"/>, <see cref="Medium"/>, <see cref="Big"/>) is its bus type.
/// </summary>
public class BusTool : Behaviour
{
    /// <summary>Colour index.</summary>
    public int index;
    public bool isMask;
    /// <summary>The picture whose colour shows the bus colour.</summary>
    public Image img = null!;
    /// <summary>The 3D bus this tool drives, or none.</summary>
    public Bus? bus;
    public Color[] colors = [];
    /// <summary>The question mark on the picture, shown while <see cref="isMask"/> is set.</summary>
    public GameObject? maskMark;

    /// <summary>The record the tool was built from, and where it was put then: a tool left alone saves its record as it was.</summary>
    internal BusData? record;
    internal Vector2 placedPosition;
    internal Quaternion placedRotation;

    public RectTransform rectTransform => gameObject.GetComponent<RectTransform>()!;

    /// <summary>Remembers the current pose as the one the record describes.</summary>
    internal void MarkPlaced()
    {
        var rt = gameObject.GetComponent<RectTransform>();
        if (rt != null) placedPosition = rt.anchoredPosition;
        placedRotation = transform.localRotation;
    }

    protected override void Start()
    {
        colors = Mng.ins.logic.colorBus;
    }

    protected override void Update()
    {
        if (maskMark != null && maskMark.activeSelf != isMask) maskMark.SetActive(isMask);
        if (bus == null || bus.gameObject.isDestroyed) return;
        if (index >= 0 && index < colors.Length && img != null && !Same(img.color, colors[index]))
        {
            img.color = colors[index];
            bus.ChangeColor(index);
        }
        var body = bus.renderer;
        if (body != null && body.ask != null && body.ask.activeSelf != isMask) body.ask.SetActive(isMask);
    }

    /// <summary>Four channels compared; a squared-difference sum below 1e-10 counts as equal.</summary>
    public static bool Same(Color a, Color b)
    {
        float dr = a.r - b.r, dg = a.g - b.g, db = a.b - b.b, da = a.a - b.a;
        return dr * dr + dg * dg + db * db + da * da < 1e-10f;
    }

    protected override void OnDestroy()
    {
        if (bus == null || Mng.ins == null) return;
        Mng.ins.pool.buss.Remove(bus);
        if (!bus.gameObject.isDestroyed) Destroy(bus.gameObject);
        bus = null;
    }
}
