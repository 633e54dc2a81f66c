using System.Numerics;
using static Curbside.Engine.Digest;

namespace Curbside.Engine.Rendering;

/// <summary>
/// A digest of everything the cameras would draw this frame: each drawing camera's view and clear, the lights,
/// and every visible renderer it draws with its placement, mesh, material, sprite or text. Two frames with the
/// same digest draw the same picture, so a backend may show the last one again rather than draw a board that
/// stands still under a dialog. Renderers of a kind it does not know count as movement: such a frame has no
/// digest to reuse.
/// Each frame it also bounds where the picture changed since the last digest (<see cref="TryGetDamage"/>):
/// the window rect of every renderer that moved, changed, came or went, before and after. A bubble popping
/// over one passenger then costs a backend that rect to draw again, not the whole board.
/// </summary>
public sealed class SceneSignature
{
    readonly List<Camera> cameras = new(4);

    /// <summary>What a renderer looked like to one camera at the last digest, and where on the window it was.</summary>
    struct Seen
    {
        public ulong hash;
        public int frame;
        public bool known, empty;
        public float x0, y0, x1, y1;
    }

    readonly Dictionary<(Renderer, int), Seen> seen = new();
    readonly List<(Renderer, int)> gone = new();
    int stamp, reserved;
    ulong lastFrameHash;
    bool hadFrame;
    // This frame's damage, in window pixels (origin bottom-left); unbounded when `damageAll`.
    bool damageAll, damageAny, frameChanged, overLimit;
    float damageLimit;

    /// <summary>
    /// The largest share of the window worth bounding: a frame whose changes cover more is reported unbounded (a
    /// backend draws it whole anyway), and the rects of what else changed in it are not worked out.
    /// </summary>
    public float largestDamage = 1f;
    float dx0, dy0, dx1, dy1;
    // The camera being digested, for the window rects.
    Matrix4x4 viewProjection;
    float vx, vy, vw, vh;
    Camera? cam;

