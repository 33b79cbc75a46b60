using Varnelle.Rooms.Cluster.Grains;
using Varnelle.Rooms.Protocol;

namespace Varnelle.Rooms.Cluster.Gateway;

/// <summary>The gateway's copy of the lobby's room list, kept in step with the lobby grain.</summary>
internal sealed class LobbyMirror
{
    private readonly OrderedDictionary<string, RoomListing> _rooms = new(StringComparer.Ordinal);

    /// <summary>Applies changes; answers the messages that bring lobby members up to date (none when nothing changed).</summary>
    public List<RoomListChanged> Apply(IEnumerable<ListingEntry> changes)
    {
        var entries = new List<RoomListing>();
        var removed = new List<string>();
        foreach (var change in changes)
        {
            if (change.Listed && change.PlayerCount > 0)
            {
                var listing = new RoomListing(change.Name, change.PlayerCount, change.MaxPlayers, change.Started);
                if (_rooms.TryGetValue(change.Name, out var previous) && previous == listing)
                    continue;
                _rooms[change.Name] = listing;
                entries.Add(listing);
            }
            else if (_rooms.Remove(change.Name))
            {
                removed.Add(change.Name);
            }
        }
        return Chunk(false, entries, removed);
    }

    /// <summary>Replaces the list with the lobby's whole list; answers the differences.</summary>
    public List<RoomListChanged> Reconcile(ListingEntry[] all)
    {
        var names = all.Select(e => e.Name).ToHashSet(StringComparer.Ordinal);
        var gone = _rooms.Keys.Where(n => !names.Contains(n)).Select(n => new ListingEntry(n, 0, 0, false));
        return Apply(gone.Concat(all).ToArray());
    }

    /// <summary>The whole list, for a session that just entered the lobby.</summary>
    public List<RoomListChanged> FullList()
    {
        var all = _rooms.Values.ToList();
        var messages = Chunk(true, all, []);
        if (messages.Count == 0)
            messages.Add(new RoomListChanged(true, [], []));
        return messages;
    }

    private static List<RoomListChanged> Chunk(bool replace, List<RoomListing> entries, List<string> removed)
    {
        var messages = new List<RoomListChanged>();
        for (int i = 0; i < Math.Max(entries.Count, removed.Count); i += ProtocolLimits.MaxRoomListEntries)
        {
            messages.Add(new RoomListChanged(replace && i == 0,
                entries.Skip(i).Take(ProtocolLimits.MaxRoomListEntries).ToArray(),
                removed.Skip(i).Take(ProtocolLimits.MaxRoomListEntries).ToArray()));
        }
        return messages;
    }
}
