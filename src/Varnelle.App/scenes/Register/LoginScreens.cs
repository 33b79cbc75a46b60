/*
 * Builds two hidden forms in the same steps: a screen, the common header, then fields and buttons
 * added to the header's column from top to bottom. Each form stores its input fields and its
 * screen on the manager, whose handlers do the work when a control is used. The login form links
 * to the reset form and to registration through those handlers.
 */
using Varnelle.App.Accounts;
using Varnelle.App.Scenes.Ui;
using Varnelle.Engine.Scene;
using Varnelle.Engine.UI;

namespace Varnelle.App.Scenes.Register;

/// <summary>The login form and the password-reset form.</summary>
public static class LoginScreens
{
    public static void Build(Transform parent, RegisterManager manager)
    {
        BuildLogin(parent, manager);
        BuildForgotPassword(parent, manager);
    }

    static void BuildLogin(Transform parent, RegisterManager manager)
    {
        var screen = FormWidgets.Screen(parent, "LoginPanel");
        // Both forms pass the same back handler, which takes no argument, so the manager has to
        // know by itself which screen is being left.
        var column = FormLayout.Header(screen, "Login", manager.OnClickBackButton, "Welcome back", "Log in with your user name or your e-mail address.");
        // The fields are given the same handler as the button below, so submitting from either
        // field and pressing Log in take one path.
        manager.EmailFeild = FormWidgets.LabelledField(column, screen.Transform, "EmailFeild", "User name or e-mail", "name or you@example.com", manager.OnLoginButtonClicked, ContentType.Email);
        manager.PasswordFeild = FormWidgets.LabelledField(column, screen.Transform, "PasswordFeild", "Password", "Your password", manager.OnLoginButtonClicked, ContentType.Password);
        // The negative space moves the column back up by 30, drawing the link close under the
        // password field it belongs to.
        column.Space(-30);
        column.Add(FormWidgets.LinkButton(screen.Transform, "ForgotPasswordButton", "Forgot password?", manager.ShowForgetPasswordPanel, FormLayout.Right), 90, 40);
        column.Add(UiFactory.TextButton(screen.Transform, "LoginButton", "Log in", manager.OnLoginButtonClicked), Theme.ButtonHeight, 30);
        column.Add(FormWidgets.LinkButton(screen.Transform, "LoginToRegisterButton", "New here? Create an account", manager.OnClickRegisterOption), 90, 0);
        manager.LoginPanel = screen;
        FormLayout.Hide(screen);
    }

    static void BuildForgotPassword(Transform parent, RegisterManager manager)
    {
        var screen = FormWidgets.Screen(parent, "ForgotPasswordPanel");
        var column = FormLayout.Header(screen, "Forgot", manager.OnClickBackButton, "Reset password",
            "Enter the e-mail address of your account. We will send you a link to choose a new password.");
        // The reset form has its own e-mail field on the manager; text typed into the login form's
        // field is not carried over here.
        manager.Email_ForgotPassword = FormWidgets.LabelledField(column, screen.Transform, "Email_ForgotPassword", "E-mail", "you@example.com",
            manager.OnClickForgotPasswordSubmitButton, ContentType.Email);
        column.Add(UiFactory.TextButton(screen.Transform, "ForgotPasswordSubmitButton", "Send reset link", manager.OnClickForgotPasswordSubmitButton), Theme.ButtonHeight, 0);
        manager.ForgotPasswordPanel = screen;
        FormLayout.Hide(screen);
    }
}
