using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlTexture = Raylib_cs.Texture2D;

namespace Curbside.Engine.Raylib;

/// <summary>
/// A copy of the scene as last drawn on the back buffer (before the UI), shown again in its place while the
/// scene stands still: one textured quad instead of every mesh. Made with glCopyTexSubImage2D, which rlgl does
/// not wrap, so it needs no depth buffer of its own; made the first time it is wanted and kept.
/// </summary>
sealed unsafe class StillFrame : IDisposable
{
    const int Texture2D = 0x0DE1;
    static delegate* unmanaged[Stdcall]<int, int, int, int, int, int, int, int, void> copy;
    static bool looked;

    RlTexture texture;

    /// <summary>True while it holds a picture of this size.</summary>
    public bool Holds(int width, int height) => texture.Id != 0 && texture.Width == width && texture.Height == height;

    /// <summary>False when this GL has no copy to offer (the scene is then drawn every frame, as before).</summary>
    public static bool available
    {
        get
        {
            if (!looked) Find();
            return copy != null;
        }
    }

    /// <summary>Copies the back buffer's pixels (the scene just drawn) into the still picture.</summary>
    public void Take(int width, int height)
    {
        if (!available) return;
        Rlgl.DrawRenderBatchActive();
        if (!Holds(width, height))
        {
            Release();
            uint id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
            if (id == 0) return;
            texture = new RlTexture { Id = id, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            RL.SetTextureFilter(texture, TextureFilter.Point);
        }
        Rlgl.EnableTexture(texture.Id);
        copy(Texture2D, 0, 0, 0, 0, 0, width, height);
        Rlgl.DisableTexture();
    }

    /// <summary>
    /// Copies one rect of the back buffer (window pixels, origin bottom-left) into the picture it already holds,
    /// where a frame drew only that part again.
    /// </summary>
    public void TakePart(int x, int y, int width, int height)
    {
        if (!available || texture.Id == 0 || width <= 0 || height <= 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableTexture(texture.Id);
        copy(Texture2D, 0, x, y, x, y, width, height);
        Rlgl.DisableTexture();
    }

    /// <summary>
    /// Puts the picture back on the back buffer as it was taken: pixel for pixel, alpha and all, so nothing is
    /// blended with what is under it. GL's rows start at the bottom, hence the flipped source.
    /// </summary>
    public void Show()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        RL.DrawTextureRec(texture, new Rectangle(0, 0, texture.Width, -texture.Height), Vector2.Zero, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    void Release()
    {
        if (texture.Id != 0) RL.UnloadTexture(texture);
        texture = default;
    }

    public void Dispose() => Release();

    /// <summary>Call with the window's context current (see <see cref="GlFlush"/>).</summary>
    static void Find()
    {
        looked = true;
        if (NativeLibrary.TryLoad("raylib", typeof(RL).Assembly, null, out var raylib)
            && NativeLibrary.TryGetExport(raylib, "glad_glCopyTexSubImage2D", out var slot))
            copy = *(delegate* unmanaged[Stdcall]<int, int, int, int, int, int, int, int, void>*)slot;
        if (copy != null) return;
        string system = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        if (NativeLibrary.TryLoad(system, out var gl) && NativeLibrary.TryGetExport(gl, "glCopyTexSubImage2D", out var fn))
            copy = (delegate* unmanaged[Stdcall]<int, int, int, int, int, int, int, int, void>)fn;
        if (copy == null) Log.Info("glCopyTexSubImage2D was not found; a still scene is drawn every frame.");
    }
}
