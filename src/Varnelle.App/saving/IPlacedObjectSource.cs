namespace Varnelle.App.Saving;

/// <summary>
/// A subsystem whose placed objects (photos, videos, green-screen videos, catalogue models) are kept in
/// saved drawings: it reports them for a save and places them back when a drawing opens.
/// </summary>
public interface IPlacedObjectSource
{
    bool Handles(string kind);

    /// <summary>The objects shown now, as records.</summary>
    IEnumerable<PlacedObjectRecord> Saved();

    /// <summary>
    /// Places a saved object again; what cannot be restored as it was (a file gone) goes to <paramref name="note"/>
    /// for the user. False when the object could not be placed at all: the drawing keeps its record.
    /// </summary>
    bool Restore(PlacedObjectRecord record, Action<string> note);
}
