namespace Varnelle.Desktop.Services.Microphone;

/// <summary>A source of 20 ms frames of 48 kHz mono sound, shared by everyone who listens.</summary>
interface IMicrophone
{
    /// <summary>False when the settings say there is no microphone to use.</summary>
    bool IsConfigured { get; }

    /// <summary>The sound could not start, or stopped while listened to; the argument says why. Any thread.</summary>
    event Action<string>? Failed;

    /// <summary>Starts listening; disposing the result stops. Frames come on the source's thread and are valid only during the call.</summary>
    IDisposable Listen(Action<ReadOnlySpan<short>> onFrame);
}
