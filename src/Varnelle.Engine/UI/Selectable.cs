using System.Numerics;

namespace Varnelle.Engine.UI;

/// <summary>A widget that reacts to the pointer. The UI system calls these as a finger presses, drags and lifts.</summary>
public abstract class Selectable : UiElement
{
    public bool Interactable { get; set; } = true;
    public bool IsPressed { get; internal set; }
    public bool IsHovered { get; internal set; }

    internal virtual void PointerDown(Vector2 p) { }
    internal virtual void PointerDrag(Vector2 p, Vector2 delta) { }
    internal virtual void PointerUp(Vector2 p, bool inside) { }
    /// <summary>Whether a drag should be handed to an enclosing scroll view.</summary>
    internal virtual bool YieldsDragToScroll => true;
}

/// <summary>Calls its listeners when a finger goes down and lifts inside it.</summary>
public sealed class Button : Selectable
{
    public UiEvent OnClick { get; } = new();
    /// <summary>The image the app tints to show a selected state; the button's own image by default.</summary>
    public Image? TargetGraphic { get; set; }

    public Image? Image => TargetGraphic ?? GetComponent<Image>();

    internal override void PointerUp(Vector2 p, bool inside)
    {
        if (inside && Interactable) OnClick.Invoke();
    }

    /// <summary>Clicks as if tapped, for scripts and keyboard activation.</summary>
    public void Press()
    {
        if (Interactable && IsActiveAndEnabled) OnClick.Invoke();
    }
}

/// <summary>An on/off switch; its check mark object is shown while on.</summary>
public sealed class Toggle : Selectable
{
    bool _isOn;

    public UiEvent<bool> OnValueChanged { get; } = new();
    public Scene.SceneObject? CheckMark { get; set; }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    public void SetWithoutNotify(bool value) => Set(value, notify: false);

    void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        _isOn = value;
        CheckMark?.SetActive(value);
        if (notify) OnValueChanged.Invoke(value);
    }

    protected internal override void Start() => CheckMark?.SetActive(_isOn);

    internal override void PointerUp(Vector2 p, bool inside)
    {
        if (inside && Interactable) IsOn = !IsOn;
    }
}

/// <summary>A horizontal value slider between a minimum and a maximum, dragged by its knob or track.</summary>
public sealed class Slider : Selectable
{
    float _value;

    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1f;
    public bool WholeNumbers { get; set; }
    public UiEvent<float> OnValueChanged { get; } = new();
    public Varnelle.Engine.Rendering.Color TrackColor { get; set; } = new(1, 1, 1, 0.25f);
    public Varnelle.Engine.Rendering.Color FillColor { get; set; } = Varnelle.Engine.Rendering.Color.White;
    public Varnelle.Engine.Rendering.Color KnobColor { get; set; } = Varnelle.Engine.Rendering.Color.White;

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public float NormalizedValue => MaxValue > MinValue ? (_value - MinValue) / (MaxValue - MinValue) : 0f;

    public void SetWithoutNotify(float value) => Set(value, notify: false);

    void Set(float value, bool notify)
    {
        var v = Math.Clamp(value, MathF.Min(MinValue, MaxValue), MathF.Max(MinValue, MaxValue));
        if (WholeNumbers) v = MathF.Round(v);
        if (v == _value) return;
        _value = v;
        if (notify) OnValueChanged.Invoke(v);
    }

    internal override bool YieldsDragToScroll => false;
    internal override void PointerDown(Vector2 p) => SetFromPointer(p);
    internal override void PointerDrag(Vector2 p, Vector2 delta) => SetFromPointer(p);

    void SetFromPointer(Vector2 p)
    {
        if (!Interactable) return;
        var r = Rect.ScreenRect;
        var t = r.Width > 0 ? Math.Clamp((p.X - r.X) / r.Width, 0, 1) : 0;
        Value = MinValue + (MaxValue - MinValue) * t;
    }
}
