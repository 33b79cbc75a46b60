using Microsoft.Extensions.Logging.Abstractions;
using Varnelle.App.Tests.Media;
using Varnelle.Rooms.Server;
using Varnelle.Server.Tests;

namespace Varnelle.App.Tests.Rooms;

/// <summary>
/// Photos, videos, green-screen videos and models placed by one member of a room appear on the others: two phones,
/// each with its own copy of the app, a real room server and the real back end, all on loopback.
/// </summary>
public sealed class SharedMediaTests(SharedServer backend) : IClassFixture<SharedServer>, IDisposable
{
    readonly RoomServer _rooms = Started();
    readonly MediaFiles _files = new();

    static RoomServer Started()
    {
        var server = new RoomServer(new RoomServerOptions { BindAddress = "127.0.0.1", Port = 0, TicketKey = RoomDevice.TicketKey }, NullLoggerFactory.Instance);
        server.Start();
        return server;
    }

    Room StartedRoom(string name, params string[] users) => StartedRoom(name, lateJoin: false, users);

    Room StartedRoom(string name, bool lateJoin, params string[] users)
    {
        var room = new Room(_rooms.Port, users.Length > 0 ? users : ["ann", "ben"]);
        foreach (var d in room.Devices) d.UseBackend(backend.Server);
        room.MakeJoinAndStart(name, lateJoin: lateJoin);
        return room;
    }

    static string[] WithoutTurns(RoomDevice d) => d.Placed().Select(l => string.Join(" | ", l.Split(" | ").Where(part => !part.StartsWith("turn ")))).ToArray();

    static string[] Names(RoomDevice d) => d.Placed().Select(l => l.Split(" | ")[0]).ToArray();

    /// <summary>Places with <paramref name="place"/> and waits for the new object on the placing device; its name.</summary>
    static string PlaceNew(Room room, RoomDevice who, Action place)
    {
        var before = Names(who);
        place();
        room.Until(() => Names(who).Length == before.Length + 1, "the new object on " + who.User);
        return Names(who).Except(before).Single();
    }

    /// <summary>Name, position and scale of each placed object: what every device must agree on.</summary>
    static string[] Poses(RoomDevice d) => d.Placed().Select(l => string.Join(" | ", l.Split(" | ")[..3])).ToArray();

    static void Has(string line, string part) => Assert.True(line.Contains(part, StringComparison.Ordinal), $"\"{part}\" is not in {line}");

    static string Line(RoomDevice d, string startsWith) => d.Placed().Single(l => l.StartsWith(startsWith, StringComparison.Ordinal));

    /// <summary>The named object's line, or "" while the device does not show it.</summary>
    static string LineOrNone(RoomDevice d, string name) => d.Placed().SingleOrDefault(l => l.StartsWith(name + " |", StringComparison.Ordinal)) ?? "";

    [Fact]
    public void An_image_appears_on_the_other_device_at_once_and_shows_the_picture_after_the_upload()
    {
        using var room = StartedRoom("photos");
        var (ann, ben) = (room[0], room[1]);

        ann.PickMedia(video: false, _files.Png("wide.png", 40, 20));
        room.Until(() => ben.Placed().Length == 1 && ann.Placed().Length == 1, "the image on both devices");
        Assert.Equal(Poses(ann), Poses(ben));
        var name = Poses(ann)[0].Split(" | ")[0];
        Assert.Equal("Image2019/07/04 03:25:09 ann1.1", name);
        Has(Poses(ben)[0], "scale 1 0.5 1");
        Assert.EndsWith("| \"\" | 1x1 still", Line(ben, name)); // the template's look until the upload

        ann.Tap("UploadMediaButton");
        room.Until(() => Line(ben, name).EndsWith("| \"\" | 40x20 still"), "the picture on the other device");
        Assert.Equal(Poses(ann), Poses(ben));
        Assert.Equal(0, ben.Faults);
    }

