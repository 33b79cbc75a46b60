using System.Globalization;
using System.Numerics;
using Varnelle.App.Drawing;
using Varnelle.App.Platform;
using Varnelle.Desktop.Services.Keyboard;
using Varnelle.Desktop.Services.Toasts;
using Varnelle.App.Platform.Rooms;
using Varnelle.App.Scenes;
using Varnelle.App.Shell;
using Varnelle.App.Tests.Drawing;
using Varnelle.Engine;
using Varnelle.Engine.Hosting;
using Varnelle.Engine.Input;
using Varnelle.Engine.Rendering;
using Varnelle.Engine.Scene;
using Varnelle.Engine.UI;
using Varnelle.Testing;

namespace Varnelle.App.Tests.Rooms;

/// <summary>
/// Runs inside one isolated device (its own copy of every class-wide field): the real scene chain from the
/// main menu with a logged-in user, a scripted AR session that tracks a surface, the real keyboard overlay,
/// and the room service on the test's server. Everything it takes and returns is a plain value.
/// </summary>
public static class SharedSceneAgent
{
    public static void Setup(Runtime runtime)
    {
        var ar = new ScriptedArSession();
        ar.AddPlane();
        runtime.Services.Register<IArTracking>(ar);
        runtime.Services.Register<IOnScreenKeyboard>(new KeyboardOverlay(runtime));
        runtime.Services.Register<IToasts>(new ToastOverlay(runtime));
        // The shared-scene tests count one node a frame of a held finger; smoothing is tried on its own.
        runtime.Store.SetInt(AR_Doodle_DrawingManager.SmoothStrokesKey, 0);
        SceneCatalog.Register(runtime);
        runtime.Scenes.Add(new SceneDefinition("Boot", _ => { }));
        runtime.Scenes.LoadNow("Boot");
    }

    /// <summary>Logs <paramref name="user"/> in as an earlier run would have and opens the main menu on the room service at <paramref name="port"/>.</summary>
    public static void Start(DeviceDriver d, int port, string user, string ticketKey)
    {
        var tickets = Tickets(ticketKey);
        Open(d, port, user, () => Task.FromResult(tickets.Issue(user, DateTimeOffset.UtcNow.AddMinutes(5))));
    }

    /// <summary>As <see cref="Start"/>, with a room client that finds a drop within a second and tries again as quickly.</summary>
    public static void StartQuickToNoticeDrops(DeviceDriver d, int port, string user, string ticketKey)
    {
        var r = d.Runtime;
        var tickets = new Varnelle.Rooms.Server.RoomTickets(Convert.FromBase64String(ticketKey));
        r.Services.Register(new RoomService(r, new RoomServiceAddress("127.0.0.1", port),
            new Varnelle.Rooms.Client.RoomClientOptions { UseBackgroundThreads = true, DisconnectTimeoutMs = 1000, PingIntervalMs = 200, ConnectTimeoutMs = 1000 },
            () => Task.FromResult(tickets.Issue(user, DateTimeOffset.UtcNow.AddMinutes(5)))));
        r.Store.SetString(PersistedKeys.Intro, PersistedKeys.Intro);
        r.Store.SetString(PersistedKeys.Login, user);
        r.Scenes.LoadNow(SceneNames.MainMenu);
    }

    /// <summary>Loses this device's room traffic both ways for a while, as a network that went down would.</summary>
    public static void CutNetwork(DeviceDriver d, int milliseconds) => RoomService.Of(d.Runtime)!.Client.CutNetworkFor(TimeSpan.FromMilliseconds(milliseconds));

    /// <summary>Ends this device as a killed app would: its room traffic stops without a goodbye, its store stays as it was.</summary>
    public static void Kill(DeviceDriver d)
    {
        var client = RoomService.Of(d.Runtime)!.Client;
        client.CutNetworkFor(TimeSpan.FromHours(1));
        client.Dispose();
    }

    public static string CatchUp(DeviceDriver d) =>
        d.Runtime.Find(Scenes.Multiplayer.RoomPanels.CatchUpText)?.GetComponent<UiText>()?.Text ?? "";

    public static bool Reconnecting(DeviceDriver d) => RoomService.Of(d.Runtime)?.Client.IsReconnecting == true;

    /// <summary>As <see cref="Start"/>, but the first connection finds no room token, as a login from before tickets would.</summary>
    public static void StartWithoutTicketFirst(DeviceDriver d, int port, string user, string ticketKey)
    {
        var tickets = Tickets(ticketKey);
        var asked = 0;
        Open(d, port, user, () => asked++ == 0
            ? Task.FromException<Varnelle.Rooms.Protocol.RoomCredentials>(new InvalidOperationException(RoomTicketSource.LoginAgain))
            : Task.FromResult(tickets.Issue(user, DateTimeOffset.UtcNow.AddMinutes(5))));
    }

