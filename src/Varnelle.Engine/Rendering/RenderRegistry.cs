using Varnelle.Engine.Scene;

namespace Varnelle.Engine.Rendering;

/// <summary>
/// What a renderer draws, kept current by the components themselves as they are enabled and
/// disabled, so a frame never walks the scene to find them. Segments also report their edits, so a
/// renderer can keep finished strokes on the GPU and touch only what changed.
/// </summary>
public sealed class RenderRegistry
{
    ISegmentObserver? _segmentObserver;
    IMeshObserver? _meshObserver;
    readonly HashSet<Transform> _moved = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Goes up whenever something drawn comes, changes or goes, and whenever any transform moves: a
    /// renderer that sees it unchanged (and the few properties it reads itself unchanged) may show its last picture again.
    /// </summary>
    public long Revision { get; private set; }

    /// <summary>Meshes of the scene, in the order they were enabled.</summary>
    public ComponentSet<MeshRenderer> Meshes { get; } = new();
    /// <summary>Meshes under a <see cref="CameraBackdrop"/>: the camera picture.</summary>
    public ComponentSet<MeshRenderer> BackdropMeshes { get; } = new();
    public ComponentSet<SegmentRenderer> Segments { get; } = new();
    readonly Dictionary<Material, int> _segmentMaterials = new(ReferenceEqualityComparer.Instance);
    /// <summary>The materials the segments use, each with how many use it: a renderer reads their versions without walking every segment.</summary>
    public IReadOnlyDictionary<Material, int> SegmentMaterials => _segmentMaterials;
    public ComponentSet<TextMesh3D> Texts { get; } = new();
    public ComponentSet<DirectionalLight> Lights { get; } = new();

    /// <summary>The one observer told of every segment's arrival, edit and departure (the renderer).</summary>
    public ISegmentObserver? SegmentObserver
    {
        get => _segmentObserver;
        set
        {
            _segmentObserver = value;
            if (value is null) return;
            foreach (var s in Segments) value.Added(s);
        }
    }

    /// <summary>The one observer told of the scene's meshes as they come, change and go (the renderer).</summary>
    public IMeshObserver? MeshObserver
    {
        get => _meshObserver;
        set
        {
            _meshObserver = value;
            _moved.Clear();
            if (value is null) return;
            foreach (var m in Meshes) value.Added(m);
        }
    }

    internal void Add(MeshRenderer m)
    {
        Revision++;
        if (InBackdrop(m.SceneObject)) BackdropMeshes.Add(m);
        else if (Meshes.Add(m)) _meshObserver?.Added(m);
    }

    internal void Remove(MeshRenderer m)
    {
        Revision++;
        if (Meshes.Remove(m)) _meshObserver?.Removed(m);
        else BackdropMeshes.Remove(m);
    }

    internal void Changed(MeshRenderer m)
    {
        Revision++;
        if (Meshes.Contains(m)) _meshObserver?.Changed(m);
    }

    /// <summary>A transform's pose changed: the meshes at and under it are where the observer must look again.</summary>
    internal void Moved(Transform t)
    {
        Revision++;
        if (_meshObserver is not null && Meshes.Count > 0) _moved.Add(t);
    }

    /// <summary>Hands over the transforms moved since the last call.</summary>
    public void TakeMoved(List<Transform> into)
    {
        if (_moved.Count == 0) return;
        foreach (var t in _moved) into.Add(t);
        _moved.Clear();
    }

    internal void Add(SegmentRenderer s)
    {
        Revision++;
        if (InBackdrop(s.SceneObject) || !Segments.Add(s)) return;
        CountMaterial(s, s.Material);
        _segmentObserver?.Added(s);
    }

    internal void Remove(SegmentRenderer s)
    {
        Revision++;
        if (!Segments.Remove(s)) return;
        CountMaterial(s, null);
        _segmentObserver?.Removed(s);
    }

    internal void Changed(SegmentRenderer s)
    {
        Revision++;
        if (!Segments.Contains(s)) return;
        CountMaterial(s, s.Material);
        _segmentObserver?.Changed(s);
    }

    /// <summary>The segment now counts under <paramref name="material"/> (null: under none), no longer under the one it counted under.</summary>
    void CountMaterial(SegmentRenderer s, Material? material)
    {
        if (ReferenceEquals(s.CountedMaterial, material)) return;
        if (s.CountedMaterial is { } old && --_segmentMaterials[old] == 0) _segmentMaterials.Remove(old);
        s.CountedMaterial = material;
        if (material is not null) _segmentMaterials[material] = _segmentMaterials.GetValueOrDefault(material) + 1;
    }

    internal void Add(TextMesh3D t)
    {
        Revision++;
        if (!InBackdrop(t.SceneObject)) Texts.Add(t);
    }

    internal void Remove(TextMesh3D t)
    {
        Revision++;
        Texts.Remove(t);
    }

    /// <summary>An active object moved under another parent: what it draws may have entered or left the camera picture.</summary>
    internal void Reparented(SceneObject o)
    {
        ObjectRegistry.ForSubtree(o, x =>
        {
            foreach (var c in x.Components)
            {
                if (!c.IsActiveAndEnabled) continue;
                switch (c)
                {
                    case MeshRenderer m: Remove(m); Add(m); break;
                    case SegmentRenderer s: Remove(s); Add(s); break;
                    case TextMesh3D t: Remove(t); Add(t); break;
                }
            }
        });
    }

    static bool InBackdrop(SceneObject o)
    {
        for (var t = o.Transform; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<CameraBackdrop>() is not null) return true;
        return false;
    }
}

/// <summary>Hears of the scene's meshes as they come, change their mesh or material, and go.</summary>
public interface IMeshObserver
{
    void Added(MeshRenderer renderer);
    void Changed(MeshRenderer renderer);
    void Removed(MeshRenderer renderer);
}

/// <summary>Hears of segments as they come, change and go.</summary>
public interface ISegmentObserver
{
    void Added(SegmentRenderer segment);
    void Changed(SegmentRenderer segment);
    void Removed(SegmentRenderer segment);
}
