using Curbside.Engine;
using Curbside.Engine.Rendering;
using Curbside.Engine.UI;

namespace Curbside.Services.Ads;

/// <summary>
/// A loaded native ad, as the SDK hands it over: a headline, a call to action, a price, an icon and main
/// images (drawn in code here, at the sizes the unit's profile gives), and the views the game registers for
/// clicks. Showing it (<see cref="RecordImpression"/>) is its paid impression.
/// </summary>
public sealed class NativeAd
{
    static readonly string[] headlines = ["Harbour Drift", "Metro Tycoon", "Taxi Town", "Tram Tales"];
    static readonly string[] actions = ["Install", "Play now", "Get it", "Try free"];
    static readonly Color[] tints = [new(0.36f, 0.75f, 0.97f), new(1f, 0.62f, 0.42f), new(0.49f, 0.85f, 0.34f), new(0.73f, 0.55f, 0.95f)];

    readonly SimAdNetwork network;
    public readonly SimAd ad;
    readonly Texture2D? icon;
    readonly List<Texture2D> images = new();

    internal NativeAd(SimAdNetwork network, SimAd ad)
    {
        this.network = network;
        this.ad = ad;
        var p = ad.profile;
        var tint = tints[ad.serial % tints.Length];
        if (p.nativeIconWidth > 0 && p.nativeIconHeight > 0) icon = Picture(p.nativeIconWidth, p.nativeIconHeight, tint, "native icon");
        if (p.nativeImageWidth > 0 && p.nativeImageHeight > 0) images.Add(Picture(p.nativeImageWidth, p.nativeImageHeight, tint, "native image"));
    }

    public string GetHeadlineText() => headlines[ad.serial % headlines.Length];
    public string GetCallToActionText() => actions[ad.serial % actions.Length];
    /// <summary>The icon, or null when the ad has none.</summary>
    public Texture2D? GetIconTexture() => icon;
    public List<Texture2D> GetImageTextures() => images;

    public Action<AdValue>? onPaid { get => ad.onPaid; set => ad.onPaid = value; }
    public Action? onClicked { get => ad.onClicked; set => ad.onClicked = value; }

    /// <summary>Makes <paramref name="view"/> the ad's icon view: a tap on it is the ad's click.</summary>
    public bool RegisterIconImageGameObject(GameObject view)
    {
        if (view == null || view.isDestroyed) return false;
        var button = view.GetComponent<Button>() ?? view.AddComponent<Button>();
        button.onClick.RemoveAllListeners();
        button.onClick.AddListener(() => network.ClickView(ad));
        return true;
    }

    /// <summary>The ad went on screen: its impression is paid (once).</summary>
    public void RecordImpression() => network.SetVisible(ad, true);

    public void Destroy() => network.Destroy(ad);

    // A rounded card in the ad's colour with a lighter band, enough to tell one native ad from the next.
    static Texture2D Picture(int w, int h, Color tint, string name)
    {
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                bool band = y > h * 0.55f && y < h * 0.75f;
                float k = band ? 1f : 0.8f + 0.2f * x / Math.Max(1, w - 1);
                int i = (y * w + x) * 4;
                px[i] = (byte)(Math.Clamp(tint.r * k, 0f, 1f) * 255);
                px[i + 1] = (byte)(Math.Clamp(tint.g * k, 0f, 1f) * 255);
                px[i + 2] = (byte)(Math.Clamp(tint.b * k, 0f, 1f) * 255);
                px[i + 3] = 255;
            }
        return Texture2D.FromPixels(w, h, px, name);
    }
}
