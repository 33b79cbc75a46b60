/*
 * Plays generated tones into one device's microphone and measures, from the WAV file another
 * device writes, whether and how strongly that tone came through. A test fills a VoiceRoom with
 * devices, calls Speak on those that talk, waits until the voice object has arrived where it is
 * needed, and only then turns sending on, because looking up an object that is not there yet
 * throws. Waiting goes through the room's Until, which also runs every device's frames. xUnit
 * makes a new instance for each test, so each has its own server, devices and folder, and Dispose
 * tears them down.
 */
using System.Numerics;
using Varnelle.App.Platform.Voice;
using Varnelle.Desktop.Services.Microphone;
using Varnelle.Desktop.Services.Voice;
using Varnelle.Rooms.Client;

namespace Varnelle.Tests.Voice;

/// <summary>Voice between devices through a real room service on loopback: a tone goes in at one, its frequency is measured at the others.</summary>
public sealed class VoiceRoomTests : IDisposable
{
    /// <summary>
    /// The lavfi prefix makes ffmpeg generate the signal itself, so no sound hardware is needed.
    /// The tones lie an octave apart, which lets a test tell by frequency alone whose voice it
    /// hears.
    /// </summary>
    const string Tone440 = "lavfi:sine=frequency=440:sample_rate=48000";
    const string Tone880 = "lavfi:sine=frequency=880:sample_rate=48000";
    readonly VoiceRoom _room = new();

    /// <summary>
    /// First throws when no voice object matches, so callers wait for the object beforehand. The
    /// template puts the audio source, recorder and speaker on the same object.
    /// </summary>
    static T On<T>(VoiceDevice d, Func<Varnelle.App.Platform.Rooms.NetworkView, bool> which) where T : class =>
        d.VoiceObjects.First(which).GetComponent<T>()!;

    static void Send(VoiceDevice d, bool on) => On<VoiceRecorder>(d, v => v.IsMine).TransmitEnabled = on;

    /// <summary>
    /// An empty recording does not count as silence, since nothing has been played yet. An RMS
    /// below 30 is about a thousandth of the 16-bit range. Heard covers half a second, so this
    /// turns true only once the last of the tone has left that window.
    /// </summary>
    static bool Silent(short[] heard) => heard.Length > 0 && Tone.Rms(heard) < 30;

    [FfmpegFact]
    public void One_members_microphone_is_heard_at_the_other_and_stops_when_it_stops_sending()
    {
        // Fill adds the devices in the order of their inputs, so Devices[1] is the one without a
        // microphone.
        var (a, b) = (_room.Fill(Tone440, VoiceInput.None)[0], _room.Devices[1]);
        a.Speak();
        _room.Until(() => a.Own is not null && b.VoiceObjects.Count() == 1, "the voice object on both devices");
        Send(a, true);
        _room.Until(() => Tone.Holds(b.Heard, 440), "the tone at b");
        Assert.False(Tone.Holds(Tone.WavTail(a.Output, 0.5), 440)); // a's own voice is not played back to it

        Send(a, false);
        _room.Until(() => Silent(b.Heard), "silence at b once a stops sending");
        Send(a, true);
        _room.Until(() => Tone.Holds(b.Heard, 440), "the tone again");
    }

    [FfmpegFact]
    public void Voice_goes_on_while_both_devices_frame_loops_stand_still()
    {
        var (a, b) = (_room.Fill(Tone440, VoiceInput.None)[0], _room.Devices[1]);
        a.Speak();
        _room.Until(() => a.Own is not null && b.VoiceObjects.Count() == 1, "the voice object on both devices");
        Send(a, true);
        _room.Until(() => Tone.Holds(b.Heard, 440), "the tone at b");

        // No frame runs on either device: sending, receiving and playing must not need one.
        var stalled = System.Diagnostics.Stopwatch.StartNew();
        // The step passed here is empty, so no Host.Frame is called during the wait. The 1.5
        // second minimum is three times the half second that Heard covers, so while the player
        // keeps writing, the samples measured were played after the frames stopped.
        SoundWait.Until(() => stalled.Elapsed > TimeSpan.FromSeconds(1.5) && Tone.Holds(b.Heard, 440), () => { },
            "the tone at b a second into the stall");
    }

