using Varnelle.App.Accounts;
using Varnelle.App.Shell;
using Varnelle.Engine;
using Varnelle.Engine.Web;
using Varnelle.Rooms.Protocol;

namespace Varnelle.App.Platform.Rooms;

/// <summary>
/// Fetches a room ticket from the back end with the room token the login left in the store, for every connection
/// (tickets are short-lived). The answer is handed over at a frame boundary like every web request.
/// </summary>
public sealed class RoomTicketSource(Runtime runtime)
{
    public const string LoginAgain = "Please log in again to play together.";

    public Task<RoomCredentials> Fetch()
    {
        string token = runtime.Store.GetString(PersistedKeys.RoomToken);
        if (token.Length == 0)
            return Task.FromException<RoomCredentials>(new InvalidOperationException(LoginAgain));
        if (runtime.Services.Get<VarnelleWebservices>() is not { } endpoints)
            return Task.FromException<RoomCredentials>(new InvalidOperationException("No back end is configured."));
        var request = runtime.Web.Send(WebRequest.Post(endpoints.ROOM_TICKET_API,
            BackendJson.Write(new RoomTicketRequest { room_token = token }), RegisterManager.JsonContentType));
        var done = new TaskCompletionSource<RoomCredentials>();
        void Check()
        {
            if (!request.IsDone) return;
            // Unsubscribing comes first so that the task is completed only once; a second
            // SetResult would throw.
            runtime.FrameStarted -= Check;
            // A refused ticket, or base64 that does not decode, faults the task instead of
            // throwing into the frame event.
            try { done.SetResult(Read(request)); }
            catch (Exception e) when (e is InvalidOperationException or FormatException) { done.SetException(e); }
        }
        runtime.FrameStarted += Check;
        return done.Task;
    }

    static RoomCredentials Read(WebRequest request)
    {
        // The back end's own message wins; with an empty msg and no request error the text ends in
        // "(no answer)".
        if (!BackendJson.TryRead(request.Text, out RoomTicketResponse? answer) || answer.success != BackendSuccess.True)
            throw new InvalidOperationException(answer is { msg.Length: > 0 } ? answer.msg : $"The back end gave no ticket ({request.Error ?? "no answer"}).");
        return new RoomCredentials(answer.data.username, Convert.FromBase64String(answer.data.ticket), Convert.FromBase64String(answer.data.secret));
    }
}
