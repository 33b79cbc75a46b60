using System.Numerics;
using Varnelle.Engine.Scene;

namespace Varnelle.Engine.UI;

/// <summary>A named clip that moves a UI element by an offset from where it rests, eased, over a duration.</summary>
public sealed record SlideClip(string Name, Vector2 Offset, float Seconds);

/// <summary>
/// Plays slide clips on its object's rect. The element returns to its resting place whenever it is shown
/// again, so a panel slid out and hidden comes back where it was laid out.
/// </summary>
public sealed class ClipPlayer : Component
{
    readonly List<SlideClip> _clips = new();
    Vector2 _rest;
    bool _restKnown;
    SlideClip? _playing;
    float _elapsed;

    public void Add(SlideClip clip) => _clips.Add(clip);

    public bool IsPlaying => _playing is not null;

    /// <summary>Starts the clip of that name; false when there is none.</summary>
    public bool Play(string name)
    {
        if (_clips.Find(c => c.Name == name) is not { } clip || Rect is not { } rect) return false;
        if (!_restKnown) { _rest = rect.AnchoredPosition; _restKnown = true; }
        _playing = clip;
        _elapsed = 0;
        return true;
    }

    RectTransform? Rect => GetComponent<RectTransform>();

    protected internal override void OnEnable()
    {
        _playing = null;
        if (_restKnown && Rect is { } rect) rect.AnchoredPosition = _rest;
    }

    protected internal override void Update()
    {
        if (_playing is not { } clip || Rect is not { } rect) return;
        _elapsed += Runtime.Time.Delta;
        var t = clip.Seconds <= 0 ? 1 : Math.Clamp(_elapsed / clip.Seconds, 0, 1);
        var eased = t * t * (3 - 2 * t);
        rect.AnchoredPosition = _rest + clip.Offset * eased;
        if (t >= 1) _playing = null;
    }
}
