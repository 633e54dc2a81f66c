using System.Numerics;

namespace Curbside.Game;

/// <summary>Ground-plane geometry. Where a 2-vector stands for a ground point, its Y is the ground z.</summary>
public static class Tool
{
    public static float DistanceXZ(Vector3 start, Vector3 end)
    {
        float dx = end.X - start.X, dz = end.Z - start.Z;
        return MathF.Sqrt(dz * dz + dx * dx);
    }

    public static float DistanceXZ(Vector3 start, Vector2 end)
    {
        float dx = end.X - start.X, dz = end.Y - start.Z;
        return MathF.Sqrt(dz * dz + dx * dx);
    }

    public static float DistanceXZ(Vector2 start, Vector3 end)
    {
        float dx = end.X - start.X, dz = end.Z - start.Y;
        return MathF.Sqrt(dz * dz + dx * dx);
    }
}
