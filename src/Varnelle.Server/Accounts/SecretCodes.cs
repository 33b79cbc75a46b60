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

    public string HashOneTimePassword(string userId, string code) =>
        Convert.ToHexString(HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(userId + ":" + code)));

    public static string HashResetCode(string code) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(code)));

    public static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    static byte[] LoadKey(ServerSettings settings)
    {
        if (!string.IsNullOrWhiteSpace(settings.Accounts.CodeHashKey))
        {
            var configured = Convert.FromBase64String(settings.Accounts.CodeHashKey);
            if (configured.Length < 32)
                throw new InvalidOperationException("Accounts:CodeHashKey must be Base64 of at least 32 bytes.");
            return configured;
        }
        var folder = Path.Combine(settings.DataDir, "keys");
        var path = Path.Combine(folder, "code-hash.key");
        if (File.Exists(path))
            return Convert.FromBase64String(File.ReadAllText(path).Trim());
        DataFolder.CreatePrivateFolder(folder);
        var fresh = RandomNumberGenerator.GetBytes(32);
        var temporary = path + ".tmp";
        File.Delete(temporary);
        using (var file = DataFolder.CreatePrivateFile(temporary))
            file.Write(Encoding.ASCII.GetBytes(Convert.ToBase64String(fresh)));
        File.Move(temporary, path, overwrite: false);
        return fresh;
    }
}
