using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace Varnelle.Desktop.Services.Voice;

/// <summary>
/// A 16-bit mono PCM WAV file that is valid after every write: the sizes in the header are brought
/// up to date each time, so the file can be read while it grows.
/// </summary>
sealed class WavWriter : IDisposable
{
    const int HeaderBytes = 44;
    readonly FileStream _file;
    readonly byte[] _header = new byte[HeaderBytes];
    long _dataBytes;

    public WavWriter(string path, int sampleRate)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        _file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
        var h = _header.AsSpan();
        "RIFF"u8.CopyTo(h);
        "WAVEfmt "u8.CopyTo(h[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(h[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(h[22..], 1); // mono
        BinaryPrimitives.WriteInt32LittleEndian(h[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(h[28..], sampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(h[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(h[34..], 16);
        "data"u8.CopyTo(h[36..]);
        WriteHeader();
    }

    public long Samples => _dataBytes / 2;

    public void Write(ReadOnlySpan<short> samples)
    {
        _file.Seek(HeaderBytes + _dataBytes, SeekOrigin.Begin);
        _file.Write(MemoryMarshal.AsBytes(samples));
        _dataBytes += samples.Length * 2;
        WriteHeader();
    }

    void WriteHeader()
    {
        BinaryPrimitives.WriteInt32LittleEndian(_header.AsSpan(4), (int)Math.Min(int.MaxValue, 36 + _dataBytes));
        BinaryPrimitives.WriteInt32LittleEndian(_header.AsSpan(40), (int)Math.Min(int.MaxValue, _dataBytes));
        _file.Seek(0, SeekOrigin.Begin);
        _file.Write(_header);
        _file.Flush();
    }

    public void Dispose() => _file.Dispose();
}
