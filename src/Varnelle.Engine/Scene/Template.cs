namespace Varnelle.Engine.Scene;

/// <summary>A named builder of an object tree; every instantiation runs it, so every copy is fresh.</summary>
public sealed class Template(string name, Action<SceneObject> build)
{
    public string Name { get; } = name;

    internal SceneObject Build(Runtime runtime, Transform? parent)
    {
        var root = runtime.CreateObject(Name, parent);
        build(root);
        return root;
    }

    public override string ToString() => Name;
}

/// <summary>Templates by name, for what is instantiated by name (network instantiation, packages).</summary>
public sealed class TemplateLibrary
{
    readonly Dictionary<string, Template> _byName = new(StringComparer.Ordinal);

    public void Add(Template template) => _byName[template.Name] = template;
    public Template? Get(string name) => _byName.TryGetValue(name, out var t) ? t : null;
    public IEnumerable<string> Names => _byName.Keys;
}
