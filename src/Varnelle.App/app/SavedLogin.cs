using Varnelle.App.Accounts;
using Varnelle.Engine;
using Varnelle.Engine.Web;

namespace Varnelle.App.Shell;

/// <summary>The login kept on the device: the user name under "LOGINKEY". Every logout goes through <see cref="Remove"/>.</summary>
public static class SavedLogin
{
    public static bool Exists(Runtime runtime) => runtime.Store.Has(PersistedKeys.Login);

    /// <summary>The saved user name, or empty text when nobody is logged in.</summary>
    public static string UserName(Runtime runtime) => runtime.Store.GetString(PersistedKeys.Login);

    /// <summary>The session token of the login (kept under "ROOM_TOKEN"), or empty text.</summary>
    public static string SessionToken(Runtime runtime) => runtime.Store.GetString(PersistedKeys.RoomToken);

    /// <summary>Adds the login's session to a request to the back end, when there is one.</summary>
    public static WebRequest WithSession(Runtime runtime, WebRequest request)
    {
        if (SessionToken(runtime) is { Length: > 0 } token) request.Headers["Authorization"] = "Bearer " + token;
        return request;
    }

    /// <summary>
    /// Forgets the login and writes that to disk at once, so that a run killed right after a logout does
    /// not come back logged in. The back end is told to end the session too, without waiting for its answer:
    /// a token copied off the device is then worth nothing.
    /// </summary>
    public static void Remove(Runtime runtime, string key = PersistedKeys.Login)
    {
        if (SessionToken(runtime).Length > 0 && runtime.Services.Get<VarnelleWebservices>() is { } endpoints)
            runtime.Web.Send(WithSession(runtime, WebRequest.Post(endpoints.LOGOUT_API, "{}", RegisterManager.JsonContentType)));
        runtime.Store.Delete(key);
        runtime.Store.Delete(PersistedKeys.RoomToken);
        runtime.Store.Flush();
    }
}
