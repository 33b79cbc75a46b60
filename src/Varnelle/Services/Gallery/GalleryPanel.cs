/*
 * Builds and runs the picker's window for one request, from a canvas of its own to the single path
 * or null that it hands back. Open fills in the collaborators, lays out the fixed parts and shows
 * a first tab; after that, ShowSource, ShowFolder and Browse each clear and refill the one
 * scrolling content area. Cell taps, dropped files, the close button and Escape all lead to the
 * finish delegate, whose owner in DesktopGalleryPicker takes the canvas down. Files are listed
 * from disk on each tab change, while thumbnails and video lengths arrive later through callbacks
 * that may outlive their cells.
 */
using System.Numerics;
using Varnelle.App.Scenes.Ui;
using Varnelle.Engine;
using Varnelle.Engine.Input;
using Varnelle.Engine.Rendering;
using Varnelle.Engine.Scene;
using Varnelle.Engine.UI;

namespace Varnelle.Desktop.Services.Gallery;

/// <summary>
/// The in-app gallery of one pick: tabs for all media, the pictures folder, the videos folder, the app's
/// gallery folder and a folder of the user's choice, a grid of thumbnails, and files dropped on the
/// window. Picking, closing or the back key ends it.
/// </summary>
sealed class GalleryPanel : Component
{
    public const string RootName = "GalleryPanel";
    const int Columns = 3;
    const float RowHeight = 330;

    enum Source { All, Pictures, Videos, Gallery, Folder }

    /// <summary>
    /// The null! fields down to _abandon are filled by Open's initializer and those from _content
    /// to _notice by Build, so a panel added to the scene by any other route than Open would fail
    /// on first use.
    /// </summary>
    GalleryRequest _request = null!;
    GalleryLocations _locations = null!;
    ThumbnailCache _thumbnails = null!;
    Func<string?> _chosenFolder = null!;
    Action<string> _rememberFolder = null!;
    /// <summary>
    /// Answers the request: a path for a pick, null for closing without one. It differs from
    /// _abandon, which marks the request answered without ever calling the caller back.
    /// </summary>
    Action<string?> _finish = null!;
    Action _abandon = null!;
    RectTransform _content = null!;
    ScrollView _view = null!;
    UiText _notice = null!;
    readonly Dictionary<Source, Button> _tabs = new();
    /// <summary>
    /// The folder the chooser is showing, empty until the first Browse. Only "Use this folder"
    /// reads it.
    /// </summary>
    string _browsing = "";

    /// <summary>The files shown now, in grid order.</summary>
    public IReadOnlyList<string> Shown { get; private set; } = [];

    /// <summary>
    /// The order matters: Build and FirstSourceWithFiles read the fields set in the initializer,
    /// and ShowSource needs the tabs, notice and content that Build creates. The remembered folder
    /// comes in as a getter and a setter because the picker keeps it, so it outlasts this panel and
    /// serves the next pick.
    /// </summary>
    public static GalleryPanel Open(Runtime r, GalleryRequest request, GalleryLocations locations, ThumbnailCache thumbnails,
        Func<string?> chosenFolder, Action<string> rememberFolder, Action<string?> finish, Action abandon)
    {
        var canvas = UiFactory.Canvas(r, "GalleryCanvas", UiLayers.Pickers);
        UiFactory.Scrim(canvas.Transform, "GalleryScrim");
        var frame = UiFactory.Panel(canvas.Transform, RootName, Theme.Backdrop.WithAlpha(0.97f));
        frame.Rect.Stretch(28, 90, 28, 90);
        var panel = frame.SceneObject.AddComponent<GalleryPanel>(p =>
        {
            p._request = request;
            p._locations = locations;
            p._thumbnails = thumbnails;
            p._chosenFolder = chosenFolder;
            p._rememberFolder = rememberFolder;
            p._finish = finish;
            p._abandon = abandon;
        });
        panel.Build(canvas.SceneObject);
        panel.ShowSource(panel.FirstSourceWithFiles());
        return panel;
    }

    /// <summary>The tab a pick opens on: Videos for a video and All for a picture, unless that one is empty and another is not.</summary>
    Source FirstSourceWithFiles()
    {
        var preferred = _request.Mime.StartsWith("video/", StringComparison.OrdinalIgnoreCase) ? Source.Videos : Source.All;
        Source[] order = [preferred, Source.All, Source.Gallery, Source.Pictures, Source.Videos];
        foreach (var source in order)
            if (FilesOf(source) is { Count: > 0 }) return source;
        return preferred;
    }

