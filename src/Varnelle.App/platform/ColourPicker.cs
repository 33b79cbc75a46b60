using Varnelle.Engine.Rendering;
using Varnelle.Engine.Scene;
using Varnelle.Engine.UI;

namespace Varnelle.App.Platform;

/// <summary>
/// A hue-saturation-brightness colour picker shown as a panel: it reports each colour the user
/// picks and keeps the current hue, saturation and brightness.
/// </summary>
public interface IColourPicker
{
    /// <summary>The panel; shown and hidden by activating it.</summary>
    SceneObject SceneObject { get; }
    /// <summary>Raised with the new colour whenever the user changes it.</summary>
    UiEvent<Color> OnValueChanged { get; }
    /// <summary>The colour now picked, alpha 1.</summary>
    Color Color { get; }
    /// <summary>0..1.</summary>
    float Hue { get; }
    /// <summary>0..1.</summary>
    float Saturation { get; }
    /// <summary>0..1.</summary>
    float Brightness { get; }
}
