using System.Text;

namespace Varnelle.Rooms.Protocol;

/// <summary>
/// Remembers recently decoded short strings (method names, view names, prefixes), so a stream of calls does not
/// allocate the same string again for every message. Not thread-safe: one cache per decoding thread or owner.
/// </summary>
public sealed class WireStringCache
{
    public const int MaxCachedBytes = 64;
    private const int Slots = 512;
    private readonly byte[]?[] _keys = new byte[Slots][];
    private readonly string[] _values = new string[Slots];

    internal string GetOrDecode(ReadOnlySpan<byte> utf8, UTF8Encoding encoding)
    {
        uint hash = 2166136261;
        foreach (byte b in utf8)
            hash = (hash ^ b) * 16777619;
        int slot = (int)(hash % Slots);
        if (_keys[slot] is { } key && utf8.SequenceEqual(key))
            return _values[slot];
        string value = encoding.GetString(utf8);
        _keys[slot] = utf8.ToArray();
        _values[slot] = value;
        return value;
    }
}
