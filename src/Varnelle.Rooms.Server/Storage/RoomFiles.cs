using System.Buffers.Binary;
using System.IO.Hashing;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Logging;
using Varnelle.Rooms.Protocol;

namespace Varnelle.Rooms.Server;

/// <summary>
/// The rooms of a single room service kept on disk, so that a restarted service holds them again and their members
/// rejoin. Each room has two files named after a hash of its name (a room name never becomes a path): ".room", its
/// state without the log (<see cref="RoomState"/>: members with their rejoin credentials, master, flags, objects),
/// replaced whole at each change; and ".log", its log's entries appended one by one as each joins the log, before any
/// member is sent it. Every record carries a CRC-32. Writes go to the operating system at once, so a killed or
/// restarted service loses nothing; they are not forced to the disk, so a crash of the machine itself may lose what
/// the system had not yet written. Not thread-safe: used under the service's lock.
/// </summary>
internal sealed partial class RoomFiles : IDisposable
{
    private const string StateExtension = ".room", LogExtension = ".log", SetAsideExtension = ".unreadable";
    private static readonly byte[] StateMagic = "VRNROOM1"u8.ToArray(), LogMagic = "VRNRLOG1"u8.ToArray();
    private const int RecordHeader = 8;
    private readonly string _directory;
    private readonly RoomRules _rules;
    private readonly ILogger _logger;
    private readonly Dictionary<string, FileStream> _logs = new(StringComparer.Ordinal);
    // Rooms whose files were set aside after a failed write: kept in memory only, until they end.
    private readonly HashSet<string> _notKept = new(StringComparer.Ordinal);
    private readonly WireWriter _writer = new(4096), _body = new(4096);

    public RoomFiles(string directory, RoomRules rules, ILogger logger)
    {
        _directory = Path.GetFullPath(directory);
        _rules = rules;
        _logger = logger;
    }

    /// <summary>
    /// The rooms kept by the last run, each member away (its connection ended with that run) for the grace period, a
    /// member that was away already for what was left of its own. A room whose files cannot be read is reported and
    /// its files set aside, never deleted; the others come back.
    /// </summary>
    public List<RoomState> Load()
    {
        Directory.CreateDirectory(_directory);
        var rooms = new List<RoomState>();
        foreach (string statePath in Directory.GetFiles(_directory, "*" + StateExtension))
        {
            string logPath = Path.ChangeExtension(statePath, LogExtension);
            try
            {
                rooms.Add(LoadRoom(statePath, logPath));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or WireFormatException or InvalidDataException)
            {
                LogUnreadable(statePath, e.Message);
                SetAside(statePath, logPath);
            }
        }
        foreach (string logPath in Directory.GetFiles(_directory, "*" + LogExtension))
        {
            if (!File.Exists(Path.ChangeExtension(logPath, StateExtension)))
            {
                LogUnreadable(logPath, "a room's log without the room's state");
                SetAside(logPath);
            }
        }
        return rooms;
    }

    private RoomState LoadRoom(string statePath, string logPath)
    {
        var file = File.ReadAllBytes(statePath);
        var records = Records(file, StateMagic, out int end, out string? torn);
        if (records.Count != 1 || torn is not null || end != file.Length)
            throw new InvalidDataException(torn ?? "the room's state is not one whole record");
        var payload = file.AsSpan(records[0].Start, records[0].Length);
        var savedAt = DateTimeOffset.FromUnixTimeMilliseconds(BinaryPrimitives.ReadInt64LittleEndian(payload));
        var state = RoomState.Decode(payload[8..], _rules.LogLimitBytes);

        // The log is made before the state is first written: a state without one has lost it.
        if (!File.Exists(logPath))
            throw new InvalidDataException("the room's log is missing");
        var log = new RoomLog(_rules.LogLimitBytes);
        byte[] logFile = File.ReadAllBytes(logPath);
        var entries = Records(logFile, LogMagic, out int good, out torn);
        foreach (var (start, length) in entries)
        {
            var reader = new WireReader(logFile.AsSpan(start, length));
            log.AppendRead(ref reader);
            reader.ExpectEnd();
        }
        if (torn is not null)
            LogTornTail(state.Name, logFile.Length - good, torn);
        var stream = OpenLog(logPath, good);
        _logs[state.Name] = stream;

        // The log tells each member's newest call: the state is saved at membership changes, not at every call.
        var lastCalls = log.After(0).GroupBy(e => e.SenderActor).ToDictionary(g => g.Key, g => g.Max(e => e.ClientSequence));
        double downtime = Math.Max(0, (_rules.Clock.GetUtcNow() - savedAt).TotalSeconds);
        var members = state.Members.Select(m => m with
        {
            Session = default,
            LastClientSequence = Math.Max(m.LastClientSequence, lastCalls.GetValueOrDefault(m.Actor)),
            Away = true,
            AwaySeconds = m.Away ? Math.Max(0, m.AwaySeconds - downtime) : _rules.GraceSeconds,
        }).ToArray();
        return state with { Members = members, Log = log };
    }

