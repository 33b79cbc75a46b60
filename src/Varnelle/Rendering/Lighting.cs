using System.Numerics;
using Raylib_cs;

namespace Varnelle.Desktop.Rendering;

/// <summary>
/// The scene's one light model, for every program that lights: its GLSL (the light's uniforms and <c>shade</c>)
/// goes into each fragment shader, and <see cref="Uniforms"/> sets the light on a program.
/// </summary>
static class Lighting
{
    public const string Glsl = """
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        // Two-sided: thin shapes and planes light the same from either side.
        vec3 shade(vec3 base, vec3 normal) {
            float diffuse = abs(dot(normalize(normal), -lightDirection));
            return base * (ambient + lightColor * diffuse);
        }
        """;

    /// <summary>The light of a scene without a light of its own.</summary>
    public static readonly (Vector3 Direction, Vector3 Color, Vector3 Ambient) DefaultLight =
        (Vector3.Normalize(new Vector3(-0.4f, -1f, -0.3f)), Vector3.One, new Vector3(0.35f));

    /// <summary>Where a program keeps the light's uniforms.</summary>
    public readonly struct Uniforms(Shader shader)
    {
        readonly int _direction = Raylib.GetShaderLocation(shader, "lightDirection");
        readonly int _color = Raylib.GetShaderLocation(shader, "lightColor");
        readonly int _ambient = Raylib.GetShaderLocation(shader, "ambient");

        public void Set(Vector3 direction, Vector3 color, Vector3 ambient)
        {
            Raylib.SetShaderValue(shader, _direction, direction, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, _color, color, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, _ambient, ambient, ShaderUniformDataType.Vec3);
        }
    }
}
