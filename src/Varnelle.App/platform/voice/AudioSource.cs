using Varnelle.Engine.Scene;

namespace Varnelle.App.Platform.Voice;

/// <summary>Where an object's sound comes out; disabling it silences that object on this device only.</summary>
public sealed class AudioSource : Component
{
}
