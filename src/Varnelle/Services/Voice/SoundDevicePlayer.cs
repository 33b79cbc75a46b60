using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Varnelle.Desktop.Services.Microphone;

namespace Varnelle.Desktop.Services.Voice;

/// <summary>
/// Plays the mix through the window's sound device: one raylib audio stream whose callback, on the
/// audio thread, takes 20 ms mixer frames as the device asks for samples. One per process, as the
/// device is.
/// </summary>
sealed unsafe class SoundDevicePlayer : IVoicePlayer
{
    static SoundDevicePlayer? _playing;

    readonly VoiceMixer _mixer;
    readonly short[] _frame = new short[SoundFormat.FrameSamples];
    readonly bool _ownsDevice;
    int _frameUsed = SoundFormat.FrameSamples;
    AudioStream _stream;

    public SoundDevicePlayer(VoiceMixer mixer)
    {
        _mixer = mixer;
        if (_playing is not null) { Problem = "the sound device is already playing another room's voices"; return; }
        if (!Raylib.IsAudioDeviceReady())
        {
            Raylib.InitAudioDevice();
            _ownsDevice = true;
        }
        if (!Raylib.IsAudioDeviceReady()) { Problem = "no sound device was found"; return; }
        Raylib.SetAudioStreamBufferSizeDefault(SoundFormat.FrameSamples);
        _stream = Raylib.LoadAudioStream(SoundFormat.SampleRate, 16, 1);
        if (!Raylib.IsAudioStreamValid(_stream)) { Problem = "the sound device refused a voice stream"; return; }
        _playing = this;
        Raylib.SetAudioStreamCallback(_stream, &Fill);
        Raylib.PlayAudioStream(_stream);
    }

    public string? Problem { get; }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void Fill(void* buffer, uint frames)
    {
        var output = new Span<short>(buffer, (int)frames);
        // Nothing may be thrown back into the audio thread: a fault plays silence.
        try
        {
            if (_playing is { } player) player.Fill(output);
            else output.Clear();
        }
        catch (Exception)
        {
            output.Clear();
        }
    }

    void Fill(Span<short> output)
    {
        while (!output.IsEmpty)
        {
            if (_frameUsed == _frame.Length)
            {
                _mixer.Mix(_frame);
                _frameUsed = 0;
            }
            var n = Math.Min(output.Length, _frame.Length - _frameUsed);
            _frame.AsSpan(_frameUsed, n).CopyTo(output);
            _frameUsed += n;
            output = output[n..];
        }
    }

    public void Dispose()
    {
        if (_playing == this)
        {
            Raylib.StopAudioStream(_stream);
            Raylib.UnloadAudioStream(_stream);
            _playing = null;
        }
        if (_ownsDevice && Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
    }
}
