/*
 * Compiles the program for lit meshes and owns it until Dispose. The constructor looks up the
 * light uniforms once, and SetLight writes through those locations. Uniform values stay with the
 * program, so a light set once holds for later draws until SetLight is called again.
 */
using System.Numerics;
using Raylib_cs;

namespace Varnelle.Desktop.Rendering;

/// <summary>The GLSL programs behind the engine's shader names.</summary>
sealed class ShaderPrograms : IDisposable
{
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
    /// The diffuse share is the absolute cosine between normal and light. Under the default light a
    /// face square to it gets 0.35 + 1 = 1.35 times its base colour, and one edge-on gets only the
    /// ambient 0.35.
    /// </summary>
    const string LitFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        out vec4 finalColor;
        void main() {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse;
            vec3 n = normalize(fragNormal);
            // Two-sided: thin shapes and planes light the same from either side.
            float diffuse = abs(dot(n, -lightDirection));
            vec3 lit = base.rgb * (ambient + lightColor * diffuse);
            finalColor = vec4(lit, base.a);
        }
        """;

    public ShaderPrograms()
    {
        Lit = Raylib.LoadShaderFromMemory(LitVertex, LitFragment);
        _lightDirection = Raylib.GetShaderLocation(Lit, "lightDirection");
        _lightColor = Raylib.GetShaderLocation(Lit, "lightColor");
        _ambient = Raylib.GetShaderLocation(Lit, "ambient");
        // Raylib.DrawMesh sends the normal matrix to the location in this slot, which feeds
        // matNormal. Locs is a pointer, so the write reaches the shared table even though the
        // property returns a copy of the struct.
        unsafe { Lit.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(Lit, "matNormal"); }
        SetLight(DefaultLight.Direction, DefaultLight.Color, DefaultLight.Ambient);
    }

    readonly int _lightDirection, _lightColor, _ambient;

    /// <summary>The light of a scene without a light of its own.</summary>
    public static readonly (Vector3 Direction, Vector3 Color, Vector3 Ambient) DefaultLight =
        (Vector3.Normalize(new Vector3(-0.4f, -1f, -0.3f)), Vector3.One, new Vector3(0.35f));

    public Shader Lit { get; }

    /// <summary>
    /// Direction must have unit length: the fragment shader normalises the normal but not the
    /// light, so a length of 2 would double the diffuse term. Color is expected with the light's
    /// intensity already multiplied in.
    /// </summary>
    public void SetLight(Vector3 direction, Vector3 color, Vector3 ambient)
    {
        Raylib.SetShaderValue(Lit, _lightDirection, direction, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Lit, _lightColor, color, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Lit, _ambient, ambient, ShaderUniformDataType.Vec3);
    }

    public void Dispose() => Raylib.UnloadShader(Lit);
}