    [FfmpegFact]
    public void With_one_datagram_in_ten_lost_on_the_way_the_tone_is_still_heard()
    {
        // Only b is given the relay's port, while a talks to the server directly. Dropping one in
        // ten, the relay has seen about 300 datagrams by the time it counts 30 dropped.
        using var relay = new LossyRelay(_room.Port, dropEvery: 10);
        var a = _room.Add("a", Tone440);
        var b = _room.Add("b", VoiceInput.None, relay.Port);
        _room.Join([a, b]);
        a.Speak();
        _room.Until(() => a.Own is not null && b.VoiceObjects.Count() == 1, "the voice object at b");
        Send(a, true);
        // Some seconds of voice, a tenth of it lost all along, and the last half second still holds the tone.
        _room.Until(() => relay.Dropped >= 30 && Tone.Holds(b.Heard, 440), "the tone at b through the lossy network");
        // b said what it loses, and a's coder now sends redundancy for it; b counts what it concealed.
        _room.Until(() => a.Voice.ExpectedLoss.Single().Percent >= 5, "a coding for b's loss",
            () => $"a expects {a.Voice.ExpectedLoss.Single().Percent}%, b counted {b.Voice.Received.Single().Counts}");
        // Single also requires that b receives exactly one voice, the one from a.
        Assert.InRange(b.Voice.Received.Single().Counts.Concealed, 10, long.MaxValue);
    }

    [FfmpegFact]
    public void A_voice_whose_audio_source_is_off_is_silent_on_that_device_only_and_returns_when_it_is_on()
    {
        var devices = _room.Fill(Tone440, VoiceInput.None, VoiceInput.None);
        var (a, b, c) = (devices[0], devices[1], devices[2]);
        a.Speak();
        _room.Until(() => a.Own is not null && b.VoiceObjects.Any() && c.VoiceObjects.Any(), "the voice object everywhere");
        Send(a, true);
        _room.Until(() => Tone.Holds(b.Heard, 440) && Tone.Holds(c.Heard, 440), "the tone at b and c");

        // This turns off b's own copy of a's object. The copy at c lives in another runtime and
        // must go on playing.
        On<AudioSource>(b, v => !v.IsMine).Enabled = false;
        _room.Until(() => Silent(b.Heard), "silence at b");
        // Waited for, not sampled: a busy machine can leave a short gap in what c last played.
        _room.Until(() => Tone.Holds(c.Heard, 440), "c still hearing a");
        On<AudioSource>(b, v => !v.IsMine).Enabled = true;
        _room.Until(() => Tone.Holds(b.Heard, 440), "the tone back at b");
    }

    [FfmpegFact]
    public void Three_members_each_hear_both_others_and_a_departed_members_voice_goes_with_its_object()
    {
        var devices = _room.Fill(Tone440, Tone880, VoiceInput.None);
        var (a, b, c) = (devices[0], devices[1], devices[2]);
        a.Speak();
        b.Speak();
        // Two objects, not three: c never calls Speak but still gets copies of the other two.
        _room.Until(() => devices.All(d => d.VoiceObjects.Count() == 2), "two voice objects everywhere");
        Send(a, true);
        Send(b, true);
        // With two voices mixed, neither tone holds nearly all the power, so Has asks only for
        // more than a fifth of it for each.
        _room.Until(() => Has(c.Heard, 440) && Has(c.Heard, 880), "both tones at c");
        _room.Until(() => Has(a.Heard, 880) && !Has(a.Heard, 440), "b's tone, and only b's, at a");

        b.Rooms.Client.LeaveRoom();
        _room.Until(() => a.VoiceObjects.Count() == 1 && c.VoiceObjects.Count() == 1, "b's object gone");
        _room.Until(() => Tone.Holds(c.Heard, 440) && !Has(c.Heard, 880), "only a at c");
        // A count of one shows that b's voice has left c's mixer, and is not merely quiet in it.
        Assert.Equal(1, c.Voice.Mixer.Count);
    }

