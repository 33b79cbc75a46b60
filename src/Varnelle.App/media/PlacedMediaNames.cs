using System.Globalization;
using Varnelle.Engine;

namespace Varnelle.App.Media;

/// <summary>
/// Names of placed objects: a kind followed by the local date and time, "Image2019/07/04 03:25:09". The
/// shared scene uses them as identities between devices, so the pattern never follows the user's culture.
/// </summary>
public static class PlacedMediaNames
{
    public const string Pattern = "yyyy/MM/dd hh:mm:ss";

    public static string For(string kind, DateTimeOffset localNow) =>
        kind + localNow.ToString(Pattern, CultureInfo.InvariantCulture);

    /// <summary>The name for an object placed now, by the runtime's clock (a registered <see cref="TimeProvider"/>, else the system's).</summary>
    public static string Now(Runtime runtime, string kind) =>
        For(kind, (runtime.Services.Get<TimeProvider>() ?? TimeProvider.System).GetLocalNow());

    /// <summary>
    /// The name a reopened object takes: the one it was saved with, unless that is not a name of its kind or
    /// another object in the scene has it already (then a new one, as for an object placed now).
    /// </summary>
    public static string Reopened(Runtime runtime, string kind, string saved) =>
        saved.Length is > 0 and <= MaxSavedLength && saved.StartsWith(kind, StringComparison.Ordinal) && runtime.Find(saved) is null
            ? saved
            : Now(runtime, kind);

    const int MaxSavedLength = 200;
}
