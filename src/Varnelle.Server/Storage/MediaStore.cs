/*
 * Records uploaded media in the media table and totals an uploader's recent files for the limits
 * in UploadQuota. Each method opens its own connection and disposes it on return, so separate
 * calls share no transaction. Dapper fills the row classes by column name, relying on the
 * underscore matching that Database switches on in its static constructor.
 */
using Dapper;

namespace Varnelle.Server.Storage;

public sealed class MediaRow
{
    public string Id { get; set; } = "";
    public string ContentType { get; set; } = "";
    public long Size { get; set; }
    public string Uploader { get; set; } = "";
    public string Title { get; set; } = "";
    /// <summary>
    /// Unix time in milliseconds, the unit in which UploadQuota passes the start of its windows.
    /// </summary>
    public long CreatedAt { get; set; }
}

sealed class Usage
{
    public long Files { get; set; }
    public long Bytes { get; set; }
    public long FirstAt { get; set; }
}

/// <summary>Uploaded media; the id is the stored file's server-made name.</summary>
public sealed class MediaStore(Database database)
{
    public async Task AddAsync(MediaRow media)
    {
        await using var connection = await database.OpenAsync();
        await connection.ExecuteAsync(
            "INSERT INTO media (id, content_type, size, uploader, title, created_at) VALUES (@Id, @ContentType, @Size, @Uploader, @Title, @CreatedAt);",
            media);
    }

    public async Task<MediaRow?> FindAsync(string id)
    {
        await using var connection = await database.OpenAsync();
        return await connection.QuerySingleOrDefaultAsync<MediaRow>(
            "SELECT id, content_type, size, uploader, title, created_at FROM media WHERE id = @id;", new { id });
    }

    /// <summary>The uploader's files since a moment: how many, their bytes, and when the first of them came.</summary>
    public async Task<(long Files, long Bytes, long FirstAt)> UsageSinceAsync(string uploader, long since)
    {
        await using var connection = await database.OpenAsync();
        // An aggregate without GROUP BY yields one row even when nothing matches, as
        // QuerySingleAsync requires; files and bytes are then 0 and first_at equals since. The
        // cast keeps the sum a 64-bit integer where PostgreSQL would widen it to numeric.
        var usage = await connection.QuerySingleAsync<Usage>(
            """
            SELECT COUNT(*) AS files, COALESCE(CAST(SUM(size) AS BIGINT), 0) AS bytes, COALESCE(MIN(created_at), @since) AS first_at
            FROM media WHERE uploader = @uploader AND created_at > @since;
            """, new { uploader, since });
        return (usage.Files, usage.Bytes, usage.FirstAt);
    }

    public async Task<long> CountAsync()
    {
        await using var connection = await database.OpenAsync();
        return await connection.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM media;");
    }
}
