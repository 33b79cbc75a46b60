/*
 * Serves the model list as bytes kept ready by CatalogueListCache, and the files its links name.
 * Both downloads take a model name from the last part of the URL and look up its row through Find.
 * The path on disk comes from that row, not from the request.
 */
using Varnelle.Server.Hosting;
using Varnelle.Server.Http;
using Varnelle.Server.Storage;

namespace Varnelle.Server.Catalogue;

/// <summary>The model list and the package and thumbnail downloads it names.</summary>
public static class CatalogueEndpoints
{
    public const string ListPath = BackendPaths.ModelList;
    /// <summary>
    /// The cache builds its links from these same constants, so routes and links stay in step.
    /// </summary>
    const string PackagesPath = CatalogueListCache.PackagesPath;
    const string ThumbnailsPath = CatalogueListCache.ThumbnailsPath;

    public static void Map(IEndpointRouteBuilder routes)
    {
        routes.MapGet(ListPath, List);
        routes.MapGet(PackagesPath + "{file}", Package);
        routes.MapGet(ThumbnailsPath + "{file}", Thumbnail);
    }

    static async Task<IResult> List(HttpContext context, CatalogueListCache cache, PublicUrls urls) =>
        Results.Bytes(await cache.GetBodyAsync(urls.ApiBase(context)), "application/json; charset=utf-8");

    static async Task<IResult> Package(string file, ModelStore store, ModelCatalogue catalogue)
    {
        // The match is case-sensitive, and without the extension no lookup is made.
        var model = file.EndsWith(ModelPackage.Extension, StringComparison.Ordinal) ? await Find(file[..^ModelPackage.Extension.Length], store) : null;
        if (model is null)
            return Reply.Fail(StatusCodes.Status404NotFound, "No such model.");
        // The stored file has a server-made name; the download gets the model's name back. Ranges
        // let a broken download resume.
        return Results.File(catalogue.PathOf(model.PackageFile), "application/octet-stream", model.PrefabName + ModelPackage.Extension, enableRangeProcessing: true);
    }

    static async Task<IResult> Thumbnail(string file, ModelStore store, ModelCatalogue catalogue)
    {
        var model = await Find(Path.GetFileNameWithoutExtension(file), store);
        // A model stored with a .png thumbnail answers 404 for .jpg.
        if (model is null || Path.GetExtension(file) != Path.GetExtension(model.ThumbnailFile))
            return Reply.Fail(StatusCodes.Status404NotFound, "No such thumbnail.");
        return Results.File(catalogue.PathOf(model.ThumbnailFile), model.ThumbnailType);
    }

    /// <summary>
    /// A malformed name gives null without a database query, just like an unknown one.
    /// </summary>
    static async Task<ModelRow?> Find(string name, ModelStore store) =>
        ModelCatalogue.ModelName().IsMatch(name) ? await store.FindAsync(name) : null;
}
