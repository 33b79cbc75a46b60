using Varnelle.Engine;
using Varnelle.Engine.Scene;
using Varnelle.Engine.UI;

namespace Varnelle.App.Multiplayer;

/// <summary>
/// The shared scene's voice toggles' handler: "MuteOthers" silences the other members on this device,
/// "MuteMine" stops sending this device's microphone. It also keeps the voice objects of the scene at
/// hand, for the indicator of who is talking.
/// </summary>
public sealed class InEditor : Component
{
    public const string MuteOthers = "MuteOthers";
    public const string MuteMine = "MuteMine";

    readonly List<Test> _voices = new();

    public static InEditor? Instance(Runtime runtime) => runtime.Services.Live<InEditor>();

    /// <summary>The voice objects of this scene, in the order they were made.</summary>
    public IReadOnlyList<Test> Voices => _voices;

    protected override void Awake() => Runtime.Services.Register(this);

    internal void Add(Test voice) => _voices.Add(voice);
    internal void Remove(Test voice) => _voices.Remove(voice);

    public void OnOtherMute(Toggle b)
    {
        foreach (var voice in VoiceObjects()) voice.OnMuteOthers(b.IsOn);
    }

    public void OnMyMute(Toggle b)
    {
        foreach (var voice in VoiceObjects()) voice.OnMuteMine(b.IsOn);
    }

    /// <summary>Every object tagged as a voice object, as the toggles address them.</summary>
    IEnumerable<Test> VoiceObjects() =>
        Runtime.Objects.AllActive().Where(o => o.Tag == Test.PlayerTag).Select(o => o.GetComponent<Test>()).OfType<Test>().ToList();
}
