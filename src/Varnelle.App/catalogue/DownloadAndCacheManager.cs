using System.Collections;
using System.Globalization;
using Microsoft.Extensions.Logging;
using Varnelle.App.Accounts;
using Varnelle.Engine;
using Varnelle.Engine.Content;
using Varnelle.Engine.Rendering;
using Varnelle.Engine.Scene;
using Varnelle.Engine.Web;

namespace Varnelle.App.Catalogue;

/// <summary>
/// The model catalogue of the run: it fetches the model list once, then every thumbnail one after the
/// other, caching both on the device (<see cref="CatalogueCache"/>); it downloads a chosen model's package
/// once, with the model panel's progress bar, and loads a saved package into the container that the scene's
/// media controller creates. It lives in the first scene and survives every change of scene.
/// </summary>
public sealed class DownloadAndCacheManager : Component
{
    public const float CatalogueRequestDelay = 0.1f;
    public const float NextSceneDelay = 0.5f;

    public static DownloadAndCacheManager? Instance(Runtime runtime) => runtime.Services.Get<DownloadAndCacheManager>();

    /// <summary>One entry per model in catalogue order; null until that model's thumbnail is ready.</summary>
    public List<Texture?> DownloadedModelsLogo = new();
    /// <summary>Index of the next thumbnail to fetch.</summary>
    public int Current_Model_number;
    /// <summary>The parsed catalogue; null until the list has been answered with something readable.</summary>
    public ModelListObject? ModelListObjectInstance;
    public int SelectedModelIndex;
    public string ModelPackage_link = "";
    public string ModelPackage_Name = "";
    /// <summary>Scene content: the first scene moves on to build index 1; a scene that only shows the catalogue stays.</summary>
    public bool LoadsNextScene = true;

    public CatalogueStatus Status { get; private set; }

    /// <summary>The manager, unless its object has been destroyed.</summary>
    public static DownloadAndCacheManager? Live(Runtime runtime) => runtime.Services.Live<DownloadAndCacheManager>();

    static readonly NumberFormatInfo PercentFormat = PercentWithoutSpace();
    readonly HashSet<string> _downloading = new(StringComparer.Ordinal);
    bool _fetchingThumbnails;

    protected override void Awake()
    {
        Runtime.Services.Register(this);
        SceneObject.SurvivesSceneLoad = true;
    }

    protected override void Start()
    {
        Invoke(nameof(LoadModelData), CatalogueRequestDelay);
        if (LoadsNextScene) Invoke(nameof(LoadMainGame), NextSceneDelay);
    }

    /// <summary>Asks for the model list; the catalogue is fetched once per run.</summary>
    public void LoadModelData()
    {
        if (Status != CatalogueStatus.NotRequested) return;
        var endpoints = Runtime.Services.Get<VarnelleWebservices>();
        if (endpoints is null)
        {
            Runtime.Log.LogError("No back end is configured: the model catalogue is empty in this run");
            Status = CatalogueStatus.Failed;
            return;
        }
        Status = CatalogueStatus.Requested;
        StartRoutine(RequestCatalogue(endpoints.MODEL_LIST_API));
    }

    public void LoadMainGame() => Runtime.Scenes.Load(1);

    IEnumerator RequestCatalogue(string url)
    {
        var request = Runtime.Web.Send(WebRequest.Get(url));
        yield return request;
        // The answer is used whatever its status, as long as it reads as the catalogue record.
        if (!BackendJson.TryRead<ModelListObject>(request.Text, out var list))
        {
            Runtime.Log.LogWarning("The model catalogue could not be read ({Reason}); no models are offered in this run",
                request.Succeeded ? "the answer is not a catalogue" : request.Error);
            Status = CatalogueStatus.Failed;
            yield break;
        }
        ModelListObjectInstance = list;
        CatalogueCache.DropStaleThumbnails(Runtime.Store, list.data.Select(m => m.model_logo), Runtime.Log);
        foreach (var _ in list.data) DownloadedModelsLogo.Add(null);
        Status = CatalogueStatus.FetchingThumbnails;
        Download_Model_Image();
    }

