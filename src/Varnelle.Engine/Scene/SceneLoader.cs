using Microsoft.Extensions.Logging;

namespace Varnelle.Engine.Scene;

/// <summary>A scene of the build list: a name and a builder of its content.</summary>
public sealed record SceneDefinition(string Name, Action<Runtime> Build);

/// <summary>
/// The build list and the active scene. A load replaces the whole scene at the end of the frame;
/// objects marked to survive stay.
/// </summary>
public sealed class SceneLoader
{
    readonly Runtime _runtime;
    readonly List<SceneDefinition> _buildList = new();
    SceneDefinition? _pending;

    internal SceneLoader(Runtime runtime) => _runtime = runtime;

    public IReadOnlyList<SceneDefinition> BuildList => _buildList;
    public string ActiveSceneName { get; private set; } = "";
    public int ActiveSceneIndex { get; private set; } = -1;
    /// <summary>Raised after a scene's content is built.</summary>
    public event Action<string>? SceneLoaded;
    /// <summary>Raised when a scene is about to be replaced, and when the run ends, while all of its objects still stand.</summary>
    public event Action<string>? SceneEnding;

    public void Add(SceneDefinition scene) => _buildList.Add(scene);

    /// <summary>A load was asked for and happens at the end of this frame.</summary>
    public bool LoadPending => _pending is not null;

    public bool Contains(string name) => _buildList.Exists(s => s.Name == name);

    public void Load(string name)
    {
        var scene = _buildList.Find(s => s.Name == name);
        if (scene is null) { _runtime.Log.LogError("No scene called {Scene} is in the build list", name); return; }
        _pending = scene;
    }

    public void Load(int index)
    {
        if (index < 0 || index >= _buildList.Count) { _runtime.Log.LogError("No scene at build index {Index}", index); return; }
        _pending = _buildList[index];
    }

    /// <summary>Builds the scene at once; the host uses it for the first scene.</summary>
    public void LoadNow(string name)
    {
        Load(name);
        ApplyPendingLoad();
    }

    /// <summary>The run ends: the active scene's last chance to keep what it holds, while its objects still stand.</summary>
    internal void EndActiveScene()
    {
        if (ActiveSceneName.Length == 0) return;
        try { SceneEnding?.Invoke(ActiveSceneName); }
        catch (Exception e) { _runtime.ReportFault(e, "the end of scene " + ActiveSceneName); }
    }

    internal void ApplyPendingLoad()
    {
        if (_pending is null) return;
        var scene = _pending;
        _pending = null;
        SceneEnding?.Invoke(ActiveSceneName);
        foreach (var root in _runtime.Objects.Roots.ToArray())
            if (!root.SurvivesSceneLoad) _runtime.Lifecycle.DestroyNow(root);
        ActiveSceneName = scene.Name;
        ActiveSceneIndex = _buildList.IndexOf(scene);
        _runtime.Log.LogInformation("Scene {Scene} loaded", scene.Name);
        scene.Build(_runtime);
        SceneLoaded?.Invoke(scene.Name);
    }
}
