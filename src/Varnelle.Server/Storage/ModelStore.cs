using Dapper;

namespace Varnelle.Server.Storage;

public sealed class ModelRow
{
    public string Id { get; set; } = "";
    public string PrefabName { get; set; } = "";
    public long SortOrder { get; set; }
    public string PackageFile { get; set; } = "";
    public string ThumbnailFile { get; set; } = "";
    public string ThumbnailType { get; set; } = "";
    public long CreatedAt { get; set; }
}

/// <summary>Catalogue entries; their files live in the catalogue folder under server-made names.</summary>
public sealed class ModelStore(Database database)
{
    const string Columns = "id, prefab_name, sort_order, package_file, thumbnail_file, thumbnail_type, created_at";

    public async Task<IReadOnlyList<ModelRow>> ListAsync()
    {
        await using var connection = await database.OpenAsync();
        return (await connection.QueryAsync<ModelRow>($"SELECT {Columns} FROM models ORDER BY sort_order, prefab_name;")).AsList();
    }

    public async Task<ModelRow?> FindAsync(string prefabName)
    {
        await using var connection = await database.OpenAsync();
        return await connection.QuerySingleOrDefaultAsync<ModelRow>(
            $"SELECT {Columns} FROM models WHERE prefab_name = @prefabName;", new { prefabName });
    }

    /// <summary>Adds the model at the end of the catalogue; false when the name is taken.</summary>
    public async Task<bool> AddAsync(ModelRow model)
    {
        await using var connection = await database.OpenAsync();
        try
        {
            await connection.ExecuteAsync(
                """
                INSERT INTO models (id, prefab_name, sort_order, package_file, thumbnail_file, thumbnail_type, created_at)
                VALUES (@Id, @PrefabName, (SELECT COALESCE(MAX(sort_order), -1) + 1 FROM models), @PackageFile, @ThumbnailFile, @ThumbnailType, @CreatedAt);
                """, model);
            return true;
        }
        catch (Exception e) when (Database.IsUniqueViolation(e))
        {
            return false;
        }
    }

    /// <summary>
    /// Lists all the models in one transaction if the catalogue is still empty, so that a stop half-way
    /// leaves it empty rather than partial; false when it was not empty (another start filled it first).
    /// </summary>
    public async Task<bool> AddAllIfEmptyAsync(IReadOnlyList<ModelRow> models)
    {
        await using var connection = await database.OpenAsync();
        await using var transaction = await connection.BeginTransactionAsync();
        if (database.Dialect == SqlDialect.Postgres)
            await connection.ExecuteAsync("SELECT pg_advisory_xact_lock(7305151);", transaction: transaction);
        if (await connection.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM models;", transaction: transaction) > 0)
            return false;
        await connection.ExecuteAsync(
            $"INSERT INTO models ({Columns}) VALUES (@Id, @PrefabName, @SortOrder, @PackageFile, @ThumbnailFile, @ThumbnailType, @CreatedAt);",
            models, transaction);
        await transaction.CommitAsync();
        return true;
    }

    public async Task<long> CountAsync()
    {
        await using var connection = await database.OpenAsync();
        return await connection.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM models;");
    }
}
