using Varnelle.App.Platform.Rooms;

namespace Varnelle.App.Platform.Voice;

/// <summary>
/// Voice chat in a room: each voice object's owner sends its microphone, and the other members' copies
/// of that object play it. The service joins the room's voice traffic by itself; components only say
/// which objects send and which play (<see cref="VoiceRecorder"/>, <see cref="VoiceSpeaker"/>).
/// </summary>
public interface IVoiceService
{
    /// <summary>Sends this device's microphone for a network object it owns, while the handle's flag is on.</summary>
    IVoiceTransmission Transmit(NetworkView view);
    /// <summary>Plays what the owner of a network object sends for it.</summary>
    IVoiceReception Receive(NetworkView view);
}

public interface IVoiceTransmission : IDisposable
{
    /// <summary>Whether the microphone is sent now; off by default.</summary>
    bool Transmitting { get; set; }
    /// <summary>The microphone hears speech and it is being sent.</summary>
    bool IsTalking { get; }
    /// <summary>A receiver (by actor number) says what share of this voice's frames it lost lately, in percent.</summary>
    void ReportLoss(int receiver, int percent);
}

public interface IVoiceReception : IDisposable
{
    /// <summary>Whether the voice reaches the speakers; off, it goes on silently.</summary>
    bool Audible { get; set; }
    /// <summary>Speech is arriving now (audible or not).</summary>
    bool IsTalking { get; }
    /// <summary>
    /// The share of frames (percent) lost or late since the last answer, for the sender's redundancy; null while too
    /// few frames have played to tell (they count towards the next answer).
    /// </summary>
    int? TakeLossPercent();
}