    [Fact]
    public void Undoing_a_drag_puts_the_image_back_on_both_devices_and_redo_moves_it_again()
    {
        using var room = StartedRoom("undo");
        var (ann, ben) = (room[0], room[1]);
        ann.PickMedia(video: false, _files.Png("a.png", 20, 20));
        room.Until(() => ben.Placed().Length == 1, "the image on both devices");
        ann.Tap("CloseUploadPanelButton");
        var placed = Poses(ann);
        ann.DragObject(Poses(ann)[0].Split(" | ")[0], 60, 80, 30);
        room.Until(() => Poses(ben).SequenceEqual(Poses(ann)) && !Poses(ann).SequenceEqual(placed), "the drag on both devices");
        var moved = Poses(ann);

        ann.Tap("UndoButton");
        room.Until(() => Poses(ann).SequenceEqual(placed) && Poses(ben).SequenceEqual(placed), "the image back in its place on both devices");
        ann.Tap("RedoButton");
        room.Until(() => Poses(ann).SequenceEqual(moved) && Poses(ben).SequenceEqual(moved), "the drag again on both devices");
        Assert.Equal(0, ben.Faults);
    }

    [Fact]
    public void A_pinched_photo_deleted_by_a_double_tap_comes_back_with_one_undo_as_it_stood_on_both_devices()
    {
        using var room = StartedRoom("pinch");
        var (ann, ben) = (room[0], room[1]);
        const string photo = "Image2019/07/04 03:25:09 ann1.1";
        ann.PickMedia(video: false, _files.Png("a.png", 20, 20));
        room.Until(() => ben.Placed().Length == 1, "the image on both devices");
        ann.Tap("CloseUploadPanelButton");
        var placed = Poses(ann);
        ann.PinchObject(photo, 0.4f, 120, 220);
        room.Until(() => Poses(ben).SequenceEqual(Poses(ann)) && !Poses(ann).SequenceEqual(placed), "the pinch on both devices");
        var pinched = Poses(ann);
        Assert.Equal(placed[0].Split(" | ")[1], pinched[0].Split(" | ")[1]); // two fingers scale it where it stands

        ben.DoubleTapAt(photo, 50, -40);
        room.Until(() => ShownEverywhere(room, photo, false), "ben's delete on both devices");
        ben.Tap("UndoButton");
        room.Until(() => ShownEverywhere(room, photo, true), "the photo back on both devices");
        room.Settle();
        Assert.All(room.Devices, d => Assert.Equal(pinched, Poses(d)));
        Assert.Equal(1, ben.RedoSteps());
        ben.Tap("UndoButton"); // the delete was ben's only step
        room.Settle();
        Assert.All(room.Devices, d => Assert.Equal(pinched, Poses(d)));
        Assert.Equal(0, ann.Faults + ben.Faults);
    }

    static bool ShownEverywhere(Room room, string name, bool shown) => room.Devices.All(d => d.Placed().Any(l => l.StartsWith(name + " |")) == shown);

