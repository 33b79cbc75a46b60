using System.Numerics;
using Varnelle.App.Catalogue;
using Varnelle.App.Media;
using Varnelle.App.Scenes.Catalogue;
using Varnelle.App.Scenes.Ui;
using Varnelle.Engine;
using Varnelle.Engine.Rendering;
using Varnelle.Engine.Scene;
using Varnelle.Engine.UI;

namespace Varnelle.App.Scenes.SinglePlayer;

/// <summary>
/// The media part of the single-player drawing scene: the media controller with its templates, the media
/// tool bar, the logout confirmation, the upload confirmation and status screen, the load status text and
/// the buttons that open the media tool bar and the logout confirmation.
/// </summary>
public static class MediaContent
{
    /// <summary>The drawing tool bar the media tool bar takes the place of, when the scene has one by this name.</summary>
    public const string DrawingToolBarName = "ToolBar";

    /// <summary>The top bar's distance from the top edge, as the drawing scene's home button sits.</summary>
    const float TopInset = 36;

    public static UploadMedia Build(Runtime r, Canvas canvas) =>
        Build<UploadMedia>(r, canvas, MediaTemplates.ImageViewer(r), MediaTemplates.VideoPlayer(r), MediaTemplates.ModelHolder());

    /// <summary>The media part with the controller <typeparamref name="T"/> and its templates; <paramref name="configure"/> adds what a twin needs.</summary>
    public static T Build<T>(Runtime r, Canvas canvas, Template image, Template video, Template modelHolder, Action<T>? configure = null)
        where T : UploadMedia, new()
    {
        var common = UiFactory.Group(canvas.Transform, "CommonUIObject");
        var toolBar = MediaToolBar(common.Transform);
        var loading = UiFactory.PictureText(common.Transform, "LoadingStatus", "");
        loading.Rect.Place(new Vector2(0.5f, 0), new Vector2(900, 90), new Vector2(0, 300));
        var username = UiFactory.PictureText(common.Transform, "Username", "", Theme.SmallSize, TextAnchor.MiddleRight);
        username.Rect.Place(new Vector2(1, 1), new Vector2(520, 70), new Vector2(-Theme.Margin, -TopInset - 2 * (Theme.ToolSize + Theme.Gap)));

        // The same logout question as the main menu's; its buttons reach the controller made just below.
        T? made = null;
        var logoutPanel = FormWidgets.LogoutDialog(canvas.Transform, "LougoutPanel", () => made!.OnClickLogoutYes(), () => made!.OnClickLogoutNo());
        var upload = UploadPanels.Build(canvas, "", () => made!);
        var controller = made = r.CreateObject("MediaController").AddComponent<T>(m =>
        {
            m.DrawingUIPanel = r.Find(DrawingToolBarName);
            m.ObjectUIPanel = toolBar;
            m.LougoutPanel = logoutPanel;
            m.Username = username;
            upload.Attach(m);
            m.ImageViewerTemplate = image;
            m.VideoPlayerTemplate = video;
            m.LoadingStatus = loading;
            m.ModelPanel = ModelPanel(r, canvas);
            m.Models = [modelHolder];
            m.CommonUIObject = common;
            configure?.Invoke(m);
        });

        Corner(common.Transform, "LogoutButton", Icons.Logout, 0, controller.OnClickLogoutButton);
        Corner(common.Transform, "MediaToolsButton", Icons.Media, 1, controller.ShowObjectUIPanel);
        Button(toolBar.Transform, "MediaDrawButton", Icons.Pencil, 0, controller.ShowDrawingUIPanel);
        Button(toolBar.Transform, "MediaImageButton", Icons.Image, 1, controller.OpenImageGallery);
        Button(toolBar.Transform, "MediaVideoButton", Icons.Video, 2, controller.OpenVideoGallery);
        Button(toolBar.Transform, "MediaModelButton", Icons.Cube, 3, controller.OpenModelPenal);
        return controller;
    }

    /// <summary>The scene's model panel, added (with the scene's gesture handler) when the scene has none.</summary>
    static SceneObject ModelPanel(Runtime r, Canvas canvas) =>
        r.Objects.All().FirstOrDefault(o => o.Name == ModelPanelContent.ModelPanelName)
        ?? ModelPanelContent.AddTo(canvas.Transform, r.Services.Live<IObjectGestureHandler>()).ModelPanel;

    const int ToolCount = 4;
    // The same pill as the drawing tool bar, in the same place, so that the two swap without a jump.
    const float BarWidth = 1032, BarHeight = 188, BarInset = 36;

    static SceneObject MediaToolBar(Transform parent)
    {
        var bar = UiFactory.Panel(parent, "ObjectUIPanel", Theme.Panel, radius: BarHeight / 2);
        bar.Rect.Place(new Vector2(0.5f, 0), new Vector2(BarWidth, BarHeight), new Vector2(0, 28));
        return bar.SceneObject;
    }

    static void Button(Transform bar, string name, string icon, int index, Action onClick)
    {
        var b = UiFactory.IconButton(bar, name, icon, onClick);
        var step = (BarWidth - 2 * BarInset - Theme.ToolSize) / (ToolCount - 1);
        b.Rect.Place(new Vector2(0, 0.5f), new Vector2(Theme.ToolSize, Theme.ToolSize), new Vector2(BarInset + index * step, 0), new Vector2(0, 0.5f));
    }

    /// <summary>A round button in the top right corner, the n-th from the top.</summary>
    static void Corner(Transform parent, string name, string icon, int n, Action onClick)
    {
        var b = UiFactory.IconButton(parent, name, icon, onClick);
        b.Rect.Place(new Vector2(1, 1), new Vector2(Theme.ToolSize, Theme.ToolSize), new Vector2(-Theme.Margin, -TopInset - n * (Theme.ToolSize + Theme.Gap)));
    }

}
