using System.Numerics;
using Raylib_cs;
using Varnelle.Engine;
using Varnelle.Engine.Rendering;
using Varnelle.Engine.Scene;
using EngineColor = Varnelle.Engine.Rendering.Color;
using Shader = Raylib_cs.Shader;

namespace Varnelle.Desktop.Rendering;

/// <summary>
/// Draws the 3D scene through the main camera: first the camera picture, whose depth is then
/// cleared, then meshes, segments (kept on the GPU as camera-facing ribbons) and 3D text, and last the
/// meshes whose material has a program of its own (keyed video), which may be see-through.
/// </summary>
sealed class SceneRenderer : IDisposable
{
    readonly GpuMeshes _meshes = new();
    readonly KeptSegments _segments = new();
    readonly KeptMeshes _kept = new();
    readonly InstanceProgram _instances = new();
    readonly StrokeProgram _strokes = new();
    readonly GpuTextures _textures;
    readonly ShaderPrograms _shaders = new();
    readonly FontCache _fonts;
    readonly Raylib_cs.Material _unlit;
    readonly Raylib_cs.Material _lit;
    readonly RawImageMaterials _programs;
    readonly Dictionary<uint, Raylib_cs.Material> _programMaterials = new();
    readonly List<(MeshRenderer Renderer, float Distance)> _seeThrough = new();
    readonly bool _smoothStrokeEdges;
    readonly bool _reduceStrokeDetail;
    RenderRegistry? _watched;
    // The frame being drawn, between Begin and End.
    RenderRegistry? _scene;
    Varnelle.Engine.Rendering.Camera? _camera;
    Vector3 _eye;
    StrokeView _view;

    public SceneRenderer(GpuTextures textures, FontCache fonts, RawImageMaterials programs, bool smoothStrokeEdges, bool reduceStrokeDetail)
    {
        _reduceStrokeDetail = reduceStrokeDetail;
        _textures = textures;
        _fonts = fonts;
        _programs = programs;
        _smoothStrokeEdges = smoothStrokeEdges;
        _unlit = Raylib.LoadMaterialDefault();
        _lit = Raylib.LoadMaterialDefault();
        _lit.Shader = _shaders.Lit;
        var (direction, color, ambient) = Lighting.DefaultLight;
        _instances.SetLight(direction, color, ambient);
    }

    /// <summary>Segments kept on the GPU.</summary>
    public int KeptSegments => _segments.Count;

    /// <summary>Stroke triangles the last frame drew, and how many it would have drawn without culling and level of detail.</summary>
    public (int Drawn, int Full) StrokeTriangles { get; private set; }

    /// <summary>Slots the strokes take: <see cref="DrawStrokes"/> draws a range of them.</summary>
    public int StrokeSlots => _segments.Slots;

    int _lowestStrokeChanged = int.MaxValue;

    /// <summary>The lowest stroke slot changed since the last call, as of the frame begun last (int.MaxValue: none).</summary>
    public int TakeLowestStrokeChanged()
    {
        var lowest = _lowestStrokeChanged;
        _lowestStrokeChanged = int.MaxValue;
        return lowest;
    }

    /// <summary>The whole scene, into whatever is being drawn to.</summary>
    public void Draw(Runtime runtime)
    {
        if (!Begin(runtime)) return;
        DrawBase();
        DrawStrokes();
        DrawOverlays();
        End();
    }

    /// <summary>
    /// Starts a frame of the scene through the main camera (false: there is none, and the picture is cleared).
    /// Then <see cref="DrawBase"/>, <see cref="DrawStrokes"/> and <see cref="DrawOverlays"/>, in that order, and <see cref="End"/>.
    /// </summary>
    public bool Begin(Runtime runtime)
    {
        Watch(runtime.Renderables);
        _scene = runtime.Renderables;
        _camera = runtime.MainCamera;
        if (_camera is not { } cam)
        {
            Raylib.ClearBackground(Convert(Varnelle.App.Scenes.Ui.Theme.Backdrop));
            return false;
        }
        _eye = cam.Transform.Position;
        var camera = new Camera3D(_eye, _eye + cam.Transform.Forward, cam.Transform.Up, cam.FieldOfView, CameraProjection.Perspective);
        Rlgl.SetClipPlanes(cam.Near, cam.Far);
        ApplyLight(_scene);
        Raylib.BeginMode3D(camera);
        var pixelAtUnit = 2 * MathF.Tan(cam.FieldOfView * MathF.PI / 360f) / Math.Max(1, runtime.Screen.Height);
        _strokes.Set(_eye, pixelAtUnit, _smoothStrokeEdges);
        _view = new StrokeView(cam.View * cam.Projection, _eye, pixelAtUnit, _reduceStrokeDetail);
        _lowestStrokeChanged = Math.Min(_lowestStrokeChanged, _segments.Update());
        return true;
    }

