using Curbside.Engine.Rendering;

namespace Curbside.Engine.UI;

/// <summary>Sliced and tiled images draw stretched like simple ones; filled images hand their fill to the backend.</summary>
public enum ImageType { Simple, Sliced, Tiled, Filled }

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>A sprite or a flat colour filling its rectangle, optionally rounded, optionally partly filled.</summary>
public sealed class Image : Graphic
{
    public Sprite? sprite;
    public ImageType type;
    public FillMethod fillMethod = FillMethod.Radial360;
    /// <summary>0..1. Applies to filled images, and to any image set below 1 so a forgotten type does not hide a bar's progress.</summary>
    public float fillAmount = 1f;
    /// <summary>Corner radius in canvas units.</summary>
    public float cornerRadius;
    /// <summary>Keeps the sprite's proportions, centred in the rectangle.</summary>
    public bool preserveAspect;

    /// <summary>Sizes the rectangle to the sprite's pixels (one canvas unit each), anchors together.</summary>
    public void SetNativeSize()
    {
        if (sprite == null) return;
        var rt = gameObject.GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = new(sprite.rect.width, sprite.rect.height);
    }

    internal bool isFilled => type == ImageType.Filled || fillAmount < 1f;

    internal override void Emit(UiDrawList list, in RectF screenRect, in UiXform xf, Color tint, ITextMeasurer measurer)
    {
        var c = color * tint;
        if (c.a <= 0f || screenRect.width <= 0f || screenRect.height <= 0f) return;
        var r = screenRect;
        Texture2D? tex = null;
        var uv = RectF.unit;
        if (sprite != null)
        {
            tex = sprite.texture;
            var sr = sprite.rect;
            if (tex.width > 0 && tex.height > 0 && sr.width > 0 && sr.height > 0)
                uv = new RectF(sr.x / tex.width, sr.y / tex.height, sr.width / tex.width, sr.height / tex.height);
            if (preserveAspect && sr.width > 0 && sr.height > 0) r = Fit(r, sr.width / sr.height);
        }
        bool filled = isFilled;
        float k = MathF.Min(MathF.Abs(xf.scale.X), MathF.Abs(xf.scale.Y));
        list.items.Add(new UiDrawItem
        {
            kind = UiDrawKind.Quad,
            rect = r,
            color = c,
            texture = tex,
            uv = uv,
            cornerRadius = MathF.Max(0f, cornerRadius * k),
            fillMethod = !filled ? UiFillMethod.None : fillMethod switch
            {
                FillMethod.Horizontal => UiFillMethod.Horizontal,
                FillMethod.Vertical => UiFillMethod.Vertical,
                _ => UiFillMethod.Radial360,
            },
            fillAmount = filled ? Math.Clamp(fillAmount, 0f, 1f) : 1f,
            rotation = xf.angle,
        });
    }

    static RectF Fit(RectF r, float aspect)
    {
        if (r.width / r.height > aspect)
        {
            float w = r.height * aspect;
            return new RectF(r.x + (r.width - w) / 2, r.y, w, r.height);
        }
        float h = r.width / aspect;
        return new RectF(r.x, r.y + (r.height - h) / 2, r.width, h);
    }
}
