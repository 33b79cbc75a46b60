/*
 * Lays out a logo, title and tagline from the top through a column, and two buttons measured from
 * the bottom edge. The buttons call the manager directly, so it must exist before Build runs. The
 * finished screen is stored on the manager and left hidden.
 */
using System.Numerics;
using Varnelle.App.Accounts;
using Varnelle.App.Scenes.Ui;
using Varnelle.Engine.Rendering;
using Varnelle.Engine.Scene;
using Varnelle.Engine.UI;

namespace Varnelle.App.Scenes.Register;

/// <summary>The screen that offers login or registration.</summary>
public static class ChoiceScreen
{
    public static void Build(Transform parent, RegisterManager manager)
    {
        var screen = FormWidgets.Screen(parent, "LoginOrRegisterPanel");
        var column = new Column(330);
        var logo = UiFactory.Panel(screen.Transform, "ChoiceLogo", Color.White, radius: 0);
        logo.Texture = Illustrations.Logo;
        logo.RaycastTarget = false;
        column.Add(logo, 360, 56, 360);
        column.Add(UiFactory.Text(screen.Transform, "ChoiceTitle", "Varnelle", Theme.TitleSize * 1.3f, weight: FontWeight.Bold), 120, 16);
        column.Add(FormWidgets.Body(screen.Transform, "ChoiceTagline", "Draw in the air, place photos, videos and models, and draw together with friends.", TextAnchor.UpperCenter), 150, 0, 820);

        // Both buttons are anchored and pivoted at the bottom, outside the column. Their lower
        // edges stand at 330 and 170, which leaves 160 for the lower button and the gap, so a
        // ButtonHeight of 160 or more would make them touch.
        var register = UiFactory.TextButton(screen.Transform, "RegisterOptionButton", "Create account", manager.OnClickRegisterOption, icon: Icons.User);
        register.Rect.Place(new Vector2(0.5f, 0), new Vector2(FormWidgets.FormWidth, Theme.ButtonHeight), new Vector2(0, 330), new Vector2(0.5f, 0));
        var login = UiFactory.TextButton(screen.Transform, "LoginOptionButton", "Log in", manager.OnClickLoginOption, primary: false);
        login.Rect.Place(new Vector2(0.5f, 0), new Vector2(FormWidgets.FormWidth, Theme.ButtonHeight), new Vector2(0, 170), new Vector2(0.5f, 0));

        manager.LoginOrRegisterPanel = screen;
        screen.SetActive(false);
    }
}
