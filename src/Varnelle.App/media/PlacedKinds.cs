namespace Varnelle.App.Media;

/// <summary>How a drawing's export shows an object of a kind.</summary>
public enum PlacedExport
{
    /// <summary>A picture of the photo on a quad, under "Photos".</summary>
    Photo,
    /// <summary>A picture of the video's frame on a quad, under "Videos".</summary>
    VideoFrame,
    /// <summary>The same with its keyed colour see-through.</summary>
    KeyedVideoFrame,
    /// <summary>The catalogue model's own meshes, under "Models".</summary>
    Model,
}

/// <summary>A kind of placed object: the name every object of it starts with (and a saved drawing keeps) and how it exports.</summary>
public sealed record PlacedKind(string Name, PlacedExport Export);

/// <summary>
/// Every kind of object a drawing places besides its strokes and labels. A placed object's name is its kind and the
/// local date and time ("Image2019/07/04 03:25:09", <see cref="PlacedMediaNames"/>), in the shared scene also the
/// placing member's prefix: the kind travels in the name and is kept in a saved drawing under this name.
/// </summary>
public static class PlacedKinds
{
    public const string Image = "Image";
    public const string Video = "Video";
    public const string Model = "Model";
    public const string GreenScreenVideo = "GreenScreenVideo";

    public static IReadOnlyList<PlacedKind> All { get; } =
    [
        new(Image, PlacedExport.Photo),
        new(Video, PlacedExport.VideoFrame),
        new(GreenScreenVideo, PlacedExport.KeyedVideoFrame),
        new(Model, PlacedExport.Model),
    ];

    public static PlacedKind? Named(string name) => All.FirstOrDefault(k => k.Name == name);

    /// <summary>The kind of a placed object, read from the start of its name; null for a name of no kind.</summary>
    public static PlacedKind? OfObject(string objectName) =>
        All.Where(k => objectName.StartsWith(k.Name, StringComparison.Ordinal)).MaxBy(k => k.Name.Length);
}
