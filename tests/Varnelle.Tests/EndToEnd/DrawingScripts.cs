namespace Varnelle.Tests.EndToEnd;

/// <summary>Script steps of the drawing scene that many runs share.</summary>
static class DrawingScripts
{
    /// <summary>Switches "Smooth" off: one node a frame of a held finger, which node counts rely on.</summary>
    public const string SmoothOff = """
        tap BrushSizeToolButton
        tap SmoothToggle
        tap ScalePanelDoneButton
        """;
}
