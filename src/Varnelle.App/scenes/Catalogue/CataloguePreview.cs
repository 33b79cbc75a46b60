/*
 * Polls the live catalogue manager in every Update and turns its state into a status text. The
 * first Update that finds the list in, with a canvas set, builds the model panel and opens it.
 * From then on the open button is shown whenever the panel is closed.
 */
using Varnelle.App.Catalogue;
using Varnelle.Engine.Scene;
using Varnelle.Engine.UI;

namespace Varnelle.App.Scenes.Catalogue;

/// <summary>Builds the model panel once the catalogue is in, and tells how far the catalogue has come.</summary>
sealed class CataloguePreview : Component
{
    public Transform? Canvas;
    public UiText? Status;
    public Button? OpenButton;
    ModelPanelParts? _panel;

    protected override void Update()
    {
        var catalogue = DownloadAndCacheManager.Live(Runtime);
        if (catalogue is null || Status is null) return;
        var models = catalogue.ModelListObjectInstance?.data.Count ?? 0;
        var thumbnails = catalogue.DownloadedModelsLogo.Count(t => t is not null);
        Status.Text = catalogue.Status switch
        {
            CatalogueStatus.Failed => "The catalogue could not be loaded.",
            CatalogueStatus.FetchingThumbnails => $"{models} models, {thumbnails} thumbnails",
            CatalogueStatus.Complete => $"Catalogue ready: {models} models",
            _ => "Loading the catalogue...",
        };
        // The pattern covers both states, so the panel need not wait for thumbnails. Once set,
        // _panel stays set, so closing the panel never builds a second one.
        if (_panel is null && catalogue.Status is CatalogueStatus.FetchingThumbnails or CatalogueStatus.Complete && Canvas is not null)
        {
            _panel = ModelPanelContent.AddTo(Canvas);
            _panel.ModelPanel.SetActive(true);
            var panel = _panel.ModelPanel;
            OpenButton?.OnClick.AddListener(() => panel.SetActive(true));
        }
        OpenButton?.SceneObject.SetActive(_panel is not null && !_panel.ModelPanel.ActiveSelf);
    }
}
