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
