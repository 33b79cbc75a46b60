using System.Numerics;
using Varnelle.App.Drawing;
using Varnelle.App.Multiplayer;
using Varnelle.App.Platform.Rooms;
using Varnelle.App.Platform.Voice;
using Varnelle.App.Scenes.Ui;
using Varnelle.Engine;
using Varnelle.Engine.Rendering;
using Varnelle.Engine.Scene;
using Varnelle.Engine.UI;

namespace Varnelle.App.Scenes.Multiplayer;

/// <summary>
/// Voice in the shared scene: the voice object template, the two mute toggles with their captions in the
/// right-hand column under the record button, and the line that shows who is talking.
/// </summary>
public static class VoiceContent
{
    public const string VoiceControls = "VoiceControls";
    public const string TalkingPanel = "TalkingPanel";
    public const string TalkingText = "TalkingText";
    public const string MuteMineCaption = "Mute me";
    public const string MuteOthersCaption = "Mute others";
    const float TopInset = 36;
    const float CaptionHeight = 44;

    /// <summary>A voice object: its network view, the voice service's recorder, speaker and audio source, and its controller.</summary>
    public static Template VoiceTemplate() => new(AR_Doodle_DrawingManagerMultiplayer.VoiceTemplateName, o =>
    {
        o.Tag = Test.PlayerTag;
        o.AddComponent<NetworkView>();
        o.AddComponent<AudioSource>();
        o.AddComponent<VoiceRecorder>();
        o.AddComponent<VoiceSpeaker>();
        o.AddComponent<Test>();
    });

    /// <summary>The toggles, their handler and the talking line; returns the group a recording hides.</summary>
    public static SceneObject Build(Runtime r, Transform canvas)
    {
        var group = UiFactory.Group(canvas, VoiceControls);
        var handler = group.AddComponent<InEditor>();
        // The right-hand column's fifth and sixth places, under logout, media, the user name and record.
        var top = -TopInset - 4 * (Theme.ToolSize + Theme.Gap);
        var mine = MuteToggle(group.Transform, InEditor.MuteMine, MuteMineCaption, Icons.MicOff, Icons.Mic, top);
        mine.OnValueChanged.AddListener(_ => handler.OnMyMute(mine));
        var others = MuteToggle(group.Transform, InEditor.MuteOthers, MuteOthersCaption, Icons.SpeakerOff, Icons.Speaker, top - Theme.ToolSize - CaptionHeight - Theme.Gap);
        others.OnValueChanged.AddListener(_ => handler.OnOtherMute(others));

        var panel = UiFactory.Panel(group.Transform, TalkingPanel, Theme.Panel, 32);
        panel.RaycastTarget = false;
        // Under the room's badge at the top.
        panel.Rect.Place(new Vector2(0.5f, 1), new Vector2(620, 84), new Vector2(0, -TopInset - Theme.ToolSize - 8 - 120 - 12), new Vector2(0.5f, 1));
        var icon = r.CreateObject("TalkingIcon", panel.Transform);
        UiFactory.Rect(icon).Place(new Vector2(0, 0.5f), new Vector2(64, 64), new Vector2(16, 0), new Vector2(0, 0.5f));
        icon.AddComponent<Image>(i => { i.Color = Theme.Success; i.Shape = ImageShape.Circle; i.Icon = Icons.Speaker; i.IconColor = Theme.Backdrop; i.RaycastTarget = false; });
        var names = UiFactory.Text(panel.Transform, TalkingText, "", Theme.SmallSize, align: TextAnchor.MiddleLeft);
        names.Rect.Place(new Vector2(0, 0.5f), new Vector2(520, 70), new Vector2(96, 0), new Vector2(0, 0.5f));
        group.AddComponent<TalkingIndicator>(t => { t.Panel = panel.SceneObject; t.Names = names; });
        panel.SceneObject.SetActive(false);
        return group;
    }

    /// <summary>A round toggle with its caption under it; on (muted) it turns red and shows the crossed-out icon.</summary>
    static Toggle MuteToggle(Transform parent, string name, string caption, string iconOn, string iconOff, float top)
    {
        var toggle = UiFactory.Toggle(parent, name, iconOn, iconOff, on: false);
        UiFactory.Rect(toggle.SceneObject).Place(new Vector2(1, 1), new Vector2(Theme.ToolSize, Theme.ToolSize), new Vector2(-Theme.Margin, top));
        var image = toggle.GetComponent<Image>()!;
        toggle.OnValueChanged.AddListener(on => image.Color = on ? Theme.Danger : Theme.SurfaceHigh);
        var label = UiFactory.Text(parent, name + "Caption", caption, Theme.SmallSize);
        label.Shadow = Theme.TextShadow;
        label.RaycastTarget = false;
        label.Rect.Place(new Vector2(1, 1), new Vector2(220, CaptionHeight), new Vector2(-Theme.Margin - Theme.ToolSize / 2 + 110, top - Theme.ToolSize));
        return toggle;
    }
}
