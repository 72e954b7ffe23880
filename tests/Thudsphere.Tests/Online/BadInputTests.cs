/*
 * Runs a real match host on loopback and talks to it through RawPeer, a bare LiteNetLib client
 * that is free to break the protocol's rules. A test connects the peer, waits for its welcome or
 * refusal, sends what it wants to try, and then reads the host's Dropped counters or the peer's
 * fields. Pump drives both ends in turn on the test's own thread until a condition holds. The peer
 * is stopped in a finally block, so a failed check does not leave its socket open.
 */
using System.Diagnostics;
using System.Net;
using LiteNetLib;
using LiteNetLib.Utils;
using Thudsphere.Engine;
using Thudsphere.Engine.Hosting;
using Thudsphere.Game.Online;
using Xunit;

namespace Thudsphere.Tests.Online;

/// <summary>A match host on loopback fed bad packets by a raw peer: each is dropped and counted, and the host goes on.</summary>
public sealed class BadInputTests
{
    public enum Bad { Oversized, Malformed, UnknownKind, NotOwner, Flood }

    [Theory]
    [InlineData(Bad.Oversized)]
    [InlineData(Bad.Malformed)]
    [InlineData(Bad.UnknownKind)]
    [InlineData(Bad.NotOwner)]
    [InlineData(Bad.Flood)]
    public void A_bad_packet_is_dropped_and_counted(Bad bad)
    {
        using var world = new World(new SeededRandom(1));
        // Port 0 lets the system choose a free port, which the peer then reads from
        // host.LocalPort.
        var host = MatchHost.Install(world, new OnlineOptions { Host = new IPEndPoint(IPAddress.Loopback, 0), Players = 10 }, localPerson: false);
        var step = new HeadlessHost(world);
        var peer = new RawPeer();
        try
        {
            peer.Connect(host.LocalPort);
            // The input packets below carry the peer's slot, which is -1 until the welcome
            // arrives.
            Pump(step, peer, () => peer.Slot >= 0, "the welcome");
            var w = new NetDataWriter();
            // A flood goes 20 packets over the limit for one second; the other cases need a single
            // packet.
            int sends = bad == Bad.Flood ? Wire.MaxPacketsPerSecond + 20 : 1;
            for (int i = 0; i < sends; i++)
            {
                w.Reset();
                switch (bad)
                {
                    // The payload alone is one byte over the limit, and the kind byte comes on top
                    // of it.
                    case Bad.Oversized: w.Put(Wire.Input); w.Put(new byte[Wire.MaxClientPacket + 1]); break;
                    // Ends after the kind, the slot and one four-byte number, well short of what
                    // WriteInput puts in a full input packet.
                    case Bad.Malformed: w.Put(Wire.Input); w.Put((byte)peer.Slot); w.Put(7u); break;
                    case Bad.UnknownKind: w.Put((byte)99); break;
                    // A well-formed packet for the next slot along; the remainder wraps the last
                    // slot round to 0, so the number stays in range.
                    case Bad.NotOwner: Wire.WriteInput(w, (byte)((peer.Slot + 1) % MatchState.Slots), 1, 0, [System.Numerics.Vector2.UnitX], [17]); break;
                    // Each packet is valid by itself, with the peer's own slot and a number rising
                    // from 1, so only the rate can get it dropped.
                    case Bad.Flood: Wire.WriteInput(w, (byte)peer.Slot, (uint)i + 1, 0, [System.Numerics.Vector2.UnitX], [17]); break;
                }
                peer.Send(w);
            }
            Pump(step, peer, () => host.Dropped.Total > 0 && !peer.Pending, "the drop");
            // For a flood this is the 20 packets above the limit.
            long expected = bad == Bad.Flood ? sends - Wire.MaxPacketsPerSecond : 1;
            long counted = bad switch
            {
                Bad.Oversized => host.Dropped.Oversized,
                Bad.Malformed or Bad.UnknownKind => host.Dropped.Malformed,
                Bad.NotOwner => host.Dropped.NotOwner,
                _ => host.Dropped.Flood,
            };
            if (bad == Bad.Flood)
            {
                // the reliable window spreads the burst over a few frames, all inside one second of game time
                Pump(step, peer, () => host.Dropped.Flood >= expected, "every drop");
                Assert.Equal(host.Dropped.Flood, host.Dropped.Total);
            }
            Assert.Equal(expected, bad == Bad.Flood ? host.Dropped.Flood : counted);
            // The total must match as well, which shows that a packet is counted once and under
            // one reason only.
            Assert.Equal(expected, host.Dropped.Total);
            Assert.True(peer.Connected, "the host keeps the peer and goes on");
        }
        finally
        {
            peer.Stop();
        }
    }

