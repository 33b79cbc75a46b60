/*
 * Builds the panel as a tree of scene objects and returns the widget that runs it. Build lays a
 * card on a scrim, adds the square, the hue bar and their markers, then hands those parts to a
 * ColourPickerWidget on the scrim's object, which paints the textures and follows the finger.
 * Swatches go through SetColour on that widget, while the done button only calls the caller's
 * action, so closing the panel is up to the caller.
 */
using System.Numerics;
using Varnelle.Engine.Rendering;
using Varnelle.Engine.Scene;
using Varnelle.Engine.UI;

namespace Varnelle.App.Scenes.Ui;

/// <summary>Builds the colour picker panel: the square, the hue bar, ready-made swatches, the preview and done.</summary>
public static class ColourPickerView
{
    public const string SquareName = "ColourSquare";
    public const string HueBarName = "ColourHueBar";
    public const string PreviewName = "ColourPreview";

    /// <summary>Ready-made colours, each a button named "Swatch" + its name.</summary>
    public static readonly (string Name, Color Colour)[] Swatches =
    [
        ("Red", Color.FromHex("#FF3B30")), ("Orange", Color.FromHex("#FF9500")), ("Yellow", Color.FromHex("#FFD60A")),
        ("Green", Color.FromHex("#30D158")), ("Blue", Color.FromHex("#0A84FF")), ("Purple", Color.FromHex("#BF5AF2")),
        ("White", Color.White), ("Black", Color.Black),
    ];

    /// <summary>
    /// Across the card, 50 inset + 640 square + 60 gap + 100 bar + 50 inset make 900, so a wider
    /// square or bar eats into the gap unless CardWidth grows too.
    /// </summary>
    const float CardWidth = 900, CardHeight = 1130, Inset = 50, SquareSize = 640, BarWidth = 100, Top = 150;

    /// <summary>A modal panel (hidden until shown) whose done button calls <paramref name="onDone"/>.</summary>
    public static ColourPickerWidget Build(Transform parent, string name, string doneButtonName, Action onDone)
    {
        var scrim = UiFactory.Scrim(parent, name);
        scrim.Color = Theme.Scrim.WithAlpha(0.3f);
        var root = scrim.SceneObject;
        var card = UiFactory.Panel(root.Transform, "ColourPickerCard");
        card.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(CardWidth, CardHeight), new Vector2(0, 60));
        var title = UiFactory.Text(card.Transform, "ColourPickerTitle", "Colour", Theme.HeadingSize, weight: FontWeight.Bold);
        title.Rect.Place(new Vector2(0.5f, 1), new Vector2(CardWidth - 2 * Inset, 80), new Vector2(0, -40));

        var square = UiFactory.Panel(card.Transform, SquareName, Color.White, radius: 0);
        square.Rect.Place(new Vector2(0, 1), new Vector2(SquareSize, SquareSize), new Vector2(Inset, -Top));
        var squareMarker = Marker(square.Transform, "ColourSquareMarker", new Vector2(46, 46), ImageShape.Circle);

        var bar = UiFactory.Panel(card.Transform, HueBarName, Color.White, radius: 0);
        bar.Rect.Place(new Vector2(1, 1), new Vector2(BarWidth, SquareSize), new Vector2(-Inset, -Top));
        var hueMarker = Marker(bar.Transform, "ColourHueMarker", new Vector2(BarWidth + 20, 16), ImageShape.Rectangle);

        var preview = UiFactory.Panel(card.Transform, PreviewName, Color.White, radius: 0);
        preview.Shape = ImageShape.Circle;
        preview.Outline = 4;
        preview.OutlineColor = Theme.SurfaceHigh;
        preview.RaycastTarget = false;
        preview.Rect.Place(new Vector2(0, 0), new Vector2(Theme.ButtonHeight, Theme.ButtonHeight), new Vector2(Inset, 40));

        // The widget's Awake skips parts that are null, so they are assigned in this callback and
        // not after it.
        var widget = root.AddComponent<ColourPickerWidget>(w =>
        {
            w.Square = square;
            w.HueBar = bar;
            w.Preview = preview;
            w.SquareMarker = squareMarker;
            w.HueMarker = hueMarker;
        });

        // Eight swatches leave seven steps: (900 - 100 - 72) / 7 = 104. Offsets run from 50 to
        // 778, and 778 + 72 = 850 ends the row at the right inset.
        var step = (CardWidth - 2 * Inset - 72) / (Swatches.Length - 1);
        for (var i = 0; i < Swatches.Length; i++)
        {
            // Declared inside the loop, so each button's lambda keeps its own colour; a captured i
            // would be 8 by the time of a click.
            var (swatchName, colour) = Swatches[i];
            var swatch = UiFactory.IconButton(card.Transform, "Swatch" + swatchName, "", () => widget.SetColour(colour), size: 72, color: colour);
            swatch.Image!.Icon = null;
            swatch.Image.Outline = 3;
            swatch.Image.OutlineColor = Theme.SurfaceHigh;
            swatch.Image.Rect.Place(new Vector2(0, 1), new Vector2(72, 72), new Vector2(Inset + i * step, -(Top + SquareSize + 40)));
        }

        var done = UiFactory.TextButton(card.Transform, doneButtonName, "Done", onDone, icon: Icons.Check);
        done.Image!.Rect.Place(new Vector2(1, 0), new Vector2(600, Theme.ButtonHeight), new Vector2(-Inset, 40));
        root.SetActive(false);
        return widget;
    }

    /// <summary>A white ring inside a dark one, visible on light and dark colours alike.</summary>
    static RectTransform Marker(Transform parent, string name, Vector2 size, ImageShape shape)
    {
        var outer = Ring(parent, name, shape, 9, Theme.Backdrop);
        outer.Rect.Place(new Vector2(0.5f, 0.5f), size);
        // The inner ring is a child stretched to the outer one, so it follows when the widget
        // moves the marker.
        Ring(outer.Transform, name + "Inner", shape, 4, Color.White).Rect.Stretch(4, 4, 4, 4);
        return outer.Rect;
    }

    /// <summary>
    /// The clear fill lets the picked colour show through. Ignoring raycasts matters: the widget
    /// starts a drag only if the hit is the square or bar itself, not a marker lying on it.
    /// </summary>
    static Image Ring(Transform parent, string name, ImageShape shape, float width, Color colour)
    {
        var ring = UiFactory.Panel(parent, name, Color.Clear, radius: 4);
        ring.Shape = shape;
        ring.Outline = width;
        ring.OutlineColor = colour;
        ring.RaycastTarget = false;
        return ring;
    }
}
