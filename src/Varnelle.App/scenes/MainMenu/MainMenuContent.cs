/*
 * Builds the main menu's canvas and connects its buttons to MainMenuManager. The manager is
 * created first because the buttons take its methods as handlers, and the drawings screen comes
 * before the single-player card because a button on that card opens it. The lobby's region is left
 * as an empty group. Build returns it with the header in a MainMenuLayout, from which
 * MainMenuScene has ProfileContent and LobbyContent fill them.
 */
using System.Numerics;
using Varnelle.App.Scenes.Ui;
using Varnelle.App.Shell;
using Varnelle.Engine;
using Varnelle.Engine.Rendering;
using Varnelle.Engine.Scene;
using Varnelle.Engine.UI;

namespace Varnelle.App.Scenes.MainMenu;

/// <summary>What other builders of the main menu fill: the header row and the lobby's place.</summary>
public sealed record MainMenuLayout(MainMenuManager Manager, Transform Header, SceneObject MultiplayerPanel);

/// <summary>The main menu's screen: header with logout, the single-player card, the lobby's place, the store button and the logout dialog.</summary>
public static class MainMenuContent
{
    /// <summary>The lobby's region, below the single-player card (canvas units from the top).</summary>
    public const float LobbyTop = 1130;
    /// <summary>
    /// The single-player card starts at 280 and is 820 tall, so it ends at 1100 and the lobby
    /// begins 30 units below it. The lobby in turn ends at 1130 + 520 = 1650.
    /// </summary>
    public const float LobbyHeight = 520;
    /// <summary>
    /// Width of each of the two buttons that share the card's last row.
    /// </summary>
    const float RowButtonWidth = 460;

    public static MainMenuLayout Build(Runtime r)
    {
        var manager = r.CreateObject(nameof(MainMenuManager)).AddComponent<MainMenuManager>();
        r.CreateObject(nameof(QuitOnBack)).AddComponent<QuitOnBack>();
        var canvas = UiFactory.Canvas(r, "MainMenuCanvas");
        FormWidgets.Backdrop(canvas.Transform);

        var header = UiFactory.Group(canvas.Transform, "Header");
        UiFactory.Rect(header).Place(new Vector2(0.5f, 1), new Vector2(1080 - 2 * Theme.Margin, 170), new Vector2(0, -70), new Vector2(0.5f, 1));
        var logout = UiFactory.IconButton(header.Transform, "LogoutButton", Icons.Logout, manager.OnClickLogoutButton, 120, Theme.Surface);
        logout.Rect.Place(new Vector2(1, 0.5f), new Vector2(120, 120), Vector2.Zero, new Vector2(1, 0.5f));

        var drawings = MyDrawingsContent.Build(r, canvas.Transform);
        BuildSinglePlayerCard(canvas.Transform, manager, drawings);

        var lobby = UiFactory.Group(canvas.Transform, "MultiplayerPanel");
        // Y grows upwards, so a distance down from the top edge is given as a negative number.
        UiFactory.Rect(lobby).Place(new Vector2(0.5f, 1), new Vector2(1080 - 2 * Theme.Margin, LobbyHeight), new Vector2(0, -LobbyTop), new Vector2(0.5f, 1));

        var store = UiFactory.TextButton(canvas.Transform, "StoreButton", "Rate Varnelle in the store", manager.GoToStore, primary: false, icon: Icons.Star);
        store.Rect.Place(new Vector2(0.5f, 0), new Vector2(FormWidgets.FormWidth, Theme.ButtonHeight), new Vector2(0, 110), new Vector2(0.5f, 0));

        manager.MultiplayerPanel = lobby;
        manager.LogOutPanel = FormWidgets.LogoutDialog(canvas.Transform, "LogOutPanel", manager.OnClickLogoutButtonYES, manager.OnClickLogoutButtonNO);
        return new MainMenuLayout(manager, header.Transform, lobby);
    }

    /// <summary>
    /// Stacks picture, title, text and the start button in a column, then splits the last row in
    /// two. It needs the drawings manager to exist already, for the second button.
    /// </summary>
    static void BuildSinglePlayerCard(Transform parent, MainMenuManager manager, MyDrawingsManager drawings)
    {
        var card = UiFactory.Panel(parent, "SinglePlayerCard", Theme.Surface.WithAlpha(0.92f), 56);
        card.Rect.Place(new Vector2(0.5f, 1), new Vector2(1080 - 2 * Theme.Margin, 820), new Vector2(0, -280), new Vector2(0.5f, 1));
        card.RaycastTarget = false;
        var column = new Column(30, 860);
        var picture = UiFactory.Panel(card.Transform, "SinglePlayerPicture", Color.White, radius: 0);
        picture.Texture = Illustrations.DrawInTheAir;
        picture.RaycastTarget = false;
        column.Add(picture, 400, 10, 400);
        column.Add(UiFactory.Text(card.Transform, "SinglePlayerTitle", "Draw on your own", Theme.HeadingSize, weight: FontWeight.Bold), 76, 10);
        column.Add(FormWidgets.Body(card.Transform, "SinglePlayerBody", "Strokes, text, photos and models in the room around you.", TextAnchor.UpperCenter), 100, 24);
        // "Start drawing" and "My drawings" share the last row.
        var start = UiFactory.TextButton(card.Transform, "SinglePlayerButton", "Start drawing", manager.GoToDrawingScene, icon: Icons.Pencil);
        column.Add(start, Theme.ButtonHeight, 0);
        var mine = UiFactory.TextButton(card.Transform, MyDrawingsContent.OpenButtonName, "My drawings", () => drawings.OnClickMyDrawingsButton(), primary: false, icon: Icons.Folder);
        // This must come before start is moved, as it reads start's original position. Each button
        // shifts by half of RowButtonWidth + Theme.Gap, one right and one left, which leaves
        // exactly Theme.Gap between them. In the reverse order this button would land on start's
        // old position and overlap it.
        mine.Rect.Place(start.Rect.AnchorMin, new Vector2(RowButtonWidth, Theme.ButtonHeight), start.Rect.AnchoredPosition + new Vector2((RowButtonWidth + Theme.Gap) / 2, 0), start.Rect.Pivot);
        start.Rect.Place(start.Rect.AnchorMin, new Vector2(RowButtonWidth, Theme.ButtonHeight), start.Rect.AnchoredPosition - new Vector2((RowButtonWidth + Theme.Gap) / 2, 0), start.Rect.Pivot);
    }
}
