/*
 * Shows one text entry overlay at a time and gives its result to a session object that the caller
 * polls. Open builds the view when there is none, or when its root was destroyed, and otherwise
 * reuses it. While a session is in _open its text is read live from the field; the submit event,
 * the buttons, Escape, a newer Open and the session's own Cancel all end it through Close, which
 * copies the text into the session and hides the view. OnFrameStarted runs from the runtime's
 * FrameStarted event and also ends a session whose view is gone.
 */
using System.Numerics;
using Varnelle.App.Platform;
using Varnelle.App.Scenes.Ui;
using Varnelle.Engine;
using Varnelle.Engine.Input;
using Varnelle.Engine.Scene;
using Varnelle.Engine.UI;

namespace Varnelle.Desktop.Services.Keyboard;

/// <summary>
/// The on-screen keyboard of the desktop: an overlay with a text field that the computer's keyboard
/// fills, and done and cancel buttons. Enter is done; Escape cancels and is not seen as the back key.
/// </summary>
public sealed class KeyboardOverlay : IOnScreenKeyboard
{
    public const string RootName = "OnScreenKeyboard";
    public const string FieldName = "KeyboardField";
    public const string DoneButtonName = "KeyboardDoneButton";
    public const string CancelButtonName = "KeyboardCancelButton";

    /// <summary>
    /// Live while Status is Visible, a frozen result afterwards, so a caller can still read it once
    /// the shared field serves another session.
    /// </summary>
    sealed class Session(KeyboardOverlay owner) : IKeyboardSession
    {
        string _finalText = "";

        public KeyboardStatus Status { get; private set; } = KeyboardStatus.Visible;
        public bool Active => Status == KeyboardStatus.Visible;
        public string Text => Active ? owner._field?.Text ?? "" : _finalText;

        public void Cancel()
        {
            // A late Cancel on an ended session must not close the one that replaced it.
            if (owner._open == this) owner.Close(KeyboardStatus.Canceled);
        }

        public void Finish(KeyboardStatus status, string text)
        {
            // Stored before Status changes, because Text switches to this value as soon as the
            // session is no longer active.
            _finalText = text;
            Status = status;
        }
    }

    readonly Runtime _runtime;
    SceneObject? _root;
    InputField? _field;
    UiText? _hint;
    Session? _open;

    public KeyboardOverlay(Runtime runtime)
    {
        _runtime = runtime;
        runtime.FrameStarted += OnFrameStarted;
    }

    public bool Visible => _open is not null;

    public IKeyboardSession Open(string text, KeyboardPrompt prompt)
    {
        // The sessions share one field, so the earlier one is ended, keeping what was typed,
        // before its text is overwritten below.
        if (_open is not null) Close(KeyboardStatus.Canceled);
        var field = EnsureView();
        _hint!.Text = prompt.Hint + " Enter is done, Esc cancels.";
        field.Placeholder = prompt.Placeholder;
        var session = new Session(this);
        _open = session;
        field.SetTextWithoutNotify(text);
        _root!.SetActive(true);
        field.Focus();
        return session;
    }

    /// <summary>Runs before any component of the frame, so Escape is claimed before the back key is read.</summary>
    void OnFrameStarted()
    {
        if (_open is null) return;
        // With the view destroyed there is no text left to read, so the session ends as canceled
        // and empty; the next Open builds a new view.
        if (_root is null || _root.IsDestroyed || _field is null)
        {
            _open.Finish(KeyboardStatus.Canceled, "");
            _open = null;
            return;
        }
        if (_runtime.Input.GetKeyDown(Key.Escape))
        {
            _runtime.Input.BackKeyClaimed = true;
            Close(KeyboardStatus.Canceled);
            return;
        }
        // A tap beside the field takes its focus; the keyboard keeps typing into it.
        if (!_field.IsFocused) _field.Focus();
    }

    void Close(KeyboardStatus status)
    {
        var session = _open;
        if (session is null) return;
        // Cleared first, so a Close reached again from the steps below finds no session and
        // returns.
        _open = null;
        // The text is kept for a canceled session too; Status is what tells the caller whether to
        // use it.
        session.Finish(status, _field?.Text ?? "");
        if (_field is not null && _field.IsFocused) _runtime.Ui.SetFocus(null);
        _root?.SetActive(false);
    }

    InputField EnsureView()
    {
        if (_root is { IsDestroyed: false } && _field is not null) return _field;
        var canvas = UiFactory.Canvas(_runtime, RootName, UiLayers.Pickers);
        _root = canvas.SceneObject;
        _root.SurvivesSceneLoad = true;
        _root.AddComponent<CanvasFitter>();
        UiFactory.Scrim(_root.Transform, "KeyboardScrim").Color = Theme.Scrim.WithAlpha(0.25f);

        var card = UiFactory.Panel(_root.Transform, "KeyboardPanel", Theme.Panel);
        // Anchored along the whole bottom edge: the width is the parent's less two gaps, the
        // height 470, which leaves one gap at the left, right and bottom.
        card.Rect.AnchorMin = new Vector2(0, 0);
        card.Rect.AnchorMax = new Vector2(1, 0);
        card.Rect.Pivot = new Vector2(0.5f, 0);
        card.Rect.SizeDelta = new Vector2(-2 * Theme.Gap, 470);
        card.Rect.AnchoredPosition = new Vector2(0, Theme.Gap);

        _hint = UiFactory.Text(card.Transform, "KeyboardHint", "", Theme.SmallSize, Theme.TextMuted);
        _hint.Rect.Place(new Vector2(0.5f, 1), new Vector2(960, 70), new Vector2(0, -30));
        _field = UiFactory.Field(card.Transform, FieldName, "");
        // Stretched along the card's top edge in the same way, with its own top 116 below it.
        _field.Rect.AnchorMin = new Vector2(0, 1);
        _field.Rect.AnchorMax = new Vector2(1, 1);
        _field.Rect.Pivot = new Vector2(0.5f, 1);
        _field.Rect.SizeDelta = new Vector2(-2 * Theme.Margin, Theme.FieldHeight);
        _field.Rect.AnchoredPosition = new Vector2(0, -116);
        _field.OnSubmit.AddListener(_ => Close(KeyboardStatus.Done));

        var cancel = UiFactory.TextButton(card.Transform, CancelButtonName, "Cancel", () => Close(KeyboardStatus.Canceled), primary: false, icon: Icons.Close);
        cancel.Image!.Rect.Place(new Vector2(0.27f, 0), new Vector2(440, Theme.ButtonHeight), new Vector2(0, 56), new Vector2(0.5f, 0));
        var done = UiFactory.TextButton(card.Transform, DoneButtonName, "Done", () => Close(KeyboardStatus.Done), icon: Icons.Check);
        done.Image!.Rect.Place(new Vector2(0.73f, 0), new Vector2(440, Theme.ButtonHeight), new Vector2(0, 56), new Vector2(0.5f, 0));
        // Stays hidden until Open has set the hint and the text.
        _root.SetActive(false);
        return _field;
    }
}
