using System.Net;
using Microsoft.Extensions.Logging;
using Varnelle.Rooms.Client;
using Varnelle.Rooms.Protocol;
using Varnelle.Rooms.Server;

namespace Varnelle.Rooms.Testing;

/// <summary>
/// A network in memory between one room server and its clients that moves datagrams only when the test calls
/// <see cref="Step"/>: each step advances the network's clock by <see cref="StepMs"/>, delivers what is due in the
/// order it was sent, then runs one turn of the server. No thread of its own, no socket, no wall clock: the same
/// test takes the same steps every run. A datagram sent during a step arrives in the next one, or later by
/// <see cref="DelaySteps"/>; <see cref="UnreliableLoss"/> loses a share of unreliable messages (seeded);
/// <see cref="Cut"/> silences one client for a number of steps, past <see cref="TimeoutSteps"/> both sides time out.
/// </summary>
public sealed class SteppedNetwork : IDisposable
{
    private readonly Lock _gate = new();
    private readonly PriorityQueue<Datagram, (long Due, long Sequence)> _inFlight = new();
    private readonly List<ClientEnd> _clients = [];
    private readonly Random _random;
    private readonly ServiceEnd _service;
    private long _sequence;
    private RoomServer? _server;

    /// <param name="seed">Seeds the loss of unreliable messages.</param>
    public SteppedNetwork(double stepMs = 10, int seed = 1)
    {
        StepMs = stepMs;
        _random = new Random(seed);
        Clock = new SteppedClock(this);
        _service = new ServiceEnd(this);
    }

    /// <summary>Milliseconds of the network's clock a step takes.</summary>
    public double StepMs { get; }

    /// <summary>Steps taken so far.</summary>
    public long Steps { get; private set; }

    /// <summary>The network's clock: the server's and every client's timers read it.</summary>
    public TimeProvider Clock { get; }

    /// <summary>Steps a connection may stay silent before both ends find it gone (a cut, a client that vanished).</summary>
    public int TimeoutSteps { get; set; } = 200;

    /// <summary>Steps added to every datagram's way.</summary>
    public int DelaySteps { get; set; }

    /// <summary>The share of unreliable messages (voice, poses) lost, 0 to 1.</summary>
    public double UnreliableLoss { get; set; }

    /// <summary>Datagrams lost so far: by <see cref="UnreliableLoss"/>, during cuts, or to an end that had gone.</summary>
    public int Lost { get; private set; }

    /// <summary>The server's address on this network.</summary>
    public IPEndPoint ServerAddress { get; } = new(IPAddress.Parse("10.0.0.1"), 5055);

    /// <summary>The room server on this network, stepped with it.</summary>
    public RoomServer StartServer(RoomServerOptions options, ILoggerFactory? loggerFactory = null)
    {
        if (_server is not null)
            throw new InvalidOperationException("The network has its server already.");
        _server = new RoomServer(options, _ => _service, loggerFactory, Clock);
        _server.Start();
        return _server;
    }

    /// <summary>What a client's options take as their transport (<see cref="RoomClientOptions.Transport"/>).</summary>
    public IClientTransport NewClientTransport(RoomClientOptions options)
    {
        lock (_gate)
        {
            var end = new ClientEnd(this, new IPEndPoint(IPAddress.Parse($"10.0.1.{_clients.Count + 1}"), 40000),
                Math.Max(1, (int)Math.Ceiling(options.ConnectTimeoutMs / StepMs)));
            _clients.Add(end);
            return end;
        }
    }

    /// <summary>Silences <paramref name="client"/> both ways for <paramref name="steps"/> steps, as a network that went down would.</summary>
    public void Cut(IClientTransport client, int steps) => ((ClientEnd)client).CutFor(steps);

    /// <summary>One step: the clock moves on, what is due arrives in the order it was sent, then the server takes its turn.</summary>
    public void Step()
    {
        var due = new List<Datagram>();
        lock (_gate)
        {
            Steps++;
            while (_inFlight.TryPeek(out _, out var key) && key.Due <= Steps)
            {
                var datagram = _inFlight.Dequeue();
                if (datagram.Client.IsCut && datagram.Kind is not DatagramKind.LocalEnd)
                {
                    // Held, as the transport's resends would be, unless no resend would make it through.
                    if (datagram.Reliable)
                        _inFlight.Enqueue(datagram, (datagram.Client.CutUntil, key.Sequence));
                    else
                        Lost++;
                    continue;
                }
                due.Add(datagram);
            }
            foreach (var client in _clients)
                client.CheckSilence(due);
        }
        foreach (var datagram in due)
            Deliver(datagram);
        _server?.Step();
    }

