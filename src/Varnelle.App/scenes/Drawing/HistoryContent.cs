using System.Numerics;
using Varnelle.App.Export;
using Varnelle.App.History;
using Varnelle.App.Saving;
using Varnelle.App.Scenes.Ui;
using Varnelle.Engine;
using Varnelle.Engine.Scene;

namespace Varnelle.App.Scenes.Drawing;

/// <summary>
/// The undo history of a drawing scene with its column of buttons on the left edge, under the home button
/// (undo, redo and export), the keeper that saves the drawing as it changes, and the exporter. The column stays with either tool bar, as undo covers strokes and placed objects alike.
/// </summary>
public static class HistoryContent
{
    public const string BarName = "HistoryBar";
    public const string UndoButton = "UndoButton";
    public const string RedoButton = "RedoButton";
    public const string ExportButton = "ExportButton";

    /// <summary>The home button's distance from the top edge, where the column starts.</summary>
    const float TopInset = 36;

    public static (DrawingHistory History, SceneObject Bar) Build(Runtime r, Transform ui)
    {
        var bar = UiFactory.Group(ui, BarName);
        var history = r.CreateObject(nameof(DrawingHistory)).AddComponent<DrawingHistory>();
        r.CreateObject(nameof(DrawingKeeper)).AddComponent<DrawingKeeper>();
        var exporter = r.CreateObject(nameof(DrawingExporter)).AddComponent<DrawingExporter>(e => e.LabelHeight = DrawingTemplates.LabelCharacterSize * DrawingTemplates.LabelScale);
        history.UndoButton = Button(bar.Transform, UndoButton, Icons.Undo, 1, history.OnClickUndoButton);
        history.RedoButton = Button(bar.Transform, RedoButton, Icons.Redo, 2, history.OnClickRedoButton);
        Button(bar.Transform, ExportButton, Icons.Export, 3, exporter.OnClickExportButton);
        return (history, bar);
    }

    /// <summary>A round button in the left column, the n-th from the top (the home button is the 0th).</summary>
    static Engine.UI.Button Button(Transform parent, string name, string icon, int n, Action onClick)
    {
        var b = UiFactory.IconButton(parent, name, icon, onClick);
        b.Rect.Place(new Vector2(0, 1), new Vector2(Theme.ToolSize, Theme.ToolSize), new Vector2(Theme.Margin, -TopInset - n * (Theme.ToolSize + Theme.Gap)));
        return b;
    }
}
