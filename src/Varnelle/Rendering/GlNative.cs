/*
 * Looks up the driver's glClear on the first call and keeps the delegate, then calls it with the
 * depth bit alone so colour stays as drawn.
 */
using System.Runtime.InteropServices;

namespace Varnelle.Desktop.Rendering;

/// <summary>The one GL call the window library does not offer: clearing depth alone.</summary>
static class GlNative
{
    const uint DepthBufferBit = 0x100;
    delegate void ClearFn(uint mask);
    static ClearFn? _clear;
    static bool _looked;

    public static void ClearDepth()
    {
        if (!_looked)
        {
            // Set before the search, so a failed one is not repeated on each call; ClearDepth then
            // does nothing.
            _looked = true;
            foreach (var name in new[] { "libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL" })
            {
                if (!NativeLibrary.TryLoad(name, out var lib) || !NativeLibrary.TryGetExport(lib, "glClear", out var fn)) continue;
                _clear = Marshal.GetDelegateForFunctionPointer<ClearFn>(fn);
                break;
            }
        }
        _clear?.Invoke(DepthBufferBit);
    }
}