    /// <summary>
    /// The digest of what the cameras would draw into a window of this size; false when something on them moves
    /// whatever the digest says. <paramref name="uploads"/> is the backend's count of uploads so far, so a mesh
    /// or texture first sent (or sent again) in the last frame counts as a change.
    /// </summary>
    public bool TryCompute(RenderWorld rw, int screenWidth, int screenHeight, int uploads, out ulong digest)
    {
        stamp++;
        damageAny = overLimit = false;
        damageLimit = largestDamage * screenWidth * (float)screenHeight;
        ulong h = Seed;
        Mix(ref h, (uint)screenWidth);
        Mix(ref h, (uint)screenHeight);
        Mix(ref h, (uint)uploads);
        Mix(ref h, rw.ambientLight);
        var lights = rw.Lights;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (!l.isActiveAndEnabled) continue;
            Mix(ref h, (uint)l.type);
            Mix(ref h, l.direction);
            Mix(ref h, l.color);
            Mix(ref h, l.intensity);
        }
        rw.GetDrawingCameras(cameras);
        // What the frame as a whole is drawn with: the window, the lights and every camera. Any change there may
        // touch every pixel.
        for (int c = 0; c < cameras.Count; c++) MixCamera(ref h, cameras[c]);
        damageAll = frameChanged = !hadFrame || h != lastFrameHash;
        lastFrameHash = h;
        hadFrame = true;
        var renderers = rw.Renderers;
        // Room for every renderer the scene has made (spares included) to every camera, so one first drawn
        // mid-play, or many at once, adds to a kept table instead of growing it in that frame; it grows while a
        // scene is set up.
        int need = Math.Max(rw.rendererRoom, renderers.Count) * Math.Max(1, cameras.Count);
        if (need > reserved)
        {
            reserved = need;
            seen.EnsureCapacity(need);
            if (gone.Capacity < need) gone.Capacity = need;
        }
        for (int c = 0; c < cameras.Count; c++)
        {
            var cam = cameras[c];
            Look(cam, screenHeight);
            for (int i = 0; i < renderers.Count; i++)
            {
                var r = renderers[i];
                if (!r.isVisible || !cam.Draws(r.gameObject)) continue;
                if (!TryRenderer(r, out ulong rh))
                {
                    // Nothing to bound next frame either: start afresh.
                    seen.Clear();
                    hadFrame = false;
                    digest = 0;
                    return false;
                }
                Mix(ref h, rh);
                Compare(r, c, rh);
            }
        }
        // Whatever was drawn last time and is not now leaves its rect to be drawn again.
        gone.Clear();
        foreach (var (key, v) in seen)
            if (v.frame != stamp)
            {
                AddDamage(v);
                gone.Add(key);
            }
        foreach (var key in gone) seen.Remove(key);
        this.cam = null;
        digest = h;
        return true;
    }

    static void MixCamera(ref ulong h, Camera cam)
    {
        var pr = cam.pixelRect;
        Mix(ref h, pr.x);
        Mix(ref h, pr.y);
        Mix(ref h, pr.width);
        Mix(ref h, pr.height);
        Mix(ref h, (uint)cam.clearFlags);
        Mix(ref h, cam.backgroundColor);
        Mix(ref h, cam.GetViewProjection());
        var t = cam.transform;
        Mix(ref h, t.position);
        Mix(ref h, t.up);
        Mix(ref h, t.right);
        Mix(ref h, t.forward);
        Mix(ref h, Id(cam.heightShift));
    }

    /// <summary>The digest of one renderer as drawn; false for a kind this digest does not know.</summary>
    bool TryRenderer(Renderer r, out ulong h)
    {
        h = Seed;
        Mix(ref h, Id(r));
        Mix(ref h, (uint)r.sortingOrder);
        Mix(ref h, r.transform.localToWorldMatrix);
        switch (r)
        {
            case MeshRenderer mr:
                var mesh = mr.mesh;
                Mix(ref h, Id(mesh));
                if (mesh != null) Mix(ref h, (uint)mesh.version);
                MixMaterial(ref h, mr.material);
                break;
            case SpriteRenderer sr:
                var sprite = sr.sprite;
                Mix(ref h, Id(sprite));
                if (sprite != null)
                {
                    Mix(ref h, sprite.rect.x);
                    Mix(ref h, sprite.rect.y);
                    Mix(ref h, sprite.rect.width);
                    Mix(ref h, sprite.rect.height);
                    Mix(ref h, sprite.pivot);
                    Mix(ref h, sprite.pixelsPerUnit);
                    Mix(ref h, Id(sprite.texture));
                    if (sprite.texture != null) Mix(ref h, (uint)sprite.texture.version);
                }
                Mix(ref h, sr.color);
                Mix(ref h, (sr.flipX ? 1u : 0u) | (sr.flipY ? 2u : 0u));
                break;
            case TextMesh tm:
                Mix(ref h, Id(tm.text));
                Mix(ref h, (uint)(tm.text?.GetHashCode() ?? 0));
                Mix(ref h, tm.color);
                Mix(ref h, (uint)tm.fontSize);
                Mix(ref h, tm.characterSize);
                Mix(ref h, (uint)tm.anchor);
                Mix(ref h, tm.richText ? 1u : 0u);
                Mix(ref h, tm.lineSpacing);
                break;
            case ParticleSystem ps:
                // Drawn from these alone (the camera's axes are in the frame's part).
                foreach (ref readonly var p in ps.particles)
                {
                    Mix(ref h, p.position);
                    Mix(ref h, p.size);
                    Mix(ref h, p.color);
                    Mix(ref h, p.rotation);
                }
                Mix(ref h, (uint)ps.particles.Length);
                Mix(ref h, (uint)ps.simulationSpace);
                break;
            default:
                return false;
        }
        return true;
    }

    static void MixMaterial(ref ulong h, Material? m)
    {
        Mix(ref h, Id(m));
        if (m == null) return;
        Mix(ref h, m.color);
        Mix(ref h, Id(m.mainTexture));
        if (m.mainTexture != null) Mix(ref h, (uint)m.mainTexture.version);
        Mix(ref h, m.mainTextureOffset);
        Mix(ref h, m.mainTextureScale);
        Mix(ref h, (m.unlit ? 1u : 0u) | (m.transparent ? 2u : 0u));
    }

    /// <summary>
    /// Where this frame's picture may differ from the last digested frame's, in window pixels (origin
    /// bottom-left, as GL's scissor and viewport count): false when that cannot be bounded (the first frame,
    /// a camera, light or window change, an upload, a changed text, a body seen from behind its camera).
    /// An empty rect means nothing changed.
    /// </summary>
    public bool TryGetDamage(out int x, out int y, out int width, out int height)
    {
        x = y = width = height = 0;
        if (damageAll) return false;
        if (!damageAny) return true;
        // Filtering and rounding reach a pixel or so past a body's outline.
        const float margin = 2f;
        x = (int)MathF.Floor(dx0 - margin);
        y = (int)MathF.Floor(dy0 - margin);
        width = (int)MathF.Ceiling(dx1 + margin) - x;
        height = (int)MathF.Ceiling(dy1 + margin) - y;
        return true;
    }

    /// <summary>Takes the camera whose renderers follow, for their window rects.</summary>
    void Look(Camera c, int screenHeight)
    {
        cam = c;
        viewProjection = c.GetViewProjection();
        // The viewport the backend sets, to the pixel.
        var pr = c.pixelRect;
        vx = MathF.Round(pr.x);
        vy = MathF.Round(pr.y);
        vw = Math.Max(1, MathF.Round(pr.width));
        vh = Math.Max(1, MathF.Round(pr.height));
    }

    void Compare(Renderer r, int camera, ulong hash)
    {
        ref var v = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(seen, (r, camera), out bool existed);
        v.frame = stamp;
        // A rect holds while the renderer and its camera do (a camera that moved moves every rect).
        if (existed && v.hash == hash && !frameChanged) return;
        // Came or changed: its old rect and its new one are drawn again.
        if (existed) AddDamage(v);
        v.hash = hash;
        // Once the frame's damage is too large to be worth drawing in part, the rest of its changes are not
        // bounded: such a renderer's rect is unknown until it next changes (and that change is unbounded too).
        v.known = !overLimit && TryBound(r, ref v);
        AddDamage(v);
    }

    // The union goes on past an unbounded change, so a frame that changes all over stops bounding early.
    void AddDamage(in Seen v)
    {
        if (overLimit) return;
        if (!v.known)
        {
            damageAll = true;
            return;
        }
        // A flat or edge-on body may bound a line of no width: its margin still covers it.
        if (v.empty) return;
        if (!damageAny)
        {
            (dx0, dy0, dx1, dy1) = (v.x0, v.y0, v.x1, v.y1);
            damageAny = true;
            if ((dx1 - dx0) * (dy1 - dy0) > damageLimit) damageAll = overLimit = true;
            return;
        }
        dx0 = MathF.Min(dx0, v.x0);
        dy0 = MathF.Min(dy0, v.y0);
        dx1 = MathF.Max(dx1, v.x1);
        dy1 = MathF.Max(dy1, v.y1);
        if ((dx1 - dx0) * (dy1 - dy0) > damageLimit) damageAll = overLimit = true;
    }

    /// <summary>The window rect a renderer covers as the backend draws it; false when it cannot be told.</summary>
    bool TryBound(Renderer r, ref Seen v)
    {
        v.x0 = v.y0 = float.MaxValue;
        v.x1 = v.y1 = float.MinValue;
        v.empty = false;
        switch (r)
        {
            case MeshRenderer mr:
                if (mr.mesh == null) return Empty(ref v);
                var model = Placed(mr.transform.localToWorldMatrix);
                var box = mr.mesh.bounds;
                for (int i = 0; i < 8; i++)
                {
                    var p = new Vector3((i & 1) == 0 ? box.min.X : box.max.X, (i & 2) == 0 ? box.min.Y : box.max.Y,
                        (i & 4) == 0 ? box.min.Z : box.max.Z);
                    if (!Add(ref v, Vector3.Transform(p, model))) return false;
                }
                return true;
            case SpriteRenderer sr:
                if (sr.sprite == null) return Empty(ref v);
                var size = sr.size;
                float x0 = -sr.sprite.pivot.X * size.X, x1 = x0 + size.X;
                float y0 = -sr.sprite.pivot.Y * size.Y, y1 = y0 + size.Y;
                var m = Placed(sr.transform.localToWorldMatrix);
                return Add(ref v, Vector3.Transform(new Vector3(x0, y0, 0), m)) && Add(ref v, Vector3.Transform(new Vector3(x1, y0, 0), m))
                    && Add(ref v, Vector3.Transform(new Vector3(x1, y1, 0), m)) && Add(ref v, Vector3.Transform(new Vector3(x0, y1, 0), m));
            case ParticleSystem ps:
                if (ps.particles.Length == 0) return Empty(ref v);
                var right = cam!.transform.right;
                var up = cam.transform.up;
                foreach (ref readonly var p in ps.particles)
                {
                    if (p.size <= 0f || p.color.a <= 0f) continue;
                    var centre = ps.WorldPosition(p);
                    if (cam.heightShift != null) centre += up * cam.heightShift(centre.Y);
                    // The billboard's corners however it is turned: within half its diagonal.
                    float reach = p.size * 0.5f * MathF.Sqrt(2f);
                    var rx = right * reach;
                    var ry = up * reach;
                    if (!Add(ref v, centre - rx - ry) || !Add(ref v, centre + rx - ry) || !Add(ref v, centre + rx + ry) || !Add(ref v, centre - rx + ry))
                        return false;
                }
                if (v.x1 < v.x0) return Empty(ref v);
                return true;
            default:
                // A text's extent is the font's business.
                return false;
        }
    }

    static bool Empty(ref Seen v)
    {
        v.x0 = v.y0 = v.x1 = v.y1 = 0;
        v.empty = true;
        return true;
    }

    /// <summary>Grows the rect by a world point as the camera shows it; false for a point at or behind its eye.</summary>
    bool Add(ref Seen v, Vector3 world)
    {
        var c = Vector4.Transform(world, viewProjection);
        if (c.W <= 1e-5f) return false;
        float px = vx + (c.X / c.W * 0.5f + 0.5f) * vw;
        float py = vy + (c.Y / c.W * 0.5f + 0.5f) * vh;
        if (!float.IsFinite(px) || !float.IsFinite(py)) return false;
        v.x0 = MathF.Min(v.x0, px);
        v.y0 = MathF.Min(v.y0, py);
        v.x1 = MathF.Max(v.x1, px);
        v.y1 = MathF.Max(v.y1, py);
        return true;
    }

    /// <summary>An object's matrix moved up the screen by its height's layer offset, as the backend places it.</summary>
    Matrix4x4 Placed(Matrix4x4 model)
    {
        if (cam!.heightShift == null) return model;
        var d = cam.transform.up * cam.heightShift(model.M42);
        model.M41 += d.X;
        model.M42 += d.Y;
        model.M43 += d.Z;
        return model;
    }
}
