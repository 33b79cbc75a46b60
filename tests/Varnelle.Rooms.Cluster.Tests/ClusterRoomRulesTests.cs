using Varnelle.Rooms.Protocol;

namespace Varnelle.Rooms.Cluster.Tests;

/// <summary>A cluster's rooms keep the rules a single service's rooms keep: the log's limit and late join.</summary>
public sealed class ClusterRoomRulesTests
{
    private static readonly ViewId Drawing = ViewId.Named("ArDrawObject");

    [Fact]
    public async Task A_started_room_that_takes_latecomers_stays_listed_and_a_latecomer_gets_its_log_up_to_the_limit()
    {
        await using var fixture = await ClusterFixture.StartAsync(2, logLimitBytes: 4000);
        var east = await fixture.AddGatewayAsync();
        var west = await fixture.AddGatewayAsync();
        var ada = east.Connect("Ada");
        var bo = west.Connect("Bo");
        var watcher = west.Connect("watcher");
        ada.Send(new CreateRoom("open-studio", new RoomOptions(LateJoin: true)));
        ada.Send(new CreateRoom("closed-studio", new RoomOptions()));
        bo.Send(new CreateRoom("closed-studio", new RoomOptions()));
        await ada.Until<RoomJoined>();
        await bo.Until<RoomJoined>();

        // Started: the room that takes latecomers says so in the list; the other is closed by its members' app.
        ada.Send(new SetRoomFlags(null, null) { Started = true });
        bo.Send(new SetRoomFlags(false, false) { Started = true });
        watcher.Send(new JoinLobby());
        await watcher.Until<ServerMessage>(_ => Listed(watcher) is var list && list.TryGetValue("open-studio", out var open) && open.Started && !list.ContainsKey("closed-studio"));

        // Calls are logged until the room's limit (a setting of the silos), then refused with the reason.
        int sent = 0;
        while (!ada.All<OperationFailed>().Any())
        {
            ada.Send(new SendCall(Drawing, "numbered", CallTarget.Others, [sent++]) { Sequence = sent });
            await ada.Until<ServerMessage>(_ => ada.All<CallLogged>().Count() + ada.All<OperationFailed>().Count() == sent);
            Assert.InRange(sent, 1, 200);
        }
        var full = ada.All<OperationFailed>().Single();
        Assert.Equal(RoomFailure.RoomLogFull, full.Code);
        Assert.Contains("reached its limit", full.Text);
        int logged = sent - 1;

        var late = west.Connect("Cy");
        late.Send(new JoinRoom("open-studio"));
        var joined = await late.Until<RoomJoined>();
        Assert.True(joined.Room.LateJoin && joined.Room.Started);
        await late.Until<Membership>(m => m.LogEnd == logged);
        await late.Until<ServerMessage>(_ => late.All<CallArrived>().Count() == logged);
        Assert.Equal(Enumerable.Range(0, logged), late.All<CallArrived>().Select(c => (int)c.Arguments[0]));

        var refused = east.Connect("Di");
        refused.Send(new JoinRoom("closed-studio"));
        Assert.Equal(RoomFailure.RoomClosed, (await refused.Until<JoinFailed>()).Code);
    }

    /// <summary>The room list as a lobby member holds it after the changes it received.</summary>
    private static Dictionary<string, RoomListing> Listed(TestSession member)
    {
        var list = new Dictionary<string, RoomListing>();
        foreach (var change in member.All<RoomListChanged>())
        {
            if (change.Replace)
                list.Clear();
            foreach (var entry in change.Entries)
                list[entry.Name] = entry;
            foreach (string name in change.Removed)
                list.Remove(name);
        }
        return list;
    }
}
