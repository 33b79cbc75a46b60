/*
 * Keeps permission answers in a dictionary that is loaded from a JSON file on first use and
 * written back whole on each Set. Get and Set both go through Answers, so the file is read before
 * anything can overwrite it. File errors are logged and not thrown.
 */
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Varnelle.App.Platform;

namespace Varnelle.Desktop.Services;

/// <summary>
/// The user's answers to the app's permission prompts, kept in the data folder as a platform would keep
/// them, apart from the app's own key-value store.
/// </summary>
sealed class PermissionStore(string file, ILogger log)
{
    public const string Gallery = "gallery";
    Dictionary<string, string>? _answers;

    /// <summary>
    /// A missing or unknown value means the user is asked: only the exact words "granted" and
    /// "denied" count.
    /// </summary>
    public GalleryPermission Get(string permission) => Answers().GetValueOrDefault(permission) switch
    {
        "granted" => GalleryPermission.Granted,
        "denied" => GalleryPermission.Denied,
        _ => GalleryPermission.ShouldAsk,
    };

    public void Set(string permission, bool granted)
    {
        // Changed in memory first, so the answer holds for this run even if saving fails.
        Answers()[permission] = granted ? "granted" : "denied";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            // Written beside the target and then moved over it, so a write that breaks off leaves
            // the previous answers in place.
            var temp = file + ".tmp";
            File.WriteAllText(temp, JsonSerializer.Serialize(_answers));
            File.Move(temp, file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.LogWarning("Cannot save the permission answers to {File}: {Error}", file, e.Message);
        }
    }

    Dictionary<string, string> Answers()
    {
        if (_answers is not null) return _answers;
        // Set before reading, so an unreadable file is tried and logged once, then treated as
        // empty.
        _answers = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            if (File.Exists(file) && JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(file)) is { } read)
                foreach (var (k, v) in read) _answers[k] = v;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            log.LogWarning("Cannot read the permission answers in {File}; asking again: {Error}", file, e.Message);
        }
        return _answers;
    }
}
