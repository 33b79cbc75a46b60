/*
 * Compiles the shader for instanced meshes and wraps it in a default material that KeptMeshes
 * passes to Raylib's instanced draw call. The light and the lit switch are uniforms that hold
 * until set again, so they must be set before the draws they apply to. Needs a current GL context
 * from construction to Dispose.
 */
using Raylib_cs;

namespace Varnelle.Desktop.Rendering;

/// <summary>
/// The program for meshes drawn many at a time: each instance brings its own pose, and the light is
/// the one the lit program uses (<see cref="Lighting"/>), so an instanced shape looks like the same shape drawn alone.
/// </summary>
sealed class InstanceProgram : IDisposable
{
    /// <summary>
    /// Normals use the inverse transpose of the pose, which keeps them perpendicular to the surface
    /// under uneven scaling.
    /// </summary>
    const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        void main() {
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(transpose(inverse(mat3(instanceTransform))) * vertexNormal);
            gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// With two dollar signs, single braces stay GLSL and only the doubled ones insert the shared
    /// light code. A lit of 0 gives the plain colour, 1 the shaded one; alpha is unaffected.
    /// </summary>
    const string Fragment = $$"""
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float lit;
        out vec4 finalColor;
        {{Lighting.Glsl}}
        void main() {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse;
            finalColor = vec4(mix(base.rgb, shade(base.rgb, fragNormal), lit), base.a);
        }
        """;

    readonly Lighting.Uniforms _light;
    readonly int _lit;

    public unsafe InstanceProgram()
    {
        Shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        // DrawMeshInstanced feeds the poses to the attribute found in this slot, so it must hold
        // the attribute's location, not a uniform's.
        Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
        _light = new Lighting.Uniforms(Shader);
        _lit = Raylib.GetShaderLocation(Shader, "lit");
        var material = Raylib.LoadMaterialDefault();
        // Material is a struct, so the shader is set on the local before the property stores its
        // copy.
        material.Shader = Shader;
        Material = material;
    }

    public Shader Shader { get; }
    public Raylib_cs.Material Material { get; }

    public void SetLight(System.Numerics.Vector3 direction, System.Numerics.Vector3 color, System.Numerics.Vector3 ambient) =>
        _light.Set(direction, color, ambient);

    public void SetLit(bool lit) => Raylib.SetShaderValue(Shader, _lit, lit ? 1f : 0f, ShaderUniformDataType.Float);

    public void Dispose() => Raylib.UnloadShader(Shader);
}
