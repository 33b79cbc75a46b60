namespace Varnelle.Backend.Contract;

/// <summary>Names and fixed values of the media upload form (multipart/form-data, parts in this order).</summary>
public static class MediaUploadForm
{
    public const string TitlePart = "title";
    public const string TitleValue = "Varnelle";
    public const string UserPart = "user";
    public const string FilePart = "image";
    public const string VideoFileName = "MyMedia";
    public const string VideoContentType = "video/mp4";
    public const string ImageFileName = "MyMediafds";
    public const string ImageContentType = "image/png";
    /// <summary>Default of the fixed account identifier setting (24 hexadecimal digits); the server's default matches.</summary>
    public const string DefaultSharedAccountId = "5f3a9c1e7b2d4a6c8e0f1a2b";
}

/// <summary>Reply of the media upload.</summary>
public sealed class UploadMediaCallback
{
    public string message = "";
    public createdProduct createdProduct = new();
}

/// <summary>The upload listener's refusal: the app looks only at the HTTP status there.</summary>
public sealed class UploadRefusal
{
    public string message = "";
    public string success = "";
}

/// <summary>The stored media named by an upload reply.</summary>
public sealed class createdProduct
{
    /// <summary>URL under which the uploaded media can be downloaded.</summary>
    public string image = "";
}
