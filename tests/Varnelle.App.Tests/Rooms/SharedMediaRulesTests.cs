/*
 * Checks three rules of shared media directly, with no room or device running. SharedMediaNames
 * builds and recognises object names, LatestValuePacer decides on which frames a changing value is
 * sent, and RoomMediaUrl accepts or refuses an address another member supplied. The pacer is given
 * its time as an argument, so a second of dragging is counted without waiting for one.
 */
using Varnelle.App.Accounts;
using Varnelle.App.Multiplayer;

namespace Varnelle.App.Tests.Rooms;

/// <summary>The rules the shared scene's media follow: names unique in the room, paced calls, fetches from the room's back end only.</summary>
public sealed class SharedMediaRulesTests
{
    /// <summary>
    /// After the time a name needs the exact prefix, a dot and a counter of 1 or more. The prefix
    /// is compared whole, so ann1 and ann11 cannot claim each other's objects though one begins
    /// with the other. The time must be a real date as well: month 13 fails.
    /// </summary>
    [Theory]
    [InlineData("Image2019/07/04 03:25:09 ann1.1", "Image", "ann1", true)]
    [InlineData("Image2019/07/04 03:25:09 ann1.12", "Image", "ann1", true)]
    [InlineData("Image2019/07/04 03:25:09 ann1.1", "Video", "ann1", false)]
    [InlineData("Image2019/07/04 03:25:09 ann1.1", "Image", "ann11", false)] // another member's prefix
    [InlineData("Image2019/07/04 03:25:09 ann11.1", "Image", "ann1", false)]
    [InlineData("Image2019/07/04 03:25:09", "Image", "ann1", false)] // the single-player name
    [InlineData("Image2019/07/04 03:25:09 ann1.0", "Image", "ann1", false)]
    [InlineData("Image2019/07/04 03:25:09 ann1.x", "Image", "ann1", false)]
    [InlineData("Image2019/13/04 03:25:09 ann1.1", "Image", "ann1", false)]
    [InlineData("DrawingManager", "Image", "ann1", false)]
    public void A_name_is_of_a_kind_and_a_member_only_in_the_full_pattern(string name, string kind, string prefix, bool expected) =>
        Assert.Equal(expected, SharedMediaNames.IsOf(name, kind, prefix));

    [Fact]
    public void Objects_placed_in_one_second_by_one_or_two_members_get_different_names()
    {
        // All three calls get the same time, so only prefix and counter can keep the names apart;
        // ann and ben both use counter 1 here.
        const string timed = "Image2019/07/04 03:25:09";
        string[] names = [SharedMediaNames.For(timed, "ann1", 1), SharedMediaNames.For(timed, "ann1", 2), SharedMediaNames.For(timed, "ben2", 1)];
        Assert.Equal(3, names.Distinct().Count());
        Assert.All(names, n => Assert.StartsWith(timed + " ", n));
    }

    [Fact]
    public void A_drag_at_any_frame_rate_sends_at_most_thirty_positions_a_second_and_always_its_last()
    {
        foreach (var fps in new[] { 30, 60, 144, 1000 })
        {
            var pacer = new LatestValuePacer(30);
            var sent = 0;
            for (var frame = 0; frame < fps; frame++) // one second of dragging
            {
                pacer.Changed();
                if (pacer.Take(frame / (double)fps)) sent++;
            }
            var last = pacer.Take(1, final: true) ? 1 : 0; // the release
            // The lower bound is 29 for each of these rates. The upper is 31 because a second at
            // thirty a second has 31 marks when both 0 and 1 count, the release being the one at
            // 1.
            Assert.InRange(sent + last, Math.Min(fps, 29), 31);
            Assert.False(pacer.Pending);
        }
    }

    /// <summary>
    /// The first address serves accounts and the second uploads; only the second one's port passes
    /// below, under either loopback name.
    /// </summary>
    static readonly BackendAddress Backend = BackendAddress.FromUrls("http://127.0.0.1:5150", "http://127.0.0.1:5151");

    [Theory]
    [InlineData("http://127.0.0.1:5151/api/images/0123456789abcdef0123456789abcdef.png", true)]
    [InlineData("http://localhost:5151/api/images/0123456789abcdef0123456789abcdef.mp4", true)]
    [InlineData("https://127.0.0.1:5151/api/images/a.png", true)]
    [InlineData("http://127.0.0.1:5150/api/images/a.png", false)] // the account port
    [InlineData("http://127.0.0.2:5151/api/images/a.png", false)]
    [InlineData("http://example.org:5151/api/images/a.png", false)]
    [InlineData("http://user@127.0.0.1:5151/api/images/a.png", false)]
    [InlineData("http://127.0.0.1:5151/api/varnelle/login", false)]
    [InlineData("http://127.0.0.1:5151/api/images/", false)]
    [InlineData("http://127.0.0.1:5151/api/images/a/../../b", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("ftp://127.0.0.1:5151/api/images/a.png", false)]
    [InlineData("/api/images/a.png", false)]
    [InlineData("", false)]
    public void Media_of_another_member_is_fetched_only_from_the_rooms_upload_server(string url, bool allowed) =>
        Assert.Equal(allowed, RoomMediaUrl.IsAllowed(url, Backend, out _));
}
