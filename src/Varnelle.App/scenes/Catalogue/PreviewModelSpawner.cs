/*
 * Registers itself as the scene's model spawner and, on request, swaps the previewed model for a
 * new holder object into which the catalogue loads the saved package. One preview stands at a
 * time, found again by its object name.
 */
using System.Numerics;
using Varnelle.App.Catalogue;
using Varnelle.Engine.Physics;
using Varnelle.Engine.Scene;

namespace Varnelle.App.Scenes.Catalogue;

/// <summary>Places a chosen model in front of the camera, as a drawing scene's media controller does.</summary>
sealed class PreviewModelSpawner : Component, IModelSpawner
{
    protected override void Awake() => Runtime.Services.Register<IModelSpawner>(this);

    public void SpawnSelectedModel(int ModelIndex)
    {
        var camera = Runtime.MainCamera;
        // Leaving here, before anything is destroyed, keeps the old preview when there is no
        // camera or catalogue.
        if (camera is null || DownloadAndCacheManager.Live(Runtime) is not { } catalogue) return;
        foreach (var old in Runtime.Objects.FindAll("PreviewModel").ToArray()) Runtime.Destroy(old);
        var holder = Runtime.CreateObject("PreviewModel");
        holder.Transform.Position = camera.ScreenToWorldPoint(new Vector3(Runtime.Screen.Width / 2, Runtime.Screen.Height / 2, 1.1f)) - new Vector3(0, 0.16f, 0);
        holder.AddComponent<BoxCollider>();
        catalogue.LoadSavedPackage(holder.Transform);
    }
}