    /// <summary>
    /// Null means the source has no list of its own (Folder) and sends ShowSource to the chooser;
    /// an empty list means a real tab without matches. Each call reads the folders again, so
    /// tapping a tab also refreshes it.
    /// </summary>
    List<string>? FilesOf(Source source) => source switch
    {
        Source.All => GalleryLocations.FilesIn(_locations.All, _request.Mime),
        Source.Pictures => GalleryLocations.FilesIn(_locations.Pictures, _request.Mime),
        Source.Videos => GalleryLocations.FilesIn(_locations.VideoFolders, _request.Mime),
        Source.Gallery => GalleryLocations.FilesIn(_locations.AppFolders, _request.Mime),
        _ => null,
    };

    void Build(SceneObject canvas)
    {
        var t = Transform;
        var title = UiFactory.Text(t, "GalleryTitle", _request.Title, Theme.HeadingSize, weight: FontWeight.Bold, align: TextAnchor.MiddleLeft);
        title.Rect.Place(new Vector2(0, 1), new Vector2(820, 110), new Vector2(40, -24));
        var close = UiFactory.IconButton(t, "GalleryClose", Icons.Close, () => _finish(null), size: 110);
        close.Rect.Place(new Vector2(1, 1), new Vector2(110, 110), new Vector2(-24, -24));

        (Source Source, string Name, string Label)[] tabs =
        [
            (Source.All, "GalleryTabAll", "All"), (Source.Pictures, "GalleryTabPictures", "Pictures"),
            (Source.Videos, "GalleryTabVideos", "Videos"), (Source.Gallery, "GalleryTabGallery", "Gallery"),
            (Source.Folder, "GalleryTabFolder", "Folder"),
        ];
        for (var i = 0; i < tabs.Length; i++)
        {
            // These locals are new in each pass, so each tab's click handler keeps its own source;
            // a handler that captured i would see its final value.
            var (source, name, label) = tabs[i];
            var tab = UiFactory.TextButton(t, name, label, () => ShowSource(source), primary: false);
            // Each tab takes an equal share of the width: with five tabs, i = 1 spans 0.2 to 0.4.
            // The float cast prevents integer division, which would give 0 for each left edge. The
            // -16 in SizeDelta then leaves a gap between neighbours.
            tab.Rect.AnchorMin = new Vector2(i / (float)tabs.Length, 1);
            tab.Rect.AnchorMax = new Vector2((i + 1) / (float)tabs.Length, 1);
            tab.Rect.Pivot = new Vector2(0.5f, 1);
            tab.Rect.SizeDelta = new Vector2(-16, 100);
            tab.Rect.AnchoredPosition = new Vector2(0, -150);
            if (tab.GetComponentInChildren<UiText>() is { } text) { text.FontSize = Theme.SmallSize; text.Rect.Stretch(8, 0, 8, 0); }
            _tabs[source] = tab;
        }
        _notice = UiFactory.Text(t, "GalleryNotice", "", Theme.SmallSize, Theme.TextMuted);
        _notice.Rect.Place(new Vector2(0.5f, 1), new Vector2(980, 70), new Vector2(0, -270));

        var viewObject = Runtime.CreateObject("GalleryGrid", t);
        // The 350 inset clears the header: the tabs run from 150 to 250 below the top, and the
        // notice starts at 270 and is 70 high, ending at 340. Moving any of these means changing
        // this number too.
        UiFactory.Rect(viewObject).Stretch(16, 16, 16, 350);
        _view = viewObject.AddComponent<ScrollView>();
        var content = Runtime.CreateObject("GalleryContent", viewObject.Transform);
        _content = content.AddComponent<RectTransform>().Stretch();
        _view.Content = _content;
        content.AddComponent<VerticalLayout>(l => { l.Spacing = 16; l.Padding = 16; });
        Runtime.FrameStarted += OnFrameStarted;
    }

