using Varnelle.Rooms.Client;
using Varnelle.Rooms.Protocol;
using Varnelle.Testing;

namespace Varnelle.Rooms.Cluster.Tests;

/// <summary>A gateway dies: its members' clients come back into their rooms through another gateway, as themselves.</summary>
public sealed class GatewayDeathTests
{
    private static readonly ViewId Drawing = ViewId.Named("ArDrawObject");

    private static void PollUntil(RoomClient[] clients, Func<bool> condition, string what) =>
        FrameWait.Until(() => Array.ForEach(clients, c => c.Poll()), condition, what,
            state: () => string.Join(", ", clients.Select(c => $"{c.LocalPlayer.Nickname} {c.State} ({c.UnloggedCalls} unlogged)")));

    /// <summary>
    /// Ada's gateway dies while Ada and Bo draw: Ada's client reconnects through Bo's gateway within the grace period and
    /// is member 1 again; what she drew meanwhile reaches Bo, what Bo drew reaches her, each stroke once and in order.
    /// </summary>
    [Fact]
    public async Task A_member_whose_gateway_dies_while_it_draws_is_back_through_another_with_its_number_and_nothing_lost_or_doubled()
    {
        const int Strokes = 60, KillAfter = 20;
        await using var fixture = await ClusterFixture.StartAsync(2, graceSeconds: 30);
        var doomed = await fixture.AddUdpGatewayAsync();
        var survivor = await fixture.AddUdpGatewayAsync();
        using var ada = doomed.Connect("Ada", survivor);
        using var bo = survivor.Connect("Bo", doomed);
        RoomClient[] both = [ada, bo];
        PollUntil(both, () => ada.State == RoomClientState.Connected && bo.State == RoomClientState.Connected, "both to connect");
        Assert.True(ada.CreateRoom("studio", new RoomOptions()));
        PollUntil(both, () => ada.InRoom && ada.Credential is not null, "Ada to make the room");
        Assert.True(bo.JoinRoom("studio"));
        PollUntil(both, () => bo.InRoom && ada.Players.Count == 2, "Bo to join");

        // Each member's drawing: its own strokes as it drew them, and the other's as they arrived.
        var scenes = new Dictionary<RoomClient, List<(int Author, int Stroke)>> { [ada] = [], [bo] = [] };
        foreach (var (client, scene) in scenes)
            client.RemoteCallArrived += call => scene.Add((call.SenderActor, (int)call.Arguments[0]));
        void Draw(RoomClient member, int stroke)
        {
            Assert.True(member.SendCall(Drawing, "stroke", CallTarget.Others, stroke));
            scenes[member].Add((member.LocalPlayer.ActorNumber, stroke));
        }
        var left = new List<int>();
        bo.PlayerLeft += p => left.Add(p.ActorNumber);
        bool rejoined = false;
        ada.Rejoined += () => rejoined = true;

        for (int n = 0; n < Strokes; n++)
        {
            if (n == KillAfter)
                doomed.Kill();
            Draw(ada, n);
            Draw(bo, n);
            FrameWait.For(() => Array.ForEach(both, c => c.Poll()), 20);
        }
        PollUntil(both, () => rejoined && scenes.Values.All(s => s.Count == 2 * Strokes) && ada.UnloggedCalls == 0 && bo.UnloggedCalls == 0,
            "Ada back and both drawings complete");
        FrameWait.For(() => Array.ForEach(both, c => c.Poll()), 300);

        Assert.Equal(1, ada.LocalPlayer.ActorNumber);
        Assert.True(ada.IsMasterClient);
        Assert.Empty(left);
        Assert.Equal([1, 2], bo.Players.Select(p => p.ActorNumber).Order());
        foreach (var scene in scenes.Values)
        {
            foreach (int author in new[] { 1, 2 })
                Assert.Equal(Enumerable.Range(0, Strokes), scene.Where(s => s.Author == author).Select(s => s.Stroke));
        }
    }
}