    /// <summary>
    /// Fetches the thumbnails from <see cref="Current_Model_number"/> on, one after the other in catalogue
    /// order; while the chain runs a further call does nothing, so thumbnails are never fetched side by side.
    /// </summary>
    public void Download_Model_Image()
    {
        if (_fetchingThumbnails) return;
        if (Current_Model_number >= DownloadedModelsLogo.Count)
        {
            if (Status == CatalogueStatus.FetchingThumbnails) Status = CatalogueStatus.Complete;
            return;
        }
        _fetchingThumbnails = true;
        StartRoutine(FetchThumbnails());
    }

    IEnumerator FetchThumbnails()
    {
        while (Current_Model_number < DownloadedModelsLogo.Count)
        {
            yield return FetchThumbnail(Current_Model_number);
            ModelPanelManager.Live(Runtime)?.SetModelButtonTexture();
            Current_Model_number++;
        }
        _fetchingThumbnails = false;
        Status = CatalogueStatus.Complete;
    }

    IEnumerator FetchThumbnail(int index)
    {
        var url = ModelListObjectInstance!.data[index].model_logo;
        var texture = CatalogueCache.ReadThumbnail(Runtime.Store, url, Runtime.Log);
        if (texture is null && !CatalogueCache.IsWebUrl(url))
            Runtime.Log.LogWarning("Catalogue model {Index} has no usable thumbnail address", index);
        else if (texture is null)
        {
            var request = Runtime.Web.Send(WebRequest.GetTexture(url));
            yield return request;
            if (request.Succeeded && request.Texture is { } fetched)
            {
                texture = fetched;
                CatalogueCache.StoreThumbnail(Runtime.Store, url, fetched, Runtime.Log);
            }
            else Runtime.Log.LogWarning("The thumbnail of catalogue model {Index} was not loaded ({Reason}); the next run tries again", index, request.Error);
        }
        if (texture is not null) DownloadedModelsLogo[index] = texture;
    }

    /// <summary>Selects a catalogue model; false (selection unchanged) when the catalogue has no such model.</summary>
    public bool SetSelectedModelData(int ModelIndex)
    {
        var models = ModelListObjectInstance?.data;
        if (models is null || (uint)ModelIndex >= (uint)models.Count)
        {
            Runtime.Log.LogWarning("The catalogue has no model {Index}", ModelIndex);
            return false;
        }
        SelectedModelIndex = ModelIndex;
        ModelPackage_link = models[ModelIndex].android_model;
        ModelPackage_Name = models[ModelIndex].prefab_name;
        return true;
    }

    /// <summary>Whether the model's package is saved on this device (its marker key is present and its file exists).</summary>
    public bool IsPackageSaved(string ModelName) => CatalogueCache.IsPackageSaved(Runtime.Store, ModelName, Runtime.Log);

    /// <summary>Places a catalogue model: at once when its package is saved, else after downloading and saving it.</summary>
    public void SpawnSelectedModel(int ModelIndex)
    {
        if (!SetSelectedModelData(ModelIndex)) return;
        if (IsPackageSaved(ModelPackage_Name))
        {
            PlaceSelected();
            return;
        }
        ModelPanelManager.Live(Runtime)?.ShowDownloadPanel();
        DownloadPackageAndSave();
    }

    /// <summary>Downloads the selected model's package and saves it; the download keeps the link, name and index it started with.</summary>
    public void DownloadPackageAndSave() => StartRoutine(DownloadAndSave(ModelPackage_link, ModelPackage_Name, SelectedModelIndex));

    IEnumerator DownloadAndSave(string link, string name, int index)
    {
        if (!CatalogueCache.IsModelName(name) || !CatalogueCache.IsWebUrl(link))
        {
            Runtime.Log.LogError("Catalogue model {Index} cannot be downloaded: its name \"{Name}\" or its package address is not usable", index, name);
            DownloadFailed();
            yield break;
        }
        if (!_downloading.Add(name)) yield break; // already on its way; that download places it
        try
        {
            var request = Runtime.Web.Send(WebRequest.Get(link));
            StartRoutine(ShowDownloadProgress(request));
            yield return request;
            if (!request.Succeeded)
            {
                Runtime.Log.LogError("Downloading the model {Name} failed: {Reason}", name, request.Error);
                DownloadFailed();
                yield break;
            }
            var check = ContentPackage.CheckAsync(request.Bytes, name, $"The downloaded package of {name}");
            yield return check;
            var refusal = check.IsCompletedSuccessfully ? check.Result : check.Exception?.GetBaseException().Message ?? "it could not be checked";
            if (refusal is not null)
            {
                Runtime.Log.LogError("The model {Name} was not saved: {Reason}", name, refusal);
                DownloadFailed();
                yield break;
            }
            if (!CatalogueCache.SavePackage(Runtime.Folders.Persistent, Runtime.Store, name, request.Bytes, Runtime.Log))
            {
                DownloadFailed();
                yield break;
            }
            var panel = ModelPanelManager.Live(Runtime);
            panel?.SetModelLogoColor();
            panel?.HideDownloadPanel();
            // Placed directly rather than through SpawnSelectedModel, so that a package that vanished at
            // once cannot start the same download again and again.
            if (SetSelectedModelData(index)) PlaceSelected();
        }
        finally
        {
            _downloading.Remove(name);
        }
    }