    /// <summary>Drops and the back key are read before any component runs, so the scene never sees them.</summary>
    void OnFrameStarted()
    {
        // Finish deactivates the canvas before destroying it, so this check stops an answered
        // panel from taking more input while it is still subscribed.
        if (IsDestroyed || !SceneObject.ActiveInHierarchy) return;
        if (Runtime.Input.GetKeyDown(Key.Escape))
        {
            Runtime.Input.BackKeyClaimed = true;
            _finish(null);
            return;
        }
        // Drops are handled in order. A folder replaces the grid and the loop goes on, so a later
        // matching file still ends the pick; the first match returns at once and the rest are
        // ignored. A dropped file need not lie in any gallery folder, but it must pass the
        // request's filter.
        foreach (var dropped in Runtime.Input.Snapshot.DroppedFiles)
        {
            if (Directory.Exists(dropped)) { ShowFolder(dropped); continue; }
            if (File.Exists(dropped) && MediaFileKinds.Matches(_request.Mime, dropped)) { _finish(dropped); return; }
            Notice($"{Path.GetFileName(dropped)} is not a {MediaFileKinds.Describe(_request.Mime)}", error: true);
        }
    }

    /// <summary>
    /// Also runs after a normal pick. Finish has by then marked the request answered and released
    /// it, so _abandon changes nothing, even if a newer request is already open. Without the
    /// unsubscribe, the runtime's event would keep calling a destroyed panel.
    /// </summary>
    protected override void OnDestroy()
    {
        Runtime.FrameStarted -= OnFrameStarted;
        _abandon(); // the scene changed under the open gallery: its caller is gone too

    }