    /// <summary>The ticket of <see cref="StartWithHeldTicket"/>, handed over by <see cref="ReleaseTicket"/>: until then the lobby is connecting.</summary>
    static TaskCompletionSource<Varnelle.Rooms.Protocol.RoomCredentials>? _heldTicket;
    static Func<Varnelle.Rooms.Protocol.RoomCredentials>? _issueHeldTicket;

    /// <summary>As <see cref="Start"/>, but the lobby stays connecting until <see cref="ReleaseTicket"/>.</summary>
    public static void StartWithHeldTicket(DeviceDriver d, int port, string user, string ticketKey)
    {
        var tickets = Tickets(ticketKey);
        var held = _heldTicket = new(TaskCreationOptions.RunContinuationsAsynchronously);
        _issueHeldTicket = () => tickets.Issue(user, DateTimeOffset.UtcNow.AddMinutes(5));
        Open(d, port, user, () => held.Task);
    }

    public static void ReleaseTicket(DeviceDriver d) => _heldTicket!.TrySetResult(_issueHeldTicket!());

    static Varnelle.Rooms.Server.RoomTickets Tickets(string ticketKey) => new(Convert.FromBase64String(ticketKey));

    /// <summary>As <see cref="Start"/>, with a room client on the network in memory the test steps (shared by every device).</summary>
    public static void StartOnNetwork(DeviceDriver d, Varnelle.Rooms.Testing.SteppedNetwork network, string user, string ticketKey)
    {
        var tickets = Tickets(ticketKey);
        var server = network.ServerAddress;
        Open(d, new RoomServiceAddress(server.Address.ToString(), server.Port), user,
            () => Task.FromResult(tickets.Issue(user, network.Clock.GetUtcNow().AddMinutes(5))),
            new Varnelle.Rooms.Client.RoomClientOptions { UseBackgroundThreads = true, Transport = network.NewClientTransport });
    }

    static void Open(DeviceDriver d, int port, string user, Func<Task<Varnelle.Rooms.Protocol.RoomCredentials>> credentials) =>
        Open(d, new RoomServiceAddress("127.0.0.1", port), user, credentials);

    static void Open(DeviceDriver d, RoomServiceAddress address, string user, Func<Task<Varnelle.Rooms.Protocol.RoomCredentials>> credentials,
        Varnelle.Rooms.Client.RoomClientOptions? options = null)
    {
        var r = d.Runtime;
        r.Services.Register(new RoomService(r, address, options, credentials));
        r.Store.SetString(PersistedKeys.Intro, PersistedKeys.Intro);
        r.Store.SetString(PersistedKeys.Login, user);
        r.Scenes.LoadNow(SceneNames.MainMenu);
    }

    /// <summary>What a new login leaves behind, then the main menu again.</summary>
    public static void LogInAgain(DeviceDriver d)
    {
        d.Runtime.Store.SetString(PersistedKeys.RoomToken, "fresh");
        d.Runtime.Scenes.LoadNow(SceneNames.MainMenu);
    }

    public static void Stop(DeviceDriver d) => RoomService.Of(d.Runtime)?.Dispose();

    /// <summary>Faults of app code the runtime caught: a handler that threw.</summary>
    public static int Faults(DeviceDriver d) => d.Runtime.Faults.Count;

    /// <summary>Name and node count of each drawing saved on this device.</summary>
    public static string[] SavedDrawings(DeviceDriver d) =>
        Varnelle.App.Saving.DrawingLibrary.Of(d.Runtime).List().Select(e => $"{e.Name.Split(' ')[0]} {e.Name.Split(' ')[1]} {e.Nodes}").ToArray();

    /// <summary>
    /// The strokes and labels of each drawing saved on this device as its file reads back, one JSON text each: what
    /// every member's file must agree on (the objects' files are this device's own, so they are left out).
    /// </summary>
    public static string[] SavedContents(DeviceDriver d) =>
        Varnelle.App.Saving.DrawingLibrary.Of(d.Runtime).List().Select(e => Varnelle.App.Saving.DrawingFile.Read(e.Path))
            .Select(doc => System.Text.Json.JsonSerializer.Serialize(new { doc.Strokes, doc.Labels })).ToArray();

    public static bool Shows(DeviceDriver d, string name) => d.Runtime.Find(name) is not null;

