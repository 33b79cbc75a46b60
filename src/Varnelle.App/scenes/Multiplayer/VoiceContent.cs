using Varnelle.App.Drawing;
using Varnelle.App.Platform.Rooms;
using Varnelle.Engine.Scene;

namespace Varnelle.App.Scenes.Multiplayer;

/// <summary>The voice objects of the shared scene: one network object per other member, owned by its maker.</summary>
public static class VoiceContent
{
    /// <summary>A network object with its view; the voice recorder and speaker join it here.</summary>
    public static Template VoiceTemplate() => new(AR_Doodle_DrawingManagerMultiplayer.VoiceTemplateName, o => o.AddComponent<NetworkView>());
}
