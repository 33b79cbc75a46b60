using System.Diagnostics;
using Varnelle.Desktop.Services.Microphone;

namespace Varnelle.Voice.Bench;

/// <summary>
/// A microphone without a capture buffer: a thread hands over one frame every 20 ms by the wall clock.
/// The sound is silence with a burst of tone every half second; the moment each burst's first frame is
/// handed over is written down, so that its arrival at a player gives the delay through everything else.
/// </summary>
sealed class ClockedSource : IMicrophone, IDisposable
{
    public const int FramesBetweenBursts = 25;
    const int BurstFrames = 5;
    readonly Thread _thread;
    readonly double _hz;
    Action<ReadOnlySpan<short>>[] _listeners = [];
    volatile bool _stopping;

    public ClockedSource(double hz = 1000)
    {
        _hz = hz;
        _thread = new Thread(Run) { IsBackground = true, Priority = ThreadPriority.AboveNormal, Name = "clocked source" };
        _thread.Start();
    }

    /// <summary>Stopwatch timestamps of the bursts handed over, in order.</summary>
    public List<long> Bursts { get; } = new();
    public bool IsConfigured => true;
    public event Action<string>? Failed { add { } remove { } }

    public IDisposable Listen(Action<ReadOnlySpan<short>> onFrame)
    {
        lock (this) _listeners = [.. _listeners, onFrame];
        return new Leave(() => { lock (this) _listeners = _listeners.Where(l => l != onFrame).ToArray(); });
    }

    void Run()
    {
        var frame = new short[SoundFormat.FrameSamples];
        var clock = Stopwatch.StartNew();
        for (long n = 0; !_stopping; n++)
        {
            var wait = SoundFormat.FrameDuration * n - clock.Elapsed;
            if (wait > TimeSpan.Zero) Thread.Sleep(wait);
            var inBurst = n % FramesBetweenBursts < BurstFrames;
            for (var i = 0; i < frame.Length; i++)
                frame[i] = inBurst ? (short)(8000 * Math.Sin(2 * Math.PI * _hz * (n * frame.Length + i) / SoundFormat.SampleRate)) : (short)0;
            var listeners = Volatile.Read(ref _listeners);
            if (n % FramesBetweenBursts == 0 && listeners.Length > 0) lock (Bursts) Bursts.Add(Stopwatch.GetTimestamp());
            foreach (var l in listeners) l(frame);
        }
    }

    public void Dispose()
    {
        _stopping = true;
        _thread.Join();
    }

    sealed class Leave(Action leave) : IDisposable
    {
        public void Dispose() => leave();
    }
}
