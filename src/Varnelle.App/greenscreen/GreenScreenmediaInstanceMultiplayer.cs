using System.Numerics;
using Varnelle.App.Media;
using Varnelle.App.Multiplayer;
using Varnelle.Engine.Rendering;
using Varnelle.Rooms.Client;

namespace Varnelle.App.GreenScreen;

/// <summary>
/// A placed green-screen video of the shared scene: it behaves as in the single-player scene and repeats on the
/// other members, by its own network view, its drags (<c>PosChangeofthisObject</c>) and a double tap that deletes
/// it (<c>Deletethis</c>); a double tap on one with a video offers it for upload. A copy made for another member's
/// object plays that member's upload once it arrives.
/// </summary>
public sealed class GreenScreenmediaInstanceMultiplayer : GreenScreenmediaInstance
{
    SharedPlacement? _shared;
    internal SharedPlacement Shared => _shared ??= new SharedPlacement(this, scalesAndTurns: false);

    GreenScreenManager? Manager => GreenScreenManager.Instance(Runtime);

    /// <summary>The label, the third child, that reads "Preparing video" while another member's video is on its way.</summary>
    public TextMesh3D? Label => SharedPlacement.Label(this, 2);

    protected override bool Held => Manager?.IsUploading == true;

    protected override void Start()
    {
        if (Manager is { } manager)
        {
            manager.SelectedObject = SceneObject;
            manager.SelectedObjectName = Name;
        }
    }

    protected override SharedPlacement Replication => Shared;
    protected override void OfferUpload() => Manager?.ShowMediaUploadPanel();

    protected override void OnVideoFailed(string error)
    {
        if (Shared.Received) SharedPlacement.ShowUnavailable(Label);
        else base.OnVideoFailed(error);
    }

    /// <summary>Fetches the video another member uploaded for this object from the room's back end and plays it here.</summary>
    internal void ShowUploaded(string url) => StartRoutine(Shared.FetchVideo(url, Label));

    [RemoteCallable]
    public void PosChangeofthisObject(Vector3 pos, string ObjectName)
    {
        if (Shared.Accepts(SharedSceneCalls.Move, ObjectName)) Transform.Position = pos;
    }

    [RemoteCallable]
    public void Deletethis(string ObjectName) => Shared.DeleteHere(ObjectName);
}
