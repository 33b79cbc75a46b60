using System.Runtime.InteropServices;
using Raylib_cs;

namespace Varnelle.Desktop.Rendering;

/// <summary>
/// A picture off the screen: colour and depth in render buffers of the window's size, multisampled like the
/// window when it is, so that what is drawn into it and copied to the screen is what drawing on the screen
/// gives. Copies are block transfers of whole buffers (colour, or colour and depth).
/// </summary>
sealed unsafe class OffscreenTarget : IDisposable
{
    const uint Renderbuffer = 0x8D41, Rgba8 = 0x8058, Depth24 = 0x81A6, ColorAttachment0 = 0x8CE0, DepthAttachment = 0x8D00;
    const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Nearest = 0x2600;
    public const int ColorBit = 0x4000, DepthBit = 0x100;

    sealed class Calls
    {
        public delegate* unmanaged<int, uint*, void> GenRenderbuffers;
        public delegate* unmanaged<int, uint*, void> DeleteRenderbuffers;
        public delegate* unmanaged<uint, uint, void> BindRenderbuffer;
        public delegate* unmanaged<uint, int, uint, int, int, void> RenderbufferStorageMultisample;
        public delegate* unmanaged<uint, uint, uint, uint, void> FramebufferRenderbuffer;
        public delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> BlitFramebuffer;
        public delegate* unmanaged<uint> GetError;
    }

    static Calls? _calls;
    static bool _looked;
    readonly uint _framebuffer;
    readonly uint[] _buffers = new uint[2];

    OffscreenTarget(uint framebuffer, int width, int height)
    {
        _framebuffer = framebuffer;
        (Width, Height) = (width, height);
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>A target of this size and sample count (0: none), or null when the driver cannot make one.</summary>
    public static OffscreenTarget? Create(int width, int height, int samples)
    {
        if (Gl() is not { } gl) return null;
        while (gl.GetError() != 0) { }
        var target = new OffscreenTarget(Rlgl.LoadFramebuffer(), width, height);
        fixed (uint* ids = target._buffers) gl.GenRenderbuffers(2, ids);
        Rlgl.EnableFramebuffer(target._framebuffer);
        Attach(gl, target._buffers[0], samples, Rgba8, width, height, ColorAttachment0);
        Attach(gl, target._buffers[1], samples, Depth24, width, height, DepthAttachment);
        gl.BindRenderbuffer(Renderbuffer, 0);
        var complete = Rlgl.FramebufferComplete(target._framebuffer) && gl.GetError() == 0;
        Rlgl.DisableFramebuffer();
        if (complete) return target;
        target.Dispose();
        return null;
    }

    static void Attach(Calls gl, uint buffer, int samples, uint format, int width, int height, uint attachment)
    {
        gl.BindRenderbuffer(Renderbuffer, buffer);
        gl.RenderbufferStorageMultisample(Renderbuffer, samples, format, width, height);
        gl.FramebufferRenderbuffer(0x8D40, attachment, Renderbuffer, buffer);
    }

    /// <summary>Later drawing goes here (the window library's batch is drawn first, where it was aimed).</summary>
    public void Bind()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(_framebuffer);
    }

    /// <summary>Copies the buffers named by <paramref name="mask"/> into <paramref name="to"/> (null: the window); drawing then goes there.</summary>
    public bool CopyTo(OffscreenTarget? to, int mask)
    {
        Rlgl.DrawRenderBatchActive();
        var gl = Gl()!;
        while (gl.GetError() != 0) { }
        Rlgl.BindFramebuffer(ReadFramebuffer, _framebuffer);
        Rlgl.BindFramebuffer(DrawFramebuffer, to?._framebuffer ?? 0);
        gl.BlitFramebuffer(0, 0, Width, Height, 0, 0, Width, Height, (uint)mask, Nearest);
        Rlgl.EnableFramebuffer(to?._framebuffer ?? 0);
        return gl.GetError() == 0;
    }

    static Calls? Gl()
    {
        if (_looked) return _calls;
        _looked = true;
        nint lib = 0;
        foreach (var name in new[] { "libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL" })
            if (NativeLibrary.TryLoad(name, out lib)) break;
        if (lib == 0) return null;
        var resolve = GlEntryPoints.Resolver(lib);
        var calls = new Calls
        {
            GenRenderbuffers = (delegate* unmanaged<int, uint*, void>)resolve("glGenRenderbuffers"),
            DeleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)resolve("glDeleteRenderbuffers"),
            BindRenderbuffer = (delegate* unmanaged<uint, uint, void>)resolve("glBindRenderbuffer"),
            RenderbufferStorageMultisample = (delegate* unmanaged<uint, int, uint, int, int, void>)resolve("glRenderbufferStorageMultisample"),
            FramebufferRenderbuffer = (delegate* unmanaged<uint, uint, uint, uint, void>)resolve("glFramebufferRenderbuffer"),
            BlitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)resolve("glBlitFramebuffer"),
            GetError = (delegate* unmanaged<uint>)resolve("glGetError"),
        };
        var found = calls.GenRenderbuffers != null && calls.DeleteRenderbuffers != null && calls.BindRenderbuffer != null
            && calls.RenderbufferStorageMultisample != null && calls.FramebufferRenderbuffer != null && calls.BlitFramebuffer != null && calls.GetError != null;
        return _calls = found ? calls : null;
    }

    public void Dispose()
    {
        fixed (uint* ids = _buffers) _calls?.DeleteRenderbuffers(2, ids);
        Rlgl.UnloadFramebuffer(_framebuffer);
    }
}
