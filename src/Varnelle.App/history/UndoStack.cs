namespace Varnelle.App.History;

/// <summary>
/// The undo and redo lists of one user, without any scene: the newest step last, at most
/// <see cref="Capacity"/> steps kept. A new step clears what was undone; a step that reports it has
/// nothing left to change is dropped and the next one is tried, so one press always changes something
/// when anything can change.
/// </summary>
public sealed class UndoStack(int capacity = UndoStack.DefaultCapacity)
{
    public const int DefaultCapacity = 500;

    readonly LinkedList<IUndoStep> _done = new();
    readonly Stack<IUndoStep> _undone = new();

    public int Capacity { get; } = capacity;
    public int UndoCount => _done.Count;
    public int RedoCount => _undone.Count;
    public bool CanUndo => _done.Count > 0;
    public bool CanRedo => _undone.Count > 0;

    /// <summary>Raised after every change of the lists, so buttons and saving can follow.</summary>
    public event Action? Changed;

    /// <summary>Raised after a step left the history for good and freed what it kept.</summary>
    public event Action<IUndoStep>? Forgotten;

    public void Record(IUndoStep step)
    {
        while (_undone.TryPop(out var dropped)) Forget(dropped);
        _done.AddLast(step);
        while (_done.Count > Capacity)
        {
            var oldest = _done.First!.Value;
            _done.RemoveFirst();
            Forget(oldest);
        }
        Changed?.Invoke();
    }

    /// <summary>Takes back the newest step that still changes something; the step it took back, or null.</summary>
    public IUndoStep? Undo()
    {
        while (_done.Last is { Value: var step })
        {
            _done.RemoveLast();
            if (step.Undo())
            {
                _undone.Push(step);
                Changed?.Invoke();
                return step;
            }
            Forget(step);
        }
        Changed?.Invoke();
        return null;
    }

    /// <summary>Does again the step undone last that can still be done; the step, or null.</summary>
    public IUndoStep? Redo()
    {
        while (_undone.TryPop(out var step))
        {
            if (step.Redo())
            {
                _done.AddLast(step);
                Changed?.Invoke();
                return step;
            }
            Forget(step);
        }
        Changed?.Invoke();
        return null;
    }

    void Forget(IUndoStep step)
    {
        step.Forget();
        Forgotten?.Invoke(step);
    }

    /// <summary>The newest step, if it is of the given kind (to fold a follow-up into it).</summary>
    public T? Newest<T>() where T : class, IUndoStep => _done.Last?.Value as T;
}
