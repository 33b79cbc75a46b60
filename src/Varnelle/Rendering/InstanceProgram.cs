/*
 * Compiles the instancing shader pair, looks up its light uniforms and wraps it in a material that
 * KeptMeshes.Draw passes to the instanced draw call. SetLight and SetLit write uniforms that hold
 * until they are set again. KeptMeshes.Draw sets lit for each group but leaves the light alone, so
 * SetLight has to come before it.
 */
using Raylib_cs;

namespace Varnelle.Desktop.Rendering;

/// <summary>
/// The program for meshes drawn many at a time: each instance brings its own pose, and the light is
/// the one the lit program uses, so an instanced shape looks like the same shape drawn alone.
/// </summary>
sealed class InstanceProgram : IDisposable
{
    /// <summary>
    /// Raylib binds names such as vertexPosition, mvp and colDiffuse itself, so renaming them
    /// breaks the link. The inverse transpose keeps normals perpendicular to the surface under
    /// uneven scaling.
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
    /// With ambient 0.3, light 0.8 and a normal 60 degrees off the light, diffuse is 0.5 and the
    /// colour is multiplied by 0.7. The light direction is not normalised here, so its length
    /// scales the brightness.
    /// </summary>
    const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform float lit;
        out vec4 finalColor;
        void main() {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse;
            // Two-sided, as the lit program: thin shapes light the same from either side.
            float diffuse = abs(dot(normalize(fragNormal), -lightDirection));
            vec3 shaded = base.rgb * (ambient + lightColor * diffuse);
            finalColor = vec4(mix(base.rgb, shaded, lit), base.a);
        }
        """;

    readonly int _lightDirection, _lightColor, _ambient, _lit;

    public unsafe InstanceProgram()
    {
        Shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        // DrawMeshInstanced feeds the poses to the attribute stored in this slot, so it must hold
        // instanceTransform's location.
        Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
        _lightDirection = Raylib.GetShaderLocation(Shader, "lightDirection");
        _lightColor = Raylib.GetShaderLocation(Shader, "lightColor");
        _ambient = Raylib.GetShaderLocation(Shader, "ambient");
        _lit = Raylib.GetShaderLocation(Shader, "lit");
        var material = Raylib.LoadMaterialDefault();
        material.Shader = Shader;
        Material = material;
    }

    public Shader Shader { get; }
    /// <summary>
    /// Copies of this struct share one set of maps, so colours and textures set through a copy
    /// persist.
    /// </summary>
    public Raylib_cs.Material Material { get; }

    public void SetLight(System.Numerics.Vector3 direction, System.Numerics.Vector3 color, System.Numerics.Vector3 ambient)
    {
        Raylib.SetShaderValue(Shader, _lightDirection, direction, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _lightColor, color, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _ambient, ambient, ShaderUniformDataType.Vec3);
    }

    /// <summary>
    /// The shader blends by this value: 0 leaves the plain colour, 1 gives the shaded one.
    /// </summary>
    public void SetLit(bool lit) => Raylib.SetShaderValue(Shader, _lit, lit ? 1f : 0f, ShaderUniformDataType.Float);

    public void Dispose() => Raylib.UnloadShader(Shader);
}