    void DownloadFailed() => ModelPanelManager.Live(Runtime)?.ShowDownloadFailed();

    void PlaceSelected()
    {
        var spawner = Runtime.Services.Live<IModelSpawner>();
        if (spawner is null) Runtime.Log.LogInformation("Scene {Scene} has no media controller to place the model", Runtime.Scenes.ActiveSceneName);
        else spawner.SpawnSelectedModel(0);
    }

    /// <summary>Shows the download's progress on the model panel each frame until the request is done.</summary>
    public IEnumerator ShowDownloadProgress(WebRequest request)
    {
        while (!request.IsDone)
        {
            if (ModelPanelManager.Live(Runtime) is { } panel)
            {
                if (panel.DownloadLable is { } label) label.Text = FormatProgress(request.DownloadProgress);
                if (panel.ProgressImage is { } bar) bar.FillAmount = request.DownloadProgress;
            }
            yield return null;
        }
    }

    /// <summary>A fraction as a percentage with one decimal: 0.5 is "50.0%".</summary>
    public static string FormatProgress(float fraction) => string.Format(PercentFormat, "{0:P1}", fraction);

    static NumberFormatInfo PercentWithoutSpace()
    {
        var format = (NumberFormatInfo)CultureInfo.InvariantCulture.NumberFormat.Clone();
        format.PercentPositivePattern = 1;
        format.PercentNegativePattern = 1;
        return format;
    }

    /// <summary>
    /// Loads the selected model's saved package into <paramref name="Parent"/>: its template, named after
    /// the model, at the container's origin. The name is taken now and kept to the end.
    /// </summary>
    public void LoadSavedPackage(Transform Parent) => StartRoutine(LoadPackageInto(ModelPackage_Name, Parent));

    /// <summary>Loads the saved package of the model called <paramref name="name"/> into <paramref name="parent"/> (a saved drawing opening again).</summary>
    public void LoadSavedPackage(Transform parent, string name) => StartRoutine(LoadPackageInto(name, parent));

    IEnumerator LoadPackageInto(string name, Transform parent)
    {
        if (!IsPackageSaved(name))
        {
            Runtime.Log.LogWarning("The model {Name} is not saved on this device; nothing is placed", name);
            yield break;
        }
        var opening = ContentPackage.OpenAsync(Runtime.Store.GetString(name));
        yield return opening;
        if (!opening.IsCompletedSuccessfully)
        {
            PackageUnusable(name, opening.Exception);
            yield break;
        }
        using var package = opening.Result;
        var shader = Runtime.Shaders.Find(ShaderLibrary.Standard)!;
        var loading = package.LoadTemplateAsync(name, shader);
        yield return loading;
        if (!loading.IsCompletedSuccessfully)
        {
            PackageUnusable(name, loading.Exception);
            yield break;
        }
        if (parent.SceneObject.IsDestroyed)
        {
            Runtime.Log.LogInformation("The container for {Name} was removed while the model loaded", name);
            yield break;
        }
        var model = Runtime.Instantiate(loading.Result);
        model.Name = name;
        model.Transform.SetParent(parent, keepWorldPose: true);
        model.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        ModelBounds.FitCollider(parent.SceneObject);
        if (ModelBounds.ViewBox(parent.SceneObject) is { } box) parent.SceneObject.GetComponent<Media.PlacedMedia>()?.StandBack(box);
    }

    void PackageUnusable(string name, AggregateException? error)
    {
        Runtime.Log.LogError("The saved package of {Name} cannot be used ({Reason}); it will be downloaded again next time", name,
            error?.GetBaseException().Message);
        CatalogueCache.Forget(Runtime.Store, name);
        ModelPanelManager.Live(Runtime)?.SetModelLogoColor();
    }
}
