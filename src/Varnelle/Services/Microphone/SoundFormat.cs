namespace Varnelle.Desktop.Services.Microphone;

/// <summary>The one sound format of the microphone and of voice: 48 kHz mono 16-bit samples in 20 ms frames.</summary>
static class SoundFormat
{
    public const int SampleRate = 48_000;
    public const int FrameMilliseconds = 20;
    public const int FrameSamples = SampleRate * FrameMilliseconds / 1000;
    public const int FrameBytes = FrameSamples * sizeof(short);
    public static readonly TimeSpan FrameDuration = TimeSpan.FromMilliseconds(FrameMilliseconds);
}
