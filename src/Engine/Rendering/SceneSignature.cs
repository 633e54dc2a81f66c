using System.Numerics;
using static Curbside.Engine.Digest;

namespace Curbside.Engine.Rendering;

/// <summary>
/// A digest of everything the cameras would draw this frame: each drawing camera's view and clear, the lights,
/// and every visible renderer it draws with its placement, mesh, material, sprite or text. Two frames with the
/// same digest draw the same picture, so a backend may show the last one again rather than draw a board that
/// stands still under a dialog. Live particles (and renderers of a kind it does not know) count as movement:
/// such a frame has no digest to reuse.
/// </summary>
public sealed class SceneSignature
{
    readonly List<Camera> cameras = new(4);

    /// <summary>
    /// The digest of what the cameras would draw into a window of this size; false when something on them moves
    /// whatever the digest says. <paramref name="uploads"/> is the backend's count of uploads so far, so a mesh
    /// or texture first sent (or sent again) in the last frame counts as a change.
    /// </summary>
    public bool TryCompute(RenderWorld rw, int screenWidth, int screenHeight, int uploads, out ulong digest)
    {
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
        var renderers = rw.Renderers;
        for (int c = 0; c < cameras.Count; c++)
        {
            var cam = cameras[c];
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
            for (int i = 0; i < renderers.Count; i++)
            {
                var r = renderers[i];
                if (!r.isVisible || !cam.Draws(r.gameObject)) continue;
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
                        if (ps.particles.Length > 0) { digest = 0; return false; }
                        break;
                    default:
                        digest = 0;
                        return false;
                }
            }
        }
        digest = h;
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
}
