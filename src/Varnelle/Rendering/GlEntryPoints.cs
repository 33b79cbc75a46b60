using System.Runtime.InteropServices;

namespace Varnelle.Desktop.Rendering;

/// <summary>
/// The GL calls for reading pixels back through buffer objects, which the window library does not
/// offer, looked up on the window's context. Null when the driver lacks any of them.
/// </summary>
sealed unsafe class GlEntryPoints
{
    public const uint PixelPackBuffer = 0x88EB;
    public const uint StreamRead = 0x88E1;
    /// <summary>The window's own byte order on common drivers: read in it, the pixels are copied without conversion.</summary>
    public const uint Bgra = 0x80E1;
    public const uint UnsignedByte = 0x1401;
    public const uint MapReadBit = 0x0001;
    public const uint SyncGpuCommandsComplete = 0x9117;
    public const uint SyncFlushCommandsBit = 0x1;
    public const uint AlreadySignaled = 0x911A;
    public const uint ConditionSatisfied = 0x911C;
    public const uint PackAlignment = 0x0D05;

    public delegate* unmanaged<int, uint*, void> GenBuffers;
    public delegate* unmanaged<int, uint*, void> DeleteBuffers;
    public delegate* unmanaged<uint, uint, void> BindBuffer;
    public delegate* unmanaged<uint, nint, void*, uint, void> BufferData;
    public delegate* unmanaged<int, int, int, int, uint, uint, void*, void> ReadPixels;
    public delegate* unmanaged<uint, nint, nint, uint, void*> MapBufferRange;
    public delegate* unmanaged<uint, byte> UnmapBuffer;
    public delegate* unmanaged<uint, uint, nint> FenceSync;
    public delegate* unmanaged<nint, uint, ulong, uint> ClientWaitSync;
    public delegate* unmanaged<nint, void> DeleteSync;
    public delegate* unmanaged<uint, int, void> PixelStorei;

    static readonly string[] Libraries = ["libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL"];

    /// <summary>Looks the calls up; must run with the window's context current.</summary>
    public static GlEntryPoints? Load(out string? missing)
    {
        missing = null;
        nint lib = 0;
        foreach (var name in Libraries)
            if (NativeLibrary.TryLoad(name, out lib)) break;
        if (lib == 0) { missing = "the OpenGL library"; return null; }
        var resolve = Resolver(lib);
        var gl = new GlEntryPoints();
        string? absent = null;
        nint Find(string name)
        {
            var p = resolve(name);
            if (p == 0) absent ??= name;
            return p;
        }
        gl.GenBuffers = (delegate* unmanaged<int, uint*, void>)Find("glGenBuffers");
        gl.DeleteBuffers = (delegate* unmanaged<int, uint*, void>)Find("glDeleteBuffers");
        gl.BindBuffer = (delegate* unmanaged<uint, uint, void>)Find("glBindBuffer");
        gl.BufferData = (delegate* unmanaged<uint, nint, void*, uint, void>)Find("glBufferData");
        gl.ReadPixels = (delegate* unmanaged<int, int, int, int, uint, uint, void*, void>)Find("glReadPixels");
        gl.MapBufferRange = (delegate* unmanaged<uint, nint, nint, uint, void*>)Find("glMapBufferRange");
        gl.UnmapBuffer = (delegate* unmanaged<uint, byte>)Find("glUnmapBuffer");
        gl.FenceSync = (delegate* unmanaged<uint, uint, nint>)Find("glFenceSync");
        gl.ClientWaitSync = (delegate* unmanaged<nint, uint, ulong, uint>)Find("glClientWaitSync");
        gl.DeleteSync = (delegate* unmanaged<nint, void>)Find("glDeleteSync");
        gl.PixelStorei = (delegate* unmanaged<uint, int, void>)Find("glPixelStorei");
        missing = absent;
        return absent is null ? gl : null;
    }

    /// <summary>
    /// Newer GL calls come from the context's own lookup (GLX or WGL); plain exports serve the
    /// rest and every call on macOS.
    /// </summary>
    internal static Func<string, nint> Resolver(nint lib)
    {
        delegate* unmanaged<byte*, nint> lookup = null;
        if (NativeLibrary.TryGetExport(lib, "glXGetProcAddressARB", out var glx)) lookup = (delegate* unmanaged<byte*, nint>)glx;
        else if (NativeLibrary.TryGetExport(lib, "wglGetProcAddress", out var wgl)) lookup = (delegate* unmanaged<byte*, nint>)wgl;
        return name =>
        {
            nint p = 0;
            if (lookup != null)
            {
                var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
                fixed (byte* b = bytes) p = lookup(b);
                // WGL answers small sentinel values instead of null for calls it does not know.
                if (p is >= -1 and <= 3) p = 0;
            }
            if (p == 0 && NativeLibrary.TryGetExport(lib, name, out var exported)) p = exported;
            return p;
        };
    }
}
