/*
 * Maps a file's leading bytes, or a known extension, to the content type, the extension to store
 * it under and whether it is a picture. Null means the format is not accepted.
 */
namespace Varnelle.Server.Media;

public sealed record MediaKind(string ContentType, string Extension, bool IsImage);

/// <summary>Tells pictures and videos by their first bytes, never by the name or type the client claims.</summary>
public static class MediaSniffer
{
    /// <summary>
    /// Callers read this many bytes; the longest test below needs 12.
    /// </summary>
    public const int HeaderLength = 16;

    public static MediaKind? Detect(ReadOnlySpan<byte> head)
    {
        if (head.StartsWith((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]))
            return new("image/png", "png", true);
        if (head.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xD8, 0xFF]))
            return new("image/jpeg", "jpg", true);
        if (head.StartsWith("GIF87a"u8) || head.StartsWith("GIF89a"u8))
            return new("image/gif", "gif", true);
        // Other formats share the RIFF container, so the tag at offset 8 decides. The length check
        // keeps the slice within a short head.
        if (head.Length >= 12 && head.StartsWith("RIFF"u8) && head[8..12].SequenceEqual("WEBP"u8))
            return new("image/webp", "webp", true);
        if (head.Length >= 12 && head[4..8].SequenceEqual("ftyp"u8))
        {
            var brand = head[8..12];
            if (brand.SequenceEqual("qt  "u8))
                return new("video/quicktime", "mov", false);
            // These still-picture brands use the same container as MP4 and must be refused before
            // the fallback below labels them as video.
            if (brand.SequenceEqual("heic"u8) || brand.SequenceEqual("heix"u8) || brand.SequenceEqual("mif1"u8) || brand.SequenceEqual("avif"u8))
                return null;
            return new("video/mp4", "mp4", false);
        }
        if (head.StartsWith((ReadOnlySpan<byte>)[0x1A, 0x45, 0xDF, 0xA3]))
            return new("video/webm", "webm", false);
        return null;
    }

    /// <summary>
    /// Expects lower case without a dot; "jpeg" or ".png" gives null.
    /// </summary>
    public static MediaKind? FromExtension(string extension) => extension switch
    {
        "png" => new("image/png", "png", true),
        "jpg" => new("image/jpeg", "jpg", true),
        _ => null,
    };
}
