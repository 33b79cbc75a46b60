/*
 * Turns a table of titles, texts and pictures into one slide and one dot per entry, then adds the
 * navigation buttons shared by all slides. The buttons only call the manager, which receives the
 * slides, dots, colours and buttons at the end. Slides and dots are parallel arrays, so one index
 * selects both. The whole intro is left hidden, and nothing here picks the slide to start with.
 */
using System.Numerics;
using Varnelle.App.Accounts;
using Varnelle.App.Scenes.Ui;
using Varnelle.Engine.Rendering;
using Varnelle.Engine.Scene;
using Varnelle.Engine.UI;

namespace Varnelle.App.Scenes.Register;

/// <summary>The four intro slides with their dots, Previous, Next, Skip and the start button of the last slide.</summary>
public static class IntroScreen
{
    /// <summary>
    /// Pictures are functions, so a texture is asked for only when Build reaches its slide, not
    /// when this table is initialised. Slide and dot counts follow the table's length, so an entry
    /// can be added here alone.
    /// </summary>
    static readonly (string Title, string Body, Func<Texture> Picture)[] SlideContent =
    [
        ("Draw in the air", "Hold a finger on the screen and move your phone: the stroke stays where you drew it.", () => Illustrations.DrawInTheAir),
        ("Place anything", "Put 3D text, photos, videos and green-screen clips into the room around you.", () => Illustrations.PlaceAnything),
        ("Models to play with", "Pick a 3D model from the catalogue, then move, scale and turn it with two fingers.", () => Illustrations.Models),
        ("Draw together", "Open a room, invite friends and watch every stroke appear on every screen.", () => Illustrations.Together),
    ];

    public static void Build(Transform parent, RegisterManager manager)
    {
        var intro = FormWidgets.Screen(parent, "IntroPanel");
        var slides = new SceneObject[SlideContent.Length];
        var dots = new Image[SlideContent.Length];
        for (var i = 0; i < SlideContent.Length; i++)
        {
            var (title, body, picture) = SlideContent[i];
            var slide = FormWidgets.Screen(intro.Transform, "Slide" + i);
            var column = new Column(230);
            var image = UiFactory.Panel(slide.Transform, "SlidePicture" + i, Color.White, radius: 0);
            image.Texture = picture();
            image.RaycastTarget = false;
            column.Add(image, 780, 40, 780);
            column.Add(UiFactory.Text(slide.Transform, "SlideTitle" + i, title, Theme.TitleSize, weight: FontWeight.Bold), 100, 24);
            column.Add(FormWidgets.Body(slide.Transform, "SlideBody" + i, body, TextAnchor.UpperCenter), 180, 0, 860);
            slides[i] = slide;

            var dot = UiFactory.Panel(intro.Transform, "SlideDot" + i, Theme.SurfaceHigh);
            dot.Shape = ImageShape.Circle;
            dot.RaycastTarget = false;
            // Centres the row of dots with 52 between neighbours: for four slides the offsets are
            // -78, -26, 26 and 78. The division by 2f matters, since whole-number division would
            // turn 1.5 into 1 and shift the row to the right.
            dot.Rect.Place(new Vector2(0.5f, 0), new Vector2(26, 26), new Vector2((i - (SlideContent.Length - 1) / 2f) * 52, 330));
            dots[i] = dot;
        }

        // Skip and the start button further down share one handler, so both leave the intro in the
        // same way.
        var skip = UiFactory.TextButton(intro.Transform, "SkipButton", "Skip", manager.OnClickSkipIntroButton, primary: false);
        skip.Rect.Place(new Vector2(1, 1), new Vector2(220, 100), new Vector2(-Theme.Margin, -90), new Vector2(1, 1));
        var previous = UiFactory.IconButton(intro.Transform, "PreButton", Icons.Back, manager.OnClickPreviousSlide, Theme.ButtonHeight, Theme.Surface);
        previous.Rect.Place(new Vector2(0, 0), new Vector2(Theme.ButtonHeight, Theme.ButtonHeight), new Vector2(Theme.Margin + 42, 130), new Vector2(0, 0));
        var next = UiFactory.TextButton(intro.Transform, "NextButton", "Next", manager.OnClickNextSlide);
        // Next and the start button have the same anchor, pivot and offset and so cover the same
        // corner, 380 and 620 wide; only one of them should be visible at a time.
        next.Rect.Place(new Vector2(1, 0), new Vector2(380, Theme.ButtonHeight), new Vector2(-Theme.Margin - 42, 130), new Vector2(1, 0));
        var start = UiFactory.TextButton(intro.Transform, "LetsStartButton", "Let's start", manager.OnClickSkipIntroButton);
        // Beside Previous, which the last slide still shows.
        start.Rect.Place(new Vector2(1, 0), new Vector2(620, Theme.ButtonHeight), new Vector2(-Theme.Margin - 42, 130), new Vector2(1, 0));

        manager.IntroPanel = intro;
        manager.Slides = slides;
        manager.SequenceDots = dots;
        manager.SelectedColor = Theme.Accent;
        // The same colour the dots were created with, so a dot that was never selected looks like
        // one that was deselected. Change both together.
        manager.NormalColor = Theme.SurfaceHigh;
        manager.SkipButton = skip.SceneObject;
        manager.PreButton = previous.SceneObject;
        manager.NextButton = next.SceneObject;
        manager.LetsStartButton = start.SceneObject;
        intro.SetActive(false);
    }
}