    /// <summary>
    /// How the open <paramref name="panel"/> stands to <paramref name="control"/> under it: "covers" when the panel
    /// draws above the control, is opaque there and takes its touches; otherwise what is wrong.
    /// </summary>
    public static string Covering(DeviceDriver d, string panel, string control)
    {
        var ui = d.Runtime.Ui;
        static bool Within(SceneObject o, string ancestor)
        {
            for (var t = o.Transform; t is not null; t = t.Parent)
                if (t.SceneObject.Name == ancestor) return true;
            return false;
        }
        var at = d.Runtime.Find(control)!.GetComponent<RectTransform>()!.ScreenRect.Center;
        var drawn = ui.ElementsInDrawOrder().ToList();
        var under = drawn.Where(e => Within(e.SceneObject, panel) && e.GetComponent<RectTransform>()!.ScreenRect.Contains(at)).ToList();
        if (under.Count == 0) return "the panel is not over the control";
        if (drawn.FindIndex(e => e.SceneObject.Name == control) > drawn.IndexOf(under[0])) return "the control draws above the panel";
        if (under.OfType<Image>().All(i => i.Color.A < 1)) return "the panel lets the control show through";
        return ui.HitTest(at) is { } top && Within(top.SceneObject, panel) ? "covers" : $"a touch there reaches {ui.HitTest(at)?.SceneObject.Name}";
    }

    public static void Tap(DeviceDriver d, string name) => new HostSteps(d.Host).Tap(name);

    /// <summary>A tap where the camera sees a 3D object.</summary>
    public static void TapObject(DeviceDriver d, string name)
    {
        var o = d.Runtime.Find(name) ?? throw new InvalidOperationException($"No active object {name}.");
        var p = d.Runtime.MainCamera!.WorldToScreenPoint(o.Transform.Position);
        d.Host.Tap(new Vector2(p.X, p.Y));
    }

    public static void TypeInto(DeviceDriver d, string field, string text)
    {
        Tap(d, field);
        d.Host.Input.Type(text);
        d.Host.Frame();
    }

    public static void Key(DeviceDriver d, string key)
    {
        d.Host.Input.PressKey(Enum.Parse<Key>(key));
        d.Host.Frame();
    }

    public static void Type(DeviceDriver d, string text)
    {
        d.Host.Input.Type(text);
        d.Host.Frame();
    }

    /// <summary>Active children of an object: entries of a list.</summary>
    public static int ActiveChildren(DeviceDriver d, string name) =>
        d.Runtime.Find(name)?.Transform.Children.Count(c => c.SceneObject.ActiveSelf && !c.SceneObject.IsDestroyed) ?? -1;

    /// <summary>Whether the text of that UI element is enabled (a notice shown by enabling its text).</summary>
    public static bool TextShown(DeviceDriver d, string name) => d.Runtime.Find(name)?.GetComponent<UiText>() is { Enabled: true };

    /// <summary>The lobby's join by name, as a room-list entry's button calls it.</summary>
    public static void JoinByName(DeviceDriver d, string room) =>
        d.Runtime.Find(Scenes.MainMenu.LobbyContent.ObjectName)!.GetComponent<Multiplayer.RoomManagement>()!.OnRoomjoin(room);

    /// <summary>Network objects of a template on this device, and how many of them this device owns.</summary>
    public static int[] NetworkObjects(DeviceDriver d, string template)
    {
        var views = d.Runtime.Objects.FindAll(template).Select(o => o.GetComponent<NetworkView>()).OfType<NetworkView>().ToList();
        return [views.Count, views.Count(v => v.IsMine)];
    }

    /// <summary>The nicknames the lobby's member list shows.</summary>
    public static string[] MemberNames(DeviceDriver d) =>
        d.Runtime.Find("RoomMembers")?.Transform.Children.Where(c => !c.SceneObject.IsDestroyed)
            .Select(c => c.GetChild(1).SceneObject.GetComponent<UiText>()!.Text).ToArray() ?? [];

    public static bool ShowsText(DeviceDriver d, string text) => d.Runtime.Objects.FindComponents<UiText>().Any(t => t.Text == text);

    public static bool KeyboardOpen(DeviceDriver d) => d.Runtime.Services.Get<IOnScreenKeyboard>()?.Visible == true;

    public static string TextOf(DeviceDriver d, string name) => d.Runtime.Find(name)?.GetComponent<UiText>()?.Text ?? "";

    public static string StoredString(DeviceDriver d, string key) => d.Runtime.Store.Has(key) ? d.Runtime.Store.GetString(key) : "<none>";

    public static int Members(DeviceDriver d) => RoomService.Of(d.Runtime)?.Client.Players.Count ?? 0;

    public static bool InRoom(DeviceDriver d) => RoomService.Of(d.Runtime)?.Client.InRoom == true;

