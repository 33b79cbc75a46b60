using Varnelle.Engine.Scene;
using Varnelle.Engine.UI;

namespace Varnelle.Desktop.Ar;

/// <summary>
/// Keeps the controls hint out of the way: while anything the app shows (a panel, a dialog's dimmed screen, a
/// toast, a status line) covers part of it, the hint is hidden, and it comes back once that has gone. The hint is
/// drawn beneath everything, so without this it would read through see-through panels and under short texts.
/// </summary>
sealed class HintGivesWay : Component
{
    const float Invisible = 0.02f;
    readonly List<UiElement> _drawn = new();

    public SceneObject? Card { get; set; }

    protected override void Update()
    {
        if (Card is null || Card.IsDestroyed) return;
        var area = Card.GetComponent<RectTransform>()!.ScreenRect;
        Runtime.Ui.CollectDrawOrder(_drawn);
        var covered = false;
        foreach (var e in _drawn)
        {
            if (IsPartOfHint(e) || !Shows(e)) continue;
            var r = e.Rect.ScreenRect;
            if (r.X < area.X + area.Width && area.X < r.X + r.Width && r.Y < area.Y + area.Height && area.Y < r.Y + r.Height)
            {
                covered = true;
                break;
            }
        }
        _drawn.Clear();
        if (Card.ActiveSelf == covered) Card.SetActive(!covered);
    }

    bool IsPartOfHint(UiElement e)
    {
        for (var t = e.Transform; t is not null; t = t.Parent)
            if (t == Transform) return true;
        return false;
    }

    static bool Shows(UiElement e) => e switch
    {
        Image i => i.Color.A > Invisible || i.Texture is not null || (i.Icon is not null && i.IconColor.A > Invisible),
        RawImage r => r.Texture is not null && r.Color.A > Invisible,
        UiText t => t.Text.Length > 0 && t.Color.A > Invisible,
        _ => false,
    };
}
