using System.Numerics;
using Varnelle.App.Scenes.Ui;
using Varnelle.App.Shell;
using Varnelle.Engine;
using Varnelle.Engine.Rendering;
using Varnelle.Engine.UI;

namespace Varnelle.App.Scenes.Splash;

/// <summary>
/// The review prompt and its pop-up, on a canvas of their own above every scene: the object survives scene
/// changes, so the pop-up stays up over the account scene or the menu until it is answered.
/// </summary>
public static class ReviewPromptContent
{
    public static void Build(Runtime r)
    {
        var root = r.CreateObject(nameof(ReviewManager));
        var canvas = root.AddComponent<Canvas>(c => c.SortOrder = UiLayers.Prompts);
        var manager = root.AddComponent<ReviewManager>();

        var (popUp, card) = FormWidgets.Dialog(canvas.Transform, "PopUpScreen", 930);
        var star = UiFactory.Panel(card.Transform, "ReviewStar", Theme.SurfaceHigh);
        star.Shape = ImageShape.Circle;
        star.Icon = Icons.Star;
        star.IconColor = Color.FromHex("#FFC83D");
        star.RaycastTarget = false;
        var column = new Column(60, 800);
        column.Add(star, 170, 36, 170);
        column.Add(UiFactory.Text(card.Transform, "ReviewTitle", "Enjoying Varnelle?", Theme.HeadingSize, weight: FontWeight.Bold), 80, 16);
        column.Add(FormWidgets.Body(card.Transform, "ReviewBody", "A rating in the store takes a moment and helps others find the app.", TextAnchor.UpperCenter), 110, 40);
        column.Add(UiFactory.TextButton(card.Transform, "ReviewYesButton", "Rate Varnelle", manager.OnclickYesButton, icon: Icons.Star), Theme.ButtonHeight, 20);
        column.Add(UiFactory.TextButton(card.Transform, "ReviewNoButton", "Not now", manager.OnClickNoButton, primary: false), Theme.ButtonHeight, 10);
        column.Add(FormWidgets.LinkButton(card.Transform, "ReviewDontAskButton", "Don't ask again", manager.OnClickDontAsk), 90, 0);
        popUp.SetActive(false);
        manager.PopUpScreen = popUp;
    }
}
