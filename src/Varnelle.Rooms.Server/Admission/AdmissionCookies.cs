using System.Buffers.Binary;
using System.Net;
using System.Security.Cryptography;
using Varnelle.Rooms.Protocol;

namespace Varnelle.Rooms.Server;

/// <summary>
/// Stateless proof that a client receives datagrams at the address it sends from: the cookie is a tag over the
/// address, port and a ten-second period under a key of this process, valid in its period and the next. Checking one
/// costs a hash and keeps nothing, so a flood from forged or borrowed addresses is turned away before it holds any state.
/// </summary>
internal sealed class AdmissionCookies(TimeProvider clock)
{
    private const int PeriodSeconds = 10;
    private readonly byte[] _key = RandomNumberGenerator.GetBytes(32);

    public byte[] For(IPEndPoint client)
    {
        var cookie = new byte[ConnectHandshake.CookieBytes];
        uint period = CurrentPeriod();
        BinaryPrimitives.WriteUInt32LittleEndian(cookie, period);
        Tag(client, period, cookie.AsSpan(4));
        return cookie;
    }

    public bool IsValid(IPEndPoint client, ReadOnlySpan<byte> cookie)
    {
        if (cookie.Length != ConnectHandshake.CookieBytes)
            return false;
        uint period = BinaryPrimitives.ReadUInt32LittleEndian(cookie);
        uint now = CurrentPeriod();
        if (period != now && period + 1 != now)
            return false;
        Span<byte> expected = stackalloc byte[ConnectHandshake.CookieBytes - 4];
        Tag(client, period, expected);
        return CryptographicOperations.FixedTimeEquals(expected, cookie[4..]);
    }

    private uint CurrentPeriod() => (uint)(clock.GetUtcNow().ToUnixTimeSeconds() / PeriodSeconds);

    private void Tag(IPEndPoint client, uint period, Span<byte> tag)
    {
        Span<byte> input = stackalloc byte[16 + 2 + 4];
        client.Address.TryWriteBytes(input, out _);
        BinaryPrimitives.WriteUInt16LittleEndian(input[16..], (ushort)client.Port);
        BinaryPrimitives.WriteUInt32LittleEndian(input[18..], period);
        Span<byte> full = stackalloc byte[32];
        HMACSHA256.HashData(_key, input, full);
        full[..tag.Length].CopyTo(tag);
    }
}