    [Fact]
    public void A_peer_of_another_version_is_refused_with_the_reason()
    {
        using var world = new World(new SeededRandom(1));
        var host = MatchHost.Install(world, new OnlineOptions { Host = new IPEndPoint(IPAddress.Loopback, 0) }, localPerson: false);
        var step = new HeadlessHost(world);
        // One version ahead of the host, with the rest of the greeting unchanged, so the version
        // is the only ground for refusal.
        var peer = new RawPeer { Version = Wire.Version + 1 };
        try
        {
            peer.Connect(host.LocalPort);
            Pump(step, peer, () => peer.Refused is not null, "the refusal");
            Assert.Contains($"version {Wire.Version}", peer.Refused);
        }
        finally
        {
            peer.Stop();
        }
    }

    /// <summary>Steps the host and polls the peer until the condition holds; loopback delivery is bounded at 10 s of wall time.</summary>
    internal static void Pump(HeadlessHost step, RawPeer peer, Func<bool> done, string what)
    {
        // Measures real time and not game time, because packets cross the loopback at their own
        // pace however many steps are run.
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(10)) Assert.Fail($"no {what} on loopback within 10 s");
            step.Step();
            peer.Poll();
            // A short pause gives the packets time to arrive and keeps the loop from spinning at
            // full speed.
            Thread.Sleep(1);
        }
    }

    internal sealed class RawPeer : INetEventListener
    {
        private readonly NetManager _net;
        private NetPeer? _peer;
        public int Version = Wire.Version;
        public ulong Token = 42;
        public int Slot = -1;
        public string? Refused;
        public bool Started;
        public readonly List<(int Id, int Value)> Credits = new();

        public void SendReady()
        {
            var w = new NetDataWriter();
            w.Put(Wire.Ready);
            w.Put(true);
            Send(w);
        }

        public void AskToSwitch(int slot)
        {
            var w = new NetDataWriter();
            w.Put(Wire.Switch);
            w.Put((byte)slot);
            Send(w);
        }

        public void Leave()
        {
            _peer?.Disconnect();
            _net.ManualUpdate(1);
        }

        public RawPeer()
        {
            _net = new NetManager(this) { AutoRecycle = true };
            // In manual mode the library starts no threads of its own: nothing is received, sent
            // or timed unless Poll, Send or Leave calls into it.
            _net.StartInManualMode(IPAddress.Loopback, IPAddress.IPv6Loopback, 0);
        }

        public bool Connected => _peer is { ConnectionState: ConnectionState.Connected };
        public bool Pending => _peer is { } p && p.GetPacketsCountInReliableQueue(false) > 0;

        public void Connect(int port)
        {
            // The order of these fields is part of the protocol: key, version, token, then name.
            // Version and Token are read here, so a test must set them before calling Connect.
            var w = new NetDataWriter();
            w.Put(Wire.ConnectKey);
            w.Put(Version);
            w.Put(Token);
            w.Put("Raw");
            _peer = _net.Connect(new IPEndPoint(IPAddress.Loopback, port), w);
        }

        public void Send(NetDataWriter w)
        {
            _peer!.Send(w, DeliveryMethod.ReliableOrdered);
            // Sending only queues the packet; this update pushes it out now instead of at the next
            // Poll.
            _net.ManualUpdate(1);
        }

        public void Poll()
        {
            // Hands waiting events to the callbacks below, then moves the library's timers on by
            // 16 ms, which drives resends and acknowledgements.
            _net.PollEvents();
            _net.ManualUpdate(16);
        }

        public void Stop() => _net.Stop();

        public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
        {
            // Empty packets are ignored, and one too short for its kind leaves the fields as they
            // were.
            if (!reader.TryGetByte(out byte kind)) return;
            if (kind == Wire.Welcome && reader.TryGetByte(out byte slot)) Slot = slot;
            else if (kind == Wire.Start) Started = true;
            else if (kind == Wire.Diamond && reader.TryGetInt(out int id) && reader.TryGetInt(out int value)) Credits.Add((id, value));
        }

        public void OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
        {
            // The host's reason travels as extra data on the disconnect. A plain disconnect
            // carries none, so Refused stays null.
            if (info.AdditionalData is { AvailableBytes: > 0 } d && d.TryGetByte(out byte kind) && kind == Wire.Refused && d.TryGetString(out string why))
                Refused = why;
        }

        public void OnPeerConnected(NetPeer peer) { }
        /// <summary>
        /// This peer only dials out, so it turns down anyone who tries to connect to it.
        /// </summary>
        public void OnConnectionRequest(ConnectionRequest request) => request.Reject();
        public void OnNetworkError(IPEndPoint endPoint, System.Net.Sockets.SocketError socketError) { }
        public void OnNetworkReceiveUnconnected(IPEndPoint remote, NetPacketReader reader, UnconnectedMessageType type) { }
        public void OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
        public void OnMessageDelivered(NetPeer peer, object userData) { }
        public void OnNtpResponse(NtpPacket packet) { }
        public void OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }
    }
}
