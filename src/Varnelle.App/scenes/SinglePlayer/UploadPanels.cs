using System.Numerics;
using Varnelle.App.Media;
using Varnelle.App.Scenes.Ui;
using Varnelle.Engine.Scene;
using Varnelle.Engine.UI;

namespace Varnelle.App.Scenes.SinglePlayer;

/// <summary>
/// The upload confirmation (close, delete, upload) and the upload status screen of a media controller. The
/// shared scene has two, one for the media controller and one for the green-screen manager.
/// </summary>
public sealed record UploadPanels(SceneObject Panel, SceneObject StatusScreen, UiText StatusText)
{
    public const string UploadQuestion = "Upload this media?";

    /// <summary>
    /// Builds both, hidden, named "MediaUploadPanel", "UploadStatusScreen" and so on after <paramref name="prefix"/>;
    /// the buttons reach the controller that <paramref name="controller"/> names once it is made.
    /// </summary>
    public static UploadPanels Build(Canvas canvas, string prefix, Func<MediaController> controller)
    {
        var panelName = prefix + "MediaUploadPanel";
        var (dialog, card) = FormWidgets.Dialog(canvas.Transform, panelName, 460);
        var question = UiFactory.Text(card.Transform, panelName + "Question", UploadQuestion, Theme.HeadingSize, weight: FontWeight.Bold);
        question.Rect.Place(new Vector2(0.5f, 1), new Vector2(860, 200), new Vector2(0, -40));
        dialog.SetActive(false);
        Choice(card.Transform, prefix + "CloseUploadPanelButton", "Close", 0, () => controller().HideMediaUploadPenal(), primary: false);
        Choice(card.Transform, prefix + "DeleteMediaButton", "Delete", 1, () => controller().DeleteSelectedMedia(), primary: false);
        Choice(card.Transform, prefix + "UploadMediaButton", "Upload", 2, () => controller().OnClickUploadMediaYes(), primary: true);

        var statusScreen = UiFactory.Scrim(canvas.Transform, prefix + "UploadStatusScreen");
        var status = UiFactory.Text(statusScreen.Transform, prefix + "UploadStatusText", "", Theme.HeadingSize, weight: FontWeight.Bold);
        status.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(900, 160));
        statusScreen.SceneObject.SetActive(false);
        return new UploadPanels(dialog, statusScreen.SceneObject, status);
    }

    public void Attach(MediaController m)
    {
        m.MediaUploadPanel = Panel;
        m.UploadStatusScreen = StatusScreen;
        m.UploadStatusText = StatusText;
    }

    static void Choice(Transform card, string name, string label, int index, Action onClick, bool primary)
    {
        const int count = 3;
        const float width = 860;
        var b = UiFactory.TextButton(card, name, label, onClick, primary);
        var each = (width - (count - 1) * Theme.Gap) / count;
        b.Rect.Place(new Vector2(0, 0), new Vector2(each, Theme.ButtonHeight), new Vector2(40 + index * (each + Theme.Gap), 48));
    }
}
