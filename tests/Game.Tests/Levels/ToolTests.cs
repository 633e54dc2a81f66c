using System.Numerics;

namespace Curbside.Game.Tests.Levels;

public class ToolTests
{
    // Each row gives the height (or the unused 2-vector slot) a value that would change the result if it leaked in.
    [Theory]
    [InlineData("3-3", 0, 5, 0, 3, -2, 4)]
    [InlineData("3-2", 1, 7, 2, 4, 6, 0)]
    [InlineData("2-3", 1, 2, 0, 4, -9, 6)]
    public void DistanceXZ_measures_the_ground_plane_only(string form, float ax, float ay, float az, float bx, float by, float bz)
    {
        float d = form switch
        {
            "3-3" => Tool.DistanceXZ(new Vector3(ax, ay, az), new Vector3(bx, by, bz)),
            "3-2" => Tool.DistanceXZ(new Vector3(ax, ay, az), new Vector2(bx, by)),
            _ => Tool.DistanceXZ(new Vector2(ax, ay), new Vector3(bx, by, bz)),
        };
        Assert.Equal(5f, d, 5);
    }
}
