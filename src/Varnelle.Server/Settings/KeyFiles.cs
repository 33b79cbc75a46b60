using System.Security.Cryptography;
using Varnelle.Server.Storage;

namespace Varnelle.Server.Settings;

/// <summary>Secret keys of the server: from a setting when given, else from a file under the data folder, made once.</summary>
public static class KeyFiles
{
    /// <param name="configured">The setting's value (Base64), or empty.</param>
    /// <param name="settingName">Named in the error when the setting is too short.</param>
    public static byte[] Load(string configured, string settingName, string dataDir, string fileName)
    {
        if (!string.IsNullOrWhiteSpace(configured))
        {
            var key = Convert.FromBase64String(configured);
            if (key.Length < 32)
                throw new InvalidOperationException($"{settingName} must be Base64 of at least 32 bytes.");
            return key;
        }
        var folder = Path.Combine(dataDir, "keys");
        var path = Path.Combine(folder, fileName);
        if (File.Exists(path))
            return Convert.FromBase64String(File.ReadAllText(path).Trim());
        DataFolder.CreatePrivateFolder(folder);
        var fresh = RandomNumberGenerator.GetBytes(32);
        var temporary = path + ".tmp";
        File.Delete(temporary);
        using (var file = DataFolder.CreatePrivateFile(temporary))
            file.Write(System.Text.Encoding.ASCII.GetBytes(Convert.ToBase64String(fresh)));
        File.Move(temporary, path, overwrite: false);
        return fresh;
    }
}
