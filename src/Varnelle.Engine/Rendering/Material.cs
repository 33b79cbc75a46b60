/*
 * Keeps what a renderer needs to draw a surface: a shader plus three tables of values keyed by
 * case-sensitive property name. Color and MainTexture go through the same tables under fixed keys,
 * so they and the Get and Set methods see one entry. Setting the shader or a property raises
 * Version even if the value is the same, while changing Name does not.
 */
namespace Varnelle.Engine.Rendering;

/// <summary>A shader with named colour, float and texture properties.</summary>
public sealed class Material
{
    readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);

    public const string ColorProperty = "_Color";
    public const string MainTextureProperty = "_MainTex";

    public Material(Shader shader) => Shader = shader;

    public Material(Material other)
    {
        // Setting the property takes Version to 1, and the loops below fill the tables directly,
        // so a copy starts at 1 whatever the other's count. Textures are shared by reference, and
        // Name is not carried over.
        Shader = other.Shader;
        foreach (var kv in other._colors) _colors[kv.Key] = kv.Value;
        foreach (var kv in other._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in other._textures) _textures[kv.Key] = kv.Value;
    }

    Shader _shader = null!;

    public Shader Shader { get => _shader; set { _shader = value; Version++; } }
    /// <summary>Goes up with every edit, so a renderer that keeps drawn colours can tell when to refresh them.</summary>
    public int Version { get; private set; }
    public string Name { get; set; } = "";

    public Color Color { get => GetColor(ColorProperty); set => SetColor(ColorProperty, value); }
    public Texture? MainTexture { get => GetTexture(MainTextureProperty); set => SetTexture(MainTextureProperty, value); }

    /// <summary>
    /// An unset colour reads as white, so only HasColor tells it from one set to white.
    /// </summary>
    public Color GetColor(string property) => _colors.TryGetValue(property, out var c) ? c : Color.White;
    public void SetColor(string property, Color value) { _colors[property] = value; Version++; }
    public bool HasColor(string property) => _colors.ContainsKey(property);

    public float GetFloat(string property) => _floats.TryGetValue(property, out var f) ? f : 0f;
    public void SetFloat(string property, float value) { _floats[property] = value; Version++; }
    public bool HasFloat(string property) => _floats.ContainsKey(property);

    public Texture? GetTexture(string property) => _textures.TryGetValue(property, out var t) ? t : null;
    public void SetTexture(string property, Texture? value) { _textures[property] = value; Version++; }

    public IReadOnlyDictionary<string, float> Floats => _floats;
    public IReadOnlyDictionary<string, Color> Colors => _colors;
}
