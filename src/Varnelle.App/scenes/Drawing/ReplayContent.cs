/*
 * Builds the replay controls of a drawing scene and keeps them showing the replay's state.
 * ReplayContent.Build makes the widgets first and the DrawingReplay object last, so the handlers
 * reach the replay through a captured variable that is filled at the end. Input runs one way, from
 * the widgets into DrawingReplay; ReplayBarView, a component on the same object, reads the state
 * back in Update and writes it to the widgets. HideWhilePlaying finds the replay by its object
 * name, so it has an effect only after Build has run.
 */
using System.Globalization;
using System.Numerics;
using Varnelle.App.Drawing;
using Varnelle.App.Scenes.Ui;
using Varnelle.Engine;
using Varnelle.Engine.Rendering;
using Varnelle.Engine.Scene;
using Varnelle.Engine.UI;

namespace Varnelle.App.Scenes.Drawing;

/// <summary>
/// The replay of a drawing scene: the Replay button at the foot of the left column, and the bar that stands in for
/// the tool bar while a replay plays (scrubber, pause, 1x / 4x / 16x, colour by author with its legend, close).
/// </summary>
public static class ReplayContent
{
    public const string ReplayButton = "ReplayButton";
    public const string BarName = "ReplayBar";
    public const string Scrubber = "ReplayScrubber";
    public const string PauseButton = "ReplayPauseButton";
    public const string AuthorsToggle = "ReplayAuthorsToggle";
    public const string CloseButton = "ReplayCloseButton";
    public const string TimeText = "ReplayTime";
    public const string Legend = "ReplayLegend";

    /// <summary>
    /// The speed is part of the object's name, so each button can be found on its own: 4 gives
    /// "ReplaySpeed4xButton".
    /// </summary>
    public static string SpeedButton(int speed) => "ReplaySpeed" + speed.ToString(CultureInfo.InvariantCulture) + "xButton";

    const float Width = 1032, Height = 300;

    /// <summary>Adds the scene's media tools to what makes way for the replay bar: nothing can be placed during a replay.</summary>
    public static void HideWhilePlaying(Runtime r, SceneObject tools)
    {
        // Without a replay object in the scene this does nothing. The tools are appended by
        // assigning a new array, so the array first passed to Build is not changed.
        if (r.Find(nameof(DrawingReplay))?.GetComponent<DrawingReplay>() is { } replay) replay.HiddenWhilePlaying = [.. replay.HiddenWhilePlaying, tools];
    }

