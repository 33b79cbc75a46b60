/*
 * Builds a complete PNG in memory from raw RGBA pixels. Encode writes the signature, then hands
 * three payloads to WriteChunk in the order a PNG needs: IHDR, one IDAT with all the filtered and
 * compressed rows, and IEND. WriteChunk frames each payload with its length, type and checksum,
 * which Crc computes from the table built once at type initialisation.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Varnelle.Server.Imaging;

/// <summary>Writes 8-bit RGBA pictures as PNG (zlib-compressed scanlines, "Up" filter).</summary>
public static class PngEncoder
{
    static readonly uint[] CrcTable = MakeCrcTable();

    /// <param name="rgba">width × height pixels, 4 bytes each, top row first.</param>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        // A 2 × 2 picture must come with exactly 16 bytes; an empty picture is refused.
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
            throw new ArgumentException("Pixel data does not match the picture size.");
        using var output = new MemoryStream();
        output.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);

        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;  // bits per channel
        header[9] = 6;  // RGBA
        WriteChunk(output, "IHDR", header);

        using (var compressed = new MemoryStream())
        {
            // The zlib stream must be disposed before compressed.ToArray() runs, since disposal
            // flushes its last block and checksum; leaveOpen keeps the memory stream readable
            // afterwards.
            using (var zlib = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
            {
                var stride = width * 4;
                var line = new byte[stride + 1];
                for (var y = 0; y < height; y++)
                {
                    var row = rgba.Slice(y * stride, stride);
                    line[0] = 2; // Up: each byte minus the byte above it
                    // The difference wraps modulo 256: 5 under 10 is stored as 251. The first row
                    // has nothing above it, so it is stored unchanged.
                    for (var i = 0; i < stride; i++)
                        line[i + 1] = (byte)(row[i] - (y > 0 ? rgba[(y - 1) * stride + i] : 0));
                    zlib.Write(line);
                }
            }
            WriteChunk(output, "IDAT", compressed.ToArray());
        }
        WriteChunk(output, "IEND", []);
        return output.ToArray();
    }

    static void WriteChunk(Stream output, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);
        var typeBytes = Encoding.ASCII.GetBytes(type);
        output.Write(typeBytes);
        output.Write(data);
        // The checksum covers type and data but not the length. Crc returns the raw running value
        // so that two calls can be chained; the inversion comes once, at the end.
        var crc = Crc(Crc(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        output.Write(word);
    }

    static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data)
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
