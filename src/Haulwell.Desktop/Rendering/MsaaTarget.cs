/*
 * Draws the 3D view with multisampling through an offscreen framebuffer whose GL functions are
 * called by raw pointers. The constructor looks those pointers up and sets Available only if it
 * finds them all. Each frame, Begin builds or resizes the buffers and binds them, the scene is
 * drawn, and End copies the result to the window; End belongs only after a Begin that returned
 * true. Drop and Dispose free the buffers, and Drop also lets a failed set-up be tried again.
 */
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Haulwell.Desktop.Rendering;

/// <summary>
/// A 4× multisampled framebuffer the 3D view is drawn into and then resolved onto the window, so multisampling
/// can be switched on and off while the game runs (a window's own multisampling is fixed when it opens). The GL
/// entry points are the loader's, which raylib's native library exports.
/// </summary>
public sealed unsafe class MsaaTarget : IDisposable
{
    const uint Framebuffer = 0x8D40, ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Renderbuffer = 0x8D41;
    const uint Rgba8 = 0x8058, Depth24Stencil8 = 0x88F0, ColorAttachment0 = 0x8CE0, DepthStencilAttachment = 0x821A;
    const uint Complete = 0x8CD5, ColorBufferBit = 0x4000, Nearest = 0x2600;
    public const int Samples = 4;

    /// <summary>
    /// Null until the constructor has found every entry point, so calls through them depend on
    /// Available.
    /// </summary>
    readonly delegate* unmanaged<int, uint*, void> _genFramebuffers, _deleteFramebuffers, _genRenderbuffers, _deleteRenderbuffers;
    readonly delegate* unmanaged<uint, uint, void> _bindFramebuffer, _bindRenderbuffer;
    readonly delegate* unmanaged<uint, int, uint, int, int, void> _storageMultisample;
    readonly delegate* unmanaged<uint, uint, uint, uint, void> _framebufferRenderbuffer;
    readonly delegate* unmanaged<uint, uint> _checkStatus;
    readonly delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> _blit;
    /// <summary>
    /// GL names, where 0 means nothing is held; Begin makes a new target when _fbo is 0.
    /// </summary>
    uint _fbo, _color, _depth;
    int _width, _height;
    /// <summary>
    /// Set when the driver refuses the framebuffer, so Begin does not retry every frame; Drop
    /// clears it.
    /// </summary>
    bool _failed;

    /// <summary>The GL functions were found.</summary>
    public bool Available { get; }

    public MsaaTarget()
    {
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib)) return;
        // The export is the address of a variable holding the function pointer, hence the extra
        // dereference. That variable stays null until the GL loader has run, so construct this
        // after the window is open.
        nint Fn(string name) => NativeLibrary.TryGetExport(lib, "glad_" + name, out var slot) ? *(nint*)slot : 0;
        nint gf = Fn("glGenFramebuffers"), df = Fn("glDeleteFramebuffers"), gr = Fn("glGenRenderbuffers"), dr = Fn("glDeleteRenderbuffers");
        nint bf = Fn("glBindFramebuffer"), br = Fn("glBindRenderbuffer"), sm = Fn("glRenderbufferStorageMultisample");
        nint fr = Fn("glFramebufferRenderbuffer"), cs = Fn("glCheckFramebufferStatus"), bl = Fn("glBlitFramebuffer");
        if (gf == 0 || df == 0 || gr == 0 || dr == 0 || bf == 0 || br == 0 || sm == 0 || fr == 0 || cs == 0 || bl == 0) return;
        _genFramebuffers = (delegate* unmanaged<int, uint*, void>)gf;
        _deleteFramebuffers = (delegate* unmanaged<int, uint*, void>)df;
        _genRenderbuffers = (delegate* unmanaged<int, uint*, void>)gr;
        _deleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)dr;
        _bindFramebuffer = (delegate* unmanaged<uint, uint, void>)bf;
        _bindRenderbuffer = (delegate* unmanaged<uint, uint, void>)br;
        _storageMultisample = (delegate* unmanaged<uint, int, uint, int, int, void>)sm;
        _framebufferRenderbuffer = (delegate* unmanaged<uint, uint, uint, uint, void>)fr;
        _checkStatus = (delegate* unmanaged<uint, uint>)cs;
        _blit = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)bl;
        Available = true;
    }

    /// <summary>Binds the multisampled target at the window's size (made or remade as needed). False: draw straight to the window.</summary>
    public bool Begin(int width, int height)
    {
        if (!Available || _failed || width <= 0 || height <= 0) return false;
        if (_fbo == 0 || width != _width || height != _height)
        {
            // Make overwrites the stored names, so the old buffers must be deleted first or they
            // would leak.
            Release();
            if (!Make(width, height)) { _failed = true; Release(); return false; }
        }
        // Shapes rlgl has queued so far belong to the window; send them before the binding
        // changes.
        Rlgl.DrawRenderBatchActive();
        _bindFramebuffer(Framebuffer, _fbo);
        return true;
    }

    /// <summary>Resolves what was drawn onto the window and binds the window again.</summary>
    public void End()
    {
        // Whatever is still queued was meant for the multisampled target, so it must be drawn
        // before the copy.
        Rlgl.DrawRenderBatchActive();
        _bindFramebuffer(ReadFramebuffer, _fbo);
        _bindFramebuffer(DrawFramebuffer, 0);
        // Copying from a multisampled to a single-sampled buffer averages the samples. Source and
        // destination rectangles match because GL does not allow scaling here, and only colour is
        // copied.
        _blit(0, 0, _width, _height, 0, 0, _width, _height, ColorBufferBit, Nearest);
        _bindFramebuffer(Framebuffer, 0);
    }

    bool Make(int width, int height)
    {
        uint fbo, color, depth;
        _genFramebuffers(1, &fbo);
        _genRenderbuffers(1, &color);
        _genRenderbuffers(1, &depth);
        // Stored before the completeness check, so that Release can delete them if it fails.
        _fbo = fbo; _color = color; _depth = depth;
        _bindRenderbuffer(Renderbuffer, color);
        _storageMultisample(Renderbuffer, Samples, Rgba8, width, height);
        _bindRenderbuffer(Renderbuffer, depth);
        _storageMultisample(Renderbuffer, Samples, Depth24Stencil8, width, height);
        _bindRenderbuffer(Renderbuffer, 0);
        _bindFramebuffer(Framebuffer, fbo);
        _framebufferRenderbuffer(Framebuffer, ColorAttachment0, Renderbuffer, color);
        _framebufferRenderbuffer(Framebuffer, DepthStencilAttachment, Renderbuffer, depth);
        var ok = _checkStatus(Framebuffer) == Complete;
        _bindFramebuffer(Framebuffer, 0);
        _width = width; _height = height;
        return ok;
    }

    /// <summary>
    /// Zeroing the names makes a second call do nothing and makes Begin build afresh.
    /// </summary>
    void Release()
    {
        if (_fbo != 0) { var f = _fbo; _deleteFramebuffers(1, &f); }
        if (_color != 0) { var c = _color; _deleteRenderbuffers(1, &c); }
        if (_depth != 0) { var d = _depth; _deleteRenderbuffers(1, &d); }
        _fbo = _color = _depth = 0;
    }

    /// <summary>Frees the GPU memory while multisampling is off.</summary>
    public void Drop() { if (Available) Release(); _failed = false; }

    public void Dispose() { if (Available) Release(); }
}
