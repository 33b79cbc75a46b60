namespace Varnelle.Backend.Contract;

/// <summary>What an endpoint reads from a request besides its path.</summary>
public enum EndpointBody
{
    None,
    Json,
    /// <summary>A form, url-encoded or multipart (the reset page, the media upload).</summary>
    Form,
}

/// <summary>One route of the back end: its method, its path (a name in braces is one path segment) and what it reads.</summary>
public sealed record BackendEndpoint(string Method, string Path, EndpointBody Body, bool OnUploadListener = false);

/// <summary>Every route of the back end, the list the server's fuzz test works through.</summary>
public static class BackendEndpoints
{
    public static IReadOnlyList<BackendEndpoint> All { get; } =
    [
        new("POST", BackendPaths.Register, EndpointBody.Json),
        new("POST", BackendPaths.Login, EndpointBody.Json),
        new("POST", BackendPaths.Logout, EndpointBody.None),
        new("POST", BackendPaths.VerifyOtp, EndpointBody.Json),
        new("POST", BackendPaths.ResendOtp, EndpointBody.Json),
        new("POST", BackendPaths.ForgotPassword, EndpointBody.Json),
        new("GET", BackendPaths.ResetPassword, EndpointBody.None),
        new("POST", BackendPaths.ResetPassword, EndpointBody.Form),
        new("POST", BackendPaths.RoomTicket, EndpointBody.Json),
        new("GET", BackendPaths.CheckUsername + "{username}", EndpointBody.None),
        new("GET", BackendPaths.Profile + "{username}", EndpointBody.None),
        new("GET", BackendPaths.ProfilePicture + "{username}", EndpointBody.None),
        new("GET", BackendPaths.ModelList, EndpointBody.None),
        new("GET", BackendPaths.ModelPackages + "{file}", EndpointBody.None),
        new("GET", BackendPaths.ModelThumbnails + "{file}", EndpointBody.None),
        new("POST", BackendPaths.Media, EndpointBody.Form, OnUploadListener: true),
        new("GET", BackendPaths.Media + "/{name}", EndpointBody.None, OnUploadListener: true),
    ];
}
