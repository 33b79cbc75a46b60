using System.Numerics;
using Varnelle.Rooms.Protocol;

namespace Varnelle.Rooms.Client;

/// <summary>A remote call as it arrived: the sender's actor number is the server's stamp, not the sender's claim.</summary>
public sealed record RemoteCall(int SenderActor, RoomPlayer? Sender, ViewId View, string Method, IReadOnlyList<object> Arguments);

/// <summary>A network object of the current room; every member holds a copy with the same view.</summary>
public sealed record NetworkObject(ViewId View, int OwnerActor, string Template, Vector3 Position, Quaternion Rotation, byte Group, bool IsMine);

/// <summary>One voice frame of another member's network object.</summary>
public sealed record VoiceFrame(int SenderActor, ViewId View, byte[] Data);

/// <summary>Why a connection ended or never came about.</summary>
/// <param name="Failure">The service's reason when it refused or dropped the client, else <see cref="RoomFailure.None"/>.</param>
/// <param name="Text">A readable reason.</param>
public sealed record DisconnectCause(RoomFailure Failure, string Text);

/// <summary>The room's master (null once it has left) did <paramref name="Action"/> to <paramref name="Member"/>.</summary>
public sealed record ModerationNotice(RoomPlayer? Moderator, RoomPlayer Member, Moderation Action);
