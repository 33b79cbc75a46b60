/*
 * Turns a command-line word into an ArSessionStatus by searching Table without regard to case. The
 * accepted words and the error text both come from Table, so a new pair there is enough to add a
 * word.
 */
using Varnelle.App.Platform;

namespace Varnelle.Desktop.Ar;

/// <summary>The words the command line takes for an injected AR status (<c>--ar-status</c>).</summary>
public static class ArStatusOption
{
    static readonly (string Word, ArSessionStatus Status)[] Table =
    [
        ("unsupported", ArSessionStatus.ConfigurationUnsupported),
        ("permission-denied", ArSessionStatus.CameraPermissionDenied),
        ("failed", ArSessionStatus.Failed),
        ("service-unavailable", ArSessionStatus.ServiceUnavailable),
        ("lost", ArSessionStatus.TrackingLost),
    ];

    /// <summary>
    /// Must stay below Table: static initialisers run in textual order.
    /// </summary>
    public static IReadOnlyList<string> Words { get; } = Table.Select(t => t.Word).ToArray();

    public static bool TryParse(string? word, out ArSessionStatus status, out string? error)
    {
        // Null becomes empty text, which matches no word and so ends in the error; " Lost " is
        // trimmed and gives TrackingLost.
        var w = word?.Trim() ?? "";
        foreach (var (name, s) in Table)
            if (string.Equals(name, w, StringComparison.OrdinalIgnoreCase))
            {
                status = s;
                error = null;
                return true;
            }
        // Only a placeholder for the out parameter; the status means something only when the
        // method returns true.
        status = default;
        error = $"Unknown AR status \"{word}\"; use one of: {string.Join(", ", Words)}.";
        return false;
    }

    /// <summary>The status for a word; a <see cref="FormatException"/> that lists the words otherwise.</summary>
    public static ArSessionStatus Parse(string? word) =>
        TryParse(word, out var status, out var error) ? status : throw new FormatException(error);
}
