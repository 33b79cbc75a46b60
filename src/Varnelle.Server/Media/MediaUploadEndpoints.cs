/*
 * Takes a media file from a multipart request, stores it on disk with a database row, and serves
 * it by name. Upload settles who is uploading and holds that uploader's slot while UploadAsAsync
 * does the work: quota and disk checks, streaming through ReadFormAsync into a temporary file,
 * detecting the type from the content, then the move to the final name and the row. Download needs
 * both the row and the file, so an unfinished upload is not served. Refusals use the UploadRefusal
 * record, and limits are checked before reading where the length is announced and again on the
 * real bytes.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Net.Http.Headers;
using Varnelle.Server.Hosting;
using Varnelle.Server.Http;
using Varnelle.Server.Sessions;
using Varnelle.Server.Settings;
using Varnelle.Server.Storage;

namespace Varnelle.Server.Media;

/// <summary>
/// Media uploads on the upload listener: a multipart form with the parts "title", "user" and "image", sent
/// with the uploader's login session; the file is kept under a server-made name and served back at the URL
/// the reply names. The "user" part is read but decides nothing: the session says whose upload it is.
/// </summary>
public static partial class MediaUploadEndpoints
{
    public const string Path = BackendPaths.Media;
    const int MaxTextPartBytes = 1024;
    /// <summary>
    /// Allowance for boundaries, part headers and text parts, so that a file of exactly the
    /// permitted size still passes the checks on the whole body; CopyBoundedAsync holds the file
    /// itself to the limit.
    /// </summary>
    const long FormOverheadBytes = 64 * 1024;

    /// <summary>
    /// Fits the names UploadAsAsync makes: 16 random bytes as 32 lowercase hex digits, a dot and
    /// the extension. A new media kind whose extension falls outside this pattern would be stored
    /// but answered with 404.
    /// </summary>
    [GeneratedRegex("^[0-9a-f]{32}\\.[a-z0-9]{3,4}$")]
    private static partial Regex StoredName();

    public static void Map(IEndpointRouteBuilder routes)
    {
        routes.MapPost(Path, Upload).DisableAntiforgery();
        routes.MapGet(Path + "/{name}", Download);
    }

    public const string LogInToUpload = "Please log in to upload media.";
    public const string LogInAgainToUpload = "Please log in again to upload media.";
    public const string QuotaReached = "You have uploaded a lot lately. Please try again later.";
    public const string OneAtATime = "Another upload of yours is still under way.";
    public const string DiskFull = "The server has no room for uploads right now. Please try again later.";
    static readonly TimeSpan DiskRetryAfter = TimeSpan.FromMinutes(10);

    /// <summary>
    /// The order matters: End may run only after TryBegin has succeeded, which is why the refusal
    /// of a second upload stands before the try. Otherwise that refusal would free the slot of the
    /// upload still running.
    /// </summary>
    static async Task<IResult> Upload(HttpContext context, ServerSettings settings, DataFolder dataFolder, LoginSessions sessions, UploadQuota quota,
        MediaStore media, PublicUrls urls, TimeProvider clock, ILoggerFactory logs)
    {
        var limit = settings.Uploads.MaxBytes;
        // Without a Content-Length the comparison is false and the request goes on; its size is
        // then bounded while it is read.
        if (context.Request.ContentLength > limit + FormOverheadBytes)
            return Fail(StatusCodes.Status413PayloadTooLarge, "The file is too large.");
        // Whose upload it is comes from the session, never from the form; nothing is read for a stranger.
        var (uploader, refusal) = await UploaderAsync(context, settings, sessions);
        if (uploader is null)
            return refusal!;
        if (!quota.TryBegin(uploader))
            return Reply.RetryAfter(Fail(StatusCodes.Status429TooManyRequests, OneAtATime), TimeSpan.FromSeconds(1));
        try
        {
            return await UploadAsAsync(uploader, context, settings, dataFolder, quota, media, urls, clock, logs.CreateLogger("Varnelle.Server.Media"));
        }
        finally
        {
            quota.End(uploader);
        }
    }

    /// <summary>The uploader's name: the user of the "Authorization: Bearer" session, or the shared account where anonymous uploads are on.</summary>
    static async Task<(string? Uploader, IResult? Refusal)> UploaderAsync(HttpContext context, ServerSettings settings, LoginSessions sessions)
    {
        var token = LoginSessions.BearerToken(context);
        // A token that no longer names a user is refused even where anonymous uploads are on, so a
        // lapsed session leads to a new login and not to a file under the shared account.
        if (token.Length > 0)
            return await sessions.UserOfAsync(token) is { } user
                ? (user.Username, null)
                : (null, Fail(StatusCodes.Status401Unauthorized, LogInAgainToUpload));
        return settings.Uploads.AllowAnonymous
            ? (settings.Uploads.SharedAccountId.ToLowerInvariant(), null)
            : (null, Fail(StatusCodes.Status401Unauthorized, LogInToUpload));
    }

    /// <summary>
    /// Expects the uploader's slot to be held. Everything that can be refused from the headers is
    /// refused before the body is read, and the temporary file is removed on every way out.
    /// </summary>
    static async Task<IResult> UploadAsAsync(string uploader, HttpContext context, ServerSettings settings, DataFolder dataFolder, UploadQuota quota,
        MediaStore media, PublicUrls urls, TimeProvider clock, ILogger logger)
    {
        var limit = settings.Uploads.MaxBytes;
        // Zero stands for an unknown length here and selects the second round of checks after
        // reading. A known length covers the whole form, so it is slightly more than the file.
        var announced = context.Request.ContentLength ?? 0;
        if (await quota.RefusalAsync(uploader, announced) is { } wait)
            return Reply.RetryAfter(Refused(logger, StatusCodes.Status429TooManyRequests, QuotaReached), wait);
        if (!quota.DiskHasRoomFor(announced))
            return Reply.RetryAfter(Refused(logger, StatusCodes.Status507InsufficientStorage, DiskFull), DiskRetryAfter);
        var sizeFeature = context.Features.Get<IHttpMaxRequestBodySizeFeature>();
        // The server's body limit can be changed only until reading starts, after which the
        // feature is read-only; so this must stay ahead of ReadFormAsync.
        if (sizeFeature is { IsReadOnly: false })
            sizeFeature.MaxRequestBodySize = limit + FormOverheadBytes;
        if (!MediaTypeHeaderValue.TryParse(context.Request.ContentType, out var contentType) ||
            !contentType.MediaType.Equals("multipart/form-data", StringComparison.OrdinalIgnoreCase))
            return Fail(StatusCodes.Status415UnsupportedMediaType, "Send the media as a multipart/form-data form.");
        var boundary = HeaderUtilities.RemoveQuotes(contentType.Boundary).Value;
        // 70 characters is the longest boundary the MIME standard allows.
        if (string.IsNullOrEmpty(boundary) || boundary.Length > 70)
            return Fail(StatusCodes.Status400BadRequest, "The form has no valid boundary.");

        var folder = dataFolder.Media;
        Directory.CreateDirectory(folder);
        var id = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
        // Being in the media folder, the file can later be renamed in place instead of copied, and
        // the ".upload.tmp" ending does not match StoredName, so Download finds no row for it.
        var temporary = System.IO.Path.Combine(folder, id + ".upload.tmp");
        try
        {
            var form = await ReadFormAsync(context, boundary, temporary, limit);
            if (form.Error is not null)
                return form.Error;
            if (!form.HasFile)
                return Fail(StatusCodes.Status400BadRequest, "The form has no \"image\" file part.");
            var size = new FileInfo(temporary).Length;
            // A body without a length announced nothing: its real size is checked now.
            if (announced == 0 && await quota.RefusalAsync(uploader, size) is { } later)
                return Reply.RetryAfter(Refused(logger, StatusCodes.Status429TooManyRequests, QuotaReached), later);
            // The file already takes up its space by now, so no further room is asked for.
            if (announced == 0 && !quota.DiskHasRoomFor(0))
                return Reply.RetryAfter(Refused(logger, StatusCodes.Status507InsufficientStorage, DiskFull), DiskRetryAfter);

            var head = new byte[MediaSniffer.HeaderLength];
            int headLength;
            // ReadAtLeastAsync carries on over short reads; a file smaller than the header gives a
            // smaller count, and the slice below keeps the unused zeros from the detector.
            await using (var file = File.OpenRead(temporary))
                headLength = await file.ReadAtLeastAsync(head, head.Length, throwOnEndOfStream: false);
            // The type comes from the leading bytes alone; the part's own file name and content
            // type are not consulted. The result decides both the stored extension and the type
            // Download sends.
            var kind = MediaSniffer.Detect(head.AsSpan(0, headLength));
            if (kind is null)
                return Fail(StatusCodes.Status415UnsupportedMediaType, "Only pictures (PNG, JPEG, GIF, WebP) and videos (MP4, MOV, WebM) can be uploaded.");

            var name = id + "." + kind.Extension;
            var stored = System.IO.Path.Combine(folder, name);
            // The file gets its final name before the row is added, so a row does not appear ahead
            // of its file.
            File.Move(temporary, stored);
            try
            {
                await media.AddAsync(new MediaRow
                {
                    Id = name, ContentType = kind.ContentType, Size = size,
                    Uploader = uploader, Title = form.Title, CreatedAt = clock.GetUtcNow().ToUnixTimeMilliseconds(),
                });
            }
            catch
            {
                // Without its row the file could not be served and would only fill the disk.
                File.Delete(stored);
                throw;
            }
            var url = urls.UploadBase(context) + Path + "/" + name;
            return Reply.Json(new UploadMediaCallback { message = "Media uploaded successfully.", createdProduct = new() { image = url } }, StatusCodes.Status201Created);
        }
        // The readers' messages quote the offending bytes of the body, so only our own reason is logged.
        catch (BadHttpRequestException e)
        {
            // Status 413 arises here when the body passes the request limit set above during
            // reading.
            return Refused(logger, e.StatusCode, e.StatusCode == StatusCodes.Status413PayloadTooLarge ? "The file is too large." : "The form could not be read.");
        }
        catch (IOException e) when (e is not FileNotFoundException)
        {
            // The multipart reader reports a body that ends before its closing boundary this way.
            return Refused(logger, StatusCodes.Status400BadRequest, "The form could not be read.");
        }
        catch (InvalidDataException)
        {
            // The reader throws this when a part's headers exceed the limits set in ReadFormAsync
            // or are malformed.
            return Refused(logger, StatusCodes.Status400BadRequest, "The form could not be read.");
        }
        finally
        {
            // Deleting a missing file does nothing, which covers the successful move and a form
            // without an image part.
            File.Delete(temporary);
        }
    }

    /// <summary>
    /// When Error is set the other values are only what was read so far, so test it first.
    /// </summary>
    sealed record UploadForm(string Title, string User, bool HasFile, IResult? Error);

    /// <summary>Streams the form: text parts into memory (bounded), the file part into the temporary file (bounded).</summary>
    static async Task<UploadForm> ReadFormAsync(HttpContext context, string boundary, string temporary, long limit)
    {
        var reader = new MultipartReader(boundary, context.Request.Body) { HeadersLengthLimit = 16 * 1024, HeadersCountLimit = 16 };
        string title = "", user = "";
        var hasFile = false;
        MultipartSection? section;
        while ((section = await reader.ReadNextSectionAsync(context.RequestAborted)) is not null)
        {
            if (!ContentDispositionHeaderValue.TryParse(section.ContentDisposition, out var disposition) ||
                !disposition.DispositionType.Equals("form-data", StringComparison.OrdinalIgnoreCase))
                return new(title, user, hasFile, Fail(StatusCodes.Status400BadRequest, "A form part has no form-data disposition."));
            // Parameter values keep their quotes when parsed, so name="image" must be stripped
            // before the comparison, which is case-sensitive.
            var partName = HeaderUtilities.RemoveQuotes(disposition.Name).Value ?? "";
            switch (partName)
            {
                case "image":
                    // The temporary file exists after the first image part, and CreateNew would
                    // throw on a second; this test gives the sender a clear reason instead.
                    if (hasFile)
                        return new(title, user, hasFile, Fail(StatusCodes.Status400BadRequest, "The form has more than one \"image\" part."));
                    hasFile = true;
                    if (!await CopyBoundedAsync(section.Body, temporary, limit, context.RequestAborted))
                        return new(title, user, hasFile, Fail(StatusCodes.Status413PayloadTooLarge, "The file is too large."));
                    break;
                case "title":
                case "user":
                    var text = await ReadTextAsync(section.Body, context.RequestAborted);
                    if (text is null)
                        return new(title, user, hasFile, Fail(StatusCodes.Status400BadRequest, $"The \"{partName}\" part is too long."));
                    // A NUL is no text, and PostgreSQL refuses to store one.
                    if (text.Contains('\0'))
                        return new(title, user, hasFile, Fail(StatusCodes.Status400BadRequest, $"The \"{partName}\" part holds a NUL character."));
                    // A repeated text part replaces the earlier one.
                    if (partName == "title")
                        title = text;
                    else
                        user = text.Trim();
                    break;
                default:
                    // Unknown parts are read and dropped, and their bytes still count towards the
                    // body limit.
                    await section.Body.DrainAsync(context.RequestAborted);
                    break;
            }
        }
        return new(title, user, hasFile, null);
    }

    /// <summary>
    /// Returns false once the total passes the limit, before writing the chunk that crossed it; a
    /// file of exactly the limit is accepted. The partial file is left for the caller to delete.
    /// </summary>
    static async Task<bool> CopyBoundedAsync(Stream source, string path, long limit, CancellationToken cancellationToken)
    {
        await using var target = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, 81920, useAsync: true);
        var buffer = new byte[81920];
        long total = 0;
        int read;
        while ((read = await source.ReadAsync(buffer, cancellationToken)) > 0)
        {
            total += read;
            if (total > limit)
                return false;
            await target.WriteAsync(buffer.AsMemory(0, read), cancellationToken);
        }
        return true;
    }

    static async Task<string?> ReadTextAsync(Stream source, CancellationToken cancellationToken)
    {
        // The one extra byte tells a full part from one that is too long: 1024 bytes pass, 1025
        // give null. The limit counts bytes, so "é" uses two of them.
        var buffer = new byte[MaxTextPartBytes + 1];
        var length = await source.ReadAtLeastAsync(buffer, buffer.Length, throwOnEndOfStream: false, cancellationToken);
        if (length > MaxTextPartBytes)
            return null;
        // Invalid UTF-8 does not fail here; it decodes to replacement characters.
        return Encoding.UTF8.GetString(buffer, 0, length);
    }

    static async Task<IResult> Download(string name, DataFolder dataFolder, MediaStore media)
    {
        // The name comes from the URL, so it must match the pattern before it reaches the
        // database; the path below is used only when a row was found.
        var row = StoredName().IsMatch(name) ? await media.FindAsync(name) : null;
        var path = System.IO.Path.Combine(dataFolder.Media, name);
        if (row is null || !File.Exists(path))
            return Fail(StatusCodes.Status404NotFound, "No such media.");
        // Range support lets a player seek in a video without fetching all of it.
        return Results.File(path, row.ContentType, enableRangeProcessing: true);
    }

    /// <summary>
    /// The reason goes to both the log and the client, so pass only fixed texts and no content from
    /// the request.
    /// </summary>
    static IResult Refused(ILogger logger, int status, string reason)
    {
        logger.LogInformation("Upload refused ({Status}): {Reason}", status, reason);
        return Fail(status, reason);
    }

    static IResult Fail(int status, string message) => Reply.Json(new UploadRefusal { message = message, success = Reply.False }, status);
}
