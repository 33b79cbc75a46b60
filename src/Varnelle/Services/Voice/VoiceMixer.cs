using Varnelle.Desktop.Services.Microphone;

namespace Varnelle.Desktop.Services.Voice;

/// <summary>
/// Sums the other members' voices into what the speakers play, one 20 ms frame per tick. Voices are
/// added and removed on the main thread while the player mixes on its own.
/// </summary>
sealed class VoiceMixer
{
    readonly object _gate = new();
    readonly short[] _voiceFrame = new short[SoundFormat.FrameSamples];
    readonly int[] _sum = new int[SoundFormat.FrameSamples];
    RemoteVoice[] _voices = [];

    public int Count => _voices.Length;

    public void Add(RemoteVoice voice)
    {
        lock (_gate) _voices = [.. _voices, voice];
    }

    public void Remove(RemoteVoice voice)
    {
        lock (_gate) _voices = _voices.Where(v => v != voice).ToArray();
    }

    /// <summary>Mixes the next frame into <paramref name="output"/>; only one player thread calls this.</summary>
    public void Mix(Span<short> output)
    {
        var voices = Volatile.Read(ref _voices);
        Array.Clear(_sum);
        foreach (var voice in voices)
        {
            // Every voice is read, audible or not, so that each keeps its own time.
            if (!voice.Read(_voiceFrame) || !voice.Audible) continue;
            for (var i = 0; i < _sum.Length; i++) _sum[i] += _voiceFrame[i];
        }
        for (var i = 0; i < _sum.Length; i++) output[i] = (short)Math.Clamp(_sum[i], short.MinValue, short.MaxValue);
    }
}
