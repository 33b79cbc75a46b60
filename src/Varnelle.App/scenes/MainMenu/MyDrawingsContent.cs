using System.Globalization;
using System.Numerics;
using Varnelle.App.Saving;
using Varnelle.App.Scenes.Ui;
using Varnelle.App.Shell;
using Varnelle.Engine;
using Varnelle.Engine.Rendering;
using Varnelle.Engine.Scene;
using Varnelle.Engine.UI;

namespace Varnelle.App.Scenes.MainMenu;

/// <summary>
/// The "My drawings" screen over the main menu: a list of the saved drawings, each with its thumbnail, name,
/// date, size and the open, rename and delete buttons; a file that cannot be opened shows why instead, and
/// can only be deleted.
/// </summary>
public static class MyDrawingsContent
{
    public const string PanelName = "MyDrawingsPanel";
    public const string OpenButtonName = "MyDrawingsButton";
    public const string CloseButtonName = "MyDrawingsCloseButton";
    public const string DeleteDialogName = "DeleteDrawingDialog";
    const float RowHeight = 240, TextWidth = 340;

    public static MyDrawingsManager Build(Runtime r, Transform canvas)
    {
        var manager = r.CreateObject(nameof(MyDrawingsManager)).AddComponent<MyDrawingsManager>();
        var panel = UiFactory.Panel(canvas, PanelName, Theme.Backdrop, radius: 0);
        panel.Rect.Stretch();
        // Puts the panel on the layer for panels.
        UiFactory.RaiseTo(panel.SceneObject, UiLayers.Panels);
        var title = FormWidgets.Heading(panel.Transform, "MyDrawingsTitle", "My drawings", TextAnchor.MiddleLeft);
        title.Rect.Place(new Vector2(0, 1), new Vector2(700, 120), new Vector2(Theme.Margin, -90), new Vector2(0, 1));
        var close = UiFactory.IconButton(panel.Transform, CloseButtonName, Icons.Close, manager.OnClickCloseMyDrawings, 120, Theme.Surface);
        close.Rect.Place(new Vector2(1, 1), new Vector2(120, 120), new Vector2(-Theme.Margin, -90), new Vector2(1, 1));
        var empty = FormWidgets.Body(panel.Transform, "MyDrawingsEmpty", "Nothing saved yet: what you draw is kept here as you draw it.", TextAnchor.UpperCenter);
        empty.Rect.Place(new Vector2(0.5f, 1), new Vector2(900, 200), new Vector2(0, -300), new Vector2(0.5f, 1));

        var scroll = r.CreateObject("MyDrawingsList", panel.Transform);
        // The title and close button end 210 units from the top, so a top inset of 240 keeps the
        // list below them.
        UiFactory.Rect(scroll).Stretch(Theme.Margin, Theme.Margin, Theme.Margin, 240);
        var content = r.CreateObject("MyDrawingsRows", scroll.Transform);
        var contentRect = UiFactory.Rect(content);
        contentRect.Stretch();
        content.AddComponent<VerticalLayout>(l => { l.Spacing = Theme.Gap; l.Padding = 0; });
        scroll.AddComponent<ScrollView>(v => v.Content = contentRect);

        // The dialog is a child of the canvas, not of the panel, so it has its own active state
        // and is handed to the manager separately.
        var (dialog, card) = FormWidgets.Dialog(canvas, DeleteDialogName, 560);
        var column = new Column(64, 800);
        // Left empty here; the manager receives this text as DeleteQuestion.
        var question = UiFactory.Text(card.Transform, "DeleteDrawingQuestion", "", Theme.HeadingSize, weight: FontWeight.Bold);
        column.Add(question, 140, 40);
        var yes = UiFactory.TextButton(card.Transform, "DeleteDrawingYesButton", "Delete", manager.OnClickDeleteYes, icon: Icons.Trash);
        yes.Image!.Color = Theme.Danger;
        column.Add(yes, Theme.ButtonHeight, 20);
        column.Add(UiFactory.TextButton(card.Transform, "DeleteDrawingNoButton", "Cancel", manager.OnClickDeleteNo, primary: false), Theme.ButtonHeight, 0);

        manager.Panel = panel.SceneObject;
        manager.DeleteDialog = dialog;
        manager.DeleteQuestion = question;
        manager.EmptyText = empty;
        manager.List = content.Transform;
        // The index given to Row ends up in the object names, such as DrawingRow0 and
        // OpenDrawingButton0, so it must differ between rows for the names to be unique.
        manager.RowBuilder = Row;
        return manager;
    }

