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

public class TransformFindTests
{
    [Theory]
    [InlineData("a", "a")]
    [InlineData("a/b", "b")]
    [InlineData("a/b/c", "c")]
    [InlineData("twin", "twin 1")]  // the first of two children of one name
    [InlineData("a/", null)]        // an empty last segment names no child
    [InlineData("a//b", null)]
    [InlineData("", null)]
    [InlineData("/a", null)]
    [InlineData("b", null)]         // only children, not grandchildren, match a segment
    [InlineData("a/missing", null)]
    [InlineData("ab", null)]        // whole names only
    [InlineData("A", null)]         // case counts
    public void Find_follows_the_path_by_whole_names_one_level_a_segment(string path, string? found)
    {
        using var world = new World();
        var root = new GameObject("root");
        var a = new GameObject("a", root.transform);
        var b = new GameObject("b", a.transform);
        _ = new GameObject("c", b.transform);
        new GameObject("twin", root.transform).tag = "first";
        new GameObject("twin", root.transform).tag = "second";
        var hit = root.transform.Find(path);
        string? name = hit == null ? null : hit.name == "twin" ? "twin " + (hit.gameObject.tag == "first" ? 1 : 2) : hit.name;
        Assert.Equal(found, name);
    }
}
