/*
 * Compiles the lit mesh shader once, gives it a starting light, and then serves it through Lit,
 * while SetLight changes the light for later draws.
 */
using System.Numerics;
using Raylib_cs;

namespace Varnelle.Desktop.Rendering;

/// <summary>The GLSL programs behind the engine's shader names.</summary>
sealed class ShaderPrograms : IDisposable
{
    /// <summary>
    /// The normal's w of 0.0 keeps translation out, so moving a mesh leaves its shading unchanged.
    /// </summary>
    const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        void main() {
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Light changes only the colour; alpha stays texture times tint, so 0.5 and 0.5 give 0.25.
    /// </summary>
    const string LitFragment = $$"""
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        {{Lighting.Glsl}}
        void main() {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse;
            finalColor = vec4(shade(base.rgb, fragNormal), base.a);
        }
        """;

    public ShaderPrograms()
    {
        Lit = Raylib.LoadShaderFromMemory(LitVertex, LitFragment);
        _light = new Lighting.Uniforms(Lit);
        // Locs is a pointer, so this write reaches the shader although Lit returns a copy of the
        // struct.
        unsafe { Lit.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(Lit, "matNormal"); }
        // SceneRenderer skips SetLight when a scene has no light, so these values hold until one
        // is set.
        var (direction, color, ambient) = Lighting.DefaultLight;
        SetLight(direction, color, ambient);
    }

    readonly Lighting.Uniforms _light;

    public Shader Lit { get; }

    public void SetLight(Vector3 direction, Vector3 color, Vector3 ambient) => _light.Set(direction, color, ambient);

    public void Dispose() => Raylib.UnloadShader(Lit);
}
