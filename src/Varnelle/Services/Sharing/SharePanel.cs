/*
 * Shows one shared file at a time on a panel that is built on the first share and then reused.
 * Share fills the text lines and stores the full path, which the button handlers read when they
 * are tapped. Opening and copying finish off the main thread, so their outcome is posted back to
 * it before the status line changes. Closing hides the panel and keeps its objects for the next
 * share.
 */
using System.Globalization;
using System.Numerics;
using Microsoft.Extensions.Logging;
using Varnelle.App.Platform;
using Varnelle.App.Scenes.Ui;
using Varnelle.Engine;
using Varnelle.Engine.Scene;
using Varnelle.Engine.UI;

namespace Varnelle.Desktop.Services.Sharing;

/// <summary>
/// The share sheet on the desktop: a panel over the app with the file's name and size, the share's
/// subject and text, and three ways on: open the containing folder, copy the path, open the file
/// with the default app. Each result shows as a line on the panel.
/// </summary>
sealed class SharePanel(Runtime runtime) : IShareSheet
{
    public const string PanelName = "SharePanel";
    readonly ILogger _log = runtime.LoggerFactory.CreateLogger("Share");
    SceneObject? _panel;
    UiText? _title, _file, _subject, _status;
    string _path = "";

    /// <summary>
    /// Null before the first share and while the panel is hidden; _path itself keeps its last value
    /// after closing.
    /// </summary>
    public string? CurrentFile => _panel is { ActiveSelf: true } ? _path : null;

    public void Share(ShareRequest request)
    {
        // Must come first: it assigns the text fields and the panel that the lines below use
        // without a null check.
        Build();
        _path = Path.GetFullPath(request.FilePath);
        // A missing file does not throw here, but reading its Length would, so Exists is tested
        // before the size is taken.
        var info = new FileInfo(_path);
        _title!.Text = request.Subject;
        _subject!.Text = request.Text;
        _file!.Text = info.Exists ? $"{info.Name} · {Size(info.Length)}" : $"{info.Name} · missing";
        _status!.Text = info.Exists ? request.MimeType : "The file is no longer there.";
        _panel!.SetActive(true);
        _log.LogInformation("Sharing {Path} ({Mime})", _path, request.MimeType);
    }

    /// <summary>
    /// Steps are 1024, with at most one decimal and a point in every culture: 1023 gives "1023 B",
    /// 1536 gives "1.5 KB". MB is the largest unit, so 5 GB reads "5120 MB".
    /// </summary>
    public static string Size(long bytes) => bytes switch
    {
        < 1024 => $"{bytes} B",
        < 1024 * 1024 => string.Create(CultureInfo.InvariantCulture, $"{bytes / 1024.0:0.#} KB"),
        _ => string.Create(CultureInfo.InvariantCulture, $"{bytes / (1024.0 * 1024):0.#} MB"),
    };

    void OpenFolder() => Launch(Path.GetDirectoryName(_path)!, "Opened the folder");

    void OpenFile() => Launch(_path, "Opened with the default app");

    /// <summary>
    /// Tests the shared file even when the target is its folder, so a vanished file opens neither.
    /// FileLauncher.Open yields null on success, which shows the done text, and otherwise the
    /// reason.
    /// </summary>
    void Launch(string target, string done)
    {
        if (!File.Exists(_path)) { _status!.Text = "The file is no longer there."; return; }
        _status!.Text = "Opening…";
        _ = FileLauncher.Open(target).ContinueWith(t => runtime.MainThread.Post(() => _status!.Text = t.Result is null ? done : "Could not open: " + t.Result),
            TaskScheduler.Default);
    }

    void CopyPath()
    {
        // Copied to a local because the task runs later, when another share may have changed
        // _path.
        var path = _path;
        _status!.Text = "Copying…";
        _ = Task.Run(async () =>
        {
            // Failures become status text here, so the continuation has a string to show either
            // way.
            try
            {
                await TextCopy.ClipboardService.SetTextAsync(path);
                return "Path copied";
            }
            catch (Exception e)
            {
                _log.LogWarning(e, "The clipboard took no text");
                return "Could not copy the path: " + (OperatingSystem.IsLinux() ? "the clipboard needs xsel" : e.Message);
            }
        }).ContinueWith(t => runtime.MainThread.Post(() => _status!.Text = t.Result), TaskScheduler.Default);
    }

    void Build()
    {
        // A destroyed panel counts as none: everything is built again and the text fields then
        // point at the new objects.
        if (_panel is { IsDestroyed: false }) return;
        var canvas = UiFactory.Canvas(runtime, PanelName, UiLayers.Sharing);
        canvas.SceneObject.SurvivesSceneLoad = true;
        var scrim = UiFactory.Scrim(canvas.Transform, "ShareScrim");
        var card = UiFactory.Panel(scrim.Transform, "ShareCard", Theme.Surface);
        card.Rect.Place(new Vector2(0.5f, 0), new Vector2(1080, 1000), pivot: new Vector2(0.5f, 0));
        _title = Line(card.Transform, "ShareSubject", Theme.HeadingSize, 0, FontWeight.Bold);
        _subject = Line(card.Transform, "ShareText", Theme.BodySize, 1);
        _file = Line(card.Transform, "ShareFile", Theme.BodySize, 2);
        _status = Line(card.Transform, "ShareStatus", Theme.SmallSize, 3);
        _status.Color = Theme.TextMuted;
        Button(card.Transform, "ShareOpenFolderButton", "Open folder", Icons.Folder, 0, OpenFolder);
        Button(card.Transform, "ShareCopyPathButton", "Copy path", Icons.Copy, 1, CopyPath);
        Button(card.Transform, "ShareOpenFileButton", "Open with default app", Icons.Open, 2, OpenFile);
        // The handler reads _panel when tapped, by which time the last line of this method has set
        // it.
        var close = UiFactory.IconButton(card.Transform, "ShareCloseButton", Icons.Close, () => _panel!.SetActive(false), size: 110);
        close.Rect.Place(new Vector2(1, 1), new Vector2(110, 110), new Vector2(-Theme.Gap, -Theme.Gap));
        _panel = canvas.SceneObject;
    }

    static UiText Line(Transform parent, string name, float size, int row, FontWeight weight = FontWeight.Regular)
    {
        var t = UiFactory.Text(parent, name, "", size, weight: weight);
        // Rows are 95 apart and 90 high, leaving 5 between them; row 2 starts 190 below row 0.
        t.Rect.Place(new Vector2(0.5f, 1), new Vector2(900, 90), new Vector2(0, -Theme.Margin - 20 - row * 95));
        return t;
    }

    static void Button(Transform parent, string name, string label, string icon, int row, Action onClick)
    {
        var b = UiFactory.TextButton(parent, name, label, onClick, primary: row == 0, icon: icon);
        // Rows count from the top but offsets grow from the bottom, hence 2 - row: row 2 gets no
        // extra step and row 0 gets two. A fourth button would need that 2 raised.
        b.Rect.Place(new Vector2(0.5f, 0), new Vector2(800, Theme.ButtonHeight), new Vector2(0, Theme.Margin + 20 + (2 - row) * (Theme.ButtonHeight + Theme.Gap)));
    }
}
