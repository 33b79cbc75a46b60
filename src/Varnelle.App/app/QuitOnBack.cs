using Varnelle.Engine.Scene;

namespace Varnelle.App.Shell;

/// <summary>Ends the app when the back key goes down, in scenes where back has nothing else to do.</summary>
public sealed class QuitOnBack : Component
{
    protected override void Update()
    {
        if (Runtime.Input.BackPressed) Runtime.Quit();
    }
}
