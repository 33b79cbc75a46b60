using Varnelle.Desktop.Services.Voice;

namespace Varnelle.Tests.Voice;

public class JitterBufferTests
{
    /// <summary>
    /// A packet's content is its own frame number, so N can tell from the bytes which frame was
    /// played.
    /// </summary>
    static byte[] P(int n) => BitConverter.GetBytes((ushort)n);
    static int N(byte[] p) => BitConverter.ToUInt16(p);

    /// <summary>
    /// Pushes and pulls as a script: a number pushes that frame, "eN" is the end of speech at N, "." pulls one tick. The result lists
    /// what each tick played: the frame's number, "?" for a concealed frame (with "+n" when the frame
    /// after it was at hand), "-" for idle.
    /// </summary>
    static string Play(string script, int prefill = 2)
    {
        var buffer = new JitterBuffer(prefill);
        var played = new List<string>();
        foreach (var step in script.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (step.StartsWith('e'))
            {
                buffer.End((ushort)int.Parse(step[1..]));
                continue;
            }
            if (step != ".")
            {
                buffer.Push((ushort)int.Parse(step), P(int.Parse(step)));
                continue;
            }
            var slot = buffer.Pull();
            played.Add(slot.Kind switch
            {
                JitterSlotKind.Frame => N(slot.Packet!).ToString(),
                JitterSlotKind.Missing => slot.NextPacket is { } next ? $"?+{N(next)}" : "?",
                _ => "-",
            });
        }
        return string.Join(" ", played);
    }

    [Theory]
    [InlineData("in order, after a prefill of two", "1 . 2 . 3 . 4 .", "- 1 2 3")]
    [InlineData("reordered within the buffer", "1 3 . 2 . 4 . 5 .", "1 2 3 4")]
    [InlineData("a lost frame is concealed from the one after it", "1 2 . 4 . 5 . 6 .", "1 2 ?+4 4")]
    [InlineData("a frame too late to play is dropped", "1 2 . . 4 . 3 . 5 .", "1 2 ?+4 4 5")]
    [InlineData("a duplicate plays once", "1 2 . 2 . 3 . 3 4 .", "1 2 3 4")]
    [InlineData("an underrun conceals, then waits for the late frame", "1 2 . . . 3 . 4 .", "1 2 ? 3 4")]
    [InlineData("silence after three concealed ticks, then a new prefill", "1 2 . . . . . . 3 . 4 . 5 .", "1 2 ? ? ? - - 3 4")]
    [InlineData("a jump far ahead starts afresh", "1 2 . 500 . 501 . 502 .", "1 - 500 501")]
    [InlineData("numbers wrap at 65536", "65534 65535 . 0 . 1 . 2 .", "65534 65535 0 1")]
    [InlineData("an earlier frame before playing starts the stream", "5 4 . 6 . 7 .", "4 5 6")]
    [InlineData("the end of speech silences at once, and what was said before it stays unplayed", "1 2 3 . e4 . 3 . 5 . 6 .", "1 - - - 5")]
    public void Frames_come_out_in_order_one_per_tick(string what, string script, string expected)
    {
        Assert.True(expected == Play(script), $"{what}: played {Play(script)}");
    }

    [Fact]
    public void A_buffer_that_holds_more_than_it_needs_drops_its_oldest_frames_to_keep_the_delay_low()
    {
        var buffer = new JitterBuffer(prefill: 2);
        ushort n = 0;
        // Eight frames go in before the first pull, then one in and one out per tick. Without
        // dropping, the count would stay at eight, so the final one means seven were discarded.
        for (; n < 8; n++) buffer.Push(n, P(n));
        for (var tick = 0; tick < 600; tick++)
        {
            buffer.Push(n, P(n));
            n++;
            buffer.Pull();
        }
        Assert.Equal(1, buffer.Count); // steady arrival needs no more than one frame in hand
    }
}
