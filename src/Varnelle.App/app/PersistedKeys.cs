namespace Varnelle.App.Shell;

/// <summary>
/// The keys the app keeps in the persistent store between runs (the model cache keys are the catalogue's).
/// Values: "LOGINKEY" the user name of the last login (string), "INTROKEY" its own name once the intro is
/// done (string), "AllPlayerName" the member list of a started shared scene (string), "APPCOUNTER_KEY" the
/// launch counter (integer), "DONT_ASK" 1 once the review prompt was declined for good (integer).
/// </summary>
public static class PersistedKeys
{
    public const string Login = "LOGINKEY";
    public const string Intro = "INTROKEY";
    public const string AllPlayerName = "AllPlayerName";
    /// <summary>1 when the others' markers are hidden in a room.</summary>
    public const string PresenceHidden = "PresenceHidden";
    /// <summary>1 when the others' markers show in screen recordings too.</summary>
    public const string PresenceInRecordings = "PresenceInRecordings";
    public const string AppCounter = "APPCOUNTER_KEY";
    public const string DontAsk = "DONT_ASK";
    /// <summary>
    /// The login's session token (string): traded for a room ticket at each connection and sent with uploads;
    /// removed with the login. The key keeps its first name, so an older store's login still works.
    /// </summary>
    public const string RoomToken = "ROOM_TOKEN";
    /// <summary>The way back into the room this device was last in, kept until it leaves: room, member number, credential.</summary>
    public const string RoomRejoin = "ROOM_REJOIN";
}
