using System.Collections;
using System.Globalization;
using Microsoft.Extensions.Logging;
using Varnelle.App.Accounts;
using Varnelle.Engine.Scene;
using Varnelle.Engine.UI;
using Varnelle.Engine.Web;

namespace Varnelle.App.Media;

/// <summary>
/// The upload of a picked image or video to the back end, which answers with the URL it is served at. The
/// media controller and the shared scene's green-screen manager both upload this way; a shared scene's twin
/// hands the URL on to the other members in <see cref="OnUploaded"/>.
/// </summary>
public abstract partial class MediaController
{
    public const string UploadingText = "Uploading...";
    public const string UploadSucceededText = "Suceess...";

    static readonly NumberFormatInfo Percent = new() { PercentDecimalDigits = 1, PercentPositivePattern = 1, PercentNegativePattern = 1 };

    /// <summary>The upload endpoint; the back end's when the scene sets none.</summary>
    public string url = "";
    public string UploadedMediaURL = "";
    public bool IsUploading;
    /// <summary>The upload confirmation: upload, delete or close.</summary>
    public SceneObject? MediaUploadPanel;
    public SceneObject? UploadStatusScreen;
    public UiText? UploadStatusText;
    /// <summary>The scene's common interface; hidden while the upload panel or the status screen is shown.</summary>
    public SceneObject? CommonUIObject;

    /// <summary>"Uploaded 42.5%": the share of the body sent so far.</summary>
    public static string ProgressText(float fraction) => string.Format(Percent, "Uploaded {0:P1}", fraction);

    /// <summary>Whether the file loaded last is a video (the form's file part says so).</summary>
    protected virtual bool LoadedIsVideo => true;

    /// <summary>The back end stored the media: <paramref name="reply"/> is its answer, whose URL is now <see cref="UploadedMediaURL"/>.</summary>
    protected virtual void OnUploaded(UploadMediaCallback reply) { }

    public void OnClickUploadMediaYes() => Upload_Media();

    public void Upload_Media()
    {
        if (LocalMediaURL.Length == 0) return;
        StartRoutine(UploadTask());
    }

    public void ShowMediaUploadPanel()
    {
        MediaUploadPanel?.SetActive(true);
        CommonUIObject?.SetActive(false);
    }

    public void HideMediaUploadPenal()
    {
        MediaUploadPanel?.SetActive(false);
        CommonUIObject?.SetActive(true);
    }

    /// <summary>The upload panel's delete button: the selected object goes (undoably), and the panel with it.</summary>
    public virtual void DeleteSelectedMedia()
    {
        if (SelectedObject is { IsDestroyed: false } selected && !History.PlacedObjectSteps.Deleted(selected)) Runtime.Destroy(selected);
        SelectedObject = null;
        SelectedObjectName = "";
        HideMediaUploadPenal();
    }

    /// <summary>A placed object goes from view: if it was selected, so do the selection and its upload offer.</summary>
    public void Deselect(SceneObject placed)
    {
        if (SelectedObject != placed) return;
        SelectedObject = null;
        SelectedObjectName = "";
        HideMediaUploadPenal();
    }

    public void HideUploadScreen()
    {
        UploadStatusScreen?.SetActive(false);
        CommonUIObject?.SetActive(true);
    }

    IEnumerator UploadTask()
    {
        SetUploadStatus(UploadingText);
        UploadStatusScreen?.SetActive(true);
        CommonUIObject?.SetActive(false);

        // The file sent is the one the upload is offered for: the pick loaded last, or the object double-tapped
        // since, whose file is read again.
        var uploading = LocalMediaURL;
        byte[] bytes;
        bool video;
        if (localMedia is { Succeeded: true } loaded && loaded.Url == uploading)
        {
            bytes = loaded.Bytes;
            video = LoadedIsVideo;
        }
        else
        {
            var read = Runtime.Web.Send(WebRequest.Get(uploading));
            yield return read;
            if (!read.Succeeded)
            {
                Log.LogWarning("Cannot read {Url} for the upload: {Error}", uploading, read.Error);
                UploadFailed();
                yield break;
            }
            bytes = read.Bytes;
            video = SelectedObject?.GetComponent<PlacedMedia>() is { } chosen ? chosen._videoPlayer is not null : LoadedIsVideo;
        }

        var form = new MultipartForm()
            .AddField(MediaUploadForm.TitlePart, MediaUploadForm.TitleValue)
            .AddField(MediaUploadForm.UserPart, UploadUser())
            .AddFile(MediaUploadForm.FilePart,
                video ? MediaUploadForm.VideoFileName : MediaUploadForm.ImageFileName, bytes,
                video ? MediaUploadForm.VideoContentType : MediaUploadForm.ImageContentType);
        var request = Shell.SavedLogin.WithSession(Runtime, WebRequest.Post(url, form));
        StartRoutine(ShowUploadProgress(request));
        IsUploading = true;
        try
        {
            Runtime.Web.Send(request);
            yield return request;
            if (!request.Succeeded)
            {
                Log.LogWarning("Upload failed: {Error}", request.Error);
                UploadFailed(RefusalText(request.ResponseCode));
                yield break;
            }
            // A success without the stored media's URL is no success: nothing could fetch the media again.
            if (!BackendJson.TryRead<UploadMediaCallback>(request.Text, out var reply) || reply.createdProduct.image.Length == 0)
            {
                Log.LogWarning("Upload answer from {Url} names no stored media", url);
                UploadFailed();
                yield break;
            }
            SetUploadStatus(UploadSucceededText);
            HideMediaUploadPenal();
            Invoke(nameof(HideUploadScreen), 2f);
            UploadedMediaURL = reply.createdProduct.image;
            OnUploaded(reply);
            LocalMediaURL = "";
        }
        finally
        {
            IsUploading = false;
        }
    }

    /// <summary>Each frame until the request is done, the share sent so far.</summary>
    IEnumerator ShowUploadProgress(WebRequest request)
    {
        while (!request.IsDone)
        {
            SetUploadStatus(ProgressText(request.UploadProgress));
            yield return null;
        }
    }

    public const string LogInToUploadText = "Please log in again to upload.";
    public const string UploadLimitText = "Upload limit reached. Please try again later.";
    public const string ServerFullText = "The server is full. Please try again later.";
    public const string TooLargeText = "This file is too large to upload.";

    /// <summary>What the user is told of a refused upload: a reason they can act on, where the back end gave one.</summary>
    static string RefusalText(long status) => status switch
    {
        401 => LogInToUploadText,
        429 => UploadLimitText,
        507 => ServerFullText,
        413 => TooLargeText,
        _ => FailedText,
    };

    void UploadFailed(string text = FailedText)
    {
        SetUploadStatus(text);
        // A reason stays long enough to be read.
        Invoke(nameof(HideUploadScreen), text == FailedText ? 2f : 4f);
    }

    /// <summary>
    /// The form's user: the saved login's name, else the fixed account of the settings. The back end goes by
    /// the session sent with the form; the fixed account only counts on a server that takes anonymous uploads.
    /// </summary>
    string UploadUser() =>
        Shell.SavedLogin.UserName(Runtime) is { Length: > 0 } user
            ? user
            : Runtime.Services.Get<UploadAccount>()?.SharedAccountId ?? MediaUploadForm.DefaultSharedAccountId;

    void SetUploadStatus(string text)
    {
        if (UploadStatusText is not null) UploadStatusText.Text = text;
    }
}
