namespace Varnelle.Rooms.Bench;

/// <summary>Send-to-receive latencies in 10 µs buckets up to 2 s, one recorder per driver thread, merged at the end.</summary>
internal sealed class LatencyRecorder
{
    private const int BucketMicros = 10;
    private readonly long[] _buckets = new long[200_000];

    public long Count { get; private set; }

    public long MaxMicros { get; private set; }

    public void Record(long micros)
    {
        micros = Math.Max(0, micros);
        _buckets[Math.Min(_buckets.Length - 1, micros / BucketMicros)]++;
        Count++;
        MaxMicros = Math.Max(MaxMicros, micros);
    }

    public void Add(LatencyRecorder other)
    {
        for (int i = 0; i < _buckets.Length; i++)
            _buckets[i] += other._buckets[i];
        Count += other.Count;
        MaxMicros = Math.Max(MaxMicros, other.MaxMicros);
    }

    /// <summary>The non-empty buckets as "index:count" pairs, for passing a worker's recording to the parent.</summary>
    public string Serialize() =>
        string.Join(' ', _buckets.Select((count, index) => (count, index)).Where(b => b.count > 0).Select(b => $"{b.index}:{b.count}")) + $" max:{MaxMicros}";

    public static LatencyRecorder Parse(string text)
    {
        var recorder = new LatencyRecorder();
        foreach (string pair in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = pair.Split(':');
            if (parts[0] == "max")
            {
                recorder.MaxMicros = long.Parse(parts[1]);
                continue;
            }
            long count = long.Parse(parts[1]);
            recorder._buckets[int.Parse(parts[0])] += count;
            recorder.Count += count;
        }
        return recorder;
    }

    /// <summary>Whether the percentile falls in the last bucket, which holds everything from 2 s up.</summary>
    public bool AtCeiling(double percentile) => PercentileMillis(percentile) >= _buckets.Length * BucketMicros / 1000.0;

    public double PercentileMillis(double percentile)
    {
        if (Count == 0)
            return double.NaN;
        long rank = (long)Math.Ceiling(Count * percentile / 100.0);
        long seen = 0;
        for (int i = 0; i < _buckets.Length; i++)
        {
            seen += _buckets[i];
            if (seen >= rank)
                return (i + 1) * BucketMicros / 1000.0;
        }
        return MaxMicros / 1000.0;
    }
}