    /// <summary>One drawing: thumbnail on the left, name and facts beside it, the buttons on the right.</summary>
    static DrawingRow Row(Transform list, int index, DrawingEntry entry, Texture? thumbnail)
    {
        var row = UiFactory.Panel(list, "DrawingRow" + index, Theme.Surface, 36);
        row.RaycastTarget = false;
        row.Rect.SizeDelta = new Vector2(0, RowHeight);
        var thumb = UiFactory.Panel(row.Transform, "DrawingThumbnail" + index, Color.White, 24);
        thumb.RaycastTarget = false;
        thumb.Rect.Place(new Vector2(0, 0.5f), new Vector2(200, 200), new Vector2(20, 0), new Vector2(0, 0.5f));
        thumb.Texture = thumbnail;
        if (thumb.Texture is null) { thumb.Color = Theme.SurfaceHigh; thumb.Icon = Icons.Image; thumb.IconColor = Theme.TextMuted; }

        var name = UiFactory.Text(row.Transform, "DrawingName" + index, entry.Name, Theme.SmallSize, align: TextAnchor.MiddleLeft, weight: FontWeight.Bold);
        name.Wrap = false;
        name.Rect.Place(new Vector2(0, 1), new Vector2(TextWidth, 60), new Vector2(240, -30), new Vector2(0, 1));
        var facts = entry.Error ?? Facts(entry);
        var info = UiFactory.Text(row.Transform, "DrawingInfo" + index, facts, Theme.SmallSize * 0.9f, entry.Error is null ? Theme.TextMuted : Theme.Danger, TextAnchor.UpperLeft);
        info.Rect.Place(new Vector2(0, 1), new Vector2(entry.Error is null ? TextWidth : TextWidth + 200, 140), new Vector2(240, -96), new Vector2(0, 1));

        Button Action(string what, string icon, int n)
        {
            var b = UiFactory.IconButton(row.Transform, what + "DrawingButton" + index, icon, () => { }, 84, Theme.SurfaceHigh);
            b.Rect.Place(new Vector2(1, 0.5f), new Vector2(84, 84), new Vector2(-20 - n * 100, 0), new Vector2(1, 0.5f));
            return b;
        }
        // A file that cannot be opened can still be thrown away.
        if (entry.Error is not null) return new DrawingRow(row.SceneObject, null, null, Action("Delete", Icons.Trash, 0));
        return new DrawingRow(row.SceneObject, Action("Open", Icons.Open, 2), Action("Rename", Icons.Pencil, 1), Action("Delete", Icons.Trash, 0),
            Action("Replay", Icons.Play, 3));
    }

    /// <summary>
    /// Gives the local save time on one line and the counts and size on the next. Nodes are shown
    /// even at zero, while labels and objects are left out at zero. For 1200 nodes, 1 label, no
    /// objects and 1536 bytes the second line is "1,200 nodes · 1 label · 1.5 KB".
    /// </summary>
    static string Facts(DrawingEntry e)
    {
        var parts = new List<string> { e.Nodes == 1 ? "1 node" : string.Create(CultureInfo.InvariantCulture, $"{e.Nodes:N0} nodes") };
        if (e.Labels > 0) parts.Add(e.Labels == 1 ? "1 label" : $"{e.Labels} labels");
        if (e.Objects > 0) parts.Add(e.Objects == 1 ? "1 object" : $"{e.Objects} objects");
        parts.Add(Size(e.Bytes));
        return e.Saved.ToLocalTime().ToString("d MMM yyyy, HH:mm", CultureInfo.InvariantCulture) + "\n" + string.Join(" · ", parts);
    }

    /// <summary>
    /// Uses steps of 1024 and at most one decimal, dropped when it is zero: 1023 gives "1023 B",
    /// 1024 gives "1 KB", 1536 gives "1.5 KB". The arms are tried in order, so the smaller limit
    /// must come first. MB is the largest unit, whatever the size.
    /// </summary>
    static string Size(long bytes) => bytes switch
    {
        < 1024 => $"{bytes} B",
        < 1024 * 1024 => string.Create(CultureInfo.InvariantCulture, $"{bytes / 1024.0:0.#} KB"),
        _ => string.Create(CultureInfo.InvariantCulture, $"{bytes / (1024.0 * 1024):0.#} MB"),
    };
}
