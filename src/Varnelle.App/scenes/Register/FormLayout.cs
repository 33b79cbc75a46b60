/*
 * Gives each account form the same header and the column that its fields and buttons continue in.
 */
using Varnelle.App.Scenes.Ui;
using Varnelle.Engine.Rendering;
using Varnelle.Engine.Scene;

namespace Varnelle.App.Scenes.Register;

/// <summary>The common top of the account forms: back button, heading and a line of explanation.</summary>
static class FormLayout
{
    /// <summary>
    /// The name is a prefix that keeps object names distinct between forms: "Login" gives
    /// LoginBackButton, LoginHeading and LoginExplanation. Callers must go on with the returned
    /// column to stay below the header.
    /// </summary>
    public static Column Header(SceneObject screen, string name, Action back, string heading, string explanation)
    {
        FormWidgets.BackButton(screen.Transform, name + "BackButton", back);
        var column = new Column(290);
        column.Add(FormWidgets.Heading(screen.Transform, name + "Heading", heading), 96, 12);
        column.Add(FormWidgets.Body(screen.Transform, name + "Explanation", explanation), 120, 40);
        return column;
    }

    public static void Hide(SceneObject screen) => screen.SetActive(false);

    public const TextAnchor Right = TextAnchor.MiddleRight;
}
