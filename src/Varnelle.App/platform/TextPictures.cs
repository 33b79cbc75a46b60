namespace Varnelle.App.Platform;

/// <summary>A line of text drawn white on a clear ground, rows from the top, four bytes a pixel.</summary>
public sealed record TextPicture(int Width, int Height, byte[] Rgba);

/// <summary>Draws text into pictures with the app's font, away from the screen (for exported labels).</summary>
public interface ITextPictures
{
    /// <summary>The text on one line, <paramref name="pixelHeight"/> pixels high; null for an empty text.</summary>
    TextPicture? Draw(string text, int pixelHeight);
}
