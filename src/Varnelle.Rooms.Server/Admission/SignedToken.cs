using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Varnelle.Rooms.Server;

/// <summary>
/// A compact signed statement "this user, until then": version, expiry (Unix seconds), 16 random bytes, the user name
/// in UTF-8, and an HMAC-SHA256 tag under a key of its own purpose, so a token made for one purpose is worthless for
/// another. Binary rather than a JSON web token because a room ticket has to fit a connection request datagram.
/// </summary>
public sealed class SignedToken
{
    private const byte Version = 1;
    private const int HeaderBytes = 1 + 8 + 16;
    private const int TagBytes = 32;
    private const int MaxUserBytes = 256;
    private readonly byte[] _tagKey;

    public SignedToken(ReadOnlySpan<byte> key, string purpose)
    {
        if (key.Length < 32)
            throw new ArgumentException("A signing key has at least 32 bytes.");
        _tagKey = HMACSHA256.HashData(key, Encoding.ASCII.GetBytes("varnelle-token-" + purpose));
    }

    public byte[] Create(string user, DateTimeOffset expires)
    {
        int userBytes = Encoding.UTF8.GetByteCount(user);
        if (userBytes is 0 or > MaxUserBytes)
            throw new ArgumentException($"A token names a user of 1 to {MaxUserBytes} bytes.");
        var token = new byte[HeaderBytes + userBytes + TagBytes];
        token[0] = Version;
        BinaryPrimitives.WriteInt64LittleEndian(token.AsSpan(1, 8), expires.ToUnixTimeSeconds());
        RandomNumberGenerator.Fill(token.AsSpan(9, 16));
        Encoding.UTF8.GetBytes(user, token.AsSpan(HeaderBytes, userBytes));
        HMACSHA256.HashData(_tagKey, token.AsSpan(0, token.Length - TagBytes), token.AsSpan(token.Length - TagBytes));
        return token;
    }

    /// <summary>The user a genuine, unexpired token names; null for anything else.</summary>
    public string? Read(ReadOnlySpan<byte> token, DateTimeOffset now)
    {
        if (token.Length is <= HeaderBytes + TagBytes or > HeaderBytes + MaxUserBytes + TagBytes || token[0] != Version)
            return null;
        Span<byte> tag = stackalloc byte[TagBytes];
        HMACSHA256.HashData(_tagKey, token[..^TagBytes], tag);
        if (!CryptographicOperations.FixedTimeEquals(tag, token[^TagBytes..]))
            return null;
        if (BinaryPrimitives.ReadInt64LittleEndian(token.Slice(1, 8)) <= now.ToUnixTimeSeconds())
            return null;
        try
        {
            return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(token[HeaderBytes..^TagBytes]);
        }
        catch (DecoderFallbackException)
        {
            return null;
        }
    }
}
