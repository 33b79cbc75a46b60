namespace Varnelle.Rooms.Server;

/// <summary>How the lobby and rooms reach a session: whoever holds the connections carries the encoded message there.</summary>
public interface ISessionLink
{
    /// <summary>Sends one encoded message; a session that is gone is skipped without a word. Safe from any thread.</summary>
    void Send(SessionId session, ReadOnlySpan<byte> message, bool reliable);

    /// <summary>Runs <paramref name="sends"/> as one batch: from another thread, one lock and one wake-up for all of them.</summary>
    void Batch(Action sends) => sends();
}
