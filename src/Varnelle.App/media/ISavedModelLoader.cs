using Varnelle.Engine.Scene;

namespace Varnelle.App.Media;

/// <summary>
/// The model catalogue as the media controller meets it: once a holder is placed, it loads the selected
/// model's saved package into it, at the holder's local origin.
/// </summary>
public interface ISavedModelLoader
{
    void LoadSavedPackage(Transform holder);
}
