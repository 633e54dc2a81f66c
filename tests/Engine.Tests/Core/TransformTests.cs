using System.Numerics;
using Curbside.Engine;

namespace Curbside.Engine.Tests.Core;

public class TransformTests
{
    [Fact]
    public void Grandchild_follows_a_parent_moved_twice_before_anyone_reads()
    {
        using var world = new World();
        var root = new GameObject("root");
        var child = new GameObject("child", root.transform);
        var grandchild = new GameObject("grandchild", child.transform);
        child.transform.localPosition = new Vector3(1, 0, 0);
        grandchild.transform.localPosition = new Vector3(0, 0, 2);
        _ = grandchild.transform.position; // caches every matrix on the way down

        root.transform.position = new Vector3(5, 0, 0);
        root.transform.localEulerAngles = new Vector3(0, 90, 0);

        // After a 90° turn about y, local +x points to world -z and local +z to world +x.
        var p = grandchild.transform.position;
        Assert.Equal(5 + 2, p.X, 4);
        Assert.Equal(-1, p.Z, 4);
    }
}
