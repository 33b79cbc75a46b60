using Microsoft.Extensions.Logging.Abstractions;
using Varnelle.App.Multiplayer;
using Varnelle.Rooms.Server;

namespace Varnelle.Tests.Voice;

/// <summary>Voice chat in the shared drawing scene: two and three phones, each its own copy of the app, in a room of a real room service on loopback.</summary>
public sealed class VoiceSceneTests : IDisposable
{
    const string Tone440 = "lavfi:sine=frequency=440:sample_rate=48000";
    const string Tone880 = "lavfi:sine=frequency=880:sample_rate=48000";
    readonly RoomServer _server = new(new RoomServerOptions { BindAddress = "127.0.0.1", Port = 0, TicketKey = VoicePhone.TicketKey }, NullLoggerFactory.Instance);
    readonly VoiceSceneRoom _room;

    public VoiceSceneTests()
    {
        _server.Start();
        _room = new VoiceSceneRoom(_server.Port);
    }

    static bool Hears(VoicePhone p, double hz) => Tone.Share(p.Heard, hz) > 0.2 && Tone.Rms(p.Heard) > 300;
    static bool HearsNothing(VoicePhone p) => p.Heard.Length > 0 && Tone.Rms(p.Heard) < 30;

    [FfmpegFact]
    public void Two_members_hear_each_other_and_each_toggle_silences_only_what_it_says()
    {
        var ann = _room.Add("ann", Tone440);
        var ben = _room.Add("ben", Tone880);
        _room.MakeJoinAndStart("talk");
        Assert.All(_room.Phones, p => Assert.Equal(2, p.VoiceObjects.Length)); // one of its own and one of the other's
        _room.Until(() => Hears(ben, 440) && Hears(ann, 880), "each hearing the other");
        Assert.False(Hears(ann, 440)); // nobody hears their own voice
        _room.Until(() => ann.TextOf("TalkingText") == "You and ben are talking" && ben.TextOf("TalkingText") == "You and ann are talking", "the talking lines, You first");

        ann.Tap(InEditor.MuteMine);
        Assert.True(ann.IsOn(InEditor.MuteMine));
        _room.Until(() => HearsNothing(ben), "ann silent at ben");
        // A still-running voice can leave a short gap in what was last played when the machine is busy, so this
        // waits for the tone rather than sampling one moment; a mute that reached the wrong voice never lets it come.
        _room.Until(() => Hears(ann, 880), "ann still hearing ben");
        ann.Tap(InEditor.MuteMine);
        _room.Until(() => Hears(ben, 440), "ann back at ben");

        ben.Tap(InEditor.MuteOthers);
        _room.Until(() => HearsNothing(ben), "nobody at ben");
        _room.Until(() => Hears(ann, 880), "ann noticing nothing");
        ben.Tap(InEditor.MuteOthers);
        _room.Until(() => Hears(ben, 440), "ann at ben again");
    }

    [FfmpegFact]
    public void With_three_members_each_voice_is_heard_once_and_a_departed_members_voice_objects_vanish()
    {
        var ann = _room.Add("ann", Tone440);
        var ben = _room.Add("ben", Tone880);
        var cat = _room.Add("cat", "none");
        _room.MakeJoinAndStart("trio");

        // Each member owns two voice objects and speaks through one of them.
        foreach (var p in _room.Phones)
        {
            var lines = p.VoiceObjects;
            Assert.Equal(6, lines.Length);
            Assert.Equal(3, lines.Select(l => l.Split(' ')[0]).Distinct().Count());
            Assert.Equal(["mine silent", "mine speaks"], lines.Where(l => l.Contains(" mine ")).Select(l => string.Join(' ', l.Split(' ')[1..3])).Order());
        }
        _room.Until(() => Hears(cat, 440) && Hears(cat, 880) && Hears(ben, 440), "both tones at cat, ann's at ben");
        // Heard once: at cat, speech comes through one copy of ann's and one of ben's, not through all four.
        _room.Until(() => cat.VoiceObjects.Count(l => l.EndsWith(" talking")) >= 2, "cat's copies carrying speech");
        var talking = cat.VoiceObjects.Where(l => l.EndsWith(" talking")).Select(l => l.Split(' ')[0]).ToList();
        Assert.Equal(2, talking.Count);
        Assert.Equal(2, talking.Distinct().Count());
        _room.Until(() => cat.TextOf("TalkingText") == "ann and ben are talking", "the talking line at cat, in the room's order");

        ben.LeaveRoom();
        _room.Until(() => ann.VoiceObjects.Length == 4 && cat.VoiceObjects.Length == 4, "ben's objects gone");
        _room.Until(() => Hears(cat, 440) && !Hears(cat, 880), "ben's voice gone at cat");
    }

    public void Dispose()
    {
        _room.Dispose();
        _server.Dispose();
    }
}
