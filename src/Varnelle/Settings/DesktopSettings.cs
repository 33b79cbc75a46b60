using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using Varnelle.App.Platform;
using Varnelle.App.Platform.Rooms;
using Varnelle.App.Accounts;
using Varnelle.App.Shell;
using Varnelle.Desktop.Ar;

namespace Varnelle.Desktop.Settings;

/// <summary>
/// The program's settings: defaults, then the settings file in the user's config folder, then
/// VARNELLE_* environment variables, then the command line.
/// </summary>
public sealed record DesktopSettings
{
    public string DataDirectory { get; init; } = DefaultDataDirectory();
    /// <summary>The back end to use; null starts (or reuses) the embedded server on loopback.</summary>
    public string? Server { get; init; }
    /// <summary>The media upload listener, when it is not the server's host on port 5151.</summary>
    public string? UploadServer { get; init; }
    /// <summary>The room service as "host:port"; by default the back end's host on port 7750, or the embedded server's.</summary>
    public string? Rooms { get; init; }
    public LogLevel LogLevel { get; init; } = LogLevel.Information;
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    /// <summary>Start in this scene of the build list instead of the first.</summary>
    public string? Scene { get; init; }
    /// <summary>An AR session status to force, for trying the error paths.</summary>
    public ArSessionStatus? ArStatus { get; init; }
    public bool ShowControlsHint { get; init; } = true;
    /// <summary>What the main menu's store button opens.</summary>
    public string StoreLink { get; init; } = StoreLinks.DefaultListing;
    /// <summary>The store listing the review prompt opens.</summary>
    public string ReviewStoreUrl { get; init; } = StoreLinks.DefaultListing;
    /// <summary>Where crash reports go; without it crash reporting stays off.</summary>
    public string? CrashReportingDsn { get; init; }
    /// <summary>The fixed account the drawing scenes' media uploads are made for: 24 hexadecimal digits, as the server expects.</summary>
    public string UploadAccountId { get; init; } = MediaUploadForm.DefaultSharedAccountId;
    /// <summary>The ffmpeg program the screen recorder encodes with.</summary>
    public string Ffmpeg { get; init; } = "ffmpeg";
    /// <summary>The microphone: "default", "none", an ffmpeg input as FORMAT:NAME, a sound file or a device name.</summary>
    public string VoiceInput { get; init; } = Services.Microphone.VoiceInput.Default;
    /// <summary>A WAV file that receives the room's voices instead of the sound device; null plays them aloud.</summary>
    public string? VoiceOutput { get; init; }
    /// <summary>How edges are smoothed: strokes in their shader (cheap on a software rasteriser) or 4x multisampling of the whole window.</summary>
    public Antialiasing Antialiasing { get; init; } = Antialiasing.Shader;
    /// <summary>Whether a frame that would show the same picture as the last is skipped, drawn anyway, or drawn and checked against the last.</summary>
    public FrameReuse FrameReuse { get; init; } = FrameReuse.On;
    /// <summary>Whether far strokes are drawn with fewer segments where that changes the picture by less than a pixel.</summary>
    public StrokeDetail StrokeDetail { get; init; } = StrokeDetail.Reduced;