    public void Dispose()
    {
        foreach (var client in _clients.ToArray())
            client.Dispose();
        _server?.Dispose();
    }

    private void Send(Datagram datagram, int extraSteps = 0)
    {
        lock (_gate)
        {
            if (!datagram.Reliable && datagram.Kind == DatagramKind.Message && UnreliableLoss > 0 && _random.NextDouble() < UnreliableLoss)
            {
                Lost++;
                return;
            }
            _inFlight.Enqueue(datagram, (Steps + 1 + DelaySteps + extraSteps, _sequence++));
        }
    }

    private void Deliver(Datagram d)
    {
        var link = d.Link;
        switch (d.Kind)
        {
            case DatagramKind.Hello when _service.Events is { } events:
                events.OnUnconnected(d.Client.Address, d.Data, 0);
                break;
            case DatagramKind.Cookie when d.Client.Events is { } events:
                events.OnUnconnected(ServerAddress, d.Data);
                break;
            case DatagramKind.Request when link!.State == LinkState.Asked && _service.Events is { } events:
                events.OnConnectionRequest(new Request(this, link, d.Data));
                break;
            case DatagramKind.Accepted when link!.State == LinkState.Open && d.Client.Link == link:
                d.Client.Events?.OnConnected();
                break;
            case DatagramKind.Message when link!.State == LinkState.Open && d.ToServer:
                _service.Events?.OnReceive(link.Connection!, d.Data);
                break;
            case DatagramKind.Message when link!.State == LinkState.Open && d.Client.Link == link:
                d.Client.Events?.OnReceived(d.Data, d.Reliable ? d.Lane : (byte)0);
                break;
            case DatagramKind.Goodbye when link!.State == LinkState.Open:
                // The other end said goodbye: this end learns it now.
                link.State = LinkState.Closed;
                if (d.ToServer)
                    _service.Events?.OnDisconnected(link.Connection!, ConnectionEnd.Closed);
                else if (d.Client.Link == link)
                    d.Client.Events?.OnDisconnected(ConnectionEnd.Closed, d.Data);
                break;
            case DatagramKind.LocalEnd:
                // An end's own report that its connection ended (its goodbye, a refusal, a timeout).
                if (d.ToServer && link!.Connection is { } connection)
                    _service.Events?.OnDisconnected(connection, d.End);
                else if (!d.ToServer && d.Client.Link == link)
                    d.Client.Events?.OnDisconnected(d.End, d.Data);
                break;
            default:
                Lost++;
                break;
        }
    }

    private enum DatagramKind { Hello, Cookie, Request, Accepted, Message, Goodbye, LocalEnd }

    private enum LinkState { Asked, Open, Closed }

    private sealed record Datagram(DatagramKind Kind, ClientEnd Client, Link? Link, bool ToServer, byte[] Data,
        byte Lane = 0, bool Reliable = true, ConnectionEnd End = ConnectionEnd.Other);

    /// <summary>One connection between a client and the server.</summary>
    private sealed class Link(ClientEnd client, long askedAt)
    {
        public ClientEnd Client { get; } = client;
        public long AskedAt { get; } = askedAt;
        public LinkState State { get; set; } = LinkState.Asked;
        public Connection? Connection { get; set; }
    }

    private sealed class Connection(SteppedNetwork network, Link link) : ServiceConnection(link.Client.Address, 0)
    {
        public Link Link { get; } = link;

        public override void Disconnect(byte[] reason) => network.Close(Link, toClient: ConnectionEnd.Closed, reason);
    }

    /// <summary>Closes a link from the server's side: the client hears the reason, the server its own end.</summary>
    private void Close(Link link, ConnectionEnd toClient, byte[] reason)
    {
        lock (_gate)
        {
            if (link.State != LinkState.Open)
                return;
            link.State = LinkState.Closed;
        }
        Send(new Datagram(DatagramKind.LocalEnd, link.Client, link, ToServer: true, [], End: ConnectionEnd.ClosedHere));
        Send(new Datagram(DatagramKind.LocalEnd, link.Client, link, ToServer: false, reason, End: toClient));
    }

