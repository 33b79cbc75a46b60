using Raylib_cs;
using Varnelle.Engine;

namespace Varnelle.Desktop.Rendering;

/// <summary>
/// The window's 3D scene while the camera stands still and only strokes change (a finger drawing): the camera
/// picture, the meshes and the strokes up to the newest few are kept in a picture off the screen, with their
/// depth, and a frame copies it and draws only the newest strokes, the 3D text and the see-through meshes over
/// the copy. Strokes are drawn in slot order either way, so the picture is the one a full redraw gives. Anything
/// else that changes (the camera, a mesh, the window's size, a kept stroke) makes the next frame a full redraw.
/// </summary>
sealed class KeptSceneLayer : IDisposable
{
    /// <summary>The newest strokes' slots stay out of the kept picture: the next node rewrites the end of the one before it.</summary>
    const int LiveSlots = 4;

    readonly int _samples;
    readonly SceneLayerKey _key = new();
    OffscreenTarget? _kept, _frame;
    bool _unsupported;
    /// <summary>Stroke slots below this are in the kept picture; -1: it holds nothing to go on from.</summary>
    int _keptUpTo = -1;

    /// <param name="samples">The window's multisampling (0: none), which the kept picture must match.</param>
    public KeptSceneLayer(int samples) => _samples = samples;

    /// <summary>Whether the driver could not make or copy the pictures, so that every frame is drawn whole on the window.</summary>
    public bool Unavailable => _unsupported;

    /// <summary>FrameReuse=Check: each frame drawn over the kept picture is compared with its full redraw.</summary>
    public FrameComparison? Check { get; init; }

    /// <summary>Draws the scene into the window's back buffer, over the kept picture where it may.</summary>
    public void Draw(Runtime runtime, SceneRenderer scene)
    {
        var still = _key.SameAsLast(runtime, scene.InBase);
        if (!scene.Begin(runtime))
        {
            _keptUpTo = -1;
            return;
        }
        var targets = !_unsupported && Targets(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        if (!targets || !still)
        {
            _keptUpTo = -1;
            scene.TakeLowestStrokeChanged();
            DrawWhole(scene, targets);
        }
        else
        {
            DrawKept(scene);
            if (Check is { } check)
            {
                var kept = FrameReader.Capture().Pixels;
                DrawWhole(scene, !_unsupported);
                check.Compare(kept, FrameReader.Capture().Pixels);
            }
        }
        scene.End();
    }

    /// <summary>
    /// The whole scene, through the frame's picture when there is one: the window's own buffer may store colours
    /// in another layout, which the software rasteriser rounds differently, so every frame is drawn the same way.
    /// </summary>
    void DrawWhole(SceneRenderer scene, bool throughFrame)
    {
        if (throughFrame) _frame!.Bind();
        scene.DrawBase();
        scene.DrawStrokes();
        scene.DrawOverlays();
        if (throughFrame && !_frame!.CopyTo(null, OffscreenTarget.ColorBit)) Unsupported(scene);
    }

    /// <summary>The frame over the kept picture, which is made first if need be.</summary>
    void DrawKept(SceneRenderer scene)
    {
        // A kept stroke changed, or the block of strokes cut at the kept picture's edge is drawn coarser now: start afresh.
        if (scene.TakeLowestStrokeChanged() < _keptUpTo || (_keptUpTo > 0 && scene.StrokesSplitBefore(_keptUpTo) != _keptUpTo)) _keptUpTo = -1;
        var upTo = Math.Max(_keptUpTo, scene.StrokesSplitBefore(Math.Max(0, scene.StrokeSlots - LiveSlots)));
        _kept!.Bind();
        if (_keptUpTo < 0)
        {
            scene.DrawBase();
            scene.DrawStrokes(0, upTo);
        }
        else scene.DrawStrokes(_keptUpTo, upTo);
        _keptUpTo = upTo;
        var copied = _kept.CopyTo(_frame, OffscreenTarget.ColorBit | OffscreenTarget.DepthBit);
        scene.DrawStrokes(upTo);
        scene.DrawOverlays();
        if (!copied || !_frame!.CopyTo(null, OffscreenTarget.ColorBit)) Unsupported(scene);
    }

    /// <summary>This driver cannot copy between these pictures: the frame is drawn again on the window, and every frame from now on.</summary>
    void Unsupported(SceneRenderer scene)
    {
        _unsupported = true;
        Release();
        Rlgl.DisableFramebuffer();
        DrawWhole(scene, throughFrame: false);
    }

    bool Targets(int width, int height)
    {
        if (_kept is { } k && k.Width == width && k.Height == height) return true;
        Release();
        _kept = OffscreenTarget.Create(width, height, _samples);
        _frame = OffscreenTarget.Create(width, height, _samples);
        if (_kept is not null && _frame is not null) return true;
        _unsupported = true;
        Release();
        return false;
    }

    void Release()
    {
        _kept?.Dispose();
        _frame?.Dispose();
        (_kept, _frame, _keptUpTo) = (null, null, -1);
    }

    public void Dispose() => Release();
}
