using Varnelle.App.Drawing;
using Varnelle.App.Platform;
using Varnelle.Engine.Scene;
using Varnelle.Engine.UI;

namespace Varnelle.App.Scenes.Drawing;

/// <summary>The status line of the drawing screen: the tool in use, or what the AR session is doing when it does not track.</summary>
public sealed class DrawingStatusLine : Component
{
    public UiText? Label { get; set; }

    protected override void Update()
    {
        if (Label is null) return;
        var status = Runtime.Services.Get<IArTracking>()?.Status ?? ArSessionStatus.None;
        if (DrawingReplay.Instance(Runtime) is { IsPlaying: true } replay)
        {
            Label.Text = replay.Paused ? "Replay paused" : "Replay " + replay.Speed.ToString(System.Globalization.CultureInfo.InvariantCulture) + "x";
            return;
        }
        var controller = AR_Doodle_DrawingManager.Instance(Runtime);
        var place = controller?.DrawOnSurfaces == true ? controller.PaintObjectManagerInstance?.StrokePlace ?? StrokePlace.None : (StrokePlace?)null;
        Label.Text = Describe(status, controller?.CurrentDrawingMode, place);
    }

    /// <param name="place">Where the stroke being drawn lies while "On surfaces" is on; null while it is off.</param>
    public static string Describe(ArSessionStatus status, string? mode, StrokePlace? place = null) => status switch
    {
        ArSessionStatus.Tracking => mode switch
        {
            AR_Doodle_DrawingManager.FingureMode => place switch
            {
                StrokePlace.OnSurface => "Drawing on a surface",
                StrokePlace.InAir => "Drawing in the air",
                StrokePlace.None => "Draw on surfaces",
                _ => "Draw",
            },
            AR_Doodle_DrawingManager.EraseMode => "Erase",
            AR_Doodle_DrawingManager.KeyboardMode => "Text label",
            _ => "",
        },
        ArSessionStatus.TrackingLost => "Tracking lost: move the device slowly",
        ArSessionStatus.Paused => "AR paused",
        _ when status.IsError() => "AR is not available",
        _ => "Starting AR…",
    };
}
