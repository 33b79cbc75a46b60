using Varnelle.Engine;
using Varnelle.Engine.Rendering;

namespace Varnelle.Desktop.Rendering;

/// <summary>One frame's picture: the 3D scene, then the UI on top.</summary>
sealed class Renderer : IDisposable
{
    readonly GpuTextures _textures = new();
    readonly FontCache _fonts;
    readonly SceneRenderer _scene;
    readonly UiRenderer _ui;
    readonly KeptSceneLayer _layer;

    /// <param name="smoothStrokeEdges">Strokes fade over their edge pixel, for a window without multisampling.</param>
    /// <param name="reduceStrokeDetail">Far strokes are drawn with fewer segments where the difference stays under a pixel.</param>
    /// <param name="samples">The window's multisampling (0: none).</param>
    /// <param name="layerCheck">Set: each window frame drawn over the kept 3D layer is compared with its full redraw here.</param>
    public Renderer(string fontFolder, bool smoothStrokeEdges = true, bool reduceStrokeDetail = true, int samples = 0, FrameComparison? layerCheck = null)
    {
        _layer = new KeptSceneLayer(samples) { Check = layerCheck };
        _fonts = new FontCache(fontFolder);
        Materials = new RawImageMaterials();
        Materials.Add(ShaderLibrary.ChromaKey, new ChromaKeyProgram());
        _scene = new SceneRenderer(_textures, _fonts, Materials, smoothStrokeEdges, reduceStrokeDetail);
        _ui = new UiRenderer(_fonts, _textures, Materials);
    }

    public RawImageMaterials Materials { get; }

    /// <summary>The 3D scene, whole, into whatever is being drawn to.</summary>
    public void DrawScene(Runtime runtime) => _scene.Draw(runtime);

    /// <summary>The 3D scene into the window, over the kept 3D layer while only strokes change.</summary>
    public void DrawWindowScene(Runtime runtime) => _layer.Draw(runtime, _scene);

    /// <summary>Whether the driver could not keep the 3D layer off the screen, so that every window frame is drawn whole.</summary>
    public bool SceneLayerUnavailable => _layer.Unavailable;

    /// <summary>Stroke triangles the last drawn frame drew, and how many it would have drawn without culling and level of detail.</summary>
    public (int Drawn, int Full) StrokeTriangles => _scene.StrokeTriangles;

    public void DrawUi(Runtime runtime)
    {
        _ui.Draw(runtime);
        _textures.EndFrame();
    }

    public void Dispose()
    {
        _layer.Dispose();
        _scene.Dispose();
        _textures.Dispose();
        _fonts.Dispose();
        Materials.Dispose();
    }
}
