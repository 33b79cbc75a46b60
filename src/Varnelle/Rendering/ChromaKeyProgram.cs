/*
 * Compiles the keying shader and feeds it from engine materials. The constructor loads the program
 * and looks up its uniforms once, and Apply then copies one material's key colour, weights and
 * tint into them before that material is drawn. The fragment stage turns the distance from the key
 * colour into opacity and loss of colour. Uniform values stay in the shader between draws, so
 * Apply writes its whole set each time. Creation, Apply and Dispose all need the window's GL
 * context.
 */
using System.Numerics;
using Raylib_cs;
using Varnelle.Engine.Rendering;
using EngineMaterial = Varnelle.Engine.Rendering.Material;
using Shader = Raylib_cs.Shader;

namespace Varnelle.Desktop.Rendering;

/// <summary>
/// The chroma-key shader: pixels whose colour lies within <c>_DChroma</c> of <c>_KeyColor</c> become
/// transparent, with a soft edge <c>_DChromaT</c> wide beyond it, and pixels near the key colour lose
/// some of their colour so that the background's tint does not cling to the subject's edges. The
/// distance is measured in YCbCr: <c>_Chroma</c> weighs the colour difference and <c>_Luma</c> the
/// brightness difference. Used for keyed raw images and for meshes of keyed materials alike.
/// </summary>
sealed class ChromaKeyProgram : IMaterialProgram
{
    /// <summary>
    /// The attribute names, mvp, texture0 and colDiffuse are names raylib looks for when it loads a
    /// shader; renaming one breaks that binding.
    /// </summary>
    const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main() {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// With threshold 0.2 and softness 0.1, keep is 0 up to distance 0.2, 0.5 at 0.25 and 1 from
    /// 0.3. With keyedAlpha 0, an opaque texel at 0.25 thus gets alpha 0.5 before tinting. The loss
    /// of colour reaches twice as far: near is still 0.5 at 0.3 and ends at 0.4, pulling the pixel
    /// towards a grey of its own brightness. Tint is multiplied in last, so it does not shift the
    /// distance.
    /// </summary>
    const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 keyColor;
        uniform float threshold;
        uniform float softness;
        uniform float chromaWeight;
        uniform float lumaWeight;
        uniform float spill;
        uniform float keyedAlpha;
        out vec4 finalColor;

        // BT.601 brightness and colour differences; Cb and Cr span -0.5 to 0.5.
        vec3 ycbcr(vec3 c) {
            float y = dot(c, vec3(0.299, 0.587, 0.114));
            return vec3(y, (c.b - y) * 0.564, (c.r - y) * 0.713);
        }

        void main() {
            vec4 texel = texture(texture0, fragTexCoord);
            vec3 p = ycbcr(texel.rgb);
            vec3 k = ycbcr(keyColor);
            float d = chromaWeight * distance(p.yz, k.yz) + lumaWeight * abs(p.x - k.x);
            // The edge widens with the threshold up to its full width, so a threshold of 0 keys nothing.
            float edge = min(softness, threshold);
            float keep = edge > 0.0 ? smoothstep(threshold, threshold + edge, d) : 1.0;
            float near = edge > 0.0 ? 1.0 - smoothstep(threshold, threshold + 2.0 * edge, d) : 0.0;
            vec3 rgb = mix(texel.rgb, vec3(p.x), clamp(spill, 0.0, 1.0) * near);
            vec4 c = vec4(rgb, texel.a * mix(clamp(keyedAlpha, 0.0, 1.0), 1.0, keep)) * fragColor * colDiffuse;
            // Fully keyed pixels leave neither colour nor depth behind.
            if (c.a < 0.004) discard;
            finalColor = c;
        }
        """;

    /// <summary>
    /// Uniform locations; a name the linked shader does not contain gives -1, and writes to that
    /// are ignored.
    /// </summary>
    readonly int _keyColor, _threshold, _softness, _chroma, _luma, _spill, _keyedAlpha, _diffuse;

    public ChromaKeyProgram()
    {
        Shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        _keyColor = Raylib.GetShaderLocation(Shader, "keyColor");
        _threshold = Raylib.GetShaderLocation(Shader, "threshold");
        _softness = Raylib.GetShaderLocation(Shader, "softness");
        _chroma = Raylib.GetShaderLocation(Shader, "chromaWeight");
        _luma = Raylib.GetShaderLocation(Shader, "lumaWeight");
        _spill = Raylib.GetShaderLocation(Shader, "spill");
        _keyedAlpha = Raylib.GetShaderLocation(Shader, "keyedAlpha");
        _diffuse = Raylib.GetShaderLocation(Shader, "colDiffuse");
    }

    public Shader Shader { get; }

    /// <summary>
    /// A property the material lacks is written as its default and not skipped, or the value of the
    /// previously applied material would remain in force.
    /// </summary>
    public void Apply(EngineMaterial material)
    {
        var key = material.HasColor(ChromaKeyProperties.KeyColor) ? material.GetColor(ChromaKeyProperties.KeyColor) : ChromaKeyProperties.DefaultKeyColor;
        // Only red, green and blue take part in the distance; the key colour's alpha is dropped.
        Raylib.SetShaderValue(Shader, _keyColor, new Vector3(key.R, key.G, key.B), ShaderUniformDataType.Vec3);
        Set(_threshold, material, ChromaKeyProperties.DChroma, ChromaKeyProperties.DefaultDChroma);
        Set(_softness, material, ChromaKeyProperties.DChromaT, ChromaKeyProperties.DefaultDChromaT);
        Set(_chroma, material, ChromaKeyProperties.Chroma, ChromaKeyProperties.DefaultChroma);
        Set(_luma, material, ChromaKeyProperties.Luma, ChromaKeyProperties.DefaultLuma);
        // The saturation property drives the spill uniform: 0 leaves colours near the key as they
        // are, 1 greys them fully where near is 1.
        Set(_spill, material, ChromaKeyProperties.Saturation, ChromaKeyProperties.DefaultSaturation);
        Set(_keyedAlpha, material, ChromaKeyProperties.Alpha, ChromaKeyProperties.DefaultAlpha);
        var tint = material.Color;
        // The tint's alpha also scales the final opacity, so a very faint tint can push pixels
        // under the discard limit.
        Raylib.SetShaderValue(Shader, _diffuse, new Vector4(tint.R, tint.G, tint.B, tint.A), ShaderUniformDataType.Vec4);
    }

    /// <summary>
    /// The fallback depends on the property being absent, not on its value, so an explicit 0
    /// reaches the shader as 0.
    /// </summary>
    void Set(int location, EngineMaterial material, string property, float fallback) =>
        Raylib.SetShaderValue(Shader, location, material.HasFloat(property) ? material.GetFloat(property) : fallback, ShaderUniformDataType.Float);

    /// <summary>
    /// Must run while the GL context still exists, since it deletes a GPU object.
    /// </summary>
    public void Dispose() => Raylib.UnloadShader(Shader);
}
