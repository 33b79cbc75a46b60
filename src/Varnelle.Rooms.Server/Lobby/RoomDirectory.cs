using Varnelle.Rooms.Protocol;

namespace Varnelle.Rooms.Server;

/// <summary>
/// All rooms by name (names are unique among all rooms, listed or not), and the lobby's room list: the open and
/// visible rooms, published to lobby members as changes.
/// </summary>
internal sealed class RoomDirectory
{
    private readonly Dictionary<string, IRoom> _rooms = new(StringComparer.Ordinal);
    // The list as lobby members last received it, in the order rooms first appeared in it.
    private readonly OrderedDictionary<string, RoomListing> _published = new(StringComparer.Ordinal);
    private readonly HashSet<string> _changed = new(StringComparer.Ordinal);

    public int Count => _rooms.Count;

    public bool Contains(string name) => _rooms.ContainsKey(name);

    public bool TryGet(string name, out IRoom room) => _rooms.TryGetValue(name, out room!);

    public void Add(IRoom room)
    {
        _rooms.Add(room.Name, room);
        _changed.Add(room.Name);
    }

    public void Remove(string name)
    {
        _rooms.Remove(name);
        _changed.Add(name);
    }

    public void Clear()
    {
        _rooms.Clear();
        _published.Clear();
        _changed.Clear();
    }

    public void MarkChanged(string name) => _changed.Add(name);

    public bool HasChanges => _changed.Count > 0;

    /// <summary>The changes since the last call, in messages of bounded size; the published list is updated.</summary>
    public IEnumerable<RoomListChanged> TakeChanges()
    {
        var entries = new List<RoomListing>();
        var removed = new List<string>();
        foreach (string name in _changed)
        {
            if (_rooms.TryGetValue(name, out var room) && room.IsListed)
            {
                var listing = new RoomListing(name, room.PlayerCount, room.MaxPlayers, room.IsStarted);
                if (!_published.TryGetValue(name, out var previous) || previous != listing)
                {
                    _published[name] = listing;
                    entries.Add(listing);
                }
            }
            else if (_published.Remove(name))
            {
                removed.Add(name);
            }
        }
        _changed.Clear();

        var messages = new List<RoomListChanged>();
        for (int i = 0; i < Math.Max(entries.Count, removed.Count); i += ProtocolLimits.MaxRoomListEntries)
        {
            messages.Add(new RoomListChanged(false,
                entries.Skip(i).Take(ProtocolLimits.MaxRoomListEntries).ToArray(),
                removed.Skip(i).Take(ProtocolLimits.MaxRoomListEntries).ToArray()));
        }
        return messages;
    }

    /// <summary>The whole published list for a member who just joined the lobby; take the changes first so it is current.</summary>
    public IEnumerable<RoomListChanged> FullList()
    {
        var all = _published.Values.ToArray();
        if (all.Length == 0)
        {
            yield return new RoomListChanged(true, [], []);
            yield break;
        }
        for (int i = 0; i < all.Length; i += ProtocolLimits.MaxRoomListEntries)
            yield return new RoomListChanged(i == 0, all.Skip(i).Take(ProtocolLimits.MaxRoomListEntries).ToArray(), []);
    }
}
