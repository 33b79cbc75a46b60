using System.Security.Cryptography;
using System.Text;
using Varnelle.Server.Settings;
using Varnelle.Server.Storage;

namespace Varnelle.Server.Accounts;

/// <summary>
/// Makes one-time passwords and reset codes and the hashes under which they are stored. One-time passwords
/// have only a million values, so their hash is keyed (HMAC-SHA256) with a key that is not in the database.
/// </summary>
public sealed class SecretCodes
{
    readonly byte[] key;

    public SecretCodes(ServerSettings settings) => key = LoadKey(settings);

    public static string NewOneTimePassword() => RandomNumberGenerator.GetInt32(0, 1_000_000).ToString("D6");

    /// <summary>A reset code of 256 random bits, URL-safe Base64.</summary>
    public static string NewResetCode() => Base64Url(RandomNumberGenerator.GetBytes(32));

    /// <summary>
    /// The stored form of a code: keyed over the account and what the code is for, so a code works only for
    /// its own account and request (a login code verifies no address, an address's code opens no login).
    /// </summary>
    public string HashOneTimePassword(string userId, string code, OtpPurpose purpose = OtpPurpose.Verification) =>
        Convert.ToHexString(HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(userId + (purpose == OtpPurpose.Login ? ":login:" : ":") + code)));

    public static string HashResetCode(string code) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(code)));

    public static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    static byte[] LoadKey(ServerSettings settings) =>
        KeyFiles.Load(settings.Accounts.CodeHashKey, "Accounts:CodeHashKey", settings.DataDir, "code-hash.key");
}