    /// <summary>Replaces the room's saved state (everything but its log) with the state it has now.</summary>
    public void Save(IRoom room)
    {
        if (_notKept.Contains(room.Name))
            return;
        string path = PathOf(room.Name, StateExtension);
        try
        {
            var state = room.Save() with { Log = new RoomLog(_rules.LogLimitBytes) };
            _body.Reset();
            _body.WriteInt64(_rules.Clock.GetUtcNow().ToUnixTimeMilliseconds());
            _body.WriteRaw(state.Encode());
            _writer.Reset();
            _writer.WriteRaw(StateMagic);
            WriteRecord(_writer, _body.WrittenSpan);
            if (!_logs.ContainsKey(room.Name))
                _logs[room.Name] = OpenLog(PathOf(room.Name, LogExtension), keep: 0);
            // Written beside and moved over the old one, so the state on disk is always one whole state.
            string temporary = path + ".new";
            File.WriteAllBytes(temporary, _writer.WrittenSpan);
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            StopKeeping(room.Name, e);
        }
    }

    /// <summary>Appends an entry of the room's log, written through before it returns.</summary>
    public void Append(IRoom room, RoomLog.Entry entry)
    {
        if (!_logs.TryGetValue(room.Name, out var stream))
            return;
        try
        {
            _body.Reset();
            RoomLog.WriteEntry(_body, entry);
            _writer.Reset();
            WriteRecord(_writer, _body.WrittenSpan);
            stream.Write(_writer.WrittenSpan);
            stream.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            StopKeeping(room.Name, e);
        }
    }

    /// <summary>The room is gone (its last member left): its files go too.</summary>
    public void Forget(string name)
    {
        if (_notKept.Remove(name))
            return;
        if (_logs.Remove(name, out var stream))
            stream.Dispose();
        try
        {
            File.Delete(PathOf(name, StateExtension));
            File.Delete(PathOf(name, LogExtension));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogWriteFailed(name, e.Message);
        }
    }

    public void Dispose()
    {
        foreach (var stream in _logs.Values)
            stream.Dispose();
        _logs.Clear();
        _notKept.Clear();
    }

    /// <summary>
    /// A write failed (a full disk, say): the room goes on in memory but is kept no more, and its files are set
    /// aside, since a restart from them would bring back a room that lacks what came after.
    /// </summary>
    private void StopKeeping(string name, Exception e)
    {
        LogWriteFailed(name, e.Message);
        _notKept.Add(name);
        if (_logs.Remove(name, out var stream))
            stream.Dispose();
        SetAside(PathOf(name, StateExtension), PathOf(name, LogExtension));
    }

    private static FileStream OpenLog(string path, int keep)
    {
        var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.Write, FileShare.Read, bufferSize: 0);
        if (keep < LogMagic.Length)
        {
            stream.SetLength(0);
            stream.Write(LogMagic);
        }
        else
        {
            // Cuts off an incomplete last record, so that the next one follows the last whole one.
            stream.SetLength(keep);
            stream.Position = keep;
        }
        stream.Flush();
        return stream;
    }

    private static void WriteRecord(WireWriter writer, ReadOnlySpan<byte> payload)
    {
        Span<byte> header = stackalloc byte[RecordHeader];
        BinaryPrimitives.WriteInt32LittleEndian(header, payload.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(header[4..], Crc32.HashToUInt32(payload));
        writer.WriteRaw(header);
        writer.WriteRaw(payload);
    }

    /// <summary>
    /// The records of a file that starts with <paramref name="magic"/>. A last record cut short or failing its check
    /// was being written when the service stopped: it is left out, <paramref name="end"/> is where it began and
    /// <paramref name="torn"/> says why. A record failing its check before the last is a corrupt file and throws.
    /// </summary>
    private static List<(int Start, int Length)> Records(byte[] file, byte[] magic, out int end, out string? torn)
    {
        if (!file.AsSpan().StartsWith(magic))
            throw new InvalidDataException("not a room file of this service");
        var records = new List<(int, int)>();
        int at = magic.Length;
        torn = null;
        while (at < file.Length)
        {
            int length = file.Length - at >= RecordHeader ? BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(at)) : -1;
            if (length < 0 || length > file.Length - at - RecordHeader)
            {
                torn = $"a last record cut short ({file.Length - at} bytes)";
                break;
            }
            uint crc = BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(at + 4));
            if (Crc32.HashToUInt32(file.AsSpan(at + RecordHeader, length)) != crc)
            {
                if (at + RecordHeader + length != file.Length)
                    throw new InvalidDataException($"a record at byte {at} fails its check");
                torn = "a last record that fails its check";
                break;
            }
            records.Add((at + RecordHeader, length));
            at += RecordHeader + length;
        }
        end = at;
        return records;
    }

    private void SetAside(params string[] paths)
    {
        string suffix = $"{SetAsideExtension}-{_rules.Clock.GetUtcNow():yyyyMMddHHmmss}";
        foreach (string path in paths)
        {
            try
            {
                if (File.Exists(path))
                    File.Move(path, path + suffix, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                LogWriteFailed(Path.GetFileName(path), e.Message);
            }
        }
    }

    private string PathOf(string name, string extension) => Path.Combine(_directory, FileName(name) + extension);

    /// <summary>The name of a room's files, without their extension.</summary>
    internal static string FileName(string room) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(room)).AsSpan(0, 16));

    [LoggerMessage(LogLevel.Error, "Kept room {File} could not be read ({Problem}): it was not restored, and its files were set aside beside it")]
    private partial void LogUnreadable(string file, string problem);

    [LoggerMessage(LogLevel.Warning, "Kept room '{Room}': left out the last {Bytes} bytes of its log, an entry being written as the service or its machine stopped ({Problem})")]
    private partial void LogTornTail(string room, int bytes, string problem);

    [LoggerMessage(LogLevel.Error, "Room '{Room}' could not be written to the room service's data directory ({Problem}): it is no longer kept across a restart")]
    private partial void LogWriteFailed(string room, string problem);
}
