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

    /// <param name="smoothStrokeEdges">Strokes fade over their edge pixel, for a window without multisampling.</param>
    /// <param name="reduceStrokeDetail">Far strokes are drawn with fewer segments where the difference stays under a pixel.</param>
    public Renderer(string fontFolder, bool smoothStrokeEdges = true, bool reduceStrokeDetail = true)
    {
        _fonts = new FontCache(fontFolder);
        Materials = new RawImageMaterials();
        Materials.Add(ShaderLibrary.ChromaKey, new ChromaKeyProgram());
        _scene = new SceneRenderer(_textures, _fonts, Materials, smoothStrokeEdges, reduceStrokeDetail);
        _ui = new UiRenderer(_fonts, _textures, Materials);
    }

    public RawImageMaterials Materials { get; }

    public void DrawScene(Runtime runtime) => _scene.Draw(runtime);

    /// <summary>Stroke triangles the last drawn frame drew, and how many it would have drawn without culling and level of detail.</summary>
    public (int Drawn, int Full) StrokeTriangles => _scene.StrokeTriangles;

    public void DrawUi(Runtime runtime)
    {
        _ui.Draw(runtime);
        _textures.EndFrame();
    }

    public void Dispose()
    {
        _scene.Dispose();
        _textures.Dispose();
        _fonts.Dispose();
        Materials.Dispose();
    }
}
