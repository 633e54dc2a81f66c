using System.Numerics;
using System.Runtime.CompilerServices;
using Curbside.Engine.Rendering;
using Curbside.Engine.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;
using RlTexture = Raylib_cs.Texture2D;

namespace Curbside.Engine.Raylib;

/// <summary>
/// Draws every camera's view, by depth: clear, solid meshes, then see-through things (transparent meshes,
/// sprites, 3D text, particles) far to near. The camera's own view-projection goes to rlgl as it is; it
/// already maps our left-handed camera space into OpenGL's clip space, where a mesh's outward faces turn
/// clockwise. Meshes draw their outward side only (inward faces are hidden behind them anyway, and skipping
/// them halves the triangles a software rasteriser sets up); flat quads (sprites, text, particles) show
/// from both sides.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    readonly TextureStore textures;
    readonly FontStore fonts;
    readonly MeshStore meshes = new();
    readonly LitShader lit;
    RlMaterial material;
    readonly RlTexture particleTexture;
    readonly List<Camera> cameras = new(4);
    readonly List<(Renderer r, int order, float distance, int slot)> blended = new(64);

    /// <summary>One solid mesh to draw this camera: what groups it with others of its kind, and its instance.</summary>
    struct Solid
    {
        public Raylib_cs.Mesh mesh;
        public uint texture;
        public Vector4 uv;
        public bool unlit, mirrored;
        public Matrix4x4 model;
        public RlColor color;
        public int group, seq;
        /// <summary>The mesh's own box, for the test against what encloses it.</summary>
        public Bounds box;
    }

    /// <summary>A solid that encloses a box of its own this frame: its placed matrix's inverse and the box, and its world box.</summary>
    readonly List<(Matrix4x4 toLocal, Bounds box, Vector3 lo, Vector3 hi, int seq)> hulls = new(16);

    /// <summary>The solid meshes of the camera being drawn, sorted by kind (first seen first) before drawing.</summary>
    readonly List<Solid> solids = new(512);
    readonly Dictionary<(uint vao, uint texture, Vector4 uv, bool unlit, bool mirrored), int> groups = new();
    /// <summary>Per kind: the most pixels any of its instances spans on screen; and the kinds' drawing order.</summary>
    readonly List<float> groupSize = new(64);
    readonly List<int> groupOrder = new(64);
    int[] groupRank = new int[64];
    Comparison<int>? bySize;
    static readonly Comparison<Solid> byGroup = (a, b) => a.group != b.group ? a.group.CompareTo(b.group) : a.seq.CompareTo(b.seq);
    static readonly Comparison<(Renderer r, int order, float distance, int slot)> farToNear =
        (a, b) => a.order != b.order ? a.order.CompareTo(b.order) : b.distance.CompareTo(a.distance);
    /// <summary>The camera being drawn.</summary>
    Matrix4x4 viewProjection;
    /// <summary>The camera being drawn: its screen-up and its layer offsets by height.</summary>
    Vector3 camUp;
    Func<float, float>? heightShift;
    /// <summary>Mesh and texture uploads as of the last mesh drawn.</summary>
    int uploadsSeen;
    bool warned;
    const int CullFront = 0, CullBack = 1;

    /// <summary>
    /// Triangles sent since the last glFlush, plus <see cref="DrawCallCost"/> per draw call (what a call costs
    /// to send, whatever its size). Under llvmpipe anything from 3000 to 12000 between flushes does equally
    /// well; 1000 is clearly worse, as every flush makes the rasteriser reload and store the tiles it touches.
    /// Each flush also starts a new binned scene, and llvmpipe keeps every scene it ever had in flight with its
    /// last binned triangles until it reuses it: the upper end keeps that to a few (3-4 MiB less than 6000).
    /// </summary>
    int sentSinceFlush;
    /// <summary>The last frame's triangles and draw calls (meshes, and one per batch of quads).</summary>
    public int trianglesSent { get; private set; }
    public int drawCalls { get; private set; }
    int trianglesCounting, callsCounting;
    const int FlushEvery = 12000, DrawCallCost = 50;

    internal SceneRenderer(TextureStore textures, FontStore fonts, StillFrame still)
    {
        this.still = still;
        this.textures = textures;
        this.fonts = fonts;
        lit = new LitShader();
        material = RL.LoadMaterialDefault();
        if (RL.IsShaderValid(lit.shader)) material.Shader = lit.shader;
        // Particles have no art of their own: a soft round puff reads as smoke, sparks or confetti.
        var puff = RL.GenImageGradientRadial(64, 64, 0.2f, new RlColor(255, 255, 255, 255), new RlColor(255, 255, 255, 0));
        particleTexture = RL.LoadTextureFromImage(puff);
        RL.UnloadImage(puff);
        RL.SetTextureFilter(particleTexture, TextureFilter.Bilinear);
    }

    /// <summary>
    /// Show the last picture again while the scene stands still (the board under a dialog): a software renderer
    /// otherwise rasterises every mesh of it 60 times a second for the same pixels.
    /// </summary>
    public bool reuseStillScene = true;
    /// <summary>Frames since the start whose scene was the still picture shown again.</summary>
    public int framesReused { get; private set; }
    readonly SceneSignature signature = new() { largestDamage = (float)MaxPartShare };

    /// <summary>The largest share of the window a frame draws in part (<see cref="DrawPart"/>); more, and it is drawn whole.</summary>
    public const double MaxPartShare = 0.2;
    /// <summary>The one kept picture, shared with the host, which keeps its whole frame in it once the UI stands still too.</summary>
    readonly StillFrame still;
    ulong lastDigest;
    bool lastHadDigest, stillTaken;

    /// <summary>
    /// Digests this frame's scene (once a frame, before <see cref="Draw"/>); true when it is the same as the last
    /// frame's, so the picture of it kept (its own, or the host's whole frame) shows what it would draw.
    /// </summary>
    public bool Prepare(World world, int screenWidth, int screenHeight)
    {
        prepared = true;
        same = damageKnown = false;
        if (!reuseStillScene || !StillFrame.available) return false;
        bool has = signature.TryCompute(world.rendering, screenWidth, screenHeight, meshes.uploadCount + textures.uploadCount, out var digest);
        // A frame after one with no digest has nothing to compare its renderers with.
        damageKnown = has && lastHadDigest;
        same = has && lastHadDigest && digest == lastDigest;
        lastHadDigest = has;
        lastDigest = digest;
        if (!same) stillTaken = false;
        return same;
    }

    bool prepared, same, damageKnown;

    /// <summary>True when this frame's <see cref="Draw"/> copied the scene into the kept picture (over whatever it held).</summary>
    public bool tookPicture { get; private set; }

    /// <summary>The kept picture now holds something else (the host's whole frame): the scene's own is gone.</summary>
    public void PictureTaken() => stillTaken = false;

    /// <summary>A frame nothing was drawn in because nothing on screen would have changed: the scene's part of it.</summary>
    public void Unchanged()
    {
        prepared = false;
        trianglesSent = drawCalls = 0;
        framesReused++;
    }

    /// <summary>
    /// Draws the cameras; true when the scene stood still and needed no drawing: its kept picture was put back, or,
    /// with <paramref name="pictureNotNeeded"/> (the host shows its whole frame kept), not even that.
    /// </summary>
    public bool Draw(World world, int screenWidth, int screenHeight, bool pictureNotNeeded = false)
    {
        trianglesCounting = callsCounting = 0;
        tookPicture = false;
        // The same digest two frames running: nothing moved, so the second frame's picture is kept and shown
        // from then on until the digest changes.
        if (!prepared) Prepare(world, screenWidth, screenHeight);
        prepared = false;
        if (same && (pictureNotNeeded || (stillTaken && still.Holds(screenWidth, screenHeight))))
        {
            if (!pictureNotNeeded) still.Show();
            RestoreScreenSpace(screenWidth, screenHeight);
            // The meshes' idle count stands still too: a board left alone under a dialog is not evicted.
            trianglesSent = pictureNotNeeded ? 0 : 2;
            drawCalls = pictureNotNeeded ? 0 : 1;
            framesReused++;
            return true;
        }
        DrawAll(world, screenWidth, screenHeight, takePicture: same);
        return false;
    }

    /// <summary>
    /// Draws the scene again inside one window rect only (origin bottom-left), over the host's kept frame: the
    /// rect <see cref="TryGetDamage"/> gave, which holds every pixel that changed. Call after <see cref="Prepare"/>.
    /// </summary>
    public void DrawPart(World world, int screenWidth, int screenHeight, int x, int y, int width, int height)
    {
        trianglesCounting = callsCounting = 0;
        tookPicture = false;
        prepared = false;
        // The kept picture holds the host's whole frame from now on.
        stillTaken = false;
        clip = (x, y, width, height);
        clipping = true;
        try { DrawAll(world, screenWidth, screenHeight, takePicture: false); }
        finally { clipping = false; }
    }

    /// <summary>
    /// After <see cref="Prepare"/>: the window rect (origin bottom-left) outside which this frame's scene is the
    /// same as the last frame's; false when that cannot be told (no digest, or a change that reaches everywhere).
    /// </summary>
    public bool TryGetDamage(out int x, out int y, out int width, out int height)
    {
        x = y = width = height = 0;
        return damageKnown && signature.TryGetDamage(out x, out y, out width, out height);
    }

    void DrawAll(World world, int screenWidth, int screenHeight, bool takePicture)
    {
        lit.BeginFrame();
        try
        {
            DrawCameras(world, screenWidth, screenHeight);
            if (takePicture)
            {
                still.Take(screenWidth, screenHeight);
                stillTaken = tookPicture = true;
            }
            // Let the scene's last part rasterise while the UI is being sent.
            GlFlush.Now();
            sentSinceFlush = 0;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A broken object must not take the window down; say so once and keep drawing the rest next frame.
            if (!warned) Log.Exception(e, "drawing the scene");
            warned = true;
            lastHadDigest = stillTaken = same = damageKnown = false;
            lit.EndMeshes();
            EndCulling();
            RestoreScreenSpace(screenWidth, screenHeight);
        }
        meshes.EndFrame();
        trianglesSent = trianglesCounting;
        drawCalls = callsCounting;
    }

    // While drawing a part: the rect every clear and draw stays inside.
    (int x, int y, int width, int height) clip;
    bool clipping;

    /// <summary>A frame the scene is hidden in: nothing is sent, and the counts say so.</summary>
    public void Skip()
    {
        trianglesSent = drawCalls = 0;
        lastHadDigest = stillTaken = prepared = same = damageKnown = false;
        tookPicture = false;
    }

    void DrawCameras(World world, int screenWidth, int screenHeight)
    {
        var rw = world.rendering;
        rw.GetDrawingCameras(cameras);
        foreach (var cam in cameras)
        {
            var pr = cam.pixelRect;
            int x = (int)MathF.Round(pr.x), y = (int)MathF.Round(pr.y);
            int w = Math.Max(1, (int)MathF.Round(pr.width)), h = Math.Max(1, (int)MathF.Round(pr.height));
            Rlgl.DrawRenderBatchActive();
            Clear(cam, x, y, w, h);

            Rlgl.Viewport(x, y, w, h);
            viewProjection = cam.GetViewProjection();
            camUp = cam.transform.up;
            heightShift = cam.heightShift;
            Rlgl.SetMatrixProjection(Matrix4x4.Transpose(viewProjection));
            Rlgl.SetMatrixModelView(Matrix4x4.Identity);
            Rlgl.EnableDepthTest();
            Rlgl.EnableDepthMask();
            Rlgl.DisableBackfaceCulling();
            lit.SetLights(rw.ambientLight, rw.Lights);

            var camPos = cam.transform.position;
            var camFwd = cam.transform.forward;
            blended.Clear();
            solids.Clear();
            groups.Clear();
            groupSize.Clear();
            hulls.Clear();
            // Indexed: a foreach over the read-only list would box its enumerator every frame.
            var renderers = rw.Renderers;
            for (int i = 0; i < renderers.Count; i++)
            {
                var r = renderers[i];
                if (!r.isVisible || !cam.Draws(r.gameObject)) continue;
                var model = Matrix4x4.Identity;
                if (r is MeshRenderer mr)
                {
                    if (mr.mesh == null) continue;
                    model = Placed(mr.transform.localToWorldMatrix);
                    // Scaled to nothing (a pooled passenger waits at scale 0): no pixel to draw.
                    if (model.M11 == 0 && model.M12 == 0 && model.M13 == 0 && model.M21 == 0 && model.M22 == 0 && model.M23 == 0
                        && model.M31 == 0 && model.M32 == 0 && model.M33 == 0) continue;
                    var mvp = model * viewProjection;
                    // The queue runs off the top of the screen, and a software rasteriser sets up every
                    // triangle it is sent, seen or not.
                    if (ViewVolume.Outside(mr.mesh.bounds, mvp)) continue;
                    if (!mr.material.transparent)
                    {
                        if (lit.isValid) AddSolid(mr, model, mvp, w, h);
                        else DrawMeshFallback(mr);
                        continue;
                    }
                }
                // A see-through mesh takes its instance now, so every instance goes up in one upload.
                int slot = r is MeshRenderer tm && lit.isValid ? TransparentSlot(tm, model) : -1;
                blended.Add((r, r.sortingOrder, Vector3.Dot(r.transform.position - camPos, camFwd), slot));
            }
            if (hulls.Count > 0) DropEnclosed();
            if (lit.isValid) DrawSolids();
            // The quads below go through raylib's batch, which draws with whatever culling is on.
            lit.EndMeshes();
            EndCulling();
            // Lower sorting order first, then far to near.
            blended.Sort(farToNear);

            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            foreach (var (r, _, _, slot) in blended)
            {
                switch (r)
                {
                    case MeshRenderer mr:
                        // Meshes draw at once while quads wait in the batch; flush so the order holds.
                        Rlgl.DrawRenderBatchActive();
                        if (lit.isValid) DrawTransparent(mr, slot);
                        else DrawMeshFallback(mr);
                        break;
                    case SpriteRenderer sr: DrawSprite(sr); break;
                    case TextMesh tm: DrawTextMesh(tm); break;
                    case ParticleSystem ps:
                        DrawParticles(ps, cam);
                        Sent(2 * ps.particles.Length);
                        break;
                }
            }
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
            RestoreScreenSpace(screenWidth, screenHeight);
        }
    }

    void Clear(Camera cam, int x, int y, int w, int h)
    {
        if (cam.clearFlags == CameraClearFlags.Nothing) return;
        Rlgl.EnableScissorTest();
        if (clipping)
        {
            int x0 = Math.Max(x, clip.x), y0 = Math.Max(y, clip.y);
            int x1 = Math.Min(x + w, clip.x + clip.width), y1 = Math.Min(y + h, clip.y + clip.height);
            (x, y, w, h) = (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        }
        Rlgl.Scissor(x, y, w, h);
        if (cam.clearFlags == CameraClearFlags.Depth)
        {
            Rlgl.ColorMask(false, false, false, false);
            Rlgl.ClearScreenBuffers();
            Rlgl.ColorMask(true, true, true, true);
        }
        else
        {
            // No sky is drawn: a sky clear is a clear to the background colour.
            var c = UiRenderer.ToRl(cam.backgroundColor with { a = 1f });
            Rlgl.ClearColor(c.R, c.G, c.B, 255);
            Rlgl.ClearScreenBuffers();
        }
        // Drawing a part, everything stays inside it.
        if (clipping) Rlgl.Scissor(clip.x, clip.y, clip.width, clip.height);
        else Rlgl.DisableScissorTest();
    }

    static void RestoreScreenSpace(int screenWidth, int screenHeight)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, screenWidth, screenHeight);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(
            Matrix4x4.CreateOrthographicOffCenter(0, screenWidth, screenHeight, 0, 0, 1)));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
    }

    /// <summary>A mesh renderer's uploaded mesh and texture; false when it has nothing to draw.</summary>
    bool Uploaded(MeshRenderer mr, out Raylib_cs.Mesh rm, out RlTexture? tex)
    {
        rm = default;
        tex = null;
        if (mr.mesh == null || meshes.Get(mr.mesh) is not Raylib_cs.Mesh m) return false;
        rm = m;
        var mat = mr.material;
        tex = mat.mainTexture != null ? textures.Get(mat.mainTexture) : null;
        return true;
    }

    /// <summary>Takes a solid mesh's instance and its kind (mesh, texture, surface, mirroring) for <see cref="DrawSolids"/>.</summary>
    void AddSolid(MeshRenderer mr, Matrix4x4 model, Matrix4x4 mvp, int width, int height)
    {
        if (!Uploaded(mr, out var rm, out var tex)) return;
        var mat = mr.material;
        var s = new Solid
        {
            mesh = rm,
            texture = tex?.Id ?? Rlgl.GetTextureIdDefault(),
            uv = new Vector4(mat.mainTextureOffset.X, mat.mainTextureOffset.Y, mat.mainTextureScale.X, mat.mainTextureScale.Y),
            unlit = mat.unlit,
            mirrored = model.GetDeterminant() < 0,
            model = model,
            color = UiRenderer.ToRl(mat.color),
            seq = solids.Count,
            box = mr.mesh!.bounds,
        };
        if (mr.enclosedBox is { } hull && Matrix4x4.Invert(model, out var toLocal))
        {
            Corners(hull, model, out var lo, out var hi);
            hulls.Add((toLocal, hull, lo, hi, s.seq));
        }
        var key = (rm.VaoId, s.texture, s.uv, s.unlit, s.mirrored);
        if (!groups.TryGetValue(key, out s.group))
        {
            s.group = groups.Count;
            groups.Add(key, s.group);
            groupSize.Add(0f);
        }
        groupSize[s.group] = MathF.Max(groupSize[s.group], PixelsAcross(mr.mesh!.bounds, mvp, width, height));
        solids.Add(s);
    }

    /// <summary>
    /// Leaves out the solids wholly inside a box that another solid's closed surface encloses (a belt's bus inside
    /// its end house): every corner of the mesh's box, placed as drawn, inside the enclosed box. Nothing of it
    /// could show; a software rasteriser would still set up all its triangles.
    /// </summary>
    void DropEnclosed()
    {
        int kept = 0;
        for (int i = 0; i < solids.Count; i++)
        {
            var s = solids[i];
            if (!Enclosed(s)) solids[kept++] = s;
        }
        solids.RemoveRange(kept, solids.Count - kept);
    }

    bool Enclosed(in Solid s)
    {
        var centre = Vector3.Transform(s.box.center, s.model);
        foreach (var (toLocal, box, lo, hi, seq) in hulls)
        {
            if (seq == s.seq) continue;
            if (centre.X < lo.X || centre.Y < lo.Y || centre.Z < lo.Z || centre.X > hi.X || centre.Y > hi.Y || centre.Z > hi.Z) continue;
            if (Inside(s.box, s.model, toLocal, box)) return true;
        }
        return false;
    }

    /// <summary>
    /// True when a local box placed by <paramref name="model"/> lies strictly inside <paramref name="hull"/>, a box in
    /// the frame <paramref name="toHull"/> takes world points to.
    /// </summary>
    internal static bool Inside(Bounds box, Matrix4x4 model, Matrix4x4 toHull, Bounds hull)
    {
        var m = model * toHull;
        var min = hull.min;
        var max = hull.max;
        for (int k = 0; k < 8; k++)
        {
            var corner = new Vector3((k & 1) == 0 ? box.min.X : box.max.X, (k & 2) == 0 ? box.min.Y : box.max.Y, (k & 4) == 0 ? box.min.Z : box.max.Z);
            var q = Vector3.Transform(corner, m);
            if (!(q.X > min.X && q.Y > min.Y && q.Z > min.Z && q.X < max.X && q.Y < max.Y && q.Z < max.Z)) return false;
        }
        return true;
    }

    /// <summary>The world box round a local box placed by <paramref name="model"/>.</summary>
    static void Corners(Bounds box, Matrix4x4 model, out Vector3 lo, out Vector3 hi)
    {
        lo = new Vector3(float.MaxValue);
        hi = new Vector3(float.MinValue);
        for (int k = 0; k < 8; k++)
        {
            var corner = new Vector3((k & 1) == 0 ? box.min.X : box.max.X, (k & 2) == 0 ? box.min.Y : box.max.Y, (k & 4) == 0 ? box.min.Z : box.max.Z);
            var p = Vector3.Transform(corner, model);
            lo = Vector3.Min(lo, p);
            hi = Vector3.Max(hi, p);
        }
    }

    /// <summary>Draws the camera's solid meshes: one instanced call per kind, the kinds in the order first met.</summary>
    void DrawSolids()
    {
        if (solids.Count == 0) return;
        // Small kinds first, the ground and the lot's big planes last: a software rasteriser tests depth before it
        // shades, so what the buses and passengers cover of them is never shaded. (Kinds never share a surface,
        // and the depth test keeps the nearer of two fragments whichever comes first.)
        groupOrder.Clear();
        for (int g = 0; g < groupSize.Count; g++) groupOrder.Add(g);
        bySize ??= (a, b) => groupSize[a] != groupSize[b] ? groupSize[a].CompareTo(groupSize[b]) : a.CompareTo(b);
        groupOrder.Sort(bySize);
        if (groupRank.Length < groupOrder.Count) groupRank = new int[groupOrder.Count * 2];
        for (int k = 0; k < groupOrder.Count; k++) groupRank[groupOrder[k]] = k;
        for (int i = 0; i < solids.Count; i++)
        {
            var s = solids[i];
            s.group = groupRank[s.group];
            solids[i] = s;
        }
        solids.Sort(byGroup);
        int first = -1;
        for (int i = 0; i < solids.Count; i++)
        {
            var s = solids[i];
            int slot = lit.AddInstance(s.model, viewProjection, s.color);
            if (i == 0) first = slot;
        }
        lit.Upload();
        CheckUploads();
        int start = 0;
        for (int i = 1; i <= solids.Count; i++)
        {
            if (i < solids.Count && solids[i].group == solids[start].group) continue;
            var s = solids[start];
            int count = i - start;
            lit.SetSurface(new Vector2(s.uv.X, s.uv.Y), new Vector2(s.uv.Z, s.uv.W), s.unlit, true);
            // Only the outward side is drawn. Outward faces turn clockwise on screen, which OpenGL calls the
            // back; a mirroring scale turns them the other way.
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(s.mirrored ? CullBack : CullFront);
            lit.Draw(s.mesh, s.texture, first + start, count);
            Sent(s.mesh.TriangleCount * count);
            start = i;
        }
    }

    /// <summary>
    /// The longest side of a local box on screen, in pixels of a <paramref name="width"/> × <paramref name="height"/>
    /// view, measured at the box's centre (exact without perspective); endless when the centre is at or behind the eye.
    /// </summary>
    internal static float PixelsAcross(Bounds box, Matrix4x4 modelViewProjection, float width, float height)
    {
        var c = Vector4.Transform(new Vector4(box.center, 1f), modelViewProjection);
        if (c.W <= 1e-6f) return float.PositiveInfinity;
        var size = box.size;
        float longest = 0f;
        for (int axis = 0; axis < 3; axis++)
        {
            var side = new Vector4(axis == 0 ? size.X : 0f, axis == 1 ? size.Y : 0f, axis == 2 ? size.Z : 0f, 0f);
            var d = Vector4.Transform(side, modelViewProjection);
            float x = d.X * width * 0.5f, y = d.Y * height * 0.5f;
            longest = MathF.Max(longest, MathF.Sqrt(x * x + y * y) / c.W);
        }
        return longest;
    }

    /// <summary>A see-through mesh's instance, taken while collecting; -1 when it has nothing to draw.</summary>
    int TransparentSlot(MeshRenderer mr, Matrix4x4 model)
    {
        var m = mr.mesh;
        if (m == null || meshes.Get(m) is null) return -1;
        return lit.AddInstance(model, viewProjection, UiRenderer.ToRl(mr.material.color));
    }

    /// <summary>Uploading rebinds GL objects behind the mesh shader's back; let it bind afresh.</summary>
    void CheckUploads()
    {
        int uploads = meshes.uploadCount + textures.uploadCount;
        if (uploads == uploadsSeen) return;
        lit.EndMeshes();
        uploadsSeen = uploads;
    }

    /// <summary>
    /// A see-through mesh, on its own in the far-to-near order. Only its outward side is drawn, which for a
    /// see-through body is the near side.
    /// </summary>
    void DrawTransparent(MeshRenderer mr, int slot)
    {
        if (slot < 0 || !Uploaded(mr, out var rm, out var tex)) return;
        var mat = mr.material;
        lit.Upload();
        CheckUploads();
        lit.SetSurface(mat.mainTextureOffset, mat.mainTextureScale, mat.unlit, false);
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(Placed(mr.transform.localToWorldMatrix).GetDeterminant() < 0 ? CullBack : CullFront);
        lit.Draw(rm, tex?.Id ?? Rlgl.GetTextureIdDefault(), slot, 1);
        lit.EndMeshes();
        EndCulling();
        Sent(rm.TriangleCount);
    }

    /// <summary>Raylib's own DrawMesh with its default shader, for when ours did not compile.</summary>
    unsafe void DrawMeshFallback(MeshRenderer mr)
    {
        if (!Uploaded(mr, out var rm, out var tex)) return;
        var mat = mr.material;
        var model = Placed(mr.transform.localToWorldMatrix);
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(model.GetDeterminant() < 0 ? CullBack : CullFront);
        material.Maps[(int)MaterialMapIndex.Albedo].Color = UiRenderer.ToRl(mat.color);
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = tex ?? new RlTexture { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        RL.DrawMesh(rm, material, Matrix4x4.Transpose(model));
        EndCulling();
        Sent(rm.TriangleCount);
    }

    /// <summary>An object's matrix moved up the screen by its height's layer offset (see <see cref="Camera.heightShift"/>).</summary>
    Matrix4x4 Placed(Matrix4x4 model)
    {
        if (heightShift == null) return model;
        var d = camUp * heightShift(model.M42);
        model.M41 += d.X;
        model.M42 += d.Y;
        model.M43 += d.Z;
        return model;
    }

    static void EndCulling()
    {
        Rlgl.SetCullFace(CullBack);
        Rlgl.DisableBackfaceCulling();
    }

    /// <summary>Counts work sent to GL and flushes it to the rasteriser every so often.</summary>
    void Sent(int triangles)
    {
        trianglesCounting += triangles;
        callsCounting++;
        sentSinceFlush += triangles + DrawCallCost;
        if (sentSinceFlush < FlushEvery) return;
        GlFlush.Now();
        sentSinceFlush = 0;
    }

    void DrawSprite(SpriteRenderer sr)
    {
        var sprite = sr.sprite;
        if (sprite == null) return;
        if (textures.Get(sprite.texture) is not RlTexture tex) return;
        var size = sr.size;
        float x0 = -sprite.pivot.X * size.X, x1 = x0 + size.X;
        float y0 = -sprite.pivot.Y * size.Y, y1 = y0 + size.Y;
        var rect = sprite.rect;
        float u0 = rect.x / tex.Width, u1 = (rect.x + rect.width) / tex.Width;
        // Sprite rects count rows from the top, as the texture does: the quad's top takes the rect's top row.
        float vTop = rect.y / tex.Height, vBottom = (rect.y + rect.height) / tex.Height;
        if (sr.flipX) (u0, u1) = (u1, u0);
        if (sr.flipY) (vTop, vBottom) = (vBottom, vTop);
        var m = Placed(sr.transform.localToWorldMatrix);
        var c = UiRenderer.ToRl(sr.color);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Corner(new Vector3(x0, y0, 0), u0, vBottom);
        Corner(new Vector3(x1, y0, 0), u1, vBottom);
        Corner(new Vector3(x1, y1, 0), u1, vTop);
        Corner(new Vector3(x0, y1, 0), u0, vTop);
        Rlgl.End();
        Rlgl.SetTexture(0);

        void Corner(Vector3 local, float u, float v)
        {
            var p = Vector3.Transform(local, m);
            Rlgl.TexCoord2f(u, v);
            Rlgl.Vertex3f(p.X, p.Y, p.Z);
        }
    }

    /// <summary>
    /// A text mesh's runs as last parsed and measured. Texts rarely change, and parsing and measuring them
    /// again every frame only made garbage.
    /// </summary>
    sealed class TextLayout
    {
        public string? text;
        public bool richText;
        public Color color;
        public float size;
        public List<List<RichTextRun>> lines = new();
        /// <summary>The measured size of every run, line after line.</summary>
        public readonly List<Vector2> runSizes = new();
        public readonly List<float> lineWidths = new(), lineHeights = new();
        public float blockWidth;
    }

    /// <summary>Weakly keyed, so a destroyed text mesh takes its layout with it.</summary>
    readonly ConditionalWeakTable<TextMesh, TextLayout> textLayouts = new();

    TextLayout Layout(TextMesh tm, float baseSize)
    {
        if (!textLayouts.TryGetValue(tm, out var l))
        {
            l = new TextLayout();
            textLayouts.Add(tm, l);
        }
        if (l.text == tm.text && l.richText == tm.richText && l.color == tm.color && l.size == baseSize) return l;

        l.text = tm.text;
        l.richText = tm.richText;
        l.color = tm.color;
        l.size = baseSize;
        // Read into the kept lines: a counter's text changes often.
        if (tm.richText) RichText.Parse(tm.text, tm.color, baseSize, l.lines);
        else PlainLines(tm.text, tm.color, baseSize, l.lines);
        l.runSizes.Clear();
        l.lineWidths.Clear();
        l.lineHeights.Clear();
        l.blockWidth = 0;
        foreach (var line in l.lines)
        {
            float lw = 0, lh = 0;
            foreach (var run in line)
            {
                var size = fonts.Measure(run.text, run.size);
                l.runSizes.Add(size);
                lw += size.X;
                lh = Math.Max(lh, run.size);
            }
            if (lh == 0) lh = baseSize;
            l.lineWidths.Add(lw);
            l.lineHeights.Add(lh);
            l.blockWidth = Math.Max(l.blockWidth, lw);
        }
        return l;
    }

    void DrawTextMesh(TextMesh tm)
    {
        if (string.IsNullOrEmpty(tm.text)) return;
        float baseSize = Math.Max(1, tm.fontSize);
        var layout = Layout(tm, baseSize);
        var lines = layout.lines;

        // Lay the block out in font pixels, y down, then map those pixels into the object's x-y plane.
        float blockW = layout.blockWidth, blockH = 0;
        float spacing = LineAdvance(tm.lineSpacing);
        foreach (float lh in layout.lineHeights) blockH += lh * spacing;
        int col = (int)tm.anchor % 3, row = (int)tm.anchor / 3;
        float left = col == 0 ? 0 : col == 1 ? -blockW / 2 : -blockW;
        float top = row == 0 ? 0 : row == 1 ? -blockH / 2 : -blockH;

        float unit = tm.characterSize * 0.1f;
        // Squash z: raylib nudges each 2D quad's depth, which must not lift the text off its plane.
        var toWorld = Matrix4x4.CreateScale(unit, -unit, 1e-4f) * Placed(tm.transform.localToWorldMatrix);
        Rlgl.PushMatrix();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(toWorld));
        float y = top;
        int runIndex = 0;
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            float lh = layout.lineHeights[i], lw = layout.lineWidths[i];
            float x = left + (col == 0 ? 0 : col == 1 ? (blockW - lw) / 2 : blockW - lw);
            foreach (var run in line)
            {
                var size = layout.runSizes[runIndex++];
                var pos = new Vector2(x, y + (lh - run.size));
                var c = UiRenderer.ToRl(run.color);
                fonts.Draw(run.text, pos, run.size, c);
                if (run.bold) fonts.Draw(run.text, pos + new Vector2(Math.Max(0.5f, run.size / 28f), 0), run.size, c);
                if (run.underline)
                    RL.DrawRectangleRec(new Rectangle(x, pos.Y + run.size * 0.92f, size.X, Math.Max(0.5f, run.size / 14f)), c);
                x += size.X;
            }
            y += lh * spacing;
        }
        Rlgl.PopMatrix();
    }

    /// <summary>
    /// The line advance for a text's spacing factor. Our font's glyph boxes carry little leading, so a factor
    /// much below one (authored for a font with more) would print a line over the one above it.
    /// </summary>
    static float LineAdvance(float lineSpacing) => MathF.Max(lineSpacing, 0.85f);

    /// <summary>
    /// A plain text's lines into the kept lists: a garage's count changes with every bus it lets out, and a
    /// one-line text takes its own string, so that makes nothing.
    /// </summary>
    static void PlainLines(string text, Color color, float size, List<List<RichTextRun>> into)
    {
        int count = 0, start = 0;
        while (true)
        {
            int nl = text.IndexOf('\n', start);
            string part = nl < 0 ? (start == 0 ? text : text[start..]) : text[start..nl];
            if (into.Count <= count) into.Add(new List<RichTextRun>(1));
            var line = into[count++];
            line.Clear();
            line.Add(new RichTextRun(part, color, size, false, false));
            if (nl < 0) break;
            start = nl + 1;
        }
        into.RemoveRange(count, into.Count - count);
    }

    void DrawParticles(ParticleSystem ps, Camera cam)
    {
        var parts = ps.particles;
        if (parts.Length == 0) return;
        var right = cam.transform.right;
        var up = cam.transform.up;
        Rlgl.SetTexture(particleTexture.Id);
        Rlgl.Begin(DrawMode.Quads);
        foreach (ref readonly var p in parts)
        {
            if (p.size <= 0f || p.color.a <= 0f) continue;
            var centre = ps.WorldPosition(p);
            if (heightShift != null) centre += camUp * heightShift(centre.Y);
            float half = p.size * 0.5f;
            float a = p.rotation * MathUtil.Deg2Rad;
            float cs = MathF.Cos(a) * half, sn = MathF.Sin(a) * half;
            var rx = right * cs + up * sn;
            var ry = up * cs - right * sn;
            var c = UiRenderer.ToRl(p.color);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Corner(centre - rx - ry, 0, 1);
            Corner(centre + rx - ry, 1, 1);
            Corner(centre + rx + ry, 1, 0);
            Corner(centre - rx + ry, 0, 0);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);

        static void Corner(Vector3 q, float u, float v)
        {
            Rlgl.TexCoord2f(u, v);
            Rlgl.Vertex3f(q.X, q.Y, q.Z);
        }
    }

    public void Dispose()
    {
        meshes.Dispose();
        lit.Dispose();
        if (particleTexture.Id != 0) RL.UnloadTexture(particleTexture);
        // The material's shader is ours (freed above) and its maps hold no texture of its own.
        unsafe
        {
            if (material.Maps != null) RL.MemFree(material.Maps);
        }
        material = default;
    }
}
