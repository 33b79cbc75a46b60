/*
 * Builds the splash in one pass under a single canvas, with the logo and both texts anchored to
 * the canvas centre and stacked by vertical offset, then adds the manager component on an object
 * outside that canvas.
 */
using System.Numerics;
using Varnelle.App.Scenes.Ui;
using Varnelle.App.Shell;
using Varnelle.Engine;
using Varnelle.Engine.UI;

namespace Varnelle.App.Scenes.Splash;

/// <summary>The splash screen: logo, name and tagline over the backdrop, and the timer that leaves it.</summary>
public static class SplashContent
{
    public static void Build(Runtime r)
    {
        var canvas = UiFactory.Canvas(r, "SplashCanvas");
        // Added before its siblings so that the logo and texts draw over it.
        FormWidgets.Backdrop(canvas.Transform);
        var logo = UiFactory.Panel(canvas.Transform, "SplashLogo", radius: 0);
        logo.Color = Engine.Rendering.Color.White;
        logo.Texture = Illustrations.Logo;
        logo.RaycastTarget = false;
        // Centred 180 above the middle and 380 tall, the logo spans -10 to 370; the title's box
        // below spans -150 to -30, which leaves a gap of 20. Changing one size or offset means
        // checking the others.
        logo.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(380, 380), new Vector2(0, 180));
        var title = UiFactory.Text(canvas.Transform, "SplashTitle", "Varnelle", Theme.TitleSize * 1.4f, weight: FontWeight.Bold);
        title.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(900, 120), new Vector2(0, -90));
        var tagline = UiFactory.Text(canvas.Transform, "SplashTagline", "Draw in the air, together.", Theme.BodySize, Theme.TextMuted);
        tagline.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(900, 70), new Vector2(0, -180));
        // The manager is handed no reference to the canvas or its elements here.
        r.CreateObject(nameof(SplashScrenManager)).AddComponent<SplashScrenManager>();
    }
}