    private sealed class Request(SteppedNetwork network, Link link, byte[] data) : IConnectionRequest
    {
        public IPEndPoint From => link.Client.Address;

        public ReadOnlySpan<byte> Data => data;

        // Nobody answers: the client gives up after its connect timeout.
        public void Ignore() => link.State = LinkState.Closed;

        public void Reject(byte[] refusal)
        {
            link.State = LinkState.Closed;
            network.Send(new Datagram(DatagramKind.LocalEnd, link.Client, link, ToServer: false, refusal, End: ConnectionEnd.Refused));
        }

        public ServiceConnection Accept(string user, byte[] secret)
        {
            link.State = LinkState.Open;
            link.Connection = new Connection(network, link);
            network.Send(new Datagram(DatagramKind.Accepted, link.Client, link, ToServer: false, []));
            return link.Connection;
        }
    }

    /// <summary>The server's side: every connection comes in on one path, and the network steps the server.</summary>
    private sealed class ServiceEnd(SteppedNetwork network) : IServiceTransport
    {
        public ITransportEvents? Events { get; private set; }

        public bool IsStepped => true;

        public bool IsRunning => Events is not null;

        public int Port => IsRunning ? network.ServerAddress.Port : 0;

        public long RejectedDatagrams => 0;

        public long RefusedReplacements => 0;

        public void Start(ITransportEvents events, IPAddress address, int port) => Events = events;

        public void Stop(bool goodbyes = true)
        {
            foreach (var client in network._clients.ToArray())
            {
                if (client.Link is { State: LinkState.Open } link)
                {
                    // Without a goodbye the clients find the server gone once it has been silent for the timeout.
                    link.State = LinkState.Closed;
                    network.Send(new Datagram(DatagramKind.LocalEnd, client, link, ToServer: false, [],
                        End: goodbyes ? ConnectionEnd.Closed : ConnectionEnd.TimedOut), goodbyes ? 0 : network.TimeoutSteps);
                }
            }
            Events = null;
        }

        public void PollEvents()
        {
        }

        public void SendUnconnected(int path, ReadOnlySpan<byte> datagram, IPEndPoint to)
        {
            if (network._clients.FirstOrDefault(c => c.Address.Equals(to)) is { } client)
                network.Send(new Datagram(DatagramKind.Cookie, client, null, ToServer: false, datagram.ToArray(), Reliable: false));
        }

        public void Send(ServiceConnection connection, ReadOnlySpan<byte> message, byte lane, bool reliable)
        {
            var link = ((Connection)connection).Link;
            network.Send(new Datagram(DatagramKind.Message, link.Client, link, ToServer: false, message.ToArray(), lane, reliable));
        }

        public int TakeTouched() => 0;

        public void Wake(int touched)
        {
        }

        public void StartReceiving(ServiceConnection connection)
        {
        }
    }

    /// <summary>A client's side: one connection at a time, reported on the stepping thread.</summary>
    private sealed class ClientEnd(SteppedNetwork network, IPEndPoint address, int connectTimeoutSteps) : IClientTransport
    {
        public IPEndPoint Address { get; } = address;
        public IClientTransportEvents? Events { get; private set; }
        public Link? Link { get; private set; }
        public long CutUntil { get; private set; }
        // Since when the server has heard nothing of this end's connection (cut, or stopped without a goodbye).
        private long? _silentSince;

        public bool IsCut => network.Steps < CutUntil;

        public double NowMs => network.Steps * network.StepMs;

        public bool IsRunning => Events is not null;

        public bool Start(IClientTransportEvents events, bool ownThreads)
        {
            Events = events;
            _ownThreads = ownThreads;
            _lastPoll = network.Steps;
            return true;
        }

        // Without threads of its own the transport keeps the connection alive only while the client polls it.
        private bool _ownThreads;
        private long _lastPoll;

