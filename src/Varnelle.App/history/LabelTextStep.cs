using Varnelle.Engine.Physics;
using Varnelle.Engine.Rendering;

namespace Varnelle.App.History;

/// <summary>What a label shows: its text, its colour and the width of its touch area.</summary>
public readonly record struct LabelLook(string Text, Color Color, float AreaWidth)
{
    public static LabelLook Of(TextMesh3D text) => new(text.Text, text.Color, Area(text)?.Size.X ?? 0);

    public void ApplyTo(TextMesh3D text)
    {
        text.Text = Text;
        text.Color = Color;
        if (Area(text) is { } area) area.Size = area.Size with { X = AreaWidth };
    }

    /// <summary>The touch area sits on the label's root, the text's parent.</summary>
    static BoxCollider? Area(TextMesh3D text) => text.Transform.Parent?.SceneObject.GetComponent<BoxCollider>();
}

/// <summary>A label's text applied with the keyboard: undo shows the text before, unless the label changed again since.</summary>
public sealed class LabelTextStep(TextMesh3D label, LabelLook before, LabelLook after) : IUndoStep
{
    public TextMesh3D Label => label;

    public bool Undo() => Set(expected: after, to: before);

    public bool Redo() => Set(expected: before, to: after);

    bool Set(LabelLook expected, LabelLook to)
    {
        if (label.IsDestroyed || label.SceneObject.IsDestroyed || LabelLook.Of(label) != expected) return false;
        to.ApplyTo(label);
        return true;
    }
}
