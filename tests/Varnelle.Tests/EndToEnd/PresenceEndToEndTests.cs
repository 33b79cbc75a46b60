/*
 * Runs two windows at once against one room back end and checks what each shows of the other
 * member. The two scripts keep in step by waiting for objects and texts that the other window's
 * actions cause, with fixed pauses where a screenshot needs time. Each script leaves a dump and
 * four screenshots named after its user, and the test reads these only after both windows have
 * ended.
 */
using System.Text.Json.Nodes;
using Varnelle.App.Multiplayer;
using Varnelle.App.Scenes.Ui;
using Varnelle.Rooms.Protocol;

namespace Varnelle.Tests.EndToEnd;

/// <summary>Two windows of the real program in one room: each shows where the other's phone is, and the maker takes the other's drawing back and brings it back.</summary>
public sealed class PresenceEndToEndTests
{
    [Fact]
    public async Task Each_window_shows_the_others_phone_and_a_take_back_empties_both_screens_until_one_undo()
    {
        await using var backend = await RoomBackend.StartAsync();
        using var dir = new TempFolder();
        var windows = backend.Windows(dir, "alicia", "bruno");
        // The log-in steps come back in the order of the names given above, so index 0 opens
        // alicia's script and index 1 bruno's.
        var logIns = await windows.SignUpAsync();

        // Once each has found the floor, alicia looks ahead and bruno stands a metre and a half ahead of her, looking back.
        // Then bruno draws in yellow, alicia takes his drawing back, and undoes that.
        var tookBack = RoomModeration.Told("alicia", "bruno", Moderation.TakeBack, toMember: true);
        // After the take-back alicia waits 2 s, takes her picture and waits 3 s more before the
        // undo. Bruno photographs his empty screen 1 s after the notice reaches him, so a shorter
        // pause here could bring the stroke back before his picture. The last 5 s keep her in the
        // room while he waits for the stroke's return and photographs it.
        var maker = logIns[0] + RoomScripts.MakeAndStart("seen") + $"""
            wait until object ArDrawObject timeout 60s
            pose 0 1.45 1.2 0 0
            wait until object "PresenceMarker bruno" timeout 120s
            wait 2s
            screenshot alicia.png
            dump alicia.json
            wait until objects bruno2_ 2 timeout 120s
            wait 1s
            screenshot alicia-drawn.png
            tap MembersButton
            wait 3 frames
            tap "{RoomModeration.TakeBackMemberPrefix}bruno"
            wait until object ModerationConfirmPanel timeout 10s
            tap ModerationConfirmPanelButton
            wait 2s
            screenshot alicia-gone.png
            wait 3s
            tap UndoButton
            wait until objects bruno2_ 2 timeout 10s
            wait 1s
            screenshot alicia-back.png
            wait 5s
            quit
            """;
        // Bruno's stroke is drawn only after his marker picture and dump, so no yellow gets into
        // those. The text in tookBack is his cue that the take-back has arrived; the objects
        // bruno2_ returning is his cue for the undo.
        var joiner = logIns[1] + RoomScripts.Join("seen") + $"""
            wait until object ArDrawObject timeout 60s
            pose 0.1 1.4 -0.4 180 -12
            wait until object "PresenceMarker alicia" timeout 120s
            wait 2s
            screenshot bruno.png
            dump bruno.json
            tap ColourToolButton
            tap SwatchYellow
            tap ColourPickerDoneButton
            drag 150 300 400 300 steps 6
            wait 1s
            screenshot bruno-drawn.png
            wait until text "{tookBack}" timeout 60s
            wait 1s
            screenshot bruno-gone.png
            wait until objects bruno2_ 2 timeout 60s
            wait 1s
            screenshot bruno-back.png
            quit
            """;
        await windows.RunTogetherAsync(maker, joiner);

        // The number is the other member's, not the viewer's: alicia looks for the colour of
        // member 2, bruno for that of member 1.
        foreach (var (viewer, other, actor) in new[] { ("alicia", "bruno", 2), ("bruno", "alicia", 1) })
        {
            var objects = JsonNode.Parse(File.ReadAllText(dir.File(viewer + ".json")))!["objects"]!.AsArray();
            Assert.Contains(objects, o => (string)o!["name"]! == MemberMarker.ObjectPrefix + other);
            Assert.Contains(objects, o => (string)o!["name"]! == MemberMarker.NamePrefix + other);
            // Nobody gets a marker for their own phone.
            Assert.DoesNotContain(objects, o => (string)o!["name"]! == MemberMarker.ObjectPrefix + viewer);
            // The dump shows that the marker exists; the share of pixels in the member's colour
            // shows that it is visible, and 0.05% is enough as it is small on the screen.
            var share = Screenshot.Load(dir.File(viewer + ".png")).Share(MemberColours.Of(actor), 0.06f);
            Assert.True(share > 0.0005f, $"{viewer}'s window does not show {other}'s marker: {share} of its pixels have {other}'s colour");

            var yellow = ColourPickerView.Swatches.Single(s => s.Name == "Yellow").Colour;
            float Yellow(string shot) => Screenshot.Load(dir.File($"{viewer}-{shot}.png")).Share(yellow);
            var (drawn, gone, back) = (Yellow("drawn"), Yellow("gone"), Yellow("back"));
            // The picture without the stroke is the baseline, so other yellowish pixels on the
            // screen don't count as the stroke. Both other pictures must exceed it by 0.05% of the
            // pixels.
            Assert.True(drawn > gone + 0.0005f && back > gone + 0.0005f,
                $"on {viewer}'s screen bruno's yellow stroke should go with the take-back and come back with the undo: {drawn}, {gone}, {back} of the pixels");
        }
    }
}
