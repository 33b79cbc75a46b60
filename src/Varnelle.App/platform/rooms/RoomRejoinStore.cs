using System.Globalization;
using Varnelle.App.Shell;
using Varnelle.Engine;
using Varnelle.Rooms.Client;

namespace Varnelle.App.Platform.Rooms;

/// <summary>
/// The way back into the room this device was last in (<see cref="PersistedKeys.RoomRejoin"/>): written whenever the
/// room hands out a new credential, forgotten when the member leaves or the room will not take it back, so that after
/// the app was killed the main menu can offer "Rejoin ROOM". The credential alone lets nobody else in: the room checks
/// it against the login's user name, and it is spent by its first use.
/// </summary>
public static class RoomRejoinStore
{
    /// <summary>Written through at once: the app may be killed at any moment, which is when it is needed.</summary>
    public static void Save(Runtime runtime, RejoinCredential credential)
    {
        runtime.Store.SetString(PersistedKeys.RoomRejoin,
            string.Join('\n', credential.Room, credential.Actor.ToString(CultureInfo.InvariantCulture), Convert.ToBase64String(credential.Token)));
        runtime.Store.Flush();
    }

    public static void Forget(Runtime runtime)
    {
        if (!runtime.Store.Has(PersistedKeys.RoomRejoin)) return;
        runtime.Store.Delete(PersistedKeys.RoomRejoin);
        runtime.Store.Flush();
    }

    /// <summary>The kept credential, or null when there is none or it does not read back.</summary>
    public static RejoinCredential? Read(Runtime runtime)
    {
        if (!runtime.Store.Has(PersistedKeys.RoomRejoin)) return null;
        var parts = runtime.Store.GetString(PersistedKeys.RoomRejoin).Split('\n');
        if (parts.Length != 3 || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var actor) || actor < 1) return null;
        try
        {
            return new RejoinCredential(parts[0], actor, Convert.FromBase64String(parts[2]));
        }
        catch (FormatException)
        {
            return null;
        }
    }
}
