using System.Runtime.InteropServices;

namespace Curbside.Engine.Raylib;

/// <summary>
/// glFlush, which rlgl does not wrap. A software renderer (Mesa's llvmpipe) only starts rasterising when the
/// commands are flushed; left alone that happens at the buffer swap, so the main thread sends the whole frame
/// and then waits for all of it to be drawn. Flushing every few thousand triangles hands finished work to the
/// rasteriser threads while we keep sending the rest. On a real GPU a flush is cheap and changes nothing.
/// </summary>
static unsafe class GlFlush
{
    static delegate* unmanaged[Stdcall]<void> flush;
    static bool looked;

    /// <summary>Sends the queued GL commands on their way; does nothing when glFlush could not be found.</summary>
    public static void Now()
    {
        if (!looked) Find();
        if (flush != null) flush();
    }

    /// <summary>Call with the window's context current: the pointer raylib loaded is only filled in then.</summary>
    static void Find()
    {
        looked = true;
        // raylib's GL loader keeps each entry point in an exported pointer, filled for the live context:
        // exactly the glFlush raylib itself would call.
        if (NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var raylib)
            && NativeLibrary.TryGetExport(raylib, "glad_glFlush", out var slot))
            flush = *(delegate* unmanaged[Stdcall]<void>*)slot;
        if (flush != null) return;
        // Builds that keep those pointers private: glFlush is core OpenGL 1.1, exported by the system library.
        string system = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        if (NativeLibrary.TryLoad(system, out var gl) && NativeLibrary.TryGetExport(gl, "glFlush", out var fn))
            flush = (delegate* unmanaged[Stdcall]<void>)fn;
        if (flush == null) Log.Info("glFlush was not found; each frame is handed to the renderer in one piece.");
    }
}
