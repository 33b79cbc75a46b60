using Varnelle.Engine.Scene;

namespace Varnelle.Engine.Rendering;

/// <summary>
/// Marks an object tree as the camera picture: the renderer draws it first and then forgets its
/// depth, so virtual content always shows in front of it, as in AR without depth sensing.
/// Its objects are not part of the scene the app sees (dumps, pointers and ray casts skip it).
/// </summary>
public sealed class CameraBackdrop : Component
{
}