    void ShowSource(Source source)
    {
        foreach (var (s, tab) in _tabs)
            if (tab.Image is { } image) image.Color = s == source ? Theme.Accent : Theme.SurfaceHigh;
        if (FilesOf(source) is not { } files)
        {
            // The Folder tab starts in the chooser, at the last folder used or dropped, otherwise
            // at the home folder. Folders merely walked through are not remembered.
            Browse(_chosenFolder() ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
            return;
        }
        ShowFiles(files, source switch
        {
            Source.All => "your pictures, videos and gallery",
            Source.Pictures => _locations.Pictures,
            Source.Videos => "your videos and recordings",
            _ => "the app's gallery and recordings",
        });
    }

    void ShowFolder(string folder)
    {
        _rememberFolder(folder);
        // The tabs are coloured here as well because a folder can be dropped while another tab is
        // lit.
        foreach (var (s, tab) in _tabs)
            if (tab.Image is { } image) image.Color = s == Source.Folder ? Theme.Accent : Theme.SurfaceHigh;
        ShowFiles(GalleryLocations.FilesIn(folder, _request.Mime), folder);
    }

    void Notice(string text, bool error = false)
    {
        _notice.Text = text;
        _notice.Color = error ? Theme.Danger : Theme.TextMuted;
    }

    void ClearContent()
    {
        // Loops over a copy, since destroying a child may change the list being walked.
        // Deactivating first takes the old items out at once, whenever the destruction itself
        // happens. The button whose click led here can be among them.
        foreach (var child in _content.Transform.Children.ToArray())
        {
            child.SceneObject.SetActive(false);
            Runtime.Destroy(child.SceneObject);
        }
        _view.ScrollPosition = 0;
    }

    void ShowFiles(List<string> files, string where)
    {
        ClearContent();
        Shown = files;
        var kind = MediaFileKinds.Describe(_request.Mime);
        Notice(files.Count == 0 ? $"No {kind} files in {where}. Drop one on the window." : $"Tap a {kind}, or drop a file on the window.");
        // Rows are created only as far as there are files: 7 files give rows starting at 0, 3 and
        // 6, the last with a single cell, and no files give no rows.
        for (var row = 0; row * Columns < files.Count; row++)
        {
            var rowObject = Runtime.CreateObject("GalleryRow" + row, _content.Transform);
            UiFactory.Rect(rowObject).SizeDelta = new Vector2(0, RowHeight);
            for (var c = 0; c < Columns && row * Columns + c < files.Count; c++)
                Cell(rowObject.Transform, row * Columns + c, c, files[row * Columns + c]);
        }
        Arrange();
    }

    /// <summary>Lays the list out now, so a tap in the very next frame lands where the items are drawn.</summary>
    void Arrange() => _content.GetComponent<VerticalLayout>()?.Arrange();

    void Cell(Transform row, int index, int column, string path)
    {
        var video = MediaFileKinds.IsVideo(path);
        var o = Runtime.CreateObject("GalleryItem" + index, row);
        var rect = UiFactory.Rect(o);
        rect.AnchorMin = new Vector2(column / (float)Columns, 0);
        rect.AnchorMax = new Vector2((column + 1) / (float)Columns, 1);
        rect.SizeDelta = new Vector2(-16, 0);
        var back = o.AddComponent<Image>(i => { i.Color = Theme.Surface; i.CornerRadius = 24; i.Icon = video ? Icons.Video : Icons.Image; i.IconColor = Theme.TextMuted; });
        o.AddComponent<Button>(b => b.TargetGraphic = back).OnClick.AddListener(() => _finish(path));
        var thumbObject = Runtime.CreateObject("Thumbnail", o.Transform);
        // The 56 at the bottom leaves room for the name, which starts 6 up and is 48 high.
        UiFactory.Rect(thumbObject).Stretch(12, 56, 12, 12);
        // Clear until a picture arrives, so the icon behind shows through; it takes no raycasts,
        // so taps reach the button underneath.
        var thumb = thumbObject.AddComponent<Image>(i => { i.Color = Color.Clear; i.PreserveAspect = true; i.RaycastTarget = false; });
        var name = UiFactory.Text(o.Transform, "Name", GalleryCaption.For(path), 26, Theme.TextMuted);
        name.Wrap = false;
        name.Rect.Place(new Vector2(0.5f, 0), new Vector2(320, 48), new Vector2(0, 6));
        if (video)
        {
            var badge = Runtime.CreateObject("VideoBadge", o.Transform);
            UiFactory.Rect(badge).Place(new Vector2(0, 1), new Vector2(64, 64), new Vector2(18, -18));
            badge.AddComponent<Image>(i => { i.Color = Theme.Scrim; i.Shape = ImageShape.Circle; i.Icon = Icons.Play; i.IconColor = Theme.Text; i.RaycastTarget = false; });
            _thumbnails.RequestLength(path, seconds =>
            {
                // The length may be unknown, or may arrive after a tab change has destroyed this
                // cell; either way no label is added.
                if (seconds is not { } s || o.IsDestroyed) return;
                var length = UiFactory.Panel(o.Transform, "Length", Theme.Scrim, 16);
                length.RaycastTarget = false;
                length.Rect.Place(new Vector2(1, 0), new Vector2(112, 44), new Vector2(-20, 64), new Vector2(1, 0));
                var text = UiFactory.Text(length.Transform, "LengthText", GalleryCaption.Length(s), 26, Theme.Text);
                text.Rect.Stretch();
            });
        }
        _thumbnails.Request(path, picture =>
        {
            if (picture is null || thumb.IsDestroyed) return;
            thumb.Texture = picture;
            thumb.Color = Color.White;
            // The placeholder icon has to go, or it could show around a picture that keeps its
            // aspect and does not fill the cell.
            back.Icon = null;
        });
    }

    /// <summary>The folder chooser: the folder's path, up, use this folder, and its subfolders.</summary>
    void Browse(string folder)
    {
        ClearContent();
        Shown = [];
        _browsing = folder;
        Notice("Choose a folder, or drop one on the window.");
        var path = UiFactory.Text(_content.Transform, "FolderPath", folder, Theme.SmallSize, Theme.Text, TextAnchor.MiddleLeft);
        path.Rect.SizeDelta = new Vector2(0, 90);
        var use = UiFactory.TextButton(_content.Transform, "FolderUse", "Use this folder", () => ShowFolder(_browsing), icon: Icons.Check);
        use.Rect.SizeDelta = new Vector2(0, Theme.ButtonHeight);
        // A root folder has no parent, so it gets no Up button.
        if (Directory.GetParent(folder) is { } parent)
        {
            var up = UiFactory.TextButton(_content.Transform, "FolderUp", "Up", () => Browse(parent.FullName), primary: false, icon: Icons.Back);
            up.Rect.SizeDelta = new Vector2(0, Theme.ButtonHeight);
        }
        // A missing or unreadable folder yields an empty list, so the chooser still opens and Up
        // still leads out.
        var subfolders = GalleryLocations.SubfoldersOf(folder);
        for (var i = 0; i < subfolders.Count; i++)
        {
            var sub = subfolders[i];
            var b = UiFactory.TextButton(_content.Transform, "Folder" + i, Shorten(Path.GetFileName(sub), 28), () => Browse(sub), primary: false, icon: Icons.Folder);
            b.Rect.SizeDelta = new Vector2(0, 110);
        }
        Arrange();
    }

    /// <summary>
    /// The ellipsis counts towards the limit: with max 28, a 30-character name keeps 27 characters
    /// plus "…". Only the label is cut; the click handler uses the full path.
    /// </summary>
    static string Shorten(string name, int max) => name.Length <= max ? name : name[..(max - 1)] + "…";
}
