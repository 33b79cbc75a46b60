using Raylib_cs;
using EngineMaterial = Varnelle.Engine.Rendering.Material;

namespace Varnelle.Desktop.Rendering;

/// <summary>
/// Shader programs behind the engine's shader names, for images drawn through a material and for
/// meshes. An image whose material's shader has no program here is drawn as a plain texture.
/// </summary>
sealed class RawImageMaterials : IDisposable
{
    readonly Dictionary<string, IMaterialProgram> _programs = new(StringComparer.Ordinal);

    public void Add(string shaderName, IMaterialProgram program) => _programs[shaderName] = program;

    public bool Has(EngineMaterial material) => _programs.ContainsKey(material.Shader.Name);

    /// <summary>The program behind the material's shader, with its uniforms set from the material; null when there is none.</summary>
    public IMaterialProgram? Applied(EngineMaterial material)
    {
        if (!_programs.TryGetValue(material.Shader.Name, out var program)) return null;
        program.Apply(material);
        return program;
    }

    /// <summary>Starts drawing with the material's program; false when there is none.</summary>
    public bool Begin(EngineMaterial material)
    {
        if (Applied(material) is not { } program) return false;
        Raylib.BeginShaderMode(program.Shader);
        return true;
    }

    public void End() => Raylib.EndShaderMode();

    public void Dispose()
    {
        foreach (var p in _programs.Values) p.Dispose();
    }
}

/// <summary>A GLSL program that reads its uniforms from an engine material's named properties.</summary>
interface IMaterialProgram : IDisposable
{
    Shader Shader { get; }
    void Apply(EngineMaterial material);
}
