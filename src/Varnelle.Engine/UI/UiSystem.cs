using System.Numerics;
using Varnelle.Engine.Input;
using Varnelle.Engine.Scene;

namespace Varnelle.Engine.UI;

/// <summary>
/// Routes fingers to the topmost UI element under them before the 3D scene sees them, and keys to
/// the focused input field. A finger that goes down on UI belongs to the UI until it lifts.
/// </summary>
public sealed class UiSystem
{
    const float ScrollDragThreshold = 12f;

    sealed class Capture
    {
        public Selectable? Pressed;
        public ScrollView? Scroll;
        public bool Scrolling;
        public Vector2 Start;
    }

    readonly Runtime _runtime;
    readonly Dictionary<int, Capture> _captures = new();
    /// <summary>Fingers of the UI that lifted this frame: their release is the UI's too, so the scene never sees it.</summary>
    readonly HashSet<int> _releasedThisFrame = new();
    Selectable? _hovered;

    internal UiSystem(Runtime runtime) => _runtime = runtime;

    public InputField? Focused { get; private set; }

    /// <summary>Whether this finger went down on the UI and is still held, or lifted from it this frame.</summary>
    public bool IsCaptured(int fingerId) => _captures.ContainsKey(fingerId) || _releasedThisFrame.Contains(fingerId);

    public bool IsOverUi(Vector2 screenPoint) => HitTest(screenPoint) is not null;

    public void SetFocus(InputField? field)
    {
        if (Focused == field) return;
        var old = Focused;
        Focused = field;
        old?.Blurred();
    }

    /// <summary>
    /// Canvases bottom to top, then each canvas's tree depth first: the order in which UI is drawn. A subtree
    /// under a <see cref="UiLayer"/> is raised to that layer's place among the canvases.
    /// </summary>
    public IEnumerable<UiElement> ElementsInDrawOrder()
    {
        var list = new List<UiElement>();
        CollectDrawOrder(list);
        return list;
    }

    /// <summary>
    /// <see cref="ElementsInDrawOrder"/> into a list the caller keeps and reuses: what the renderer and
    /// the hit test use every frame, so that neither allocates.
    /// </summary>
    public void CollectDrawOrder(List<UiElement> into)
    {
        into.Clear();
        _gathered.Clear();
        var canvases = _runtime.Canvases;
        for (var i = 0; i < canvases.Count; i++) Walk(canvases[i].SceneObject, canvases[i].SortOrder, _gathered);
        // Sorted by order, then by when it was met: each layer's elements stay in tree order.
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_gathered).Sort(ByOrderThenSeen);
        foreach (var (_, _, e) in _gathered) into.Add(e);
        _gathered.Clear();
    }

    readonly List<(int Order, int Seen, UiElement Element)> _gathered = new();
    readonly List<UiElement> _hitOrder = new();

    // One delegate for good: sorting a list through a comparer object makes a new delegate every call.
    static readonly Comparison<(int Order, int Seen, UiElement Element)> ByOrderThenSeen =
        (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Seen.CompareTo(b.Seen);

    static void Walk(SceneObject o, int order, List<(int, int, UiElement)> into)
    {
        if (!o.ActiveInHierarchy) return;
        if (o.GetComponent<UiLayer>() is { Enabled: true } layer) order = Math.Max(order, layer.Order);
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is UiElement e && e.Enabled && !e.IsDestroyed) into.Add((order, into.Count, e));
        var t = o.Transform;
        for (var i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i).SceneObject, order, into);
    }

    /// <summary>The topmost element under the point that takes the pointer.</summary>
    public UiElement? HitTest(Vector2 p)
    {
        CollectDrawOrder(_hitOrder);
        UiElement? top = null;
        foreach (var e in _hitOrder)
            if (e.RaycastTarget && e.Hits(p)) top = e;
        return top;
    }

    internal void Route()
    {
        var input = _runtime.Input;
        _releasedThisFrame.Clear();
        foreach (var touch in input.Touches) RouteTouch(touch);
        RouteWheel(input.Snapshot);
        UpdateHover(input.Snapshot.Pointer);
        RouteKeys(input);
    }

    void RouteTouch(Touch touch)
    {
        if (touch.Phase == TouchPhase.Began)
        {
            var hit = HitTest(touch.Position);
            if (hit is null)
            {
                SetFocus(null);
                return;
            }
            var capture = new Capture { Start = touch.Position };
            capture.Pressed = Ancestor<Selectable>(hit, s => s.Interactable);
            capture.Scroll = Ancestor<ScrollView>(hit, _ => true);
            _captures[touch.FingerId] = capture;
            if (capture.Pressed is not InputField) SetFocus(null);
            if (capture.Pressed is { } pressed)
            {
                pressed.IsPressed = true;
                pressed.PointerDown(touch.Position);
            }
            return;
        }
        if (!_captures.TryGetValue(touch.FingerId, out var c)) return;
        switch (touch.Phase)
        {
            case TouchPhase.Moved:
                if (c.Pressed is { } p && !c.Scrolling)
                {
                    if (c.Scroll is not null && p.YieldsDragToScroll && Vector2.Distance(touch.Position, c.Start) > ScrollDragThreshold)
                    {
                        p.IsPressed = false;
                        c.Pressed = null;
                        c.Scrolling = true;
                    }
                    else p.PointerDrag(touch.Position, touch.Delta);
                }
                else if (c.Scroll is not null)
                {
                    c.Scrolling = true;
                }
                if (c.Scrolling) c.Scroll?.ScrollByPixels(touch.Delta.Y);
                break;
            case TouchPhase.Ended:
            case TouchPhase.Canceled:
                if (c.Pressed is { } released)
                {
                    released.IsPressed = false;
                    var inside = touch.Phase == TouchPhase.Ended && released.IsActiveAndEnabled && released.Hits(touch.Position);
                    released.PointerUp(touch.Position, inside);
                }
                _captures.Remove(touch.FingerId);
                _releasedThisFrame.Add(touch.FingerId);
                break;
        }
    }

    void RouteWheel(InputSnapshot snapshot)
    {
        if (snapshot.Wheel.Y == 0 || snapshot.Pointer is not { } p) return;
        if (HitTest(p) is { } hit && Ancestor<ScrollView>(hit, _ => true) is { } view)
            view.ScrollByPixels(-snapshot.Wheel.Y * 60f);
    }

    void UpdateHover(Vector2? pointer)
    {
        var now = pointer is { } p && HitTest(p) is { } hit ? Ancestor<Selectable>(hit, s => s.Interactable) : null;
        if (now == _hovered) return;
        if (_hovered is not null) _hovered.IsHovered = false;
        _hovered = now;
        if (now is not null) now.IsHovered = true;
    }

    void RouteKeys(InputState input)
    {
        var field = Focused;
        if (field is null) return;
        if (!field.IsActiveAndEnabled) { SetFocus(null); return; }
        if (input.GetKeyDown(Key.Tab))
        {
            var fields = ElementsInDrawOrder().OfType<InputField>().Where(f => f.Interactable).ToList();
            var i = fields.IndexOf(field);
            var step = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift) ? -1 : 1;
            SetFocus(fields.Count > 0 ? fields[((i + step) % fields.Count + fields.Count) % fields.Count] : null);
            return;
        }
        field.HandleKeys(input);
    }

    static T? Ancestor<T>(UiElement from, Func<T, bool> accept) where T : class
    {
        for (var t = from.Transform; t is not null; t = t.Parent)
            foreach (var c in t.SceneObject.Components)
                if (c is T found && c.IsActiveAndEnabled && accept(found)) return found;
        return null;
    }
}
