using System.Numerics;
using Curbside.Engine;
using Curbside.Engine.Rendering;

namespace Curbside.Game;

/// <summary>
/// A moving garage: a belt across the lot between two end houses at the edges of the view, carrying one bus
/// per point, all facing up. The belt runs while none of its buses drives; points that run into the
/// right house come back out of the left one behind the others, and empty points are dropped while more
/// than seven remain. The points do the moving (<see cref="PointGara"/>); the belt scrolls its texture.
/// </summary>
public partial class GaraMove : Behaviour
{
    /// <summary>The belt; its texture scrolls while it runs.</summary>
    public MeshRenderer? conveyor;
    /// <summary>The end houses: [0] left, [1] right.</summary>
    public Transform[] garas = [];
    /// <summary>Points that still carry a bus, as a decimal number.</summary>
    public TextMesh? countText;
    /// <summary>
    /// Belt speed. Points move along local x by −42 × speed units a second, so the template pairs a negative
    /// speed with an unturned local x to carry them towards world +x, from the left house to the right one.
    /// </summary>
    public float speed;
    /// <summary>The belt runs.</summary>
    public bool isMove = true;
    /// <summary>Point template, copied once per bus.</summary>
    public PointGara? point;
    /// <summary>The points in circulation order.</summary>
    public List<PointGara> points = new();
    /// <summary>The buses given at set-up (x = body type, y = colour).</summary>
    public List<Vector2Int> buss = new();

    /// <summary>Local distance between neighbouring points.</summary>
    public const float pointSpacing = 5f;
    /// <summary>Local x of the first point at set-up.</summary>
    public const float firstPointX = -16.34f;
    public const float pointY = 1.3f;
    /// <summary>Local x units a point moves per second and unit of <see cref="speed"/>.</summary>
    public const float pointRate = -42f;
    /// <summary>How far inside the view edge the end houses stand.</summary>
    public const float houseInset = 0.3f;
    /// <summary>Points left circulating even when they are empty.</summary>
    public const int keepPoints = 7;

    /// <summary>Builds one point and one bus per entry, and places the end houses at the edges of the view.</summary>
    public void Initialized(List<Vector2Int> buss)
    {
        this.buss = buss;
        PlaceHouses();

        var pool = Mng.ins.pool;
        for (int i = 0; i < buss.Count; i++)
        {
            if (point == null) break;
            var p = Prefab.Copy(point, transform);
            p.transform.localPosition = new Vector3(pointSpacing * i + firstPointX, pointY, 0f);
            p.gameObject.SetActive(true);
            p.index = i;
            p.garaMove = this;

            var bus = pool.GetBus();
            bus.transform.localRotation = Quaternion.Identity;
            bus.transform.position = p.transform.position;
            p.bus = bus;
            bus.garaMove = this;
            points.Add(p);
            // Never masked; the set-up also finds the bus's point.
            bus.Initialized(buss[i].x, buss[i].y, false);
        }
        if (countText != null) countText.text = NumberText.Of(buss.Count);
    }

    /// <summary>
    /// The houses stand just inside the left and right edges of the view. The edge is where the view's lower
    /// left corner meets the belt's height, so a perspective lens and a flat one give the same answer.
    /// </summary>
    void PlaceHouses()
    {
        if (garas.Length < 2) return;
        var cam = Camera.main;
        if (cam == null) return;
        float e = EdgeX(cam, transform.position.Y);
        SetWorldX(garas[0], e + houseInset);
        SetWorldX(garas[1], -houseInset - e);
    }

    static float EdgeX(Camera cam, float height)
    {
        var ray = cam.ScreenPointToRay(Vector3.Zero);
        if (MathF.Abs(ray.direction.Y) < 1e-6f) return ray.origin.X;
        float d = (height - ray.origin.Y) / ray.direction.Y;
        return ray.origin.X + ray.direction.X * d;
    }

    static void SetWorldX(Transform? t, float x)
    {
        if (t == null) return;
        var p = t.position;
        t.position = new Vector3(x, p.Y, p.Z);
    }

    /// <summary>
    /// Runs the belt again unless another of its buses is still driving out or rolling back: a point carries
    /// its bus's x, so a belt running under a bus on its way up would push that bus sideways off its road.
    /// </summary>
    public void RunIfNoneDriving()
    {
        foreach (var p in points)
            if (p != null && p.bus != null && p.bus.isMove) return;
        isMove = true;
    }

    /// <summary>Shows how many points still carry a bus.</summary>
    public void UpdateCount()
    {
        int n = 0;
        foreach (var p in points)
            if (p != null && p.bus != null) n++;
        if (countText != null) countText.text = NumberText.Of(n);
    }

