using Varnelle.Tests.EndToEnd;

namespace Varnelle.Tests.Voice;

/// <summary>Two windows of the real program in one room: one talks (a tone as its microphone), the other hears it in its voice file.</summary>
public sealed class VoiceEndToEndTests
{
    [FfmpegFact]
    public async Task One_window_talks_the_other_shows_who_is_talking_hears_it_and_mutes_it()
    {
        await using var backend = await RoomBackend.StartAsync();
        using var dir = new TempFolder();
        var heard = dir.File("bruno-heard.wav");
        // alicia talks into a tone; bruno has no microphone and hears into a file.
        var windows = backend.Windows(dir, ["alicia", "bruno"], user => user == 0
            ? new Dictionary<string, string?> { ["VARNELLE_VoiceInput"] = "lavfi:sine=frequency=440:sample_rate=48000" }
            : new Dictionary<string, string?> { ["VARNELLE_VoiceOutput"] = heard });
        var logIns = await windows.SignUpAsync();

        var talker = logIns[0] + RoomScripts.MakeAndStart("voices") + """
            # the microphone is asked for when the voice first needs it
            wait until object PermissionAllowButton timeout 60s
            expect text "Allow Varnelle to record audio?"
            tap PermissionAllowButton
            wait until text "You are talking" timeout 60s
            screenshot alicia.png
            # talks until the other window has left the room
            wait until object OneLeftPlayerPanel timeout 120s
            quit
            """;
        var listener = logIns[1] + RoomScripts.Join("voices") + """
            wait until text "alicia is talking" timeout 120s
            wait 2s
            screenshot talking.png
            tap MuteOthers
            wait 2s
            screenshot muted.png
            tap HomeButton
            wait until scene MainMenuScene timeout 60s
            quit
            """;
        await windows.RunTogetherAsync(talker, listener);

        // Bruno's voice file: the tone while alicia was heard, then silence once he muted the others.
        var samples = Tone.WavTail(heard, 3600);
        var half = Tone.Rate / 2;
        var pieces = Enumerable.Range(0, samples.Length / half).Select(i => samples.AsSpan(i * half, half).ToArray()).ToList();
        Assert.True(pieces.Any(w => Tone.Holds(w, 440)), $"alicia's tone is not in bruno's voice file: {string.Join(" ", pieces.Select(w => Tone.Strongest(w)))}");
        Assert.True(Tone.Rms(pieces[^1]) < 30, "the voice still played after Mute others");
        var talking = Screenshot.Load(dir.File("talking.png"));
        var muted = Screenshot.Load(dir.File("muted.png"));
        Assert.True(muted.Share(Varnelle.App.Scenes.Ui.Theme.Danger) > talking.Share(Varnelle.App.Scenes.Ui.Theme.Danger), "Mute others does not turn red");
    }
}
