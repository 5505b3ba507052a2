using System.Runtime.InteropServices;

namespace Haulwell.Desktop.Rendering;

/// <summary>
/// glFlush, which rlgl does not wrap. Software GL (llvmpipe) shades pixels only when its queued work is flushed,
/// on worker threads, while vertex work runs on the calling thread: flushing every so often lets the two overlap
/// instead of running one after the other at the end of the frame. On a real GPU it is close to free.
/// </summary>
public static unsafe class GlFlush
{
    static readonly delegate* unmanaged<void> s_flush = Resolve();

    /// <summary>True when the GL library was found (otherwise <see cref="Flush"/> does nothing).</summary>
    public static bool Available => s_flush != null;

    public static void Flush()
    {
        if (s_flush != null) s_flush();
    }

    static delegate* unmanaged<void> Resolve()
    {
        // glFlush is OpenGL 1.0, exported by name from the system GL library everywhere.
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        foreach (var name in names)
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "glFlush", out var fn))
                return (delegate* unmanaged<void>)fn;
        return null;
    }
}
