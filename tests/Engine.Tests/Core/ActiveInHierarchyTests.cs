/*
 * Checks that GameObject.activeInHierarchy agrees with a plain walk up the parents after flags,
 * parents or existence change. The theory builds root, mid and leaf in a chain with a separate
 * other, steps once, and makes the change its case names. Check compares the four objects before,
 * after and sometimes between, and those reads also give a kept answer the chance to go stale.
 */
using Curbside.Engine;
using Curbside.Engine.Hosting;

namespace Curbside.Engine.Tests.Core;

public class ActiveInHierarchyTests
{
    // The answer is kept between changes, so every kind of change must be seen at once by objects below it,
    // including ones that asked just before.
    public static TheoryData<string> Changes() => new() { "off root", "off mid", "off then on", "under other off", "to root", "destroy mid", "off other then reparent" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Follows_every_change_of_flags_parents_and_destruction(string change)
    {
        var host = new HeadlessHost(new World(), 0.1f);
        var root = new GameObject("root");
        var mid = new GameObject("mid", root.transform);
        var leaf = new GameObject("leaf", mid.transform);
        var other = new GameObject("other");
        var all = new[] { root, mid, leaf, other };
        host.Step();
        void Check(string when)
        {
            foreach (var go in all)
                Assert.True(Walk(go) == go.activeInHierarchy, $"{change}, {when}: {go.name} says {go.activeInHierarchy}");
        }
        Check("before");
        switch (change)
        {
            case "off root": root.SetActive(false); break;
            case "off mid": mid.SetActive(false); break;
            // The read in between makes the objects answer while mid is off, so a stale false
            // would show once it is on again.
            case "off then on": mid.SetActive(false); Check("between"); mid.SetActive(true); break;
            case "under other off": other.SetActive(false); Check("between"); mid.transform.SetParent(other.transform); break;
            case "to root": root.SetActive(false); Check("between"); leaf.transform.SetParent(null); break;
            case "destroy mid": Behaviour.Destroy(mid); host.Step(); break;
            // Leaf turns inactive under other and active again under root, though its own flag is
            // never touched.
            case "off other then reparent": other.SetActive(false); Check("between"); leaf.transform.SetParent(other.transform); Check("moved"); leaf.transform.SetParent(root.transform); break;
        }
        Check("after");
    }

    // The plain definition: itself and every parent active, and not destroyed.
    static bool Walk(GameObject go)
    {
        // Tested first, so the walk does not read the transform of a destroyed object.
        if (go.isDestroyed) return false;
        for (var t = go.transform; t != null; t = t.parent)
            if (!t.gameObject.activeSelf) return false;
        return true;
    }
}
