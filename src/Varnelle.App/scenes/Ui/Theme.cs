/*
 * Holds the colours, text sizes and layout measures that UiFactory and the drawing scene build
 * their widgets from, and the icon names they put on images. Colours are computed once at run time
 * and so are static readonly fields, while sizes are compile-time constants, which lets UiFactory
 * use them as default arguments. A colour cannot be a default argument, so factory methods take
 * null there and fall back to a colour from Theme. Nothing here changes while the app runs.
 */
using Varnelle.Engine.Rendering;

namespace Varnelle.App.Scenes.Ui;

/// <summary>One palette and one set of sizes for every screen. Sizes are canvas units of a 1080 × 1920 reference.</summary>
public static class Theme
{
    public static readonly Color Accent = Color.FromHex("#7C5CFF");
    public static readonly Color AccentSoft = Color.FromHex("#A996FF");
    public static readonly Color Cyan = Color.FromHex("#22D3EE");
    public static readonly Color Backdrop = Color.FromHex("#0E1020");
    /// <summary>
    /// Ten percent see-through, so bars and cards let a little of what lies behind them show.
    /// </summary>
    public static readonly Color Panel = Color.FromHex("#151826").WithAlpha(0.9f);
    public static readonly Color Surface = Color.FromHex("#1F2336");
    public static readonly Color SurfaceHigh = Color.FromHex("#2C3150");
    public static readonly Color Text = Color.White;
    public static readonly Color TextMuted = Color.FromHex("#A9B0C7");
    public static readonly Color Danger = Color.FromHex("#FF5470");
    public static readonly Color Success = Color.FromHex("#2ED47A");
    /// <summary>
    /// Black at 55 %. UiFactory.Scrim uses it as it stands; the drawing scene's modal cards lower
    /// it to 30 %.
    /// </summary>
    public static readonly Color Scrim = new(0, 0, 0, 0.55f);
    /// <summary>The dark edge of texts laid over the camera picture.</summary>
    public static readonly Color TextShadow = new(0, 0, 0, 0.8f);

    public const float TitleSize = 68;
    public const float HeadingSize = 52;
    public const float BodySize = 42;
    public const float SmallSize = 34;

    public const float Radius = 36;
    /// <summary>
    /// Side of a square tool button. The drawing tool bar spreads six of them over 960 units (1032
    /// less two insets of 36), so they would touch at 160 and overlap beyond it.
    /// </summary>
    public const float ToolSize = 132;
    /// <summary>
    /// Text buttons take half of this, 64, as their corner radius, which makes their ends fully
    /// round.
    /// </summary>
    public const float ButtonHeight = 128;
    public const float FieldHeight = 120;
    public const float Margin = 48;
    public const float Gap = 24;
}

/// <summary>Names of the vector icons the renderer draws.</summary>
public static class Icons
{
    /// <summary>
    /// Icons are passed on as plain strings, so the compiler cannot catch a value the renderer does
    /// not know.
    /// </summary>
    public const string Pencil = "pencil";
    public const string Eraser = "eraser";
    public const string Text = "text";
    public const string Palette = "palette";
    public const string BrushSize = "brush-size";
    public const string Shapes = "shapes";
    public const string Home = "home";
    public const string Close = "close";
    public const string Check = "check";
    public const string Play = "play";
    public const string Pause = "pause";
    public const string Record = "record";
    public const string Stop = "stop";
    public const string Share = "share";
    public const string Image = "image";
    public const string Video = "video";
    public const string Cube = "cube";
    public const string Sphere = "sphere";
    public const string Star = "star";
    public const string Line = "line";
    public const string Logout = "logout";
    public const string Mic = "mic";
    public const string MicOff = "mic-off";
    public const string Speaker = "speaker";
    public const string SpeakerOff = "speaker-off";
    public const string Plus = "plus";
    public const string Back = "back";
    public const string User = "user";
    public const string Folder = "folder";
    public const string Undo = "undo";
    public const string Redo = "redo";
    public const string Export = "export";
    public const string Trash = "trash";
    public const string Copy = "copy";
    public const string Open = "open";
    public const string GreenScreen = "greenscreen";
    public const string Upload = "upload";
    public const string People = "people";
    public const string Download = "download";
    public const string Media = "media";
    public const string Cross = "cross";
    public const string ArrowLeft = "arrow-left";
    public const string ArrowRight = "arrow-right";
    public const string ArrowDown = "arrow-down";
    public const string ArrowUp = "arrow-up";
}
