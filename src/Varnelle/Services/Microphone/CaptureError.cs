using System.ComponentModel;
using System.Text.RegularExpressions;

namespace Varnelle.Desktop.Services.Microphone;

/// <summary>Why ffmpeg could not read a source, in words a user can act on.</summary>
static partial class CaptureError
{
    /// <summary>ffmpeg itself cannot be started: missing, or not a program.</summary>
    public static string NotRunnable(string ffmpeg, Win32Exception e) => e.NativeErrorCode == 2
        ? $"ffmpeg was not found (the setting Ffmpeg is \"{ffmpeg}\"): install ffmpeg, or set Ffmpeg to where it is"
        : $"ffmpeg (the setting Ffmpeg is \"{ffmpeg}\") cannot be run: {e.Message}";

    /// <summary>
    /// The line of what ffmpeg said (its last few lines) that tells why: the one about opening the device when
    /// there is one, else the last, without the "[alsa @ 0x...]" prefix or the sound library's own chatter;
    /// with a word on what a bare error number means for a sound server.
    /// </summary>
    public static string FromFfmpeg(IReadOnlyList<string> said, int exitCode)
    {
        var lines = said.Where(l => !l.StartsWith("ALSA lib ", StringComparison.Ordinal)).Select(l => Prefix().Replace(l, "").Trim()).Where(l => l.Length > 0).ToList();
        var telling = lines.FirstOrDefault(l => l.Contains("cannot open", StringComparison.OrdinalIgnoreCase)) ?? lines.LastOrDefault();
        if (telling is null) return exitCode == 0 ? "the input ended" : $"ffmpeg ended with exit code {exitCode}";
        if (telling.EndsWith("No such process", StringComparison.Ordinal) || telling.EndsWith("Connection refused", StringComparison.Ordinal))
            return $"no sound server answers ({telling})";
        if (telling.EndsWith("No such entity", StringComparison.Ordinal))
            return $"the sound server has no such source ({telling})";
        if (telling.Contains("Device or resource busy", StringComparison.Ordinal))
            return $"the device is busy: another program holds it ({telling})";
        return telling;
    }

    [GeneratedRegex(@"^\[[^\]]+ @ 0x[0-9a-fA-F]+\]\s*")]
    private static partial Regex Prefix();
}
