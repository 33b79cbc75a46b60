using Varnelle.Engine;

namespace Varnelle.App.Shell;

/// <summary>The login kept on the device: the user name under "LOGINKEY". Every logout goes through <see cref="Remove"/>.</summary>
public static class SavedLogin
{
    public static bool Exists(Runtime runtime) => runtime.Store.Has(PersistedKeys.Login);

    /// <summary>The saved user name, or empty text when nobody is logged in.</summary>
    public static string UserName(Runtime runtime) => runtime.Store.GetString(PersistedKeys.Login);

    /// <summary>
    /// Forgets the login and writes that to disk at once, so that a run killed right after a logout does
    /// not come back logged in.
    /// </summary>
    public static void Remove(Runtime runtime, string key = PersistedKeys.Login)
    {
        runtime.Store.Delete(key);
        runtime.Store.Delete(PersistedKeys.RoomToken);
        runtime.Store.Flush();
    }
}
