using Varnelle.App.Scenes.Register;
using Varnelle.App.Shell;
using Varnelle.Engine;

namespace Varnelle.App.Scenes;

/// <summary>The account scene: intro, login or registration, the e-mail code, password reset.</summary>
public static class RegisterScene
{
    public const string Name = SceneNames.Register;

    public static void Build(Runtime r) => AccountSceneContent.Build(r);
}