    [Fact]
    public void Placing_and_deleting_a_photo_are_undone_and_redone_by_the_member_who_did_it_on_all_three_devices()
    {
        using var room = StartedRoom("undo3", "ann", "ben", "cat");
        var (ann, ben, cat) = (room[0], room[1], room[2]);
        const string a1 = "Image2019/07/04 03:25:09 ann1.1", c1 = "Image2019/07/04 03:25:09 cat3.1";
        ann.PickMedia(video: false, _files.Png("a.png", 4, 40));
        room.Until(() => ShownEverywhere(room, a1, true), "ann's photo on all three");
        ann.Tap("CloseUploadPanelButton");
        var placed = Poses(ann);

        ann.Tap("UndoButton"); // the placement
        room.Until(() => ShownEverywhere(room, a1, false), "ann's photo gone on all three");
        Assert.All(room.Devices, d => Assert.Equal([a1], d.Kept())); // kept for the redo
        ann.Tap("RedoButton");
        room.Until(() => ShownEverywhere(room, a1, true), "ann's photo back on all three");
        Assert.All(room.Devices, d => Assert.Equal(placed, Poses(d)));

        ben.DoubleTap(a1); // another member deletes it
        room.Until(() => ShownEverywhere(room, a1, false), "ben's delete on all three");
        cat.SendHistoryCall("HistoryShow", a1); // only the member who hid it may show it again
        ann.Tap("UndoButton"); // ann's placement was changed since: skipped, nothing comes back
        room.Settle();
        Assert.All(room.Devices, d => Assert.Empty(d.Placed()));
        Assert.Equal(0, ann.RedoSteps()); // nothing was taken back

        ben.Tap("UndoButton");
        room.Until(() => ShownEverywhere(room, a1, true), "ben's undone delete on all three");
        Assert.All(room.Devices, d => Assert.Equal(placed, Poses(d)));
        ben.Tap("RedoButton");
        room.Until(() => ShownEverywhere(room, a1, false), "ben's delete again on all three");
        ben.Tap("UndoButton");
        room.Until(() => ShownEverywhere(room, a1, true), "the photo back once more");

        ann.DoubleTap(a1); // ann's own photo is offered for upload; the panel's delete button deletes it, undoably
        room.Until(() => ann.Shows("MediaUploadPanel"), "the upload panel");
        ann.Tap("DeleteMediaButton");
        room.Until(() => ShownEverywhere(room, a1, false), "the delete button's delete on all three");
        ann.Tap("UndoButton");
        room.Until(() => ShownEverywhere(room, a1, true), "ann's undone delete on all three");

        cat.PickMedia(video: false, _files.Png("c.png", 4, 40));
        room.Until(() => ShownEverywhere(room, c1, true), "cat's photo on all three");
        cat.Tap("CloseUploadPanelButton");
        cat.Tap("UndoButton");
        room.Until(() => ShownEverywhere(room, c1, false), "cat's photo gone on all three");
        cat.Tap("MediaDrawButton");
        cat.Stroke(200, 300, 300, 400); // a new step: the undone placement leaves cat's history
        room.Until(() => room.Devices.All(d => d.Kept().SequenceEqual([a1])), "cat's photo removed for good on all three");
        Assert.Equal(0, ann.Faults + ben.Faults + cat.Faults);
    }

    [FfmpegFact]
    public void A_picked_video_that_cannot_be_played_goes_for_good_on_the_other_device_too()
    {
        using var room = StartedRoom("unplayable");
        var (ann, ben) = (room[0], room[1]);
        ann.PickMedia(video: true, _files.Text("clip.mp4", "not a video"));
        room.Until(() => ann.Shows("MediaUploadPanel") && ann.Kept().Length == 0, "the video placed and taken away again on the placing device");
        room.Settle();
        Assert.Empty(ben.Kept()); // not kept hidden for an undo that can never come
        Assert.Equal(0, ann.Faults + ben.Faults);
    }

    [FfmpegTheory]
    [InlineData("Video")]
    [InlineData("GreenScreenVideo")]
    [InlineData("Model")]
    public void Placing_and_deleting_a_video_a_green_screen_video_or_a_model_are_undone_on_both_devices(string kind)
    {
        using var room = StartedRoom("undo" + kind);
        var (ann, ben) = (room[0], room[1]);
        var name = $"{kind}2019/07/04 03:25:09 ann1.1";
        switch (kind)
        {
            case "Video":
                ann.PickMedia(video: true, _files.Video("clip.mp4", 32, 24));
                room.Until(() => ShownEverywhere(room, name, true), "the video on both devices");
                ann.Tap("CloseUploadPanelButton");
                break;
            case "GreenScreenVideo":
                ann.PickGreenScreen(_files.Video("green.mp4", 32, 18), 0.2f, 0.8f, 0.1f, slider: 1f);
                room.Until(() => ShownEverywhere(room, name, true), "the green-screen video on both devices");
                ann.Tap("GreenScreenCloseUploadPanelButton");
                break;
            default:
                room.Until(() => ann.CatalogueReady() && ben.CatalogueReady(), "the catalogue on both devices");
                ben.PlaceModel(0); // ben saves the model's package, so that ann's shows on his device too
                room.Until(() => ben.Placed().Length == 1, "ben's model");
                ben.Tap("UndoButton"); // out of the way of ann's, at the same place; the package stays saved
                room.Until(() => ben.Placed().Length == 0, "ben's model taken back");
                ann.PlaceModel(0);
                room.Until(() => ShownEverywhere(room, name, true) && ben.Children(name) == 1, "ann's model on both devices");
                break;
        }
        ann.Tap("UndoButton");
        room.Until(() => ShownEverywhere(room, name, false), "the placement undone on both devices");
        ann.Tap("RedoButton");
        room.Until(() => ShownEverywhere(room, name, true), "the placement redone on both devices");
        ben.DoubleTap(name);
        room.Until(() => ShownEverywhere(room, name, false), "ben's delete on both devices");
        ben.Tap("UndoButton");
        room.Until(() => ShownEverywhere(room, name, true), "ben's delete undone on both devices");
        room.Settle(); // a tap also drags a model to the finger: the last position reaches ann
        Assert.Equal(Poses(ann).Select(l => l.Split(" | ")[1]), Poses(ben).Select(l => l.Split(" | ")[1]));
        Assert.Equal(0, ann.Faults + ben.Faults);
    }

