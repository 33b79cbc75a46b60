namespace Varnelle.Engine.UI;

/// <summary>Something a copied object gets its own copy of, so that changing the copy leaves the original alone.</summary>
interface ICopiedPerObject
{
    object CopyForNewObject();
}

/// <summary>A list of listeners that a widget calls; listeners may be added from the scene or from code.</summary>
public sealed class UiEvent : ICopiedPerObject
{
    readonly List<Action> _listeners = new();
    public void AddListener(Action a) => _listeners.Add(a);
    public void RemoveListener(Action a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();
    public int ListenerCount => _listeners.Count;
    object ICopiedPerObject.CopyForNewObject()
    {
        var copy = new UiEvent();
        copy._listeners.AddRange(_listeners);
        return copy;
    }
    public void Invoke()
    {
        foreach (var l in _listeners.ToArray()) l();
    }
}

public sealed class UiEvent<T> : ICopiedPerObject
{
    readonly List<Action<T>> _listeners = new();
    public void AddListener(Action<T> a) => _listeners.Add(a);
    public void RemoveListener(Action<T> a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();
    public int ListenerCount => _listeners.Count;
    object ICopiedPerObject.CopyForNewObject()
    {
        var copy = new UiEvent<T>();
        copy._listeners.AddRange(_listeners);
        return copy;
    }
    public void Invoke(T value)
    {
        foreach (var l in _listeners.ToArray()) l(value);
    }
}
