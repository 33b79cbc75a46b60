using System.Numerics;
using Varnelle.Engine.Input;

namespace Varnelle.Engine.UI;

public enum ContentType { Standard, Password, Email, Integer }

/// <summary>A one-line text field: a tap focuses it, typed and pasted text goes in, Enter submits, Tab moves on.</summary>
public sealed class InputField : Selectable
{
    string _text = "";

    public string Placeholder { get; set; } = "";
    public ContentType ContentType { get; set; }
    /// <summary>Zero means no limit.</summary>
    public int CharacterLimit { get; set; }
    public float FontSize { get; set; } = 40;
    public Varnelle.Engine.Rendering.Color TextColor { get; set; } = Varnelle.Engine.Rendering.Color.White;
    public Varnelle.Engine.Rendering.Color BackgroundColor { get; set; } = new(1, 1, 1, 0.12f);
    public UiEvent<string> OnValueChanged { get; } = new();
    public UiEvent<string> OnEndEdit { get; } = new();
    public UiEvent<string> OnSubmit { get; } = new();
    public bool IsFocused => Runtime.Ui.Focused == this;

    public string Text
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    /// <summary>What the field shows: dots for a password.</summary>
    public string DisplayText => ContentType == ContentType.Password ? new string('•', _text.Length) : _text;

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    void SetText(string value, bool notify)
    {
        var v = Filter(value ?? "");
        if (CharacterLimit > 0 && v.Length > CharacterLimit) v = v[..CharacterLimit];
        if (v == _text) return;
        _text = v;
        if (notify) OnValueChanged.Invoke(v);
    }

    string Filter(string s)
    {
        s = s.Replace("\r", "").Replace("\n", "");
        return ContentType == ContentType.Integer ? new string(s.Where(c => char.IsDigit(c) || c == '-').ToArray()) : s;
    }

    public void Focus() => Runtime.Ui.SetFocus(this);

    internal override void PointerUp(Vector2 p, bool inside)
    {
        if (inside && Interactable) Focus();
    }

    /// <summary>Applies the frame's keys while focused; returns false when focus should move on.</summary>
    internal void HandleKeys(InputState input)
    {
        if (input.TypedText.Length > 0) Text = _text + input.TypedText;
        if (input.Snapshot.PastedText is { Length: > 0 } pasted) Text = _text + pasted;
        if (input.GetKeyDown(Key.Backspace) && _text.Length > 0)
        {
            // Remove one whole character, not half of a surrogate pair.
            var cut = char.IsLowSurrogate(_text[^1]) && _text.Length > 1 ? 2 : 1;
            Text = _text[..^cut];
        }
        if (input.GetKeyDown(Key.Enter))
        {
            OnSubmit.Invoke(_text);
            Runtime.Ui.SetFocus(null);
        }
    }

    internal void Blurred() => OnEndEdit.Invoke(_text);
}
