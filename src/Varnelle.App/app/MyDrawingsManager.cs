using Microsoft.Extensions.Logging;
using Varnelle.App.Platform;
using Varnelle.App.Saving;
using Varnelle.Engine.Scene;
using Varnelle.Engine.UI;


namespace Varnelle.App.Shell;

/// <summary>
/// The "My drawings" screen of the main menu: lists the saved drawings (a file that cannot be opened shows
/// why, and stays as it is), opens one in the drawing scene, renames one through the on-screen keyboard and
/// deletes one after asking.
/// </summary>
public sealed class MyDrawingsManager : Component
{
    public SceneObject? Panel;
    public SceneObject? DeleteDialog;
    public UiText? DeleteQuestion;
    public UiText? EmptyText;
    public Transform? List;
    /// <summary>Makes the row of one entry under the list; the manager wires its buttons.</summary>
    public Func<Transform, int, DrawingEntry, DrawingRow>? RowBuilder;

    public IReadOnlyList<DrawingEntry> Entries { get; private set; } = [];
    readonly List<SceneObject> _rows = new();
    DrawingEntry? _toDelete;
    (DrawingEntry Entry, IKeyboardSession Keyboard)? _renaming;
    ILogger? _log;
    ILogger Log => _log ??= Runtime.LoggerFactory.CreateLogger("Drawings");

    DrawingLibrary Library => DrawingLibrary.Of(Runtime);

    protected override void Start()
    {
        Panel?.SetActive(false);
        DeleteDialog?.SetActive(false);
    }

    protected override void Update()
    {
        if (_renaming is not { } r || r.Keyboard.Active) return;
        _renaming = null;
        if (r.Keyboard.Status != KeyboardStatus.Done || r.Keyboard.Text.Trim().Length == 0) return;
        Try(() => Library.Rename(r.Entry.Path, r.Keyboard.Text), $"rename {r.Entry.FileName}");
        Refresh();
    }

    public void OnClickMyDrawingsButton()
    {
        Panel?.SetActive(true);
        Refresh();
    }

    public void OnClickCloseMyDrawings() => Panel?.SetActive(false);

    public void Refresh()
    {
        foreach (var row in _rows) Runtime.Destroy(row);
        _rows.Clear();
        Entries = Library.List();
        if (EmptyText is not null) EmptyText.SceneObject.SetActive(Entries.Count == 0);
        if (List is null || RowBuilder is null) return;
        for (var i = 0; i < Entries.Count; i++)
        {
            var entry = Entries[i];
            var row = RowBuilder(List, i, entry);
            row.Open?.OnClick.AddListener(() => OpenDrawing(entry));
            row.Rename?.OnClick.AddListener(() => RenameDrawing(entry));
            row.Delete?.OnClick.AddListener(() => AskToDelete(entry));
            _rows.Add(row.Root);
        }
        // Laid out now, so the rows stand in their places in the frame they appear.
        List.SceneObject.GetComponent<VerticalLayout>()?.Arrange();
    }

    public void OpenDrawing(DrawingEntry entry)
    {
        if (entry.Error is not null || !Runtime.Scenes.Contains(SceneNames.SinglePlayer)) return;
        Library.OpenNext = entry.Path;
        Runtime.Scenes.Load(SceneNames.SinglePlayer);
    }

    public void RenameDrawing(DrawingEntry entry)
    {
        if (Runtime.Services.Get<IOnScreenKeyboard>() is not { } keyboard)
        {
            Log.LogWarning("No on-screen keyboard service; {File} cannot be renamed", entry.FileName);
            return;
        }
        _renaming = (entry, keyboard.Open(entry.Name));
    }

    public void AskToDelete(DrawingEntry entry)
    {
        _toDelete = entry;
        if (DeleteQuestion is not null) DeleteQuestion.Text = $"Delete \"{entry.Name}\"?";
        DeleteDialog?.SetActive(true);
    }

    public void OnClickDeleteYes()
    {
        DeleteDialog?.SetActive(false);
        if (_toDelete is not { } entry) return;
        _toDelete = null;
        Try(() => Library.Delete(entry.Path), $"delete {entry.FileName}");
        Refresh();
    }

    public void OnClickDeleteNo()
    {
        _toDelete = null;
        DeleteDialog?.SetActive(false);
    }

    void Try(Action action, string what)
    {
        try { action(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DrawingFileException)
        {
            Log.LogWarning(e, "Could not {What}", what);
            Runtime.Services.Get<IToasts>()?.Show($"Could not {what}: {e.Message}", ToastLength.Long);
        }
    }
}

/// <summary>One row of the list: its root and the buttons a healthy file has.</summary>
public sealed record DrawingRow(SceneObject Root, Button? Open, Button? Rename, Button? Delete);
