namespace Varnelle.Engine.Rendering;

/// <summary>A shader known by name; the renderer maps each name to its own program.</summary>
public sealed class Shader(string name, bool lit)
{
    public string Name { get; } = name;
    /// <summary>Lit shaders shade by the scene's light; unlit ones draw their colour as is.</summary>
    public bool Lit { get; } = lit;
    public override string ToString() => Name;
}

/// <summary>The shaders the renderer provides, found by name.</summary>
public sealed class ShaderLibrary
{
    public const string UnlitColor = "Unlit/Color";
    public const string Standard = "Standard";
    public const string UnlitTexture = "Unlit/Texture";
    public const string ChromaKey = "Chroma/KeyedVideo";

    readonly Dictionary<string, Shader> _byName = new(StringComparer.Ordinal)
    {
        [UnlitColor] = new Shader(UnlitColor, lit: false),
        [Standard] = new Shader(Standard, lit: true),
        [UnlitTexture] = new Shader(UnlitTexture, lit: false),
        [ChromaKey] = new Shader(ChromaKey, lit: false),
    };

    public Shader? Find(string name) => _byName.TryGetValue(name, out var s) ? s : null;

    public void Add(Shader shader) => _byName[shader.Name] = shader;
}
