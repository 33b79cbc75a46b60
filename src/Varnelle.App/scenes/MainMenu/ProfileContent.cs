/*
 * Fills the menu's header with a picture, a name and a greeting, then creates the ProfileManager
 * that holds the picture and the name. The name starts empty, and the greeting is fixed text that
 * the manager does not receive.
 */
using System.Numerics;
using Varnelle.App.Accounts;
using Varnelle.App.Scenes.Ui;
using Varnelle.Engine;
using Varnelle.Engine.Rendering;
using Varnelle.Engine.Scene;
using Varnelle.Engine.UI;

namespace Varnelle.App.Scenes.MainMenu;

/// <summary>The profile in the menu's header: round picture, user name and a greeting.</summary>
public static class ProfileContent
{
    public const float PictureSize = 150;

    public static ProfileManager Build(Runtime r, Transform header)
    {
        var picture = FormWidgets.Avatar(header, "UserProfileImage", PictureSize);
        picture.Rect.Place(new Vector2(0, 0.5f), new Vector2(PictureSize, PictureSize), Vector2.Zero, new Vector2(0, 0.5f));
        var name = UiFactory.Text(header, "UserNameText", "", Theme.HeadingSize, align: TextAnchor.LowerLeft, weight: FontWeight.Bold);
        name.Wrap = false;
        // The name stands on the header's middle line with its bottom edge 2 units above it, and
        // the greeting hangs from 6 units below, so 8 units separate them. Both start 36 units
        // right of the picture.
        name.Rect.Place(new Vector2(0, 0.5f), new Vector2(620, 76), new Vector2(PictureSize + 36, 2), new Vector2(0, 0));
        var greeting = UiFactory.Text(header, "ProfileGreeting", "Ready to draw?", Theme.SmallSize, Theme.TextMuted, TextAnchor.UpperLeft);
        greeting.Rect.Place(new Vector2(0, 0.5f), new Vector2(620, 56), new Vector2(PictureSize + 36, -6), new Vector2(0, 1));
        return r.CreateObject(nameof(ProfileManager)).AddComponent<ProfileManager>(p =>
        {
            p.UserName = name;
            p.UserProfileImage = picture;
            p.PictureLook = FormWidgets.CircleCut;
        });
    }
}