    public static int RoomsListed(DeviceDriver d) => RoomService.Of(d.Runtime)?.Client.RoomList.Count ?? 0;

    public static string Prefix(DeviceDriver d) =>
        (AR_Doodle_DrawingManagerMultiplayer.Instance(d.Runtime)?.PaintObjectManagerInstance as PaintObjectManagerMultiplayer)?.currentnodeName ?? "";

    public static bool ReadyToDraw(DeviceDriver d) =>
        AR_Doodle_DrawingManagerMultiplayer.Instance(d.Runtime) is { CanDraw: true, PaintObjectManagerInstance: not null } && Prefix(d).Length > 0;

    /// <summary>Presses at the first point, moves through the others a frame each, and lifts.</summary>
    public static void Down(DeviceDriver d, float x, float y) => d.Down(x, y);
    public static void Move(DeviceDriver d, float x, float y) => d.Move(x, y);
    public static void Up(DeviceDriver d) => d.Up();

    public static void Stroke(DeviceDriver d, float x0, float y0, float x1, float y1, int steps) =>
        d.Host.Drag(new Vector2(x0, y0), new Vector2(x1, y1), steps);

    /// <summary>Sweeps a finger in erase mode over the named node.</summary>
    public static void Erase(DeviceDriver d, string node)
    {
        Tap(d, "EraseToolButton");
        var o = d.Runtime.Find(node) ?? throw new InvalidOperationException($"No node {node}.");
        var cam = d.Runtime.MainCamera!;
        var p = cam.WorldToScreenPoint(o.Transform.Position);
        var at = new Vector2(p.X, p.Y);
        d.Host.Input.Down(at + new Vector2(0, 30));
        d.Host.Frame();
        d.Host.Input.Move(at);
        d.Host.Frame();
        d.Host.Input.Up();
        d.Host.Frame();
        Tap(d, "DrawToolButton");
    }

    /// <summary>
    /// Replays this device's room drawing coloured by author to its end and says, for each author in the legend, the
    /// node names shown in that author's colour once everything shows; then closes it, which must give the drawing back.
    /// </summary>
    public static string[] ReplayByAuthor(DeviceDriver d)
    {
        var replay = DrawingReplay.Instance(d.Runtime)!;
        var before = Drawing(d);
        if (!replay.Begin()) return ["no replay"];
        replay.Paused = true;
        replay.SetByAuthor(true);
        replay.Seek(1);
        d.Host.Frame();
        var spawner = AR_Doodle_DrawingManager.Instance(d.Runtime)!.PaintObjectManagerInstance!;
        var lines = replay.Authors.Select((author, i) => author + ": " + string.Join(" ", spawner.Nodes
            .Where(n => n.GetComponent<NodeInstance>()!.MyLR is { Enabled: true, Material: { } m } && m.Color == DrawingReplay.AuthorColours[i])
            .Select(n => n.Name).Order(StringComparer.Ordinal))).ToList();
        replay.Stop();
        d.Host.Frame();
        if (!Drawing(d).SequenceEqual(before)) lines.Add("the drawing changed");
        return lines.ToArray();
    }

    /// <summary>Every node and label this device holds, one line each, sorted: what two devices must agree on.</summary>
    public static string[] Drawing(DeviceDriver d)
    {
        var lines = new List<string>();
        if (AR_Doodle_DrawingManagerMultiplayer.Instance(d.Runtime)?.PaintObjectManagerInstance is { } spawner)
            foreach (var node in spawner.Nodes)
            {
                var n = node.GetComponent<NodeInstance>()!;
                var colour = node.GetComponent<MeshRenderer>()?.Material?.Color ?? default;
                var joined = n.MyLR is { Enabled: true } && n.PreviousNode is { } prev ? prev.Name : "-";
                lines.Add(string.Join(" ", node.Name, node.ActiveSelf ? "shown" : "erased", F(node.Transform.Position.X), F(node.Transform.Position.Y),
                    F(node.Transform.Position.Z), F(node.Transform.LocalScale.X), F(colour.R), F(colour.G), F(colour.B), "joins", joined));
            }
        foreach (var text in d.Runtime.Objects.FindComponents<NodeInstance>().Where(n => n.IsLabel))
            lines.Add(string.Join(" ", text.Name, "label", F(text.Transform.Position.X), F(text.Transform.Position.Y), F(text.Transform.Position.Z),
                "\"" + text.KeyboardText!.Text + "\"", F(text.KeyboardText.Color.R), F(text.KeyboardText.Color.G), F(text.KeyboardText.Color.B)));
        lines.Sort(StringComparer.Ordinal);
        return lines.ToArray();
    }

    static string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);
}
