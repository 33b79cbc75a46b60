using Varnelle.App.Accounts;
using Varnelle.App.Scenes.Ui;
using Varnelle.Engine;

namespace Varnelle.App.Scenes.Register;

/// <summary>Builds the account scene's screens and overlays and hands them to its <see cref="RegisterManager"/>.</summary>
public static class AccountSceneContent
{
    public static RegisterManager Build(Runtime r)
    {
        // The manager exists first so that every control can be bound to it; its screens are set before it starts.
        var manager = r.CreateObject(nameof(RegisterManager)).AddComponent<RegisterManager>();
        var canvas = UiFactory.Canvas(r, "RegisterCanvas");
        FormWidgets.Backdrop(canvas.Transform);
        IntroScreen.Build(canvas.Transform, manager);
        ChoiceScreen.Build(canvas.Transform, manager);
        LoginScreens.Build(canvas.Transform, manager);
        RegistrationScreens.Build(canvas.Transform, manager);
        AccountOverlays.Build(canvas.Transform, manager);
        return manager;
    }
}