    [FfmpegFact]
    public void A_video_appears_on_the_other_device_at_once_and_plays_there_after_the_upload()
    {
        using var room = StartedRoom("videos");
        var (ann, ben) = (room[0], room[1]);

        ann.PickMedia(video: true, _files.Video("clip.mp4", 32, 24));
        room.Until(() => ben.Placed().Length == 1 && ann.Placed().Single().Contains("playing"), "the video on both devices");
        var name = ann.Placed()[0].Split(" | ")[0];
        Assert.StartsWith("Video2019/07/04 03:25:09 ann1.", name);
        Has(Line(ben, name), " stopped"); // no video until the upload
        Assert.Equal(Poses(ann)[0].Split(" | ")[1], Poses(ben)[0].Split(" | ")[1]);

        ann.Tap("UploadMediaButton");
        room.Until(() => Line(ben, name).Contains(" playing"), "the video playing on the other device");
        Has(Line(ben, name), "| scale 1 0.75 1 |");
        Has(Line(ben, name), "| \"\" |"); // "Preparing video" is gone once it plays
        Assert.Equal(0, ben.Faults);
    }

    [FfmpegFact]
    public void A_green_screen_video_is_keyed_on_the_other_device_with_the_placing_members_colour_and_plays_after_the_upload()
    {
        using var room = StartedRoom("keyed");
        var (ann, ben) = (room[0], room[1]);

        ann.PickGreenScreen(_files.Video("green.mp4", 32, 18), 0.2f, 0.8f, 0.1f, slider: 1f);
        room.Until(() => ben.Placed().Length == 1, "the green-screen video on the other device");
        var name = ann.Placed()[0].Split(" | ")[0];
        Assert.StartsWith("GreenScreenVideo2019/07/04 03:25:09 ann1.", name);
        Assert.EndsWith("stopped key 0.2 0.8 0.1 0.15", Line(ben, name));
        Assert.True(ann.Shows("GreenScreenMediaUploadPanel"));

        ann.Tap("GreenScreenUploadMediaButton");
        room.Until(() => Line(ben, name).Contains(" playing"), "the keyed video playing on the other device");
        Assert.EndsWith("playing key 0.2 0.8 0.1 0.15", Line(ben, name));
        Has(Line(ben, name), "| \"\" |");
    }

    [Fact]
    public void A_model_appears_on_the_other_device_only_once_that_device_has_its_package()
    {
        using var room = StartedRoom("models");
        var (ann, ben) = (room[0], room[1]);
        room.Until(() => ann.CatalogueReady() && ben.CatalogueReady(), "the catalogue on both devices");

        ann.PlaceModel(0); // downloads the package, then places it on the surface under the screen centre
        room.Until(() => ann.Placed().Length == 1 && ann.Children(ann.Placed()[0].Split(" | ")[0]) == 1, "the model on the placing device");
        var first = ann.Placed()[0].Split(" | ")[0];
        Assert.StartsWith("Model2019/07/04 03:25:09 ann1.", first);
        Has(ann.Placed()[0], "| at 0.1 -1 -1.5 |");
        Has(ann.Placed()[0], "| turn 0 180 0 |");
        room.Settle();
        Assert.Empty(ben.Placed()); // ben has not saved that model

        ben.PlaceModel(0);
        room.Until(() => ben.ModelSaved(0) && ann.Placed().Length == 2, "ben's own model on both devices");
        ann.PlaceModel(0);
        room.Until(() => ben.Placed().Count(l => l.StartsWith("Model2019/07/04 03:25:09 ann1.")) == 1, "ann's second model on ben's device");
        var second = ben.Placed().Single(l => l.StartsWith("Model2019/07/04 03:25:09 ann1.")).Split(" | ")[0];
        room.Until(() => ben.Children(second) == 1, "the model loaded into its holder");
        Has(Line(ben, second), "| at 0.1 -1 -1.5 |");
        Has(Line(ben, second), "| turn 0 0 0 |"); // the holder template's own turn
    }

