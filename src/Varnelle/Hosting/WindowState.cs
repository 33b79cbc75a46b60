using Raylib_cs;

namespace Varnelle.Desktop.Hosting;

/// <summary>
/// The window's focus and minimised state, watched for changes: a window that was covered or
/// minimised may have lost its picture, so the next frame is drawn in full.
/// </summary>
sealed class WindowState
{
    bool _focused = true, _minimized;

    public bool Changed()
    {
        var focused = Raylib.IsWindowFocused();
        var minimized = Raylib.IsWindowMinimized();
        var changed = focused != _focused || minimized != _minimized || Raylib.IsWindowResized();
        (_focused, _minimized) = (focused, minimized);
        return changed;
    }
}
