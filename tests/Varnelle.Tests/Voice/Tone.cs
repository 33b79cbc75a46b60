namespace Varnelle.Tests.Voice;

/// <summary>Makes and measures tones: the strongest frequency of a stretch of samples, by Goertzel power over a grid.</summary>
static class Tone
{
    public const int Rate = 48_000;

    public static short[] Sine(double hz, int samples, double amplitude = 8000, int offset = 0) =>
        Enumerable.Range(offset, samples).Select(i => (short)Math.Round(amplitude * Math.Sin(2 * Math.PI * hz * i / Rate))).ToArray();

    /// <summary>A voice-like sound: a gliding pitch with harmonics in a syllable rhythm, and a little noise.</summary>
    public static short[] SpeechLike(int samples)
    {
        var result = new short[samples];
        var random = new Random(1);
        double phase = 0;
        for (var i = 0; i < samples; i++)
        {
            var t = i / (double)Rate;
            phase += 2 * Math.PI * (140 + 40 * Math.Sin(2 * Math.PI * 0.7 * t)) / Rate;
            var envelope = Math.Max(0, Math.Sin(2 * Math.PI * 4 * t));
            var voiced = Math.Sin(phase) + 0.5 * Math.Sin(2 * phase) + 0.25 * Math.Sin(3 * phase);
            result[i] = (short)(6000 * envelope * voiced + 200 * (random.NextDouble() - 0.5));
        }
        return result;
    }

    /// <summary>The frequency (to 5 Hz, 100 to 2000 Hz) with the most power, and the share of the stretch's power it holds.</summary>
    public static (double Hz, double Share) Strongest(ReadOnlySpan<short> samples)
    {
        double total = 0;
        foreach (var s in samples) total += (double)s * s;
        if (total == 0) return (0, 0);
        var best = (Hz: 0.0, Power: 0.0);
        for (var hz = 100.0; hz <= 2000; hz += 5)
        {
            var p = Power(samples, hz);
            if (p > best.Power) best = (hz, p);
        }
        // Goertzel power of a pure sine is N^2 A^2 / 4 while its energy is N A^2 / 2: scale to a share of 1.
        return (best.Hz, best.Power * 2 / (samples.Length * total));
    }

    /// <summary>The share of the stretch's power at <paramref name="hz"/>: near 1 for that tone alone, near 0 without it.</summary>
    public static double Share(ReadOnlySpan<short> samples, double hz)
    {
        double total = 0;
        foreach (var s in samples) total += (double)s * s;
        return total == 0 ? 0 : Power(samples, hz) * 2 / (samples.Length * total);
    }

    /// <summary>The amplitude of the stretch's sine at <paramref name="hz"/>.</summary>
    public static double Amplitude(ReadOnlySpan<short> samples, double hz) =>
        samples.IsEmpty ? 0 : 2 * Math.Sqrt(Math.Max(0, Power(samples, hz))) / samples.Length;

    /// <summary>Whether the stretch holds a tone near <paramref name="hz"/> carrying most of its power.</summary>
    public static bool Holds(ReadOnlySpan<short> samples, double hz)
    {
        var (found, share) = Strongest(samples);
        return Math.Abs(found - hz) <= 10 && share > 0.5 && Rms(samples) > 300;
    }

    public static double Rms(ReadOnlySpan<short> samples)
    {
        if (samples.IsEmpty) return 0;
        double sum = 0;
        foreach (var s in samples) sum += (double)s * s;
        return Math.Sqrt(sum / samples.Length);
    }

    static double Power(ReadOnlySpan<short> samples, double hz)
    {
        var coeff = 2 * Math.Cos(2 * Math.PI * hz / Rate);
        double s1 = 0, s2 = 0;
        foreach (var x in samples)
        {
            var s0 = x + coeff * s1 - s2;
            s2 = s1;
            s1 = s0;
        }
        return s1 * s1 + s2 * s2 - coeff * s1 * s2;
    }

    /// <summary>The last <paramref name="seconds"/> of a 16-bit mono WAV file, read while it may still be written.</summary>
    public static short[] WavTail(string path, double seconds)
    {
        if (!File.Exists(path)) return [];
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var data = (file.Length - 44) & ~1L;
        var take = Math.Min(data, (long)(seconds * Rate) * 2);
        if (take <= 0) return [];
        file.Position = 44 + data - take;
        var bytes = new byte[take];
        file.ReadExactly(bytes);
        return System.Runtime.InteropServices.MemoryMarshal.Cast<byte, short>(bytes).ToArray();
    }
}
