namespace Varnelle.Rooms.Server;

/// <summary>
/// What a live session's address may still send in the clear: the request that made the session, resent with the
/// same connection time while the client waits for its acceptance, or a newer request proven to be the same user's.
/// </summary>
/// <param name="ConnectionTime">The transport's connection time of the request that made the session.</param>
/// <param name="RequestTag">That request's tag: a replay of it with a newer connection time is not a new request.</param>
internal sealed record SessionClaim(string User, long ConnectionTime, byte[] RequestTag);
