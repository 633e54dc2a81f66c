namespace Curbside.Game;

/// <summary>
/// An integer pair. Garage and conveyor queues use it as a bus queue entry: x = body type, y = colour index.
/// </summary>
public record struct Vector2Int(int x, int y)
{
    public override readonly string ToString() => $"({x}, {y})";
}