    [FfmpegFact]
    public void Frames_that_are_not_voice_or_are_for_an_unknown_object_are_dropped_and_the_others_voices_go_on()
    {
        var (a, b) = (_room.Fill(Tone440, VoiceInput.None)[0], _room.Devices[1]);
        a.Speak();
        _room.Until(() => b.VoiceObjects.Count() == 1, "a's voice object at b");
        Send(a, true);

        // A member whose client sends junk: for a voice object every device has, and for one of a template nobody knows.
        using var rogue = new RoomClient();
        Assert.True(rogue.Connect("127.0.0.1", _room.Port, "0.9", VoiceRoom.Ticket("rogue")));
        // The rogue is a bare client and not one of the room's devices, so Until does not drive
        // it. Each condition has to poll it, or its connection would not advance.
        _room.Until(() => { rogue.Poll(); return rogue.IsConnected; }, "the rogue connected");
        rogue.JoinRoom("voice");
        _room.Until(() => { rogue.Poll(); return rogue.InRoom; }, "the rogue in the room");
        var junkView = rogue.Instantiate(VoiceDevice.Template, Vector3.Zero, Quaternion.Identity)!.Value;
        var unknownView = rogue.Instantiate("NoSuchTemplate", Vector3.Zero, Quaternion.Identity)!.Value;
        // The count is two, a's object and the rogue's first one. The object of the unknown
        // template adds none at b.
        _room.Until(() => { rogue.Poll(); return b.VoiceObjects.Count() == 2; }, "the rogue's voice object at b");
        // A fixed seed gives the same sequence of junk bytes in every run.
        var junk = new Random(5);
        _room.Until(() =>
        {
            rogue.Poll();
            var bytes = new byte[60];
            junk.NextBytes(bytes);
            // Each pass sends random bytes to a known object, the same bytes to the unknown one,
            // and then a frame of a single byte.
            rogue.SendVoiceFrame(junkView, bytes);
            rogue.SendVoiceFrame(unknownView, bytes);
            rogue.SendVoiceFrame(junkView, [1]);
            return Tone.Holds(b.Heard, 440);
        }, "a's tone at b through the junk");
    }

    [FfmpegFact]
    public void A_member_without_a_microphone_is_told_once_and_still_hears_the_others()
    {
        var devices = _room.Fill("alsa:no-such-microphone", Tone440);
        var (a, b) = (devices[0], devices[1]);
        var failures = 0;
        // The counter is raised and read atomically because the event may come from a thread other
        // than the test's.
        a.Microphone.Failed += _ => Interlocked.Increment(ref failures);
        a.Speak();
        b.Speak();
        _room.Until(() => devices.All(d => d.VoiceObjects.Count() == 2), "both voice objects everywhere");
        Send(a, true);
        Send(b, true);
        _room.Until(() => Tone.Holds(a.Heard, 440) && a.Toasts.Shown.Count == 1, "b's tone at a, and the toast");
        Send(a, false);
        // A frame between off and on keeps the two changes from falling into the same frame.
        a.Host.Frame();
        Send(a, true); // tries the microphone again, without a second toast
        _room.Until(() => Volatile.Read(ref failures) == 2, "the second try to fail");
        // The failure can be counted before any frame has run after it, so ten more frames give a
        // second toast the chance to appear before the list is compared.
        for (var i = 0; i < 10; i++) a.Host.Frame();
        Assert.Equal(["No microphone: the others cannot hear you, but you hear them."], a.Toasts.Shown);
        Assert.Empty(b.Toasts.Shown);
    }

    /// <summary>A tone among others: its frequency carries a fair share of the power.</summary>
    static bool Has(short[] heard, double hz) => Tone.Share(heard, hz) > 0.2;

    public void Dispose() => _room.Dispose();
}
