using System.Text;
using Varnelle.Engine.Rendering;
using Varnelle.Engine.Timing;

namespace Varnelle.Engine.Web;

public enum WebResult { InProgress, Success, ConnectionError, ProtocolError, DataProcessingError }

/// <summary>
/// One HTTP exchange. It is sent by <see cref="WebClient.Send"/>; its outcome is set on the main
/// thread at a frame boundary, so components read it without locks. A routine may yield it to wait.
/// </summary>
public sealed class WebRequest : IWait
{
    volatile float _uploadProgress;
    volatile float _downloadProgress;

    WebRequest(string method, string url)
    {
        Method = method;
        Url = url;
    }

    public string Method { get; }
    public string Url { get; }
    public byte[]? Body { get; private init; }
    public string? ContentType { get; private init; }
    public MultipartForm? Form { get; private init; }
    public Dictionary<string, string> Headers { get; } = new();
    /// <summary>Decode the body as an image when it arrives.</summary>
    public bool WantsTexture { get; private init; }

    public bool IsDone { get; internal set; }
    public WebResult Result { get; internal set; } = WebResult.InProgress;
    public string? Error { get; internal set; }
    public long ResponseCode { get; internal set; }
    public byte[] Bytes { get; internal set; } = [];
    public string Text => Encoding.UTF8.GetString(Bytes);
    public Texture? Texture { get; internal set; }
    public float UploadProgress { get => _uploadProgress; internal set => _uploadProgress = value; }
    public float DownloadProgress { get => _downloadProgress; internal set => _downloadProgress = value; }
    public bool Succeeded => Result == WebResult.Success;
    /// <summary>Raised on the main thread when the request is done.</summary>
    public event Action<WebRequest>? Completed;

    internal void RaiseCompleted() => Completed?.Invoke(this);

    public static WebRequest Get(string url) => new("GET", url);

    public static WebRequest GetTexture(string url) => new("GET", url) { WantsTexture = true };

    public static WebRequest Post(string url, string body, string contentType) =>
        new("POST", url) { Body = Encoding.UTF8.GetBytes(body), ContentType = contentType };

    public static WebRequest Post(string url, byte[] body, string contentType) =>
        new("POST", url) { Body = body, ContentType = contentType };

    public static WebRequest Post(string url, MultipartForm form) => new("POST", url) { Form = form };

    bool IWait.IsDone(Runtime runtime) => IsDone;
}

/// <summary>A multipart/form-data body of text fields and files.</summary>
public sealed class MultipartForm
{
    public List<(string Name, string Value)> Fields { get; } = new();
    public List<(string Name, string FileName, byte[] Data, string ContentType)> Files { get; } = new();

    public MultipartForm AddField(string name, string value)
    {
        Fields.Add((name, value));
        return this;
    }

    public MultipartForm AddFile(string name, string fileName, byte[] data, string contentType)
    {
        Files.Add((name, fileName, data, contentType));
        return this;
    }
}
