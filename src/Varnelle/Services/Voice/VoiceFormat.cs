namespace Varnelle.Desktop.Services.Voice;

/// <summary>The one sound format of voice: 48 kHz mono 16-bit samples, coded in 20 ms frames.</summary>
static class VoiceFormat
{
    public const int SampleRate = 48_000;
    public const int FrameMilliseconds = 20;
    public const int FrameSamples = SampleRate * FrameMilliseconds / 1000;
    public const int FrameBytes = FrameSamples * sizeof(short);
    public static readonly TimeSpan FrameDuration = TimeSpan.FromMilliseconds(FrameMilliseconds);
}
