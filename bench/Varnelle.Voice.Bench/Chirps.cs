using Varnelle.Desktop.Services.Microphone;

namespace Varnelle.Voice.Bench;

/// <summary>
/// The talker's sound: distinct chirps (each its own sweep) at irregular gaps, so that each one heard can be told
/// from every other by cross-correlation and a late chirp can never pass for an early one. Matched at 8 kHz (every
/// sixth sample averaged), which keeps the sweeps (400 to 3,200 Hz) and makes the search cheap.
/// </summary>
sealed class Chirps
{
    public const int Rate = SoundFormat.SampleRate;
    const int Decimation = 6;
    const int ChirpSamples = Rate * 120 / 1000;

    Chirps(short[] samples, int[] starts, short[][] shapes)
    {
        Samples = samples;
        Starts = starts;
        _shapes = shapes;
        _templates = shapes.Select(s => Decimate(s)).ToArray();
    }

    readonly short[][] _shapes;
    readonly double[][] _templates;

    /// <summary>The whole sound.</summary>
    public short[] Samples { get; }
    /// <summary>The sample at which each chirp begins.</summary>
    public int[] Starts { get; }

    public static Chirps Make(double seconds, int seed = 7)
    {
        var random = new Random(seed);
        var samples = new short[(int)(seconds * Rate)];
        var starts = new List<int>();
        var shapes = new List<short[]>();
        var spans = new List<(double From, double To)>();
        var at = Rate / 2;
        for (var i = 0; at + ChirpSamples < samples.Length; i++)
        {
            // Sweeps up and down over different spans, each far from those of the chirps near it in time, so that no
            // chirp a search window can hold is like another.
            double from, to;
            var tries = 0;
            do
            {
                from = 400 + random.NextDouble() * 1400;
                to = 400 + random.NextDouble() * 2800;
                if (Math.Abs(to - from) < 600) to = from < 1200 ? from + 900 : from - 900;
            }
            while (++tries < 200 && spans.TakeLast(8).Any(s => Math.Abs(s.From - from) + Math.Abs(s.To - to) < 500));
            spans.Add((from, to));
            var shape = Sweep(from, to);
            shape.CopyTo(samples, at);
            starts.Add(at);
            shapes.Add(shape);
            at += ChirpSamples + (int)(Rate * (0.35 + 0.6 * random.NextDouble()));
        }
        return new Chirps(samples, [.. starts], [.. shapes]);
    }

    /// <summary>A voice-like sound without pauses: a pitch that glides, with harmonics and a syllable rhythm.</summary>
    public static short[] SpeechLike(double seconds)
    {
        var samples = new short[(int)(seconds * Rate)];
        var random = new Random(1);
        double phase = 0;
        for (var i = 0; i < samples.Length; i++)
        {
            var t = i / (double)Rate;
            phase += 2 * Math.PI * (140 + 40 * Math.Sin(2 * Math.PI * 0.7 * t)) / Rate;
            var envelope = 0.3 + 0.7 * Math.Max(0, Math.Sin(2 * Math.PI * 4 * t));
            var voiced = Math.Sin(phase) + 0.5 * Math.Sin(2 * phase) + 0.25 * Math.Sin(3 * phase);
            samples[i] = (short)(6000 * envelope * voiced + 200 * (random.NextDouble() - 0.5));
        }
        return samples;
    }

    static short[] Sweep(double from, double to)
    {
        var s = new short[ChirpSamples];
        double phase = 0;
        for (var i = 0; i < s.Length; i++)
        {
            var f = from + (to - from) * i / s.Length;
            phase += 2 * Math.PI * f / Rate;
            var fade = Math.Min(1, Math.Min(i, s.Length - i) / (0.005 * Rate));
            s[i] = (short)(9000 * fade * Math.Sin(phase));
        }
        return s;
    }

    static double[] Decimate(ReadOnlySpan<short> samples)
    {
        var d = new double[samples.Length / Decimation];
        for (var i = 0; i < d.Length; i++)
        {
            double sum = 0;
            for (var k = 0; k < Decimation; k++) sum += samples[i * Decimation + k];
            d[i] = sum / Decimation;
        }
        return d;
    }

    /// <summary>
    /// Finds chirp <paramref name="index"/> in <paramref name="heard"/> from sample <paramref name="from"/> on, within
    /// <paramref name="window"/> samples: where it begins, and how alike it is there (normalised correlation, 0 to 1);
    /// null (and <paramref name="why"/>) when nothing there is alike enough, or another chirp fits that place as well.
    /// </summary>
    public (int At, double Likeness)? Find(short[] heard, int index, int from, int window, out string why)
    {
        from = Math.Max(0, from);
        var end = Math.Min(heard.Length - ChirpSamples, from + window);
        why = $"the recording ends at {heard.Length}, the search was from {from}";
        if (end <= from) return null;
        var h = Decimate(heard.AsSpan(from, end - from + ChirpSamples));
        var t = _templates[index];
        var (best, bestAt) = (0.0, -1);
        for (var lag = 0; lag + t.Length <= h.Length; lag++)
        {
            var c = Likeness(t, h.AsSpan(lag, t.Length));
            if (c > best) (best, bestAt) = (c, lag);
        }
        why = $"the best likeness was {best:0.00} at {from + bestAt * Decimation}";
        if (bestAt < 0 || best < 0.4) return null;
        // Refine at the full rate around the coarse peak.
        var coarse = from + bestAt * Decimation;
        var (fine, fineAt) = (0.0, coarse);
        for (var at = Math.Max(0, coarse - Decimation); at <= Math.Min(heard.Length - ChirpSamples, coarse + Decimation); at++)
        {
            var c = Likeness(_shapes[index], heard.AsSpan(at, ChirpSamples));
            if (c > fine) (fine, fineAt) = (c, at);
        }
        // Unambiguous: no other chirp said near it in time is as alike at that place.
        for (var other = 0; other < _shapes.Length; other++)
            if (other != index && Math.Abs(Starts[other] - Starts[index]) < 3 * Rate && Likeness(_shapes[other], heard.AsSpan(fineAt, ChirpSamples)) is var c && c >= fine * 0.8)
            {
                why = $"chirp {other} is as alike there ({c:0.00} against {fine:0.00})";
                return null;
            }
        return (fineAt, fine);
    }

    static double Likeness<T>(ReadOnlySpan<T> a, ReadOnlySpan<T> b) where T : System.Numerics.INumber<T>
    {
        double ab = 0, aa = 0, bb = 0;
        for (var i = 0; i < a.Length; i++)
        {
            var x = double.CreateTruncating(a[i]);
            var y = double.CreateTruncating(b[i]);
            ab += x * y;
            aa += x * x;
            bb += y * y;
        }
        return aa == 0 || bb == 0 ? 0 : Math.Max(0, ab / Math.Sqrt(aa * bb));
    }

    static double Likeness(short[] a, ReadOnlySpan<short> b) => Likeness<short>(a, b);
    static double Likeness(double[] a, ReadOnlySpan<double> b) => Likeness<double>(a, b);
}
