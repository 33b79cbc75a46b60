using Varnelle.App.Platform.Rooms;
using Varnelle.Engine;

namespace Varnelle.App.Drawing;

/// <summary>The name what this device makes is kept under: in a room the member's name, else the login's user name ("" without one).</summary>
public static class LocalAuthor
{
    public static string Of(Runtime runtime) =>
        RoomService.Of(runtime)?.Client.LocalPlayer?.Nickname ?? runtime.Store.GetString(Shell.PersistedKeys.Login);
}
