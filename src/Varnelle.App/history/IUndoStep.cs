namespace Varnelle.App.History;

/// <summary>
/// One user action that can be taken back and done again: a stroke, an erase gesture, a label made or
/// edited, an object placed, moved or deleted. Other subsystems add their own kinds by implementing this
/// and handing the step to <see cref="DrawingHistory.Record"/>.
/// </summary>
public interface IUndoStep
{
    /// <summary>Takes the action back. False when nothing of it is left to take back (someone else changed it since): the step is skipped.</summary>
    bool Undo();

    /// <summary>Does the action again. False when it can no longer be done: the step is skipped.</summary>
    bool Redo();

    /// <summary>The step leaves the history for good (too old, or a new action replaced what was undone): free what only it kept.</summary>
    void Forget() { }
}
