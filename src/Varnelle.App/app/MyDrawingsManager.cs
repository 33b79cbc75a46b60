using Microsoft.Extensions.Logging;
using Varnelle.App.Platform;
using Varnelle.App.Saving;
using Varnelle.Engine.Rendering;
using Varnelle.Engine.Scene;
using Varnelle.Engine.UI;

namespace Varnelle.App.Shell;

/// <summary>
/// The "My drawings" screen of the main menu: lists the saved drawings (a file that cannot be opened shows
/// why, and stays as it is), opens one in the drawing scene, renames one through the on-screen keyboard and
/// deletes one after asking. The files and thumbnails are read, and a rename written, off the main thread, so
/// a library of large drawings does not hold up the menu; the rows appear when the reading is done.
/// </summary>
public sealed class MyDrawingsManager : Component
{
    public SceneObject? Panel;
    public SceneObject? DeleteDialog;
    public UiText? DeleteQuestion;
    public UiText? EmptyText;
    public Transform? List;
    /// <summary>Makes the row of one entry, with its thumbnail if it has one, under the list; the manager wires its buttons.</summary>
    public Func<Transform, int, DrawingEntry, Texture?, DrawingRow>? RowBuilder;

    public IReadOnlyList<DrawingEntry> Entries { get; private set; } = [];
    /// <summary>Whether the files are being read (or a rename written) for the list.</summary>
    public bool Loading => _pending > 0;
    int _pending;
    /// <summary>The newest reading asked for: an older one that ends later is dropped.</summary>
    int _listing;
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
        var (library, name) = (Library, r.Keyboard.Text);
        InBackground(() => library.Rename(r.Entry.Path, name), $"rename {r.Entry.FileName}", Refresh);
    }

    public void OnClickMyDrawingsButton()
    {
        Panel?.SetActive(true);
        Refresh();
    }

    public void OnClickCloseMyDrawings() => Panel?.SetActive(false);

    /// <summary>Reads the library again in the background and shows it once read.</summary>
    public void Refresh()
    {
        var listing = ++_listing;
        var library = Library;
        InBackground(() =>
        {
            var read = library.List().Select(e => (Entry: e, Thumbnail: DrawingLibrary.Thumbnail(e))).ToList();
            return () => { if (listing == _listing) Show(read); };
        }, "read the drawings");
    }

    void Show(List<(DrawingEntry Entry, Texture? Thumbnail)> read)
    {
        foreach (var row in _rows) Runtime.Destroy(row);
        _rows.Clear();
        Entries = read.Select(r => r.Entry).ToList();
        if (EmptyText is not null) EmptyText.SceneObject.SetActive(Entries.Count == 0);
        if (List is null || RowBuilder is null) return;
        for (var i = 0; i < read.Count; i++)
        {
            var entry = read[i].Entry;
            var row = RowBuilder(List, i, entry, read[i].Thumbnail);
            row.Open?.OnClick.AddListener(() => OpenDrawing(entry));
            row.Replay?.OnClick.AddListener(() => ReplayDrawing(entry));
            row.Rename?.OnClick.AddListener(() => RenameDrawing(entry));
            row.Delete?.OnClick.AddListener(() => AskToDelete(entry));
            _rows.Add(row.Root);
        }
        // Laid out now, so the rows stand in their places in the frame they appear.
        List.SceneObject.GetComponent<VerticalLayout>()?.Arrange();
    }

    public void OpenDrawing(DrawingEntry entry) => OpenDrawing(entry, replay: false);

    /// <summary>Opens the drawing and plays how it was made.</summary>
    public void ReplayDrawing(DrawingEntry entry) => OpenDrawing(entry, replay: true);

    void OpenDrawing(DrawingEntry entry, bool replay)
    {
        if (entry.Error is not null || !Runtime.Scenes.Contains(SceneNames.SinglePlayer)) return;
        Library.OpenNext = entry.Path;
        Library.ReplayNext = replay;
        Runtime.Scenes.Load(SceneNames.SinglePlayer);
    }

    public void RenameDrawing(DrawingEntry entry)
    {
        if (Runtime.Services.Get<IOnScreenKeyboard>() is not { } keyboard)
        {
            Log.LogWarning("No on-screen keyboard service; {File} cannot be renamed", entry.FileName);
            return;
        }
        _renaming = (entry, keyboard.Open(entry.Name, KeyboardPrompt.DrawingName));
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
        catch (Exception e) when (IsFileTrouble(e)) { Failed(what, e); }
    }

    static bool IsFileTrouble(Exception e) => e is IOException or UnauthorizedAccessException or DrawingFileException;

    void Failed(string what, Exception e)
    {
        Log.LogWarning(e, "Could not {What}", what);
        Runtime.Services.Get<IToasts>()?.Show($"Could not {what}: {e.Message}", ToastLength.Long);
    }

    void InBackground(Action work, string what, Action then) => InBackground(() => { work(); return then; }, what);

    /// <summary>Runs the file work on a worker thread, then what it hands back on the main thread while this screen stands.</summary>
    void InBackground(Func<Action> work, string what)
    {
        _pending++;
        var runtime = Runtime;
        Task.Run(() =>
        {
            Action done;
            try { done = work(); }
            catch (Exception e) when (IsFileTrouble(e)) { done = () => Failed(what, e); }
            runtime.MainThread.Post(() =>
            {
                _pending--;
                if (!IsDestroyed) done();
            });
        });
    }
}

/// <summary>One row of the list: its root and the buttons a healthy file has.</summary>
public sealed record DrawingRow(SceneObject Root, Button? Open, Button? Rename, Button? Delete, Button? Replay = null);
