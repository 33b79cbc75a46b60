namespace Varnelle.Engine.Rendering;

/// <summary>Draws the 3D scene as the main camera sees it now, without the UI, into a picture. Main thread only.</summary>
public interface IScenePictures
{
    /// <summary>A square picture of the middle of the view, <paramref name="size"/> pixels on a side; null when nothing can be drawn now.</summary>
    Texture? Take(int size);
}