    protected override void Update()
    {
        if (!isMove || conveyor == null) return;
        var m = conveyor.material;
        m.mainTextureOffset = new Vector2(m.mainTextureOffset.X + speed * Time.deltaTime, 0f);
    }

    /// <summary>The point after <paramref name="index"/> in circulation: the first one after the last.</summary>
    internal PointGara NextPoint(int index) => index + 1 >= points.Count ? points[0] : points[index + 1];

    /// <summary>
    /// Drops <paramref name="gone"/> from circulation: the others are renumbered and those waiting off the
    /// left end close up behind their successors.
    /// </summary>
    internal void RemovePoint(PointGara gone)
    {
        points.Remove(gone);
        // Renumbering reads the list but never changes it.
        for (int i = 0; i < points.Count; i++)
        {
            var p = points[i];
            if (p != null) p.SetIndex();
        }
        Destroy(gone.gameObject);
    }
}

/// <summary>
/// A point of a conveyor, carrying at most one bus. While the belt runs it moves along the belt, carries its
/// bus's x with it, hides the bus inside the right house and shows it again out of the left one.
/// </summary>
public partial class PointGara : Behaviour
{
    /// <summary>Position in <see cref="GaraMove.points"/>.</summary>
    public int index;
    /// <summary>The belt it belongs to.</summary>
    public GaraMove? garaMove;
    /// <summary>The bus it carries, or none once that bus has left.</summary>
    public Bus? bus;

    /// <summary>How far past a house's centre a point must run to go in or come out.</summary>
    public const float houseMargin = 0.5f;
    /// <summary>Local x left of which a point waits off the left end.</summary>
    public const float leftWaitX = -18.2f;

    // Drawing parts switched off while the carried body is inside a house. The body itself stays switched
    // on: a switched-off body counts as free in the pool and a garage could take it away meanwhile.
    // A body hides at every pass through the house: the lists are kept, with room for a body's parts.
    readonly List<Renderer> hiddenParts = new(bodyParts), bodyRenderers = new(bodyParts);
    BusRenderer? hiddenBody;
    const int bodyParts = 32;

    protected override void Update()
    {
        var belt = garaMove;
        if (belt == null || !belt.isMove) return;

        var t = transform;
        var local = t.localPosition;
        t.localPosition = local with { X = local.X + Time.deltaTime * belt.speed * GaraMove.pointRate };

        if (belt.garas.Length >= 2)
        {
            if (t.position.X >= belt.garas[1].position.X + houseMargin)
            {
                if (bus != null && IsBodyShowing()) HideBody();
                if (bus == null && belt.points.Count > GaraMove.keepPoints)
                {
                    belt.RemovePoint(this);
                    return;
                }
                // Join the row a spacing behind the point ahead, at the left.
                var next = belt.NextPoint(index);
                var p = t.localPosition;
                t.localPosition = p with { X = next.transform.localPosition.X - GaraMove.pointSpacing };
            }
            if (t.position.X >= belt.garas[0].position.X - houseMargin && bus != null && !IsBodyShowing()) ShowBody();
        }

        if (bus != null)
        {
            var b = bus.transform.position;
            bus.transform.position = b with { X = t.position.X };
        }
    }

    /// <summary>Renumbers this point after a removal; one waiting off the left end closes up behind the next.</summary>
    public void SetIndex()
    {
        var belt = garaMove;
        if (belt == null) return;
        index = belt.points.IndexOf(this);
        var p = transform.localPosition;
        if (p.X < leftWaitX && belt.points.Count > 0)
            transform.localPosition = p with { X = belt.NextPoint(index).transform.localPosition.X - GaraMove.pointSpacing };
    }

    bool IsBodyShowing() => hiddenBody == null || bus == null || bus.renderer != hiddenBody;

    void HideBody()
    {
        var body = bus?.renderer;
        if (body == null) return;
        hiddenParts.Clear();
        body.gameObject.GetComponentsInChildren(bodyRenderers, includeInactive: true);
        foreach (var r in bodyRenderers)
        {
            if (!r.enabled) continue;
            r.enabled = false;
            hiddenParts.Add(r);
        }
        bodyRenderers.Clear();
        hiddenBody = body;
    }

    void ShowBody()
    {
        foreach (var r in hiddenParts)
            if (r != null && !r.isDestroyed) r.enabled = true;
        hiddenParts.Clear();
        hiddenBody = null;
    }

    protected override void OnDisable()
    {
        // A point that goes away gives its bus its looks back.
        if (hiddenBody != null) ShowBody();
    }
}
