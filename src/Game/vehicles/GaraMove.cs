using Curbside.Engine;
using Curbside.Engine.Rendering;

namespace Curbside.Game;

/// <summary>
/// A moving garage: a conveyor carrying a row of buses past the lot. The level set-up hands it its
/// queue; the belt, its points and their buses come with the conveyor itself.
/// </summary>
public partial class GaraMove : Behaviour
{
    /// <summary>The belt; its texture scrolls while it runs.</summary>
    public MeshRenderer? conveyor;
    /// <summary>The end houses: [0] left, [1] right.</summary>
    public Transform[] garas = [];
    public TextMesh? countText;
    public float speed;
    /// <summary>The belt runs.</summary>
    public bool isMove = true;
    /// <summary>Point template, copied once per bus.</summary>
    public PointGara? point;
    /// <summary>The points in circulation order.</summary>
    public List<PointGara> points = new();
    /// <summary>The buses given at set-up (x = body type, y = colour).</summary>
    public List<Vector2Int> buss = new();

    /// <summary>Takes the queue the level set-up drew for this belt.</summary>
    public void Initialized(List<Vector2Int> buss)
    {
        this.buss = buss;
        // TODO(conveyor): one point and one bus per entry come with the conveyor's own behaviour.
    }

    /// <summary>Refreshes the count of points that still carry a bus.</summary>
    public void UpdateCount()
    {
        // TODO(conveyor): the count display comes with the conveyor's own behaviour.
    }
}

/// <summary>A point of a conveyor, carrying at most one bus.</summary>
public partial class PointGara : Behaviour
{
    /// <summary>Position in <see cref="GaraMove.points"/>.</summary>
    public int index;
    public GaraMove? garaMove;
    /// <summary>The bus it carries, or none once that bus has left.</summary>
    public Bus? bus;
}