    /// <param name="column">The left column; the Replay button goes in its <paramref name="slot"/>-th place and hides with it.</param>
    public static DrawingReplay Build(Runtime r, Transform ui, SceneObject column, int slot, SceneObject[] hiddenWhilePlaying)
    {
        // The handlers below capture this variable, not its value, and R() reads it when a control
        // is used. It stays null until the replay is created further down, so no handler may run
        // while Build is still laying out the bar.
        DrawingReplay? replay = null;
        DrawingReplay R() => replay!;
        var button = UiFactory.IconButton(column.Transform, ReplayButton, Icons.Play, () => R().Begin());
        // The inset of 36 and the step per slot repeat those of HistoryContent's buttons, whose
        // undo, redo and export take places 1 to 3; change both together or the column falls out
        // of line.
        button.Rect.Place(new Vector2(0, 1), new Vector2(Theme.ToolSize, Theme.ToolSize), new Vector2(Theme.Margin, -36 - slot * (Theme.ToolSize + Theme.Gap)));

        var bar = UiFactory.Panel(ui, BarName, Theme.Panel, radius: 60);
        bar.Rect.Place(new Vector2(0.5f, 0), new Vector2(Width, Height), new Vector2(0, 28));
        var scrubber = UiFactory.Slider(bar.Transform, Scrubber, 0, 1, 0);
        scrubber.Rect.Place(new Vector2(0.5f, 1), new Vector2(Width - 260, 90), new Vector2(-90, -30), new Vector2(0.5f, 1));
        scrubber.OnValueChanged.AddListener(v => R().Seek(v));
        var time = UiFactory.Text(bar.Transform, TimeText, "", Theme.SmallSize, Theme.TextMuted);
        time.Rect.Place(new Vector2(1, 1), new Vector2(200, 90), new Vector2(-30, -30), new Vector2(1, 1));

        var pause = UiFactory.IconButton(bar.Transform, PauseButton, Icons.Pause, () => R().Paused = !R().Paused);
        pause.Rect.Place(new Vector2(0, 0), new Vector2(Theme.ToolSize, Theme.ToolSize), new Vector2(36, 36), Vector2.Zero);
        var speeds = new Button[DrawingReplay.Speeds.Length];
        for (var i = 0; i < speeds.Length; i++)
        {
            // A copy for each pass, so that each button keeps its own speed. A handler that read i
            // instead would see its value after the loop, which is past the end of Speeds.
            var speed = DrawingReplay.Speeds[i];
            speeds[i] = UiFactory.TextButton(bar.Transform, SpeedButton(speed), speed.ToString(CultureInfo.InvariantCulture) + "x", () => R().Speed = speed, primary: false);
            speeds[i].Rect.Place(Vector2.Zero, new Vector2(150, Theme.ToolSize), new Vector2(200 + i * 170, 36), Vector2.Zero);
        }
        var authors = UiFactory.Toggle(bar.Transform, AuthorsToggle, Icons.People, Icons.People, on: false);
        UiFactory.Rect(authors.SceneObject).Place(new Vector2(1, 0), new Vector2(Theme.ToolSize, Theme.ToolSize), new Vector2(-36 - Theme.ToolSize - 30, 36), new Vector2(1, 0));
        authors.OnValueChanged.AddListener(v => R().SetByAuthor(v));
        var close = UiFactory.IconButton(bar.Transform, CloseButton, Icons.Close, () => R().Stop());
        close.Rect.Place(new Vector2(1, 0), new Vector2(Theme.ToolSize, Theme.ToolSize), new Vector2(-36, 36), new Vector2(1, 0));

        var legend = UiFactory.Panel(ui, Legend, Theme.Panel.WithAlpha(0.85f));
        legend.RaycastTarget = false;
        // The bar's offset of 28, its height of 300 and a gap of 24 put the legend's foot at 352.
        // With the pivot at the bottom left, the legend grows upwards, away from the bar, as lines
        // are added.
        legend.Rect.Place(new Vector2(0, 0), new Vector2(420, 60), new Vector2(Theme.Margin, 28 + Height + 24), Vector2.Zero);
        var lines = new UiText[DrawingReplay.AuthorColours.Length];
        for (var i = 0; i < lines.Length; i++)
        {
            var name = Legend + i.ToString(CultureInfo.InvariantCulture);
            var dot = UiFactory.Panel(legend.Transform, name + "Dot", DrawingReplay.AuthorColours[i]);
            dot.Shape = ImageShape.Circle;
            dot.RaycastTarget = false;
            dot.Rect.Place(new Vector2(0, 1), new Vector2(28, 28), new Vector2(24, -24 - 52 * i), new Vector2(0, 1));
            // Text and dot are both children of the legend, and ShowLegend finds the dot as the
            // text's name plus "Dot"; keep the two names paired.
            lines[i] = UiFactory.Text(dot.Transform.Parent!, name, "", Theme.SmallSize, align: TextAnchor.MiddleLeft, weight: FontWeight.Bold);
            lines[i].Rect.Place(new Vector2(0, 1), new Vector2(340, 52), new Vector2(68, -12 - 52 * i), new Vector2(0, 1));
        }

        replay = r.CreateObject(nameof(DrawingReplay)).AddComponent<DrawingReplay>(p =>
        {
            p.HiddenWhilePlaying = hiddenWhilePlaying;
            p.Bar = bar.SceneObject;
        });
        // The view sits on the replay's object because it looks the replay up with GetComponent,
        // and because it has work to do while the bar is hidden.
        replay.SceneObject.AddComponent<ReplayBarView>(v =>
        {
            v.Scrubber = scrubber;
            v.Time = time;
            v.Pause = pause;
            v.Speeds = speeds;
            v.Authors = authors;
            v.Legend = legend;
            v.Lines = lines;
        });
        bar.SceneObject.SetActive(false);
        legend.SceneObject.SetActive(false);
        return replay;
    }
}