    [Fact]
    public void Objects_placed_in_the_same_second_stay_distinct_and_their_drags_pinches_twists_and_deletes_reach_the_right_one()
    {
        using var room = StartedRoom("moves");
        var (ann, ben) = (room[0], room[1]);
        var strip = _files.Png("strip.png", 4, 40); // narrow, so that strips side by side do not cover each other
        const string a1 = "Image2019/07/04 03:25:09 ann1.1", a2 = "Image2019/07/04 03:25:09 ann1.2", b1 = "Image2019/07/04 03:25:09 ben2.1";
        // Each is dragged aside as soon as it is placed, so that the next one has the screen centre to itself.
        foreach (var (who, name, dx) in new[] { (ann, a1, 150f), (ann, a2, -150f), (ben, b1, 0f) })
        {
            var count = who.Placed().Length;
            who.PickMedia(video: false, strip);
            room.Until(() => room.Devices.All(d => d.Placed().Length == count + 1), name + " on both devices");
            who.Tap("CloseUploadPanelButton");
            if (dx != 0) who.DragObject(name, dx, 0, frames: 30);
        }
        Assert.Equal([a1, a2, b1], Poses(ben).Select(l => l.Split(" | ")[0]));
        room.Settle();
        ben.WheelOnObject(b1, 3, twist: false);
        ben.WheelOnObject(b1, 2, twist: true);
        room.Settle(40);
        Assert.Equal(Poses(ann), Poses(ben));
        Assert.Equal(3, Poses(ann).Select(l => l.Split(" | ")[1]).Distinct().Count());
        Assert.False(Line(ann, b1).Contains("scale 0.1 1 1"), Line(ann, b1));
        Has(Line(ann, a2), "scale 0.1 1 1");
        Assert.Equal(Line(ann, b1).Split(" | ")[3], Line(ben, b1).Split(" | ")[3]);

        ben.DoubleTap(a2); // ben has no file for ann's image: a double tap deletes it everywhere
        room.Until(() => ann.Placed().Length == 2, "the delete on the placing device");
        ann.DoubleTap(a1); // ann's own image is offered for upload instead, and its delete button deletes it everywhere
        room.Until(() => ann.Shows("MediaUploadPanel"), "the upload panel");
        ann.Tap("DeleteMediaButton");
        room.Until(() => ben.Placed().Length == 1, "the delete button's delete on the other device");
        Assert.StartsWith(b1, ben.Placed().Single());
        Assert.Equal(Poses(ann), Poses(ben));
        Assert.Equal(0, ann.Faults + ben.Faults);
    }

