using System.Numerics;
using Varnelle.Engine.Scene;
using Varnelle.Engine.UI;

namespace Varnelle.App.Scenes.Catalogue;

/// <summary>
/// Lays the active children out as square-ish tiles, row by row from the top, as many to a row as the
/// width allows and centred; the object's own height grows to hold them, so a scroll view can scroll it.
/// </summary>
public sealed class TileGridLayout : Component
{
    public Vector2 CellSize { get; set; } = new(280, 280);
    public float Spacing { get; set; } = 28;
    public float Padding { get; set; } = 24;

    protected override void Start() => Arrange();

    protected override void Update() => Arrange();

    public void Arrange()
    {
        var rect = GetComponent<RectTransform>();
        if (rect is null) return;
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(1, 1);
        rect.Pivot = new Vector2(0.5f, 1);
        var width = rect.Size.X;
        var columns = Math.Max(1, (int)((width - 2 * Padding + Spacing) / (CellSize.X + Spacing)));
        var rowWidth = columns * CellSize.X + (columns - 1) * Spacing;
        var left = (width - rowWidth) / 2;
        var placed = 0;
        foreach (var child in Transform.Children)
        {
            if (!child.SceneObject.ActiveSelf || child.SceneObject.GetComponent<RectTransform>() is not { } cell) continue;
            var column = placed % columns;
            var row = placed / columns;
            cell.Place(new Vector2(0, 1), CellSize, new Vector2(left + column * (CellSize.X + Spacing), -Padding - row * (CellSize.Y + Spacing)), new Vector2(0, 1));
            placed++;
        }
        var rows = (placed + columns - 1) / columns;
        var height = rows == 0 ? 0 : 2 * Padding + rows * CellSize.Y + (rows - 1) * Spacing;
        rect.SizeDelta = new Vector2(0, height);
    }
}