/// <summary>Keeps the replay bar and the legend in step with the replay.</summary>
public sealed class ReplayBarView : Component
{
    /// <summary>The legend's line for steps whose author is not known (drawn before authors were kept, or without a login).</summary>
    public const string Unknown = "Unknown";

    public Slider? Scrubber;
    public UiText? Time;
    public Button? Pause;
    /// <summary>
    /// Parallel to DrawingReplay.Speeds: the button at index i stands for the speed at index i.
    /// </summary>
    public Button[] Speeds = [];
    public Toggle? Authors;
    public Image? Legend;
    public UiText[] Lines = [];

    protected override void Update()
    {
        // A missing replay takes this branch as well as a stopped one. It puts the widgets back to
        // their resting state, so the next replay does not open with an old legend or toggle.
        if (GetComponent<DrawingReplay>() is not { IsPlaying: true } replay)
        {
            // A recording that began during the replay brings back what showed then, the bar too, after the replay ended.
            if (GetComponent<DrawingReplay>()?.Bar is { ActiveSelf: true } stale) stale.SetActive(false);
            if (Legend is { } idle && idle.SceneObject.ActiveSelf) idle.SceneObject.SetActive(false);
            if (Authors is { IsOn: true } on) on.SetWithoutNotify(false);
            return;
        }
        // The change event would call Seek with the replay's own position, so the slider is set
        // without it. Position 30 of 120 gives 0.25; a replay of no length shows as finished
        // rather than dividing by zero.
        Scrubber?.SetWithoutNotify(replay.Length > 0 ? (float)(replay.Position / replay.Length) : 1);
        if (Time is not null) Time.Text = Clock(replay.Position) + " / " + Clock(replay.Length);
        // The icon shows what a tap will do, not the current state: play while paused, pause while
        // running.
        if (Pause?.Image is { } icon) icon.Icon = replay.Paused ? Icons.Play : Icons.Pause;
        for (var i = 0; i < Speeds.Length; i++)
            if (Speeds[i].Image is { } look) look.Color = DrawingReplay.Speeds[i] == replay.Speed ? Theme.Accent : Theme.SurfaceHigh;
        if (Authors?.GetComponent<Image>() is { } toggle) toggle.Color = replay.ByAuthor ? Theme.Accent : Theme.SurfaceHigh;
        ShowLegend(replay);
    }

    void ShowLegend(DrawingReplay replay)
    {
        if (Legend is null) return;
        Legend.SceneObject.SetActive(replay.ByAuthor);
        if (!replay.ByAuthor) return;
        // Authors beyond the last prepared line are left out. The height is 12 above and 12 below
        // the 52-high lines, so three authors give 24 + 156 = 180.
        var count = Math.Min(Lines.Length, replay.Authors.Count);
        Legend.Rect.SizeDelta = Legend.Rect.SizeDelta with { Y = 24 + 52 * count };
        for (var i = 0; i < Lines.Length; i++)
        {
            Lines[i].SceneObject.SetActive(i < count);
            Lines[i].Transform.Parent!.Find(Lines[i].SceneObject.Name + "Dot")?.SceneObject.SetActive(i < count);
            // The count check guards the index into Authors; a null or empty author name becomes
            // Unknown.
            if (i < count) Lines[i].Text = replay.Authors[i] is { Length: > 0 } name ? name : Unknown;
        }
    }

    /// <summary>
    /// Whole seconds, rounded down, with minutes that run on past the hour: 75.9 gives "1:15" and
    /// 3725 gives "62:05".
    /// </summary>
    static string Clock(double seconds)
    {
        var s = (int)Math.Floor(seconds);
        return (s / 60).ToString(CultureInfo.InvariantCulture) + ":" + (s % 60).ToString("00", CultureInfo.InvariantCulture);
    }
}
