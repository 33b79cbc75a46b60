using System.Diagnostics;
using System.Text.Json.Nodes;
using Varnelle.Engine.Rendering;
using Varnelle.Tests.EndToEnd;

namespace Varnelle.Tests.Recording;

/// <summary>Asks ffprobe and ffmpeg about a video file: its stream and single frames as pictures.</summary>
static class VideoProbe
{
    public sealed record Stream(string Codec, int Width, int Height, int Frames, string PixelFormat);

    public static Stream Read(string path)
    {
        // With -count_frames ffprobe decodes the stream and counts, so Frames does not rest on
        // what the container claims. The count comes as a JSON string, hence int.Parse below,
        // while width and height are numbers.
        var json = Run("ffprobe", ["-v", "error", "-select_streams", "v:0", "-count_frames",
            "-show_entries", "stream=codec_name,width,height,nb_read_frames,pix_fmt", "-of", "json", path]);
        var s = JsonNode.Parse(json)!["streams"]![0]!;
        return new Stream((string)s["codec_name"]!, (int)s["width"]!, (int)s["height"]!, int.Parse((string)s["nb_read_frames"]!), (string)s["pix_fmt"]!);
    }

    /// <summary>The first sound stream's codec and length, and its samples as 48 kHz mono.</summary>
    public static (string Codec, double Seconds, short[] Samples) Sound(string path)
    {
        var json = Run("ffprobe", ["-v", "error", "-select_streams", "a:0", "-show_entries", "stream=codec_name,duration", "-of", "json", path]);
        var s = JsonNode.Parse(json)!["streams"]![0]!;
        var raw = path + ".pcm";
        // s16le is two bytes a sample, so one second gives 96,000 bytes and 48,000 samples.
        Run("ffmpeg", ["-v", "error", "-y", "-i", path, "-map", "0:a:0", "-ac", "1", "-ar", "48000", "-f", "s16le", raw]);
        var samples = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, short>(File.ReadAllBytes(raw)).ToArray();
        return ((string)s["codec_name"]!, double.Parse((string)s["duration"]!, System.Globalization.CultureInfo.InvariantCulture), samples);
    }

    /// <summary>Frame number <paramref name="index"/> (from 0) as a picture.</summary>
    public static Texture Frame(string video, int index, string pngPath)
    {
        // The comma is escaped because a bare one would end the filter; index 3 gives
        // select=eq(n\,3).
        Run("ffmpeg", ["-v", "error", "-y", "-i", video, "-vf", $"select=eq(n\\,{index})", "-frames:v", "1", pngPath]);
        return Texture.Decode(File.ReadAllBytes(pngPath), out var error) ?? throw new InvalidDataException(error);
    }

    /// <summary>Every frame, scaled to <paramref name="width"/> x <paramref name="height"/>, as RGB rows from the top.</summary>
    public static List<byte[]> Frames(string video, int width, int height, string rawPath)
    {
        Run("ffmpeg", ["-v", "error", "-y", "-i", video, "-vf", $"scale={width}:{height}", "-f", "rawvideo", "-pix_fmt", "rgb24", rawPath]);
        return File.ReadAllBytes(rawPath).Chunk(width * height * 3).ToList();
    }

    /// <summary>The share of pixels whose colour differs clearly between two pictures of one size.</summary>
    public static float Difference(Texture a, Texture b)
    {
        var differing = 0;
        // A pixel is four values and the fourth is not compared. Differences of 20, 20 and 20 add
        // up to 60 and do not count; 61 does.
        for (var i = 0; i < a.Pixels.Length; i += 4)
            if (Math.Abs(a.Pixels[i] - b.Pixels[i]) + Math.Abs(a.Pixels[i + 1] - b.Pixels[i + 1]) + Math.Abs(a.Pixels[i + 2] - b.Pixels[i + 2]) > 60) differing++;
        return differing / (a.Pixels.Length / 4f);
    }

    static string Run(string program, List<string> args)
    {
        var info = new ProcessStartInfo(program, args) { RedirectStandardOutput = true, RedirectStandardError = true };
        using var p = Process.Start(info)!;
        // Errors are read alongside the output, since a child that fills an unread pipe would
        // block.
        var errors = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(60_000)) { p.Kill(); throw new TimeoutException($"{program} did not finish"); }
        if (p.ExitCode != 0) throw new InvalidOperationException($"{program} failed: {errors.Result}");
        return output;
    }
}
