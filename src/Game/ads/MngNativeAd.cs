using System.Numerics;
using Curbside.Engine;
using Curbside.Engine.Rendering;
using Curbside.Engine.Tweening;
using Curbside.Engine.UI;
using Curbside.Services.Ads;

namespace Curbside.Game.WaterfallAds;

/// <summary>
/// The native-ad panel: a narrow card at the right edge under the top bar with the ad's icon (or main
/// image), headline and call to action. Each new ad slides it in and restarts its seven-second stay; then it
/// slides out. Its canvas has a phone-sized reference (360×640), where the card is 120 units wide.
/// </summary>
public sealed class MngNativeAd : Behaviour
{
    public static MngNativeAd? ins { get => insSlot.value; private set => insSlot.value = value; }
    static readonly WorldSlot<MngNativeAd> insSlot = new();

    public const float outX = 120f;
    public const float inX = -20f;
    public const float posY = -168f;
    public const float slideSeconds = 0.25f;
    public const float staySeconds = 7f;
    public const float iconSide = 110f;
    public const float imageSide = 204f;

    public Image icon = null!;
    public Text title = null!;
    public Text cta = null!;
    public RectTransform rect = null!;
    public Tween? tweener;
    /// <summary>The ad on show, if any.</summary>
    public NativeAd? nativeAd;

    protected override void Awake()
    {
        ins = this;
    }

    protected override void OnDestroy()
    {
        insSlot.Release(this);
    }

    public void ChangeContent(NativeAd nativeAd)
    {
        Log.Info("Native ad change content");
        this.nativeAd = nativeAd;
        try
        {
            var picture = nativeAd.GetIconTexture();
            float side = iconSide;
            if (!HasPixels(picture))
            {
                // No icon (or an empty one): the first main image that has pixels, at the larger size.
                picture = nativeAd.GetImageTextures()?.FirstOrDefault(HasPixels);
                side = imageSide;
            }
            if (picture != null && HasPixels(picture))
            {
                icon.sprite = TextureToSprite(picture);
                var rt = icon.rectTransform!;
                rt.sizeDelta = picture.width > picture.height
                    ? new Vector2(side, side * picture.height / picture.width)
                    : new Vector2(side * picture.width / picture.height, side);
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A broken picture leaves the last one; the ad still shows its words.
            Log.Info("Native ad picture skipped: " + e.Message);
        }
        title.text = nativeAd.GetHeadlineText() ?? "";
        cta.text = nativeAd.GetCallToActionText() ?? "";
        nativeAd.RegisterIconImageGameObject(icon.transform.parent!.gameObject);
        gameObject.SetActive(true);
        nativeAd.RecordImpression();
        tweener?.Kill();
        tweener = Tweens.Value(outX, inX, slideSeconds, SetX).SetEase(Ease.Linear);
        CancelInvoke(nameof(Out));
        Invoke(nameof(Out), staySeconds);
    }

    // A zero-sized picture has no shape to keep and would divide by zero: it is skipped.
    static bool HasPixels(Texture2D? t) => t != null && t.width > 0 && t.height > 0;

    public void Out()
    {
        Log.Info("Native ad out");
        tweener?.Kill();
        tweener = Tweens.Value(inX, outX, slideSeconds, SetX).SetEase(Ease.Linear);
    }

    void SetX(float x) => rect.anchoredPosition = new Vector2(x, posY);

    public static Sprite TextureToSprite(Texture2D texture) =>
        new(texture, new RectF(0, 0, texture.width, texture.height)) { pivot = new Vector2(0.5f, 0.5f) };

    /// <summary>The panel, out of sight, on its own canvas under <paramref name="parent"/>.</summary>
    public static MngNativeAd Build(Transform parent)
    {
        var go = new GameObject("NativeAd", parent);
        var canvas = go.AddComponent<Canvas>();
        canvas.referenceResolution = new Vector2(360, 640);
        canvas.sortingOrder = 3000;
        go.AddComponent<RectTransform>().Stretch();
        go.AddComponent<CanvasFit>().canvas = canvas;

        var card = UiKit.Framed("Panel", go.transform, new Vector2(120, 300), UiPalette.panel, UiPalette.panelEdge, 14f, 3f);
        var rt = card.rectTransform!;
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(1f, 1f);
        rt.sizeDelta = new Vector2(120, 300);
        rt.anchoredPosition = new Vector2(outX, posY);
        var view = UiKit.Rect("IconView", card.transform).Place(new Vector2(0.5f, 1f), new Vector2(0, -6), new Vector2(110, 204));
        var iconRt = UiKit.Rect("Icon", view.transform).Place(new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(iconSide, iconSide));
        var img = iconRt.gameObject.AddComponent<Image>();
        img.raycastTarget = true;
        var badge = UiKit.Panel("AdBadge", card.transform, new Vector2(22, 13), UiPalette.gold, 4f);
        badge.rectTransform!.Place(new Vector2(0f, 1f), new Vector2(5, -5), new Vector2(22, 13));
        UiKit.Label("Text", badge.transform, "Ad", 9, UiPalette.ink);
        var titleRt = UiKit.Rect("Title", card.transform).Place(new Vector2(0.5f, 0f), new Vector2(0, 42), new Vector2(112, 40));
        var title = UiKit.Label("Text", titleRt.transform, "", 13, UiPalette.ink);
        var ctaFace = UiKit.Panel("Cta", card.transform, new Vector2(100, 30), UiPalette.primary, 15f);
        ctaFace.rectTransform!.Place(new Vector2(0.5f, 0f), new Vector2(0, 8), new Vector2(100, 30));
        var cta = UiKit.Label("Text", ctaFace.transform, "", 13, UiPalette.light);

        var panel = go.AddComponent<MngNativeAd>();
        panel.icon = img;
        panel.title = title;
        panel.cta = cta;
        panel.rect = rt;
        return panel;
    }
}
