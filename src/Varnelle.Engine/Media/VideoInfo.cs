/*
 * Asks ffprobe about a video and turns its JSON answer into the size, frame rate and length that
 * decoding and playback work from. Probe runs the tool and passes its stdout to Parse, which looks
 * at the first stream listed. The small readers below Parse give 0 or null for an absent or
 * mistyped property, and Parse then tries another source, uses a default or gives up. A null
 * result comes with its reason in the error argument.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Varnelle.Engine.Media;

/// <summary>What ffprobe tells of a video's first video stream: its displayed size, frame rate and length.</summary>
public sealed record VideoInfo(int Width, int Height, string FrameRateText, double FrameRate, double Length)
{
    const double DefaultFrameRate = 30;
    const double MaxFrameRate = 60;
    static readonly TimeSpan ProbeLimit = TimeSpan.FromSeconds(30);

    /// <summary>Runs ffprobe (blocking; call it off the main thread). Throws <see cref="VideoToolMissingException"/>.</summary>
    public static VideoInfo? Probe(VideoTools tools, VideoSource source, out string? error)
    {
        string[] args =
        [
            "-v", "error", "-hide_banner",
            "-select_streams", "v:0",
            "-show_entries", "stream=width,height,avg_frame_rate,r_frame_rate,duration:stream_tags=rotate:stream_side_data=rotation:format=duration",
            "-of", "json",
            .. source.InputArguments(),
        ];
        var (exit, stdout, stderr) = ToolRun.Run(tools.Ffprobe, args, ProbeLimit);
        // A null exit code means the limit passed and the process was killed, so there is no
        // output to parse.
        if (exit is null) { error = $"reading {source.DisplayName} took longer than {ProbeLimit.TotalSeconds:0} s"; return null; }
        if (exit != 0) { error = $"cannot read the video {source.DisplayName}: {ToolRun.LastLine(stderr, "ffprobe failed")}"; return null; }
        return Parse(Encoding.UTF8.GetString(stdout), source.DisplayName, out error);
    }

    internal static VideoInfo? Parse(string json, string name, out string? error)
    {
        error = null;
        try
        {
            using var doc = JsonDocument.Parse(json);
            // Only v:0 was selected, so a file with sound alone ends here with an empty list.
            if (!doc.RootElement.TryGetProperty("streams", out var streams) || streams.ValueKind != JsonValueKind.Array || streams.GetArrayLength() == 0)
            {
                error = $"{name} has no video picture";
                return null;
            }
            var s = streams[0];
            var w = Int(s, "width");
            var h = Int(s, "height");
            if (w <= 0 || h <= 0) { error = $"{name} has no picture size"; return null; }
            // The sign is dropped and half turns cancel out: -90 and 270 both give 90 and swap
            // 1920x1080 to 1080x1920, while 180 keeps it.
            if (Math.Abs(Rotation(s)) % 180 == 90) (w, h) = (h, w); // ffmpeg turns the picture upright while decoding
            // An average of "0/0" is refused by Rate, so the second rate is tried, then 30.
            var (rateText, rate) = Rate(Text(s, "avg_frame_rate")) ?? Rate(Text(s, "r_frame_rate")) ?? ("30", DefaultFrameRate);
            // Text and number must change together: the text drives ffmpeg's fps filter, the
            // number the player's clock.
            if (rate > MaxFrameRate) (rateText, rate) = ("60", MaxFrameRate);
            var length = Seconds(Text(s, "duration"));
            // The container's length stands in when the stream gives none; 0 means unknown.
            if (length <= 0 && doc.RootElement.TryGetProperty("format", out var format)) length = Seconds(Text(format, "duration"));
            return new VideoInfo(w, h, rateText, rate, Math.Max(0, length));
        }
        catch (JsonException e)
        {
            error = $"cannot read the video {name}: {e.Message}";
            return null;
        }
    }

    static int Int(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : 0;

    static string? Text(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) ? v.ValueKind == JsonValueKind.String ? v.GetString() : v.ValueKind == JsonValueKind.Number ? v.GetRawText() : null : null;

    /// <summary>
    /// "NaN" and "Infinity" parse successfully as doubles, hence the finite check.
    /// </summary>
    static double Seconds(string? text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d) ? d : 0;

    /// <summary>Degrees the picture is turned by, from the side data or the older "rotate" tag.</summary>
    static int Rotation(JsonElement s)
    {
        // Side data wins over the tag, and entries without a whole-number rotation are passed
        // over.
        if (s.TryGetProperty("side_data_list", out var list) && list.ValueKind == JsonValueKind.Array)
            foreach (var item in list.EnumerateArray())
                if (item.TryGetProperty("rotation", out var r) && r.ValueKind == JsonValueKind.Number && r.TryGetInt32(out var deg)) return deg;
        if (s.TryGetProperty("tags", out var tags) && int.TryParse(Text(tags, "rotate"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var tag)) return tag;
        return 0;
    }

    /// <summary>A frame rate "num/den" as text ffmpeg reads back exactly, and as a number.</summary>
    static (string, double)? Rate(string? text)
    {
        if (text is null) return null;
        var parts = text.Split('/');
        // NumberStyles.None admits digits only, so signs and spaces are refused, and a zero
        // denominator never reaches the division.
        if (parts.Length != 2 || !long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var num)
            || !long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var den) || num <= 0 || den <= 0) return null;
        var rate = num / (double)den;
        // "30000/1001" keeps its fraction as text beside roughly 29.97; "90000/1" is out of range
        // and gives null.
        return rate is > 0.5 and < 1000 ? ($"{num}/{den}", rate) : null;
    }
}
