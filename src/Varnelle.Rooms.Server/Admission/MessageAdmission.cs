using Microsoft.Extensions.Logging;
using Varnelle.Rooms.Protocol;

namespace Varnelle.Rooms.Server;

/// <summary>
/// Lets a session's messages in: of a sane size, within its rate limits, and well formed. A dropped reliable message
/// is answered with a refusal, so no sender loses a call without being told; a client that keeps sending what must
/// be dropped is disconnected. Touches only the sender's own session, so it runs on the sender's receive thread,
/// outside the service lock.
/// </summary>
internal sealed partial class MessageAdmission(RoomServerOptions options, ILogger logger)
{
    private readonly ILogger _logger = logger;

    /// <summary>The decoded message, or null with <paramref name="refusal"/> set when a reliable one was dropped.</summary>
    public ClientMessage? Admit(ClientSession session, ReadOnlySpan<byte> data, WireStringCache strings, double now, out OperationFailed? refusal)
    {
        refusal = null;
        if (data.Length == 0 || data.Length > ProtocolLimits.MaxMessageBytes)
        {
            Drop(session, $"a message of {data.Length} bytes", now);
            refusal = new OperationFailed(data.IsEmpty ? (byte)0 : data[0], RoomFailure.MalformedMessage, $"A message has 1 to {ProtocolLimits.MaxMessageBytes} bytes.");
            return null;
        }
        if (data[0] == ClientMessage.PoseKind)
            return AdmitPose(session, data, strings, now);
        bool isVoice = data[0] == ClientMessage.VoiceKind;
        if (!(isVoice ? session.VoiceFrames : session.Messages).TryTake(now))
        {
            Drop(session, isVoice ? "a voice frame over the rate limit" : "a message over the rate limit", now);
            // Voice is unreliable anyway: a lost frame is not worth an answer.
            if (!isVoice)
                refusal = new OperationFailed(data[0], RoomFailure.RateLimited, $"Dropped: more than {options.MessagesPerSecond} messages a second.");
            return null;
        }
        try
        {
            return ClientMessage.Decode(data, strings);
        }
        catch (WireFormatException e)
        {
            Drop(session, $"a malformed message ({e.Message})", now);
            refusal = new OperationFailed(data[0], RoomFailure.MalformedMessage, "Dropped: the message is malformed.");
            return null;
        }
    }

    private long _droppedPoses;

    /// <summary>Poses dropped for coming too fast, being malformed or out of reach, since the service started.</summary>
    public long DroppedPoses => Interlocked.Read(ref _droppedPoses);

    /// <summary>
    /// A pose over the rate or not a pose to show is dropped and counted, without an answer and without counting
    /// towards a disconnect: the sender's next pose replaces it anyway, and nothing else of the sender's is held up.
    /// </summary>
    private SendPose? AdmitPose(ClientSession session, ReadOnlySpan<byte> data, WireStringCache strings, double now)
    {
        string? problem;
        SendPose? pose = null;
        if (!session.Poses.TryTake(now))
            problem = "poses over the rate limit";
        else
        {
            try
            {
                pose = (SendPose)ClientMessage.Decode(data, strings);
                problem = pose.Pose.Problem();
            }
            catch (WireFormatException e)
            {
                problem = $"a malformed pose ({e.Message})";
            }
        }
        if (problem is null)
            return pose;
        Interlocked.Increment(ref _droppedPoses);
        if (session.DropLog.TryTake(now, out int suppressed))
            LogDroppedPose(session.ToString(), problem, suppressed);
        return null;
    }

    [LoggerMessage(LogLevel.Debug, "Dropped a pose from client {Session}: {Problem} ({Suppressed} more dropped since the last line)")]
    private partial void LogDroppedPose(string session, string problem, int suppressed);

    private void Drop(ClientSession session, string what, double now)
    {
        if (now - session.WindowStart > options.FloodWindowMs / 1000.0)
        {
            session.WindowStart = now;
            session.DroppedInWindow = 0;
        }
        session.DroppedInWindow++;
        if (session.DropLog.TryTake(now, out int suppressed))
            LogDropped(session.ToString(), what, suppressed);
        if (session.DroppedInWindow >= options.MaxDroppedMessages)
        {
            session.Disconnecting = true;
            LogFlooding(session.ToString(), session.DroppedInWindow);
            session.Connection.Disconnect(ConnectHandshake.EncodeRefusal(RoomFailure.RateLimited, "Disconnected for sending too many bad or excess messages."));
        }
    }

    [LoggerMessage(LogLevel.Warning, "Dropped {What} from client {Session} ({Suppressed} more dropped since the last line)")]
    private partial void LogDropped(string session, string what, int suppressed);

    [LoggerMessage(LogLevel.Warning, "Disconnecting client {Session}: {Count} messages dropped within the flood window")]
    private partial void LogFlooding(string session, int count);
}
