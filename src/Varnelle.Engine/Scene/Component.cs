using System.Collections;
using Varnelle.Engine.Timing;

namespace Varnelle.Engine.Scene;

/// <summary>
/// Behaviour attached to a scene object. The runtime wakes it when its object is first active,
/// starts it before its first frame, steps it each frame if it overrides <see cref="Update"/>,
/// and tells it about pointers over its object's colliders.
/// </summary>
public abstract class Component
{
    bool _enabled = true;

    public SceneObject SceneObject { get; private set; } = null!;
    public Transform Transform => SceneObject.Transform;
    public Runtime Runtime => SceneObject.Runtime;
    public string Name { get => SceneObject.Name; set => SceneObject.Name = value; }

    public bool IsDestroyed { get; internal set; }
    internal bool Awoken { get; set; }
    internal bool Started { get; set; }
    internal bool StartQueued { get; set; }
    internal bool InStepList { get; set; }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (SceneObject is not null) Runtime.Lifecycle.EnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && SceneObject.ActiveInHierarchy;

    internal void Attach(SceneObject owner) => SceneObject = owner;

    /// <summary>Clears what a field-by-field copy carried over from the original's life.</summary>
    internal void ResetForCopy()
    {
        SceneObject = null!;
        IsDestroyed = Awoken = Started = StartQueued = InStepList = false;
        if (this is Physics.Collider collider) collider.TreeLeaf = -1;
    }

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    protected internal virtual void OnPointerEnter() { }
    protected internal virtual void OnPointerExit() { }
    protected internal virtual void OnPointerDown() { }
    protected internal virtual void OnPointerUp() { }
    /// <summary>The pointer went up over the same collider it went down on.</summary>
    protected internal virtual void OnPointerClick() { }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>Runs a routine that waits across frames on the main thread; it ends with this component.</summary>
    public Routine StartRoutine(IEnumerator routine) => Runtime.Routines.Start(this, routine);
    public void StopRoutine(Routine routine) => Runtime.Routines.Stop(routine);
    public void StopAllRoutines() => Runtime.Routines.StopAll(this);

    /// <summary>Calls the parameterless operation <paramref name="methodName"/> of this component after a delay.</summary>
    public void Invoke(string methodName, float delaySeconds) => Runtime.DelayedCalls.Schedule(this, methodName, delaySeconds);
    public void CancelInvoke(string methodName) => Runtime.DelayedCalls.Cancel(this, methodName);
    public void CancelInvoke() => Runtime.DelayedCalls.CancelAll(this);
    public bool IsInvoking(string methodName) => Runtime.DelayedCalls.IsPending(this, methodName);

    public override string ToString() => $"{SceneObject?.Name}:{GetType().Name}";
}
