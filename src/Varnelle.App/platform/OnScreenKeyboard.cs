namespace Varnelle.App.Platform;

public enum KeyboardStatus
{
    /// <summary>Open and taking text.</summary>
    Visible,
    /// <summary>Closed by its done action; the text is final.</summary>
    Done,
    /// <summary>Closed without done; the text is not meant to be used.</summary>
    Canceled,
}

/// <summary>The on-screen keyboard: one open keyboard at a time, polled each frame.</summary>
public interface IOnScreenKeyboard
{
    /// <summary>Opens the keyboard with an initial text, saying what it is for; an open one is cancelled and replaced.</summary>
    IKeyboardSession Open(string text, KeyboardPrompt prompt);
    /// <summary>Whether a keyboard is shown now.</summary>
    bool Visible { get; }
}

/// <summary>What the keyboard asks for: the line above its field and the field's placeholder.</summary>
public sealed record KeyboardPrompt(string Hint, string Placeholder)
{
    public static readonly KeyboardPrompt LabelText = new("Type the label's text.", "Label text");
    public static readonly KeyboardPrompt DrawingName = new("Type the drawing's new name.", "Drawing name");
}

/// <summary>One opening of the keyboard, polled for its state and text.</summary>
public interface IKeyboardSession
{
    string Text { get; }
    KeyboardStatus Status { get; }
    /// <summary>Still open and taking text.</summary>
    bool Active { get; }
    /// <summary>Closes it without done, if it is still open.</summary>
    void Cancel();
}
