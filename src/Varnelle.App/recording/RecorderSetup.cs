namespace Varnelle.App.Recording;

/// <summary>The recorder's size, bit rate and frame rate for a screen, as the activity is told them.</summary>
public readonly record struct RecorderSetup(int Width, int Height, int BitRate, int FrameRate)
{
    public const float ScreenWidthLimit = 720f;
    public const int FramesPerSecond = 30;

    /// <summary>
    /// Screens wider than the limit are scaled down to it, keeping their aspect. The arithmetic is
    /// single precision, left to right, truncated, as the recorder has always been configured.
    /// </summary>
    public static RecorderSetup ForScreen(int screenWidth, int screenHeight)
    {
        int width, height;
        if (screenWidth <= ScreenWidthLimit)
        {
            width = screenWidth;
            height = screenHeight;
        }
        else
        {
            width = (int)ScreenWidthLimit;
            height = (int)(screenHeight * ScreenWidthLimit / screenWidth);
        }
        var bitRate = (int)((float)width * height / 100f * 240f * 7f);
        return new RecorderSetup(width, height, bitRate, FramesPerSecond);
    }
}
