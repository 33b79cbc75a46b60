namespace Varnelle.Engine.Timing;

/// <summary>Something a routine can yield to pause until it holds. Yielding null waits one frame.</summary>
public interface IWait
{
    /// <summary>Called once when a routine yields this wait.</summary>
    void Begin(Runtime runtime) { }
    bool IsDone(Runtime runtime);
}

public sealed class WaitSeconds(float seconds) : IWait
{
    double _until;
    public void Begin(Runtime runtime) => _until = runtime.Time.SinceStart + seconds;
    public bool IsDone(Runtime runtime) => runtime.Time.SinceStart >= _until - 1e-9;
}

public sealed class WaitUntil(Func<bool> condition) : IWait
{
    public bool IsDone(Runtime runtime) => condition();
}

public sealed class WaitFrames(int frames) : IWait
{
    long _until;
    public void Begin(Runtime runtime) => _until = runtime.Time.FrameCount + frames;
    public bool IsDone(Runtime runtime) => runtime.Time.FrameCount >= _until;
}

/// <summary>Resumes after the frame has been drawn, when the screen's pixels can be read.</summary>
public sealed class WaitForEndOfFrame : IWait
{
    public static readonly WaitForEndOfFrame Instance = new();
    public bool IsDone(Runtime runtime) => true;
}
