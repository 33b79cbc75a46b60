using System.Globalization;
using System.Numerics;
using Microsoft.Extensions.Logging;
using Varnelle.Engine;
using Varnelle.Engine.Rendering;
using Varnelle.Engine.Scene;
using Varnelle.Engine.UI;

namespace Varnelle.App.Catalogue;

/// <summary>
/// The model panel of a drawing scene: one button per catalogue model, copied from a template, showing the
/// model's thumbnail and tinted by whether its package is saved; a tap asks the catalogue to place the
/// model. It also owns the download panel that the catalogue shows while a package downloads.
/// </summary>
public sealed class ModelPanelManager : Component
{
    public const string FailedText = "Failed...";
    public const string LoadingListText = "Loading the models…";
    public const string NoModelsText = "There are no models yet.";
    public const string ListFailedText = "The models could not be loaded. Check the connection to the server and open the drawing again.";
    public const float FailedNoticeSeconds = 2f;

    /// <summary>The panel of the current drawing scene.</summary>
    public static ModelPanelManager? Instance(Runtime runtime) => runtime.Services.Get<ModelPanelManager>();

    /// <summary>Scene content: the button template; its parent is the list the buttons go into.</summary>
    public SceneObject? ModelButton;
    /// <summary>Entry i is the button of catalogue model i.</summary>
    public List<Button> ModelButtonList = new();
    public Color NotDownloadedColor = new(0.5f, 0.52f, 0.62f, 0.85f);
    public Color DownloadedColor = Color.White;
    /// <summary>The scene's gesture handler; placed objects announce themselves to it through this panel.</summary>
    public IObjectGestureHandler? ObjectScaleAndRotateManagerInstance;
    public SceneObject? DownloadModelPanel;
    public Image? ProgressImage;
    public UiText? DownloadLable;
    /// <summary>Says why the list is empty while the catalogue loads or when it could not be loaded.</summary>
    public UiText? ListStatus;

    /// <summary>The panel, unless its scene has been unloaded.</summary>
    public static ModelPanelManager? Live(Runtime runtime) => runtime.Services.Live<ModelPanelManager>();

    DownloadAndCacheManager? Catalogue => DownloadAndCacheManager.Live(Runtime);

    protected override void Awake() => Runtime.Services.Register(this);

    protected override void Start() => MakeButtons();

    /// <summary>A catalogue that arrives after the scene started (the scene was the first one) gets its buttons then.</summary>
    protected override void Update()
    {
        if (ModelButtonList.Count == 0) MakeButtons();
        if (ListStatus is not null)
            ListStatus.Text = ModelButtonList.Count > 0 ? "" : Catalogue?.Status switch
            {
                CatalogueStatus.Failed or null => ListFailedText,
                CatalogueStatus.NotRequested or CatalogueStatus.Requested => LoadingListText,
                _ => NoModelsText,
            };
    }

    void MakeButtons()
    {
        var models = Catalogue?.ModelListObjectInstance?.data.Count ?? 0;
        if (models == 0) return;
        if (ModelButton is null)
        {
            Runtime.Log.LogError("The model panel has no button template; no model buttons are shown");
            Enabled = false;
            return;
        }
        for (var i = 0; i < models; i++)
        {
            var copy = Runtime.Instantiate(ModelButton!, ModelButton!.Transform.Parent);
            copy.Transform.LocalScale = Vector3.One;
            copy.SetActive(true);
            copy.Name = i.ToString(CultureInfo.InvariantCulture);
            var button = copy.GetComponent<Button>() ?? copy.AddComponent<Button>();
            ModelButtonList.Add(button);
            var index = int.Parse(copy.Name, CultureInfo.InvariantCulture);
            button.OnClick.AddListener(() => SpawnSelectedModel(index));
        }
        SetModelButtonTexture();
        SetModelLogoColor();
    }

    /// <summary>Puts every thumbnail that is ready on its button; buttons without one keep the template's picture.</summary>
    public void SetModelButtonTexture()
    {
        if (Catalogue is not { } catalogue) return;
        var count = Math.Min(catalogue.DownloadedModelsLogo.Count, ModelButtonList.Count);
        for (var i = 0; i < count; i++)
        {
            if (catalogue.DownloadedModelsLogo[i] is not { } thumbnail || ImageOf(i) is not { } image) continue;
            image.Texture = thumbnail;
            image.Icon = null;
        }
    }

    /// <summary>Tints every button by whether its model's package is saved on this device.</summary>
    public void SetModelLogoColor()
    {
        if (Catalogue?.ModelListObjectInstance?.data is not { } models) return;
        var count = Math.Min(models.Count, ModelButtonList.Count);
        for (var i = 0; i < count; i++)
            if (ImageOf(i) is { } image)
                image.Color = Catalogue.IsPackageSaved(models[i].prefab_name) ? DownloadedColor : NotDownloadedColor;
    }

    public void SpawnSelectedModel(int ModelIndex) => Catalogue?.SpawnSelectedModel(ModelIndex);

    public void ShowDownloadPanel()
    {
        CancelInvoke(nameof(HideDownloadPanel));
        DownloadModelPanel?.SetActive(true);
        if (DownloadLable is not null) DownloadLable.Text = "0%";
        if (ProgressImage is not null) ProgressImage.FillAmount = 0;
    }

    public void HideDownloadPanel()
    {
        CancelInvoke(nameof(HideDownloadPanel));
        DownloadModelPanel?.SetActive(false);
    }

    /// <summary>Tells the user that the download did not work, then closes the download panel.</summary>
    public void ShowDownloadFailed()
    {
        if (DownloadLable is not null) DownloadLable.Text = FailedText;
        Invoke(nameof(HideDownloadPanel), FailedNoticeSeconds);
    }

    Image? ImageOf(int index) => ModelButtonList[index] is { IsDestroyed: false } button ? button.GetComponent<Image>() : null;
}
