/*
 * Builds the sign-up form and the code form, both hidden, and stores their fields and screens on
 * the manager. Each edit of the user name asks the manager for an availability check, whose result
 * has two marks beside the field to appear in. The marks are positioned from the field's own
 * rectangle, so they can be made only after the column has placed it.
 */
using System.Numerics;
using Varnelle.App.Accounts;
using Varnelle.App.Scenes.Ui;
using Varnelle.Engine.Rendering;
using Varnelle.Engine.Scene;
using Varnelle.Engine.UI;

namespace Varnelle.App.Scenes.Register;

/// <summary>The registration form with the user name's tick and cross, and the one-time password form.</summary>
public static class RegistrationScreens
{
    /// <summary>
    /// Narrower than the other fields by 130: 96 for the round mark and 34 to spare.
    /// </summary>
    const float NameFieldWidth = FormWidgets.FormWidth - 130;

    public static void Build(Transform parent, RegisterManager manager)
    {
        BuildRegistration(parent, manager);
        BuildOneTimePassword(parent, manager);
    }

    static void BuildRegistration(Transform parent, RegisterManager manager)
    {
        var screen = FormWidgets.Screen(parent, "RegisterPanel");
        var column = FormLayout.Header(screen, "Register", manager.OnClickBackButton, "Create account", "It takes a minute. We will e-mail you a code to confirm your address.");
        // One delegate serves all four fields and the Sign up button, so every way of submitting
        // runs the same handler.
        var submit = manager.OnClickRegisterSubmitButton;
        var userName = FormWidgets.LabelledField(column, screen.Transform, "UserName_Register", "User name", "letters and digits, no spaces", submit, width: NameFieldWidth);
        // Runs on each change, not on leaving the field. The new text is not passed on, so the
        // check depends on the manager's reference to this field, set just below.
        userName.OnValueChanged.AddListener(_ => manager.CheckUserNameAvailibility());
        manager.UserName_Register = userName;
        // Tick and cross get the same position and size, so the manager should show at most one of
        // them.
        manager.CorrectImage = Mark(screen.Transform, userName, "CorrectImage", Icons.Check, Theme.Success);
        manager.WrongImage = Mark(screen.Transform, userName, "WrongImage", Icons.Cross, Theme.Danger);
        manager.Name_Register = FormWidgets.LabelledField(column, screen.Transform, "Name_Register", "Name", "Your name", submit);
        manager.Email_Register = FormWidgets.LabelledField(column, screen.Transform, "Email_Register", "E-mail", "you@example.com", submit, ContentType.Email);
        manager.Password_Register = FormWidgets.LabelledField(column, screen.Transform, "Password_Register", "Password", "At least 8 characters", submit, ContentType.Password);
        column.Add(UiFactory.TextButton(screen.Transform, "RegisterSubmitButton", "Sign up", submit), Theme.ButtonHeight, 30);
        column.Add(FormWidgets.LinkButton(screen.Transform, "RegisterToLoginButton", "Already have an account? Log in", manager.OnClickLoginOption), 90, 0);
        manager.RegisterPanel = screen;
        FormLayout.Hide(screen);
    }

    /// <summary>The round tick or cross to the right of the user name field, hidden until a check answers.</summary>
    static SceneObject Mark(Transform parent, InputField field, string name, string icon, Color color)
    {
        var mark = UiFactory.Panel(parent, name, color);
        mark.Shape = ImageShape.Circle;
        mark.Icon = icon;
        mark.IconColor = Theme.Text;
        mark.RaycastTarget = false;
        var f = field.Rect;
        // Reuses the field's anchor and pivot so that both rectangles are measured from the same
        // point. With FormWidth / 2 - 48 as its centre, a mark 96 wide ends at the form's right
        // edge. Half the height difference moves it down to the field's middle: a field 120 high
        // would give 12. That holds for a pivot on the top edge.
        mark.Rect.Place(f.AnchorMin, new Vector2(96, 96), new Vector2(FormWidgets.FormWidth / 2 - 48, f.AnchoredPosition.Y - (Theme.FieldHeight - 96) / 2), f.Pivot);
        mark.SceneObject.SetActive(false);
        return mark.SceneObject;
    }

    static void BuildOneTimePassword(Transform parent, RegisterManager manager)
    {
        var screen = FormWidgets.Screen(parent, "VerifyOTP_Panel");
        var column = FormLayout.Header(screen, "Otp", manager.OnClickBackButton, "Check your e-mail",
            "Enter the one-time password we sent to your e-mail address to confirm your account.");
        // Entering the code and pressing Verify call the same handler. Resending has its own and
        // leaves this form's field untouched here.
        manager.OTPField = FormWidgets.LabelledField(column, screen.Transform, "OTPField", "One-time password", "6-digit code", manager.OnClickVerifyOTP);
        column.Add(UiFactory.TextButton(screen.Transform, "VerifyOTPButton", "Verify", manager.OnClickVerifyOTP), Theme.ButtonHeight, 30);
        column.Add(FormWidgets.LinkButton(screen.Transform, "ResendOTPButton", "No code? Send a new one", manager.OnClickResendOTP), 90, 0);
        manager.VerifyOTP_Panel = screen;
        FormLayout.Hide(screen);
    }
}
