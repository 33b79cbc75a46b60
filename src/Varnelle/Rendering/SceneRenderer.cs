using System.Numerics;
using Raylib_cs;
using Varnelle.Engine;
using Varnelle.Engine.Rendering;
using Varnelle.Engine.Scene;
using EngineColor = Varnelle.Engine.Rendering.Color;
using Transform = Varnelle.Engine.Scene.Transform;
using Shader = Raylib_cs.Shader;

namespace Varnelle.Desktop.Rendering;

/// <summary>
/// Draws the 3D scene through the main camera: first the camera picture, whose depth is then
/// cleared, then meshes, segments (batched as camera-facing ribbons) and 3D text, and last the
/// meshes whose material has a program of its own (keyed video), which may be see-through.
/// </summary>
sealed class SceneRenderer : IDisposable
{
    readonly GpuMeshes _meshes = new();
    readonly SegmentBatch _segments = new();
    readonly GpuTextures _textures;
    readonly ShaderPrograms _shaders = new();
    readonly FontCache _fonts;
    readonly Raylib_cs.Material _unlit;
    readonly Raylib_cs.Material _lit;
    readonly RawImageMaterials _programs;
    readonly Dictionary<uint, Raylib_cs.Material> _programMaterials = new();
    readonly List<MeshRenderer> _meshList = new();
    readonly List<SegmentRenderer> _segmentList = new();
    readonly List<TextMesh3D> _textList = new();
    readonly List<MeshRenderer> _backdropMeshes = new();
    readonly List<(MeshRenderer Renderer, float Distance)> _seeThrough = new();

    public SceneRenderer(GpuTextures textures, FontCache fonts, RawImageMaterials programs)
    {
        _textures = textures;
        _fonts = fonts;
        _programs = programs;
        _unlit = Raylib.LoadMaterialDefault();
        _lit = Raylib.LoadMaterialDefault();
        _lit.Shader = _shaders.Lit;
    }

    public int DrawnSegments => _segments.Count;

    public void Draw(Runtime runtime)
    {
        var cam = runtime.MainCamera;
        if (cam is null)
        {
            Raylib.ClearBackground(Convert(Varnelle.App.Scenes.Ui.Theme.Backdrop));
            return;
        }
        Raylib.ClearBackground(Convert(cam.Background));
        Collect(runtime);
        var camera = new Camera3D(cam.Transform.Position, cam.Transform.Position + cam.Transform.Forward, cam.Transform.Up, cam.FieldOfView, CameraProjection.Perspective);
        Rlgl.SetClipPlanes(cam.Near, cam.Far);
        ApplyLight(runtime);
        Raylib.BeginMode3D(camera);
        if (_backdropMeshes.Count > 0 && cam.DrawsCameraImage)
        {
            foreach (var m in _backdropMeshes) DrawMesh(m);
            Rlgl.DrawRenderBatchActive();
            GlNative.ClearDepth();
        }
        _seeThrough.Clear();
        foreach (var m in _meshList)
        {
            if (m.Material is { } material && _programs.Has(material)) _seeThrough.Add((m, Vector3.DistanceSquared(m.Transform.Position, cam.Transform.Position)));
            else DrawMesh(m);
        }
        // Ribbons and glyphs are flat: draw both faces.
        Rlgl.DisableBackfaceCulling();
        _segments.Draw(_segmentList, cam.Transform.Position);
        foreach (var t in _textList) DrawText3D(t);
        Rlgl.DrawRenderBatchActive(); // culling is applied when the batch draws, so draw it before turning culling back on
        Rlgl.EnableBackfaceCulling();
        DrawSeeThrough();
        Raylib.EndMode3D();
        _meshes.EndFrame();
    }

    void Collect(Runtime runtime)
    {
        _meshList.Clear();
        _segmentList.Clear();
        _textList.Clear();
        _backdropMeshes.Clear();
        var stack = new Stack<(Transform, bool)>();
        foreach (var root in runtime.Objects.Roots) stack.Push((root.Transform, false));
        while (stack.Count > 0)
        {
            var (t, inBackdrop) = stack.Pop();
            var o = t.SceneObject;
            if (!o.ActiveSelf || o.IsDestroyed) continue;
            var backdrop = inBackdrop;
            var components = o.Components;
            for (var ci = 0; ci < components.Count; ci++) // by index: an interface enumerator per object would allocate every frame
            {
                var c = components[ci];
                if (!c.Enabled || c.IsDestroyed) continue;
                switch (c)
                {
                    case CameraBackdrop: backdrop = true; break;
                    case MeshRenderer m: (backdrop ? _backdropMeshes : _meshList).Add(m); break;
                    case SegmentRenderer s when !backdrop: _segmentList.Add(s); break;
                    case TextMesh3D x when !backdrop: _textList.Add(x); break;
                }
            }
            for (var i = t.ChildCount - 1; i >= 0; i--) stack.Push((t.GetChild(i), backdrop));
        }
    }

    void ApplyLight(Runtime runtime)
    {
        var light = runtime.Objects.FindComponent<DirectionalLight>();
        if (light is null) return;
        var c = light.Color;
        var a = light.Ambient;
        _shaders.SetLight(light.Transform.Forward, new Vector3(c.R, c.G, c.B) * light.Intensity, new Vector3(a.R, a.G, a.B));
    }

    /// <summary>Far to near over what is already drawn, without hiding each other's soft edges in the depth buffer.</summary>
    void DrawSeeThrough()
    {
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
        if (string.IsNullOrEmpty(text.Text)) return;
        var font = _fonts.Get(96);
        var scale = text.CharacterSize / font.BaseSize;
        var lines = text.Text.Replace("\r", "").Split('\n');
        var lineWidths = lines.Select(l => Raylib.MeasureTextEx(font, l, font.BaseSize, 0).X).ToArray();
        var totalHeight = lines.Length * font.BaseSize;
        var (h, v) = Anchor(text.Anchor);
        var world = text.Transform.LocalToWorld;
        var (r, g, b, a) = text.Color.ToBytes();
        Rlgl.SetTexture(font.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(r, g, b, a);
        for (var li = 0; li < lines.Length; li++)
        {
            var pen = -lineWidths[li] * h;
            var top = totalHeight * v - li * font.BaseSize;
            foreach (var rune in lines[li].EnumerateRunes())
            {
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
        _shaders.Dispose();
    }
}