    /// <summary>The camera picture, then the meshes that hide what lies behind them.</summary>
    public void DrawBase()
    {
        var (scene, cam) = (_scene!, _camera!);
        Raylib.ClearBackground(Convert(cam.Background));
        if (scene.BackdropMeshes.Count > 0 && cam.DrawsCameraImage)
        {
            foreach (var m in scene.BackdropMeshes) DrawMesh(m);
            Rlgl.DrawRenderBatchActive();
            GlNative.ClearDepth();
        }
        foreach (var m in scene.Meshes)
            if (!_kept.Holds(m) && !SeeThrough(m)) DrawMesh(m);
        Rlgl.DrawRenderBatchActive();
        _kept.Draw(scene, _meshes, _instances);
    }

    /// <summary>The strokes in slots <paramref name="first"/> to <paramref name="end"/> (not included); cut only where <see cref="StrokesSplitBefore"/> allows.</summary>
    public void DrawStrokes(int first = 0, int end = int.MaxValue)
    {
        // Ribbons are flat: draw both faces.
        Rlgl.DisableBackfaceCulling();
        _segments.Draw(_strokes.Material, _view, first, end);
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>The nearest slot at or before <paramref name="slot"/> where the strokes may be drawn in two parts to the picture of one.</summary>
    public int StrokesSplitBefore(int slot) => _segments.SplitBefore(slot, _view);

    /// <summary>3D text, then the see-through meshes over everything else.</summary>
    public void DrawOverlays()
    {
        // Glyphs are flat: draw both faces.
        Rlgl.DisableBackfaceCulling();
        foreach (var t in _scene!.Texts) DrawText3D(t);
        Rlgl.DrawRenderBatchActive(); // culling is applied when the batch draws, so draw it before turning culling back on
        Rlgl.EnableBackfaceCulling();
        DrawSeeThrough();
    }

    public void End()
    {
        Raylib.EndMode3D();
        _meshes.EndFrame();
        StrokeTriangles = _segments.Triangles(_view);
    }

    /// <summary>Whether <see cref="DrawBase"/> draws this mesh (the see-through ones are overlays).</summary>
    public bool InBase(MeshRenderer m) => _kept.Holds(m) || !SeeThrough(m);

    /// <summary>
    /// A see-through mesh (a found surface's tint, a keyed video) is drawn last and leaves the depth alone,
    /// so a stroke drawn on or under it still shows through it.
    /// </summary>
    bool SeeThrough(MeshRenderer m) => m.Material is { } material && (_programs.Has(material) || material.Color.A < 1);

    /// <summary>Hears of every segment of the runtime being drawn; a new runtime (a new device) starts afresh.</summary>
    void Watch(RenderRegistry scene)
    {
        if (ReferenceEquals(_watched, scene)) return;
        if (_watched is not null) (_watched.SegmentObserver, _watched.MeshObserver) = (null, null);
        _segments.Clear();
        _kept.Clear();
        _watched = scene;
        scene.SegmentObserver = _segments;
        scene.MeshObserver = _kept;
    }

    void ApplyLight(RenderRegistry scene)
    {
        var light = scene.Lights.First();
        if (light is null) return;
        var c = light.Color;
        var a = light.Ambient;
        _shaders.SetLight(light.Transform.Forward, new Vector3(c.R, c.G, c.B) * light.Intensity, new Vector3(a.R, a.G, a.B));
        _instances.SetLight(light.Transform.Forward, new Vector3(c.R, c.G, c.B) * light.Intensity, new Vector3(a.R, a.G, a.B));
    }

    /// <summary>Far to near over what is already drawn, without hiding each other's soft edges in the depth buffer.</summary>
    void DrawSeeThrough()
    {
        _seeThrough.Clear();
        foreach (var m in _scene!.Meshes)
            if (!_kept.Holds(m) && SeeThrough(m)) _seeThrough.Add((m, Vector3.DistanceSquared(m.Transform.Position, _eye)));
        if (_seeThrough.Count == 0) return;
        _seeThrough.Sort((a, b) => b.Distance.CompareTo(a.Distance));
        Raylib.BeginBlendMode(BlendMode.Alpha);
        Rlgl.DisableDepthMask();
        foreach (var (m, _) in _seeThrough) DrawMesh(m, _programs.Applied(m.Material!)?.Shader);
        Rlgl.EnableDepthMask();
        Raylib.EndBlendMode();
    }

    unsafe void DrawMesh(MeshRenderer renderer, Shader? program = null)
    {
        if (renderer.Mesh is null || renderer.Material is null) return;
        var gpu = _meshes.Get(renderer.Mesh);
        if (gpu is null) return;
        var material = program is { } shader ? ProgramMaterial(shader) : renderer.Material.Shader.Lit ? _lit : _unlit;
        material.Maps[(int)MaterialMapIndex.Albedo].Color = Convert(renderer.Material.Color);
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = renderer.Material.MainTexture is { } tex
            ? _textures.Get(tex)
            : new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.DrawMesh(gpu.Value, material, Matrix4x4.Transpose(renderer.Transform.LocalToWorld));
    }

    Raylib_cs.Material ProgramMaterial(Shader shader)
    {
        if (_programMaterials.TryGetValue(shader.Id, out var material)) return material;
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        _programMaterials[shader.Id] = material;
        return material;
    }

    /// <summary>
    /// Glyph quads in the text object's XY plane, readable from the side its forward axis points to,
    /// so a label turned to look at the camera reads correctly.
    /// </summary>
    unsafe void DrawText3D(TextMesh3D text)
    {
        var s = text.Text;
        if (string.IsNullOrEmpty(s)) return;
        var font = _fonts.Get(96);
        var scale = text.CharacterSize / font.BaseSize;
        var totalHeight = (s.AsSpan().Count('\n') + 1) * font.BaseSize;
        var (h, v) = Anchor(text.Anchor);
        var world = text.Transform.LocalToWorld;
        var (r, g, b, a) = text.Color.ToBytes();
        Rlgl.SetTexture(font.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(r, g, b, a);
        var li = 0;
        foreach (var line in s.AsSpan().Split('\n'))
        {
            var runes = s.AsSpan(line);
            var pen = -LineWidth(font, runes) * h;
            var top = totalHeight * v - li++ * font.BaseSize;
            foreach (var rune in runes.EnumerateRunes())
            {
                if (rune.Value == '\r') continue;
                var index = Raylib.GetGlyphIndex(font, rune.Value);
                var rec = font.Recs[index];
                var info = font.Glyphs[index];
                float x0 = pen + info.OffsetX, y0 = top - info.OffsetY;
                float x1 = x0 + rec.Width, y1 = y0 - rec.Height;
                float u0 = rec.X / font.Texture.Width, u1 = (rec.X + rec.Width) / font.Texture.Width;
                float v0 = rec.Y / font.Texture.Height, v1 = (rec.Y + rec.Height) / font.Texture.Height;
                // Text runs along local -X so that it reads left to right for a viewer in front of the forward axis.
                Corner(x0, y0, u0, v0); Corner(x0, y1, u0, v1); Corner(x1, y1, u1, v1); Corner(x1, y0, u1, v0);
                pen += info.AdvanceX != 0 ? info.AdvanceX : rec.Width;
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);

        void Corner(float x, float y, float u, float tv)
        {
            var p = Vector3.Transform(new Vector3(-x * scale, y * scale, 0), world);
            Rlgl.TexCoord2f(u, tv);
            Rlgl.Vertex3f(p.X, p.Y, p.Z);
        }
    }

    /// <summary>A line's width in the font's pixels, measured as the glyphs are laid out.</summary>
    static unsafe float LineWidth(Font font, ReadOnlySpan<char> line)
    {
        var width = 0f;
        foreach (var rune in line.EnumerateRunes())
        {
            if (rune.Value == '\r') continue;
            var index = Raylib.GetGlyphIndex(font, rune.Value);
            width += font.Glyphs[index].AdvanceX != 0 ? font.Glyphs[index].AdvanceX : font.Recs[index].Width;
        }
        return width;
    }

    /// <summary>Horizontal share of the width left of the origin, vertical share of the height above it.</summary>
    static (float H, float V) Anchor(TextAnchor a) => a switch
    {
        TextAnchor.UpperLeft => (0, 0), TextAnchor.UpperCenter => (0.5f, 0), TextAnchor.UpperRight => (1, 0),
        TextAnchor.MiddleLeft => (0, 0.5f), TextAnchor.MiddleCenter => (0.5f, 0.5f), TextAnchor.MiddleRight => (1, 0.5f),
        TextAnchor.LowerLeft => (0, 1), TextAnchor.LowerCenter => (0.5f, 1), _ => (1, 1),
    };

    public static Raylib_cs.Color Convert(EngineColor c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Raylib_cs.Color(r, g, b, a);
    }

    public void Dispose()
    {
        _meshes.Dispose();
        _segments.Dispose();
        _strokes.Dispose();
        _instances.Dispose();
        _shaders.Dispose();
    }
}
