/*
 * Tests two in-memory parts of the cluster's message path: the buffer that puts a stream's
 * numbered items back in order, and the packed batch written and read back entry by entry. The
 * time is an argument of the buffer's methods, so the gap timeout is tested without waiting.
 * Batches pass through the Read helper, which turns entries into plain arrays for comparison.
 */
using Varnelle.Rooms.Cluster.Grains;
using Varnelle.Rooms.Cluster.Ordering;

namespace Varnelle.Rooms.Cluster.Tests;

public sealed class OrderingTests
{
    private static readonly DateTime Start = new(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    [Fact]
    public void Numbered_items_come_out_in_order_once_each_and_a_missing_one_holds_the_rest_only_for_the_gap_timeout()
    {
        var reorder = new SequenceReorder<int>();
        var stream = Guid.NewGuid();
        // The item is the sequence number itself, so each expected list shows which numbers were
        // released.
        List<int> Accept(long sequence, DateTime now)
        {
            var ready = new List<int>();
            reorder.Accept(stream, sequence, (int)sequence, now, ready);
            return ready;
        }

        Assert.Equal([1], Accept(1, Start));
        Assert.Empty(Accept(3, Start));
        // Number 2 closes the gap, so the held 3 follows it out of the same call.
        Assert.Equal([2, 3], Accept(2, Start));
        Assert.Empty(Accept(2, Start)); // a repeat is dropped
        Assert.Empty(Accept(6, Start)); // 4 and 5 are missing

        var released = new List<int>();
        reorder.Expire(Start + SequenceReorder<int>.GapTimeout / 2, released);
        Assert.Empty(released);
        // 6 was accepted at Start: half the timeout keeps it held, exactly the full timeout
        // releases it.
        reorder.Expire(Start + SequenceReorder<int>.GapTimeout, released);
        Assert.Equal([6], released);
        Assert.Equal([7], Accept(7, Start + SequenceReorder<int>.GapTimeout));
        Assert.Empty(Accept(5, Start + SequenceReorder<int>.GapTimeout)); // given up on: too late now

        // Streams are independent: another one starts at 1.
        var other = new List<int>();
        reorder.Accept(Guid.NewGuid(), 1, 100, Start, other);
        Assert.Equal([100], other);
    }

    [Fact]
    public void A_packed_batch_reads_back_entry_by_entry_and_one_cut_short_never_reads_as_something_else()
    {
        var writer = new PackedBatchWriter();
        writer.Add(7, [1, 2, 3]);
        writer.Add([10, 11, 12], [9], reliable: false);
        writer.Add(8, []);
        byte[] packed = writer.ToArray();
        var expected = new List<(long[] Sessions, bool Reliable, byte[] Message)>
        {
            ([7], true, [1, 2, 3]), ([10, 11, 12], false, [9]), ([8], true, []),
        };
        Assert.Equivalent(expected, Read(packed), strict: true);

        // Cuts the batch at every length short of the whole. A cut may read as the first whole
        // entries or throw InvalidDataException; a wrong entry or another exception fails the
        // test.
        for (int length = 0; length < packed.Length; length++)
        {
            try
            {
                var entries = Read(packed[..length]);
                Assert.Equivalent(expected.Take(entries.Count), entries, strict: true);
            }
            catch (InvalidDataException)
            {
            }
        }

        writer.Reset();
        Assert.True(writer.IsEmpty);
        Assert.Empty(writer.ToArray());
    }

    private static List<(long[] Sessions, bool Reliable, byte[] Message)> Read(byte[] packed)
    {
        var entries = new List<(long[], bool, byte[])>();
        var reader = new PackedBatchReader(packed);
        while (reader.TryRead(out var entry))
        {
            var sessions = new long[entry.SessionCount];
            for (int i = 0; i < sessions.Length; i++)
                sessions[i] = entry.Session(i);
            entries.Add((sessions, entry.Reliable, entry.Message.ToArray()));
        }
        return entries;
    }
}
