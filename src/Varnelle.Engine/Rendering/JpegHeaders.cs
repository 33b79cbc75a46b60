namespace Varnelle.Engine.Rendering;

/// <summary>
/// Whether a JPEG's marker segments are whole up to its first scan. The decoder loops for ever on some files cut
/// short among those segments, so such a file is refused before it reaches the decoder.
/// </summary>
static class JpegHeaders
{
    const byte Marker = 0xFF, StartOfImage = 0xD8, EndOfImage = 0xD9, StartOfScan = 0xDA, Temporary = 0x01;
    const byte FirstRestart = 0xD0, LastRestart = 0xD7;

    public static bool AreWhole(ReadOnlySpan<byte> jpeg)
    {
        var i = 2;
        while (true)
        {
            if (i >= jpeg.Length || jpeg[i] != Marker) return false;
            while (i < jpeg.Length && jpeg[i] == Marker) i++; // fill bytes
            if (i >= jpeg.Length) return false;
            var marker = jpeg[i++];
            if (marker is StartOfImage or Temporary or (>= FirstRestart and <= LastRestart)) continue; // no length follows
            if (marker == EndOfImage || i + 2 > jpeg.Length) return false;
            var length = (jpeg[i] << 8) | jpeg[i + 1];
            if (length < 2 || i + length > jpeg.Length) return false;
            if (marker == StartOfScan) return true;
            i += length;
        }
    }
}
