namespace Varnelle.Desktop.Services.Recording;

/// <summary>The size of the frames read from the window and of the video written from them.</summary>
readonly record struct VideoFormat(int InputWidth, int InputHeight, int Width, int Height, int FrameRate, int BitRate)
{
    /// <summary>
    /// The window's aspect at no more than the width limit, both sides even as 4:2:0 video needs them.
    /// </summary>
    public static VideoFormat For(int windowWidth, int windowHeight, int widthLimit, int frameRate, int bitRate)
    {
        var width = Math.Min(windowWidth, Math.Max(2, widthLimit));
        var height = (int)Math.Round((double)windowHeight * width / windowWidth);
        return new VideoFormat(windowWidth, windowHeight, Math.Max(2, width & ~1), Math.Max(2, height & ~1),
            Math.Clamp(frameRate, 1, 120), Math.Max(100_000, bitRate));
    }
}
