using System.Numerics;
using Curbside.Engine.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;

namespace Curbside.Engine.Raylib;

/// <summary>
/// Draws the UI draw list as it comes: quads (flat, rounded, textured, filled), and text runs.
/// Engine rectangles have the origin at the bottom-left; raylib's at the top-left, so y is flipped here.
/// </summary>
public sealed class UiRenderer
{
    readonly FontStore fonts;
    readonly TextureStore textures;
    readonly UiDrawList list = new();
    readonly List<Vector2> outline = new(80);

    public UiRenderer(FontStore fonts, TextureStore textures)
    {
        this.fonts = fonts;
        this.textures = textures;
    }

    /// <summary>Lays the UI out for this frame; read <see cref="UiDrawList.hidesScene"/> before drawing the scene under it.</summary>
    public UiDrawList Build(World world)
    {
        world.ui.BuildDrawList(list);
        return list;
    }

    /// <summary>Draws the list <see cref="Build"/> made.</summary>
    public void Draw(int screenHeight) => DrawList(list, screenHeight);

    /// <summary>Draws a ready list, back to front, onto a window <paramref name="screenHeight"/> pixels tall.</summary>
    public void DrawList(UiDrawList items, int screenHeight)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        // What an opaque full-screen item covers would be painted over at once.
        for (int i = Math.Max(0, items.coverIndex); i < items.items.Count; i++)
        {
            var item = items.items[i];
            if (item.color.a <= 0f) continue;
            var r = new Rectangle(item.rect.x, screenHeight - item.rect.yMax, item.rect.width, item.rect.height);
            bool rotated = item.rotation != 0f;
            if (rotated)
            {
                // Turn about the rect's centre; the engine's angles go anticlockwise on a y-up screen.
                Rlgl.PushMatrix();
                Rlgl.Translatef(r.X + r.Width / 2, r.Y + r.Height / 2, 0);
                Rlgl.Rotatef(-item.rotation, 0, 0, 1);
                r = new Rectangle(-r.Width / 2, -r.Height / 2, r.Width, r.Height);
            }
            if (item.kind == UiDrawKind.Text) DrawText(item, r);
            else DrawQuad(item, r);
            if (rotated) Rlgl.PopMatrix();
        }
        Rlgl.DrawRenderBatchActive();
    }

    void DrawText(in UiDrawItem item, Rectangle r)
    {
        if (string.IsNullOrEmpty(item.text)) return;
        var color = ToRl(item.color);
        var size = fonts.Measure(item.text, item.fontSize);
        // The layout gives the run's box; the glyphs sit centred in its height.
        var pos = new Vector2(r.X, r.Y + (r.Height - size.Y) / 2);
        fonts.Draw(item.text, pos, item.fontSize, color);
        // One font ships; bold runs are overdrawn a hair to the right.
        if (item.bold) fonts.Draw(item.text, pos + new Vector2(Math.Max(1f, item.fontSize / 28f), 0), item.fontSize, color);
        if (item.underline)
        {
            float thickness = Math.Max(1f, item.fontSize / 14f);
            float y = pos.Y + size.Y * 0.92f;
            RL.DrawLineEx(new Vector2(pos.X, y), new Vector2(pos.X + size.X, y), thickness, color);
        }
    }

    void DrawQuad(in UiDrawItem item, Rectangle r)
    {
        var color = ToRl(item.color);
        RlTexture? tex = item.texture != null ? textures.Get(item.texture) : null;
        var uv = item.uv.width == 0 && item.uv.height == 0 ? RectF.unit : item.uv;
        float fill = Math.Clamp(item.fillAmount, 0f, 1f);

        switch (item.fillMethod)
        {
            case UiFillMethod.Horizontal:
                if (fill <= 0f) return;
                r.Width *= fill;
                uv.width *= fill;
                break;
            case UiFillMethod.Vertical:
                // Fills from the bottom up: the kept part is the lower one on a top-down screen.
                if (fill <= 0f) return;
                r.Y += r.Height * (1 - fill);
                r.Height *= fill;
                uv.y += uv.height * (1 - fill);
                uv.height *= fill;
                break;
            case UiFillMethod.Radial360:
                if (fill <= 0f) return;
                if (fill < 1f)
                {
                    DrawRadial(r, uv, fill, tex, color);
                    return;
                }
                break;
        }

        if (tex is RlTexture t)
        {
            var src = new Rectangle(uv.x * t.Width, uv.y * t.Height, uv.width * t.Width, uv.height * t.Height);
            RL.DrawTexturePro(t, src, r, Vector2.Zero, 0f, color);
        }
        else if (item.cornerRadius > 0.5f)
        {
            float shortSide = Math.Min(r.Width, r.Height);
            if (shortSide <= 0) return;
            float roundness = Math.Clamp(2f * item.cornerRadius / shortSide, 0f, 1f);
            int segments = Math.Clamp((int)(item.cornerRadius / 2f), 4, 16);
            RL.DrawRectangleRounded(r, roundness, segments, color);
        }
        else
        {
            RL.DrawRectangleRec(r, color);
        }
    }

    /// <summary>
    /// A clock-hand wipe starting at twelve o'clock and running clockwise, clipped to the rect's edges
    /// (not a circle), as a timer ring or cool-down overlay expects.
    /// </summary>
    void DrawRadial(Rectangle r, RectF uv, float fill, RlTexture? tex, RlColor color)
    {
        float cx = r.X + r.Width / 2, cy = r.Y + r.Height / 2;
        float hw = r.Width / 2, hh = r.Height / 2;
        float end = fill * MathF.Tau;

        // Angles measured clockwise from up; include the corners so the edge stays straight.
        outline.Clear();
        outline.Add(EdgePoint(0f, hw, hh));
        float[] corners =
        {
            MathF.Atan2(hw, hh), MathF.PI - MathF.Atan2(hw, hh),
            MathF.PI + MathF.Atan2(hw, hh), MathF.Tau - MathF.Atan2(hw, hh),
        };
        foreach (var c in corners)
            if (c < end) outline.Add(EdgePoint(c, hw, hh));
        outline.Add(EdgePoint(end, hw, hh));

        var shapesRec = RL.GetShapesTextureRectangle();
        // raylib's own fans go through its quad batch, each triangle a quad with its last corner doubled.
        Rlgl.SetTexture(tex?.Id ?? RL.GetShapesTexture().Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (int i = 0; i + 1 < outline.Count; i++)
        {
            Vertex(Vector2.Zero);
            Vertex(outline[i + 1]);
            Vertex(outline[i]);
            Vertex(outline[i]);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);

        void Vertex(Vector2 local)
        {
            if (tex is RlTexture t)
            {
                float u = uv.x + (local.X / r.Width + 0.5f) * uv.width;
                float v = uv.y + (local.Y / r.Height + 0.5f) * uv.height;
                Rlgl.TexCoord2f(u, v);
            }
            else
            {
                var st = RL.GetShapesTexture();
                Rlgl.TexCoord2f((shapesRec.X + shapesRec.Width / 2) / st.Width, (shapesRec.Y + shapesRec.Height / 2) / st.Height);
            }
            Rlgl.Vertex2f(cx + local.X, cy + local.Y);
        }
    }

    /// <summary>The point on the rect's edge in the direction <paramref name="angle"/> (clockwise from up), relative to the centre, y down.</summary>
    static Vector2 EdgePoint(float angle, float hw, float hh)
    {
        float dx = MathF.Sin(angle), dy = -MathF.Cos(angle);
        float tx = MathF.Abs(dx) > 1e-6f ? hw / MathF.Abs(dx) : float.MaxValue;
        float ty = MathF.Abs(dy) > 1e-6f ? hh / MathF.Abs(dy) : float.MaxValue;
        float t = Math.Min(tx, ty);
        return new Vector2(dx * t, dy * t);
    }

    internal static RlColor ToRl(Color c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.r * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.g * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.b * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.a * 255f), 0, 255));
}
