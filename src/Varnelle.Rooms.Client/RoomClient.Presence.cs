using Varnelle.Rooms.Protocol;

namespace Varnelle.Rooms.Client;

/// <summary>
/// Device poses: where each member's device is and points. They go unreliably, on no lane, and are never logged or
/// paced behind calls, so a flood of them holds up nobody's strokes; each member's latest one wins.
/// </summary>
public sealed partial class RoomClient
{
    private int _poseSequence;

    /// <summary>Another member's newest device pose; fires inside <see cref="Poll"/>.</summary>
    public event Action<RoomPlayer, MemberPose>? PoseArrived;

    /// <summary>Poses that arrived and were not shown: overtaken by a newer one, from no member, or not a pose to show.</summary>
    public long DroppedPoses { get; private set; }

    /// <summary>
    /// Sends this device's pose to the other members, numbered here. False (quietly) outside a room, on the way back
    /// in after a drop, and for a pose that is not one to show (logged).
    /// </summary>
    public bool SendPose(MemberPose pose)
    {
        if (!InRoom)
            return false;
        if (pose.Problem() is { } problem)
            return Refuse("send a pose", problem);
        return Send(new SendPose(pose with { Sequence = ++_poseSequence }), reliable: false);
    }

    private void HandlePose(PoseArrived arrived)
    {
        if (FindPlayer(arrived.SenderActor) is not { IsLocal: false } sender || arrived.Pose.Problem() is not null
            || arrived.Pose.Sequence <= sender.LastPoseSequence)
        {
            DroppedPoses++;
            return;
        }
        sender.LastPoseSequence = arrived.Pose.Sequence;
        Fire(PoseArrived, sender, arrived.Pose);
    }
}