    [FfmpegFact]
    public void A_latecomer_gets_every_placed_object_with_its_pose_scale_upload_and_key_and_those_hidden_for_an_undo()
    {
        using var room = StartedRoom("latemedia", lateJoin: true);
        var (ann, ben) = (room[0], room[1]);
        // Each object is moved aside once placed, so that the next one has the screen centre to itself.
        var photo = PlaceNew(room, ann, () => ann.PickMedia(video: false, _files.Png("wide.png", 40, 20)));
        ann.Tap("UploadMediaButton");
        room.Until(() => LineOrNone(ben, photo).EndsWith("40x20 still") && !ann.Shows("UploadStatusScreen"), "the uploaded photo on ben's device");
        ann.PinchObject(photo, 0.4f, 120, 220);
        ann.DragObject(photo, 150, 0, frames: 30);
        var notUploaded = PlaceNew(room, ann, () => ann.PickMedia(video: false, _files.Png("strip.png", 4, 40)));
        ann.Tap("CloseUploadPanelButton");
        ann.DragObject(notUploaded, -150, 0, frames: 30);
        var video = PlaceNew(room, ann, () => ann.PickMedia(video: true, _files.Video("clip.mp4", 32, 24)));
        ann.Tap("UploadMediaButton");
        room.Until(() => LineOrNone(ben, video).Contains(" playing") && !ann.Shows("UploadStatusScreen"), "the video playing on ben's device");
        ann.DragObject(video, 0, 150, frames: 30);
        var keyed = PlaceNew(room, ben, () => ben.PickGreenScreen(_files.Video("green.mp4", 32, 18), 0.2f, 0.8f, 0.1f, slider: 1f));
        ben.Tap("GreenScreenUploadMediaButton");
        room.Until(() => LineOrNone(ann, keyed).Contains(" playing key") && !ben.Shows("GreenScreenUploadStatusScreen"), "the keyed video playing on ann's device");
        ben.DragObject(keyed, 0, -150, frames: 30);
        room.Until(ann.CatalogueReady, "the catalogue on ann's device");
        var model = PlaceNew(room, ann, () => ann.PlaceModel(0)); // ben has no package: it shows on ann's device only
        room.Until(() => ann.Children(model) == 1, "ann's model loaded");
        ben.DoubleTap(notUploaded); // another member's photo before its upload: deleted everywhere, kept for ben's undo
        room.Until(() => !Names(ann).Contains(notUploaded), "ben's delete on ann's device");
        var redoable = PlaceNew(room, ann, () => ann.PickMedia(video: false, _files.Png("redo.png", 4, 40)));
        ann.Tap("CloseUploadPanelButton");
        ann.Tap("UndoButton"); // kept hidden for ann's redo
        room.Until(() => ann.Placed().Length == 4 && ben.Placed().Length == 3 && ben.Kept().Length == 5, "the delete and the undo on both devices");
        room.Settle();
        Assert.Equal(Poses(ann).Where(l => !l.StartsWith(model)), Poses(ben));

        var cat = room.JoinLate("cat", _rooms.Port, "latemedia", prepare: d =>
        {
            // A model shows on the devices that have its package: the latecomer saved it before it came.
            d.UseBackend(backend.Server);
            room.Until(d.CatalogueReady, "the latecomer's catalogue");
            d.PlaceModel(0);
            room.Until(() => d.ModelSaved(0), "the latecomer's model package");
        });
        // Lines name, pose, scale, label, picture, playing and key. Left out: the turn, which each device's own camera
        // gives a photo or video once it is made there (a latecomer makes it where it stands now).
        room.Until(() => WithoutTurns(cat).Where(l => !l.StartsWith(model)).SequenceEqual(WithoutTurns(ben)) && cat.Children(model) == 1,
            "every object on the latecomer as on ben's device");
        Assert.Equal(Poses(ann), Poses(cat));
        Assert.Equal(ann.Kept(), cat.Kept());
        Assert.EndsWith("40x20 still", Line(cat, photo));
        Assert.Contains(" playing", Line(cat, video));
        Assert.EndsWith("playing key 0.2 0.8 0.1 0.15", Line(cat, keyed));

        // What is hidden for an undo or a redo comes back on the latecomer too.
        ben.Tap("UndoButton");
        ann.Tap("RedoButton");
        room.Until(() => room.Devices.All(d => Names(d).Contains(notUploaded) && Names(d).Contains(redoable)), "ben's undo and ann's redo everywhere");
        Assert.EndsWith("1x1 still", Line(cat, notUploaded));
        room.Settle();
        Assert.Equal(Poses(ann), Poses(cat));
        Assert.Equal(0, ann.Faults + ben.Faults + cat.Faults);
    }

    public void Dispose()
    {
        _rooms.Dispose();
        _files.Dispose();
    }
}
