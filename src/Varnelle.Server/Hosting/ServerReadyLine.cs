namespace Varnelle.Server.Hosting;

/// <summary>
/// The one line the server prints to standard output once it listens, for a parent process to read:
/// "VARNELLE-SERVER-READY URL uploads=URL" and any fields further listeners added while starting.
/// </summary>
public sealed class ServerReadyLine
{
    public const string Prefix = "VARNELLE-SERVER-READY";
    readonly List<(string Key, string Value)> extra = [];

    /// <summary>Adds a "key=value" field; hosted services call this from their StartAsync.</summary>
    public void Add(string key, string value)
    {
        lock (extra)
            extra.Add((key, value));
    }

    public string Format(string serverUrl, string uploadsUrl)
    {
        lock (extra)
            return string.Join(' ', [Prefix, serverUrl, "uploads=" + uploadsUrl, .. extra.Select(f => f.Key + "=" + f.Value)]);
    }
}
