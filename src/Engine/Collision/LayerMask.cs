namespace Curbside.Engine.Collision;

/// <summary>
/// Names of the 32 layers. A mask has bit <c>1 &lt;&lt; layer</c> set for each layer it takes in.
/// The game names its layers at start-up; 0 is "Default" and 5 is "UI" from the outset.
/// </summary>
public static class LayerMask
{
    public const int LayerCount = 32;
    static readonly string[] names = DefaultNames();

    static string[] DefaultNames()
    {
        var n = new string[LayerCount];
        Array.Fill(n, "");
        n[0] = "Default";
        n[5] = "UI";
        return n;
    }

    /// <summary>The lowest layer with this name, or −1.</summary>
    public static int NameToLayer(string layerName)
    {
        if (string.IsNullOrEmpty(layerName)) return -1;
        for (int i = 0; i < LayerCount; i++)
            if (names[i] == layerName) return i;
        return -1;
    }

    /// <summary>The layer's name; "" for an unnamed or out-of-range layer.</summary>
    public static string LayerToName(int layer) => layer is >= 0 and < LayerCount ? names[layer] : "";

    /// <summary>The mask of the named layers; names no layer carries add nothing.</summary>
    public static int GetMask(params string[] layerNames)
    {
        int mask = 0;
        if (layerNames == null) return 0;
        foreach (var n in layerNames)
        {
            int layer = NameToLayer(n);
            if (layer >= 0) mask |= 1 << layer;
        }
        return mask;
    }

    public static void SetLayerName(int layer, string layerName)
    {
        if (layer is < 0 or >= LayerCount) throw new ArgumentOutOfRangeException(nameof(layer), "Layers are 0 to 31.");
        names[layer] = layerName ?? "";
    }

    /// <summary>True when <paramref name="mask"/> takes in <paramref name="layer"/>.</summary>
    public static bool Contains(int mask, int layer) => (mask & (1 << layer)) != 0;
}
