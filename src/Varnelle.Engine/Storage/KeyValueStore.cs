/*
 * Keeps string and integer settings in a dictionary that answers the reads, backed by a SQLite
 * table. The constructor opens the database and loads its rows, so lookups never touch the disk.
 * Writes and deletes change the dictionary at once and note the key as dirty; Flush then carries
 * the dirty keys to the table. Disposing flushes once more before closing the connection. When no
 * database can be opened, reads and writes still work, but Flush reports false for pending
 * changes.
 */
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace Varnelle.Engine.Storage;

/// <summary>
/// Strings and integers under text keys. Changes are kept in memory until <see cref="Flush"/> writes
/// them in one SQLite transaction, so a kill between writes leaves the last flushed state intact.
/// A file that cannot be opened is moved aside (never deleted) and a fresh store starts.
/// </summary>
public sealed class KeyValueStore : IDisposable
{
    readonly ILogger _log;
    readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds one entry per key, so only the last change counts: setting a key to 1, then 2, then
    /// deleting it flushes as a single DELETE.
    /// </summary>
    readonly Dictionary<string, object?> _dirty = new(StringComparer.Ordinal); // null value: deleted
    SqliteConnection? _db;

    public KeyValueStore(string path, ILogger log)
    {
        _log = log;
        Path = path;
        _db = Open(path);
    }

    public string Path { get; }
    /// <summary>False when the file could not be used: values then live only for this run.</summary>
    public bool IsPersistent => _db is not null;
    public IEnumerable<string> Keys => _values.Keys;

    /// <summary>
    /// The first pass may find a damaged file, move it away and loop; the second then creates a new
    /// database at the same path. A failure on the second pass, or of another kind on the first,
    /// gives null.
    /// </summary>
    SqliteConnection? Open(string path)
    {
        for (var attempt = 0; attempt < 2; attempt++)
        {
            try
            {
                var db = Connect(path);
                Load(db);
                return db;
            }
            catch (SqliteException e) when (attempt == 0 && e.SqliteErrorCode is 11 or 26) // corrupt, not a database
            {
                var aside = $"{path}.unreadable-{DateTime.UtcNow:yyyyMMddHHmmss}";
                _log.LogError("The store {Path} is unreadable ({Reason}); it was moved to {Aside} and a new store started", path, e.Message, aside);
                SqliteConnection.ClearAllPools();
                File.Move(path, aside);
            }
            catch (Exception e)
            {
                _log.LogError("The store {Path} cannot be opened ({Reason}); values are kept for this run only", path, e.Message);
                return null;
            }
        }
        return null;
    }

    static SqliteConnection Connect(string path)
    {
        // The path is made absolute first because a bare file name has an empty directory part,
        // which CreateDirectory rejects.
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false, DefaultTimeout = 5 }.ToString());
        db.Open();
        // The busy timeout waits up to 3000 ms for another connection's lock, and full
        // synchronisation makes each commit reach the disk before it returns.
        Exec(db, "PRAGMA busy_timeout=3000; PRAGMA journal_mode=WAL; PRAGMA synchronous=FULL;");
        Exec(db, "CREATE TABLE IF NOT EXISTS entries (key TEXT PRIMARY KEY NOT NULL, int_value INTEGER, text_value TEXT)");
        return db;
    }

    void Load(SqliteConnection db)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT key, int_value, text_value FROM entries";
        using var r = cmd.ExecuteReader();
        // A non-null int_value marks an integer; otherwise the text is taken, or "" if both
        // columns are null. Rows go straight into _values, so loading makes nothing dirty.
        while (r.Read())
            _values[r.GetString(0)] = r.IsDBNull(1) ? r.IsDBNull(2) ? "" : r.GetString(2) : (object)r.GetInt32(1);
    }

    static void Exec(SqliteConnection db, string sql)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    public bool Has(string key) => _values.ContainsKey(key);

    /// <summary>The stored string or integer, or null.</summary>
    public object? Get(string key) => _values.GetValueOrDefault(key);

    /// <summary>
    /// A key holding an integer also gives the fallback; nothing is converted between the two
    /// types.
    /// </summary>
    public string GetString(string key, string fallback = "") => _values.TryGetValue(key, out var v) && v is string s ? s : fallback;

    public int GetInt(string key, int fallback = 0) => _values.TryGetValue(key, out var v) && v is int i ? i : fallback;

    public void SetString(string key, string value) => Set(key, value ?? "");
    public void SetInt(string key, int value) => Set(key, value);

    void Set(string key, object value)
    {
        _values[key] = value;
        _dirty[key] = value;
    }

    public void Delete(string key)
    {
        // Only a key that was present becomes dirty, so deleting an unknown key causes no write.
        if (_values.Remove(key)) _dirty[key] = null;
    }

    public void DeleteAll()
    {
        // The keys are copied first because Delete changes the dictionary being walked.
        foreach (var key in _values.Keys.ToArray()) Delete(key);
    }

    /// <summary>Writes every change since the last flush in one transaction.</summary>
    public bool Flush()
    {
        // Checked before the connection, so a store without a database still reports success when
        // nothing is pending.
        if (_dirty.Count == 0) return true;
        if (_db is null) return false;
        try
        {
            // Leaving the block before Commit disposes the transaction, which rolls it back.
            using var tx = _db.BeginTransaction();
            foreach (var (key, value) in _dirty)
            {
                using var cmd = _db.CreateCommand();
                cmd.Transaction = tx;
                cmd.Parameters.AddWithValue("$k", key);
                if (value is null) cmd.CommandText = "DELETE FROM entries WHERE key = $k";
                else
                {
                    // Both columns are written, one of them null, so a key that changes from text
                    // to integer leaves no old text behind.
                    cmd.CommandText = "INSERT INTO entries (key, int_value, text_value) VALUES ($k, $i, $t) " +
                                      "ON CONFLICT(key) DO UPDATE SET int_value = excluded.int_value, text_value = excluded.text_value";
                    cmd.Parameters.AddWithValue("$i", value is int i ? i : DBNull.Value);
                    cmd.Parameters.AddWithValue("$t", value is string s ? s : DBNull.Value);
                }
                cmd.ExecuteNonQuery();
            }
            tx.Commit();
            // Cleared only after the commit; an earlier failure leaves every change queued.
            _dirty.Clear();
            return true;
        }
        catch (SqliteException e)
        {
            _log.LogError("Saving the store failed ({Reason}); changes stay in memory and are saved on the next flush", e.Message);
            return false;
        }
    }

    public void Dispose()
    {
        // Must come before the connection is closed, as Flush cannot write without it.
        Flush();
        _db?.Dispose();
        _db = null;
    }
}
