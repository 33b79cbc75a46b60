using Varnelle.Rooms.Protocol;
using Varnelle.Rooms.Server;

namespace Varnelle.Rooms.Tests;

/// <summary>The log keeps its calls packed together: each must come back whole, in order, and through its saved form.</summary>
public sealed class RoomLogTests
{
    [Fact]
    public void Calls_of_every_size_come_back_byte_for_byte_in_order_and_after_a_save()
    {
        // Small and large calls mixed, some as large as a message may be, so that they fall across and beyond the
        // ends of the pieces the log packs them into.
        int[] sizes = [1, 300, 4096, 4095, 2, ProtocolLimits.MaxMessageBytes, 7, 9000, 1];
        var calls = Enumerable.Range(0, 600).Select(i => Call(i, sizes[i % sizes.Length])).ToList();
        var log = new RoomLog(long.MaxValue);
        for (int i = 0; i < calls.Count; i++)
            log.Append(senderActor: 1 + i % 3, clientSequence: i, toSender: i % 2 == 0, calls[i]);

        var writer = new WireWriter(64);
        log.Write(writer);
        var reader = new WireReader(writer.WrittenSpan);
        var read = RoomLog.Read(ref reader, long.MaxValue);

        foreach (var kept in new[] { log, read })
        {
            Assert.Equal(calls.Count, kept.End);
            Assert.Equal(log.Bytes, kept.Bytes);
            var entries = kept.After(0).ToList();
            Assert.Equal(Enumerable.Range(1, calls.Count), entries.Select(e => e.Sequence));
            for (int i = 0; i < calls.Count; i++)
            {
                Assert.Equal((1 + i % 3, i, i % 2 == 0), (entries[i].SenderActor, entries[i].ClientSequence, entries[i].ToSender));
                Assert.True(calls[i].AsSpan().SequenceEqual(entries[i].Call.Span), $"call {i + 1} changed");
            }
            Assert.Equal([599, 600], kept.After(598).Select(e => e.Sequence));
        }
    }

    private static byte[] Call(int index, int size)
    {
        var call = new byte[size];
        new Random(index).NextBytes(call);
        return call;
    }
}