    public static string ConfigFile =>
        Path.Combine(Environment.GetEnvironmentVariable("XDG_CONFIG_HOME") is { Length: > 0 } x ? x
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config"), "varnelle", "settings.json");

    static string DefaultDataDirectory() =>
        Path.Combine(Environment.GetEnvironmentVariable("XDG_DATA_HOME") is { Length: > 0 } x ? x
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share"), "varnelle");

    /// <summary>Reads every source in order; a bad value is reported, never silently replaced.</summary>
    public static DesktopSettings Load(IDictionary<string, string?> commandLine, string? configFile = null)
    {
        var config = new ConfigurationBuilder()
            .AddJsonFile(configFile ?? ConfigFile, optional: true, reloadOnChange: false)
            .AddEnvironmentVariables("VARNELLE_")
            .AddInMemoryCollection(commandLine.Where(kv => kv.Value is not null))
            .Build();
        var d = new DesktopSettings();
        return new DesktopSettings
        {
            DataDirectory = config["DataDirectory"] ?? d.DataDirectory,
            Server = config["Server"] is { Length: > 0 } server ? ServerUrl(server) : null,
            Rooms = config["Rooms"] is { Length: > 0 } rooms ? RoomsAddress(rooms) : null,
            UploadServer = config["UploadServer"] is { Length: > 0 } upload ? WebLink("UploadServer", upload) : null,
            LogLevel = config["LogLevel"] is { } level ? Parse<LogLevel>("LogLevel", level) : d.LogLevel,
            Width = config["Width"] is { } w ? Size("Width", w) : d.Width,
            Height = config["Height"] is { } h ? Size("Height", h) : d.Height,
            Scene = config["Scene"],
            ArStatus = config["ArStatus"] is { } status ? ArStatusSetting(status) : null,
            ShowControlsHint = config["ShowControlsHint"] is { } hint ? Parse<bool>("ShowControlsHint", hint) : d.ShowControlsHint,
            StoreLink = config["StoreLink"] is { Length: > 0 } store ? WebLink("StoreLink", store) : d.StoreLink,
            ReviewStoreUrl = config["ReviewStoreUrl"] is { Length: > 0 } review ? WebLink("ReviewStoreUrl", review) : d.ReviewStoreUrl,
            CrashReportingDsn = config["CrashReportingDsn"] is { Length: > 0 } dsn ? dsn : null,
            UploadAccountId = config["UploadAccountId"] is { Length: > 0 } account ? AccountId(account) : d.UploadAccountId,
            Ffmpeg = config["Ffmpeg"] is { Length: > 0 } ffmpeg ? ffmpeg : d.Ffmpeg,
            VoiceInput = config["VoiceInput"] is { Length: > 0 } input ? VoiceInputSetting(input) : d.VoiceInput,
            VoiceOutput = config["VoiceOutput"] is { Length: > 0 } output ? output : null,
            Antialiasing = config["Antialiasing"] is { } aa ? Parse<Antialiasing>("Antialiasing", aa) : d.Antialiasing,
            FrameReuse = config["FrameReuse"] is { } reuse ? Parse<FrameReuse>("FrameReuse", reuse) : d.FrameReuse,
            StrokeDetail = config["StrokeDetail"] is { } detail ? Parse<StrokeDetail>("StrokeDetail", detail) : d.StrokeDetail,
        };
    }

    static string VoiceInputSetting(string value)
    {
        try { Services.Microphone.VoiceInput.Sources(value); }
        catch (FormatException e) { throw new SettingsException($"The setting VoiceInput: {e.Message}"); }
        return value;
    }

    static ArSessionStatus ArStatusSetting(string value) =>
        ArStatusOption.TryParse(value, out var status, out var error) ? status : throw new SettingsException(error!);

    static string RoomsAddress(string value)
    {
        try { RoomServiceAddress.Parse(value); }
        catch (FormatException e) { throw new SettingsException($"The setting Rooms: {e.Message}"); }
        return value;
    }

    static string ServerUrl(string value)
    {
        try { BackendAddress.FromUrls(value); }
        catch (ArgumentException) { throw new SettingsException($"The setting Server must be an http or https URL such as http://127.0.0.1:5150, not \"{value}\"."); }
        return value;
    }

    static string WebLink(string name, string value) =>
        Uri.TryCreate(value, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            ? value
            : throw new SettingsException($"The setting {name} must be an http or https link, not \"{value}\".");

    static string AccountId(string value) =>
        value.Length == 24 && value.All(Uri.IsHexDigit)
            ? value
            : throw new SettingsException($"The setting UploadAccountId must be 24 hexadecimal digits, not \"{value}\".");

    static T Parse<T>(string name, string value) where T : struct
    {
        if (typeof(T).IsEnum && Enum.TryParse(typeof(T), value, ignoreCase: true, out var e) && Enum.IsDefined(typeof(T), e!)) return (T)e!;
        if (typeof(T) == typeof(bool) && bool.TryParse(value, out var b)) return (T)(object)b;
        throw new SettingsException($"The setting {name} cannot be \"{value}\".");
    }

    static int Size(string name, string value) =>
        int.TryParse(value, out var v) && v is >= 100 and <= 8000 ? v : throw new SettingsException($"The setting {name} must be a pixel size from 100 to 8000, not \"{value}\".");
}

/// <summary>Shader: strokes fade over their edge pixel and nothing is multisampled. Msaa: 4x multisampling of everything.</summary>
public enum Antialiasing { Shader, Msaa }

/// <summary>
/// On: a frame that would show what the window shows already is not drawn. Off: every frame is drawn.
/// Check: every frame is drawn, and one that would have been skipped is compared with the last picture.
/// </summary>
public enum FrameReuse { On, Off, Check }

/// <summary>Reduced: far strokes are drawn with fewer segments where that moves them by under half a pixel. Full: every segment.</summary>
public enum StrokeDetail { Reduced, Full }

public sealed class SettingsException(string message) : Exception(message);
