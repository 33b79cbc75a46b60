namespace Varnelle.Desktop.Services.Microphone;

/// <summary>
/// One way for ffmpeg to read the microphone: the input options before and including "-i", and for a sound
/// file its path (which must exist when the capture starts).
/// </summary>
sealed record CaptureSource(string Description, IReadOnlyList<string> InputArguments, bool IsDevice, string? File = null);

/// <summary>
/// What the setting VoiceInput names: "default" (the desktop's microphone), "none", an ffmpeg input
/// device as "FORMAT:NAME" (for example "alsa:hw:1" or "lavfi:sine=frequency=440"), a sound file
/// (played in a loop at its own pace), or a bare device name. A value that names a file (a folder in it, or
/// a sound file's ending) is a file even while it does not exist, so that its absence is what is said.
/// Sources are tried in order until one delivers sound.
/// </summary>
static class VoiceInput
{
    public const string Default = "default";
    public const string None = "none";
    static readonly string[] DeviceFormats = ["pulse", "alsa", "jack", "oss", "openal", "lavfi"];
    static readonly string[] SoundFileEndings = [".wav", ".mp3", ".ogg", ".oga", ".opus", ".flac", ".m4a", ".aac", ".webm", ".mp4", ".mkv", ".mka"];

    /// <summary>The sources to try, none for "none"; throws <see cref="FormatException"/> for a value ffmpeg must not see.</summary>
    public static IReadOnlyList<CaptureSource> Sources(string setting)
    {
        var value = setting.Trim();
        if (value.Length == 0 || value.StartsWith('-'))
            throw new FormatException($"\"{setting}\" is not a voice input: use default, none, FORMAT:NAME, a sound file or a device name.");
        if (value.Equals(None, StringComparison.OrdinalIgnoreCase)) return [];
        if (value.Equals(Default, StringComparison.OrdinalIgnoreCase)) return [Device("pulse", "default"), Device("alsa", "default")];
        var colon = value.IndexOf(':');
        if (colon > 0 && DeviceFormats.Contains(value[..colon], StringComparer.OrdinalIgnoreCase))
        {
            var format = value[..colon].ToLowerInvariant();
            var name = value[(colon + 1)..];
            if (name.Length == 0) throw new FormatException($"\"{setting}\" names no {format} input.");
            // A generated input has no clock of its own: read it at its own pace, as a microphone would deliver it.
            return format == "lavfi"
                ? [new CaptureSource($"the generated input {name}", ["-re", "-f", "lavfi", "-i", name], IsDevice: false)]
                : [Device(format, name)];
        }
        if (System.IO.File.Exists(value) || NamesAFile(value))
        {
            var path = Path.GetFullPath(value.StartsWith("~/") ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), value[2..]) : value);
            return [new CaptureSource($"the file {path}", ["-re", "-stream_loop", "-1", "-i", "file:" + path], IsDevice: false, path)];
        }
        return [Device("pulse", value), Device("alsa", value)];
    }

    static bool NamesAFile(string value) =>
        value.Contains('/') || value.Contains(Path.DirectorySeparatorChar) || value.StartsWith('~')
        || SoundFileEndings.Contains(Path.GetExtension(value), StringComparer.OrdinalIgnoreCase);

    static CaptureSource Device(string format, string name) =>
        new($"the {format} input {name}", ["-fflags", "nobuffer", "-f", format, "-i", name], IsDevice: true);
}
