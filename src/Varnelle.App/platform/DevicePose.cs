using System.Numerics;

namespace Varnelle.App.Platform;

/// <summary>Lets a script or the desktop controls place the device (the camera) in the tracked world.</summary>
public interface IDevicePoseControl
{
    void SetPose(Vector3 position, Quaternion rotation);
}