        public void Stop(bool sayGoodbye)
        {
            lock (network._gate)
            {
                if (Link is { State: LinkState.Open } link)
                {
                    if (sayGoodbye)
                    {
                        network.Send(new Datagram(DatagramKind.Goodbye, this, link, ToServer: true, []));
                    }
                    else
                    {
                        // Vanished: the server finds out when the connection has been silent for the timeout.
                        _silentSince ??= network.Steps;
                        _abandoned = link;
                    }
                }
                Link = null;
                Events = null;
            }
        }

        private Link? _abandoned;

        public void Seal(IPEndPoint server, byte[] secret)
        {
        }

        public void SendUnconnected(ReadOnlySpan<byte> datagram, IPEndPoint to)
        {
            if (to.Equals(network.ServerAddress))
                network.Send(new Datagram(DatagramKind.Hello, this, null, ToServer: true, datagram.ToArray(), Reliable: false));
        }

        public void Connect(IPEndPoint server, ReadOnlySpan<byte> request)
        {
            lock (network._gate)
                Link = new Link(this, network.Steps);
            network.Send(new Datagram(DatagramKind.Request, this, Link, ToServer: true, request.ToArray()));
        }

        public void Send(ReadOnlySpan<byte> message, byte lane, bool reliable)
        {
            if (Link is { } link)
                network.Send(new Datagram(DatagramKind.Message, this, link, ToServer: true, message.ToArray(), lane, reliable));
        }

        public void Disconnect()
        {
            if (Link is not { State: LinkState.Open } link)
                return;
            network.Send(new Datagram(DatagramKind.Goodbye, this, link, ToServer: true, []));
            network.Send(new Datagram(DatagramKind.LocalEnd, this, link, ToServer: false, [], End: ConnectionEnd.ClosedHere));
        }

        public void Poll() => _lastPoll = network.Steps;

        public void Flush()
        {
        }

        public void CutFor(TimeSpan duration) => CutFor((int)Math.Ceiling(duration.TotalMilliseconds / network.StepMs));

        public void CutFor(int steps)
        {
            lock (network._gate)
            {
                CutUntil = network.Steps + steps;
                _silentSince ??= network.Steps;
            }
        }

        /// <summary>Under the network's lock, once a step: ends a connection silent past the timeout, or unanswered past the connect timeout.</summary>
        public void CheckSilence(List<Datagram> due)
        {
            if (Link is { State: LinkState.Asked } asked && network.Steps - asked.AskedAt >= connectTimeoutSteps)
            {
                asked.State = LinkState.Closed;
                due.Add(new Datagram(DatagramKind.LocalEnd, this, asked, ToServer: false, [], End: ConnectionEnd.Unreachable));
            }
            if (!_ownThreads && Link is { State: LinkState.Open } && network.Steps - _lastPoll >= network.TimeoutSteps)
                _silentSince ??= _lastPoll;
            if (_silentSince is not { } since)
                return;
            if (!IsCut && _abandoned is null && (_ownThreads || network.Steps - _lastPoll < network.TimeoutSteps))
            {
                _silentSince = null;
                return;
            }
            if (network.Steps - since < network.TimeoutSteps)
                return;
            _silentSince = null;
            // A vanished client's old connection times out on the server; a cut one times out on both ends.
            var silent = _abandoned ?? Link;
            _abandoned = null;
            if (silent is not { State: LinkState.Open })
                return;
            silent.State = LinkState.Closed;
            due.Add(new Datagram(DatagramKind.LocalEnd, this, silent, ToServer: true, [], End: ConnectionEnd.TimedOut));
            due.Add(new Datagram(DatagramKind.LocalEnd, this, silent, ToServer: false, [], End: ConnectionEnd.TimedOut));
        }

        public void Dispose() => Stop(sayGoodbye: true);
    }

    /// <summary>Time as the network's steps count it, from the moment the network was made.</summary>
    private sealed class SteppedClock(SteppedNetwork network) : TimeProvider
    {
        private readonly DateTimeOffset _origin = DateTimeOffset.UtcNow;

        public override long TimestampFrequency => TimeSpan.TicksPerSecond;

        public override long GetTimestamp() => (long)(network.Steps * network.StepMs * TimeSpan.TicksPerMillisecond);

        public override DateTimeOffset GetUtcNow() => _origin + TimeSpan.FromMilliseconds(network.Steps * network.StepMs);
    }
}
