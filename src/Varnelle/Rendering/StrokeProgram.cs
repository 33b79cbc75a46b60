using System.Numerics;
using Raylib_cs;

namespace Varnelle.Desktop.Rendering;

/// <summary>
/// The program that draws kept segments: each vertex carries its point, the stroke's direction there
/// and its half width, and turns to face the eye here, so finished strokes never need re-uploading
/// as the camera moves. With smooth edges the ribbon grows by half a pixel on each side and fades over
/// the pixel across its edge, which replaces multisampling for strokes. Nothing beyond the fade is
/// rasterised and no fragment is thrown away, so a software rasteriser shades no wasted pixels and may
/// test depth before shading.
/// </summary>
sealed class StrokeProgram : IDisposable
{
    const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform vec3 eye;
        uniform float pixelAtUnit;
        uniform float fringe;
        flat out vec4 fragColor;
        out vec2 edge;
        void main() {
            float halfWidth = vertexTexCoord.y;
            if (halfWidth <= 0.0) { gl_Position = vec4(0.0); return; }
            vec3 toEye = eye - vertexPosition;
            vec3 side = cross(vertexNormal, toEye);
            float length2 = dot(side, side);
            side = length2 > 1e-18 ? side * inversesqrt(length2) : vec3(0.0);
            float pixel = pixelAtUnit * length(toEye);
            float halfPx = halfWidth / pixel;
            // Thinner than a pixel: drawn one pixel wide (the fragment fades it by the share it covers).
            float halfPixels = fringe > 0.0 ? max(halfPx, 0.5) : halfPx;
            float reach = (halfPixels + fringe) * pixel;
            edge = vec2(vertexTexCoord.x * (halfPixels + fringe), halfPx);
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition + side * (vertexTexCoord.x * reach), 1.0);
        }
        """;

    // A segment has one colour: taken flat from one end, which spares interpolating it over every pixel.
    const string Fragment = """
        #version 330
        flat in vec4 fragColor;
        in vec2 edge;
        uniform float fringe;
        out vec4 finalColor;
        void main() {
            float halfPx = edge.y;
            float alpha = fringe > 0.0 ? clamp(max(halfPx, 0.5) + 0.5 - abs(edge.x), 0.0, 1.0) * min(1.0, halfPx * 2.0) : 1.0;
            finalColor = vec4(fragColor.rgb, fragColor.a * alpha);
        }
        """;

    readonly int _eye, _pixelAtUnit, _fringe;

    public StrokeProgram()
    {
        Shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        _eye = Raylib.GetShaderLocation(Shader, "eye");
        _pixelAtUnit = Raylib.GetShaderLocation(Shader, "pixelAtUnit");
        _fringe = Raylib.GetShaderLocation(Shader, "fringe");
        var material = Raylib.LoadMaterialDefault();
        material.Shader = Shader;
        Material = material;
    }

    public Shader Shader { get; }
    public Raylib_cs.Material Material { get; }

    /// <summary>The eye, the world size of a pixel one unit away, and whether edges fade over a pixel.</summary>
    public void Set(Vector3 eye, float pixelAtUnit, bool smoothEdges)
    {
        Raylib.SetShaderValue(Shader, _eye, eye, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _pixelAtUnit, pixelAtUnit, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, _fringe, smoothEdges ? 0.5f : 0f, ShaderUniformDataType.Float);
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}
