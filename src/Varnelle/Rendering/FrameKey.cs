using System.Numerics;
using System.Runtime.CompilerServices;
using Varnelle.Engine;
using Varnelle.Engine.Rendering;
using Varnelle.Engine.UI;
using EngineColor = Varnelle.Engine.Rendering.Color;
using Image = Varnelle.Engine.UI.Image;

namespace Varnelle.Desktop.Rendering;

/// <summary>
/// Everything a drawn frame is made from, summed up: the window's size, the camera, the lights, the
/// scene registry's revision (anything drawn that came, changed, went or moved), the versions of the
/// meshes, materials and textures it draws, the 3D texts, and every UI element's state as the UI
/// renderer reads it. Two frames with the same key show the same picture, so the window can keep
/// showing the last one. Whatever the renderers read must be read here too: a property left out is a
/// stale picture on the screen.
/// </summary>
sealed class FrameKey
{
    KeySum _now = new(), _shown = new();
    bool _hasShown;
    readonly List<UiElement> _drawOrder = new();

    /// <summary>Works out this frame's key; true when it is the key of the picture on the screen.</summary>
    public bool SameAsShown(Runtime runtime)
    {
        _now.Clear();
        AddScene(runtime);
        AddUi(runtime);
        return _hasShown && _now.SameAs(_shown);
    }

    /// <summary>The frame whose key was worked out last has been drawn and is what the screen shows.</summary>
    public void Shown()
    {
        (_shown, _now) = (_now, _shown);
        _hasShown = true;
    }

    /// <summary>The screen no longer shows a known picture (it was drawn over, or lost): the next frame is drawn.</summary>
    public void Forget() => _hasShown = false;

    void AddScene(Runtime runtime)
    {
        _now.Add(runtime.Screen.Width);
        _now.Add(runtime.Screen.Height);
        var scene = runtime.Renderables;
        _now.Add(scene.Revision);
        _now.AddView(runtime);
        foreach (var m in scene.BackdropMeshes) _now.Add(m);
        foreach (var m in scene.Meshes) _now.Add(m);
        // Which material a segment uses is in the revision; what the materials hold is in their versions.
        foreach (var (material, _) in scene.SegmentMaterials) _now.Add(material.Version);
        foreach (var t in scene.Texts)
        {
            _now.Add(t.Text);
            _now.Add(t.Color);
            _now.Add(t.CharacterSize);
            _now.Add((int)t.Anchor);
        }
    }

    void AddUi(Runtime runtime)
    {
        runtime.Ui.CollectDrawOrder(_drawOrder);
        _now.Add(_drawOrder.Count);
        foreach (var e in _drawOrder)
        {
            _now.Refer(e);
            _now.Add(e.Rect.ScreenRect);
            _now.Add(e.Rect.Canvas?.ScaleFactor ?? 1f);
            for (var t = e.Transform.Parent; t is not null; t = t.Parent)
                if (t.SceneObject.GetComponent<ScrollView>() is { } view) _now.Add(view.Rect.ScreenRect);
            var selectable = e as Selectable ?? e.GetComponent<Selectable>();
            if (selectable is not null)
            {
                _now.Add(selectable.Interactable);
                _now.Add(selectable.IsPressed);
                _now.Add(selectable.IsHovered);
            }
            switch (e)
            {
                case Image image: Add(image); break;
                case RawImage raw:
                    _now.Add(raw.Texture);
                    _now.Refer(raw.Material);
                    _now.Add(raw.Material?.Version ?? -1);
                    _now.Add(raw.Color);
                    _now.Add(raw.PreserveAspect);
                    break;
                case UiText text:
                    _now.Add(text.Text);
                    _now.Add(text.FontSize);
                    _now.Add(text.Color);
                    _now.Add((int)text.Alignment);
                    _now.Add((int)text.Weight);
                    _now.Add(text.Wrap);
                    _now.Add(text.Shadow);
                    break;
                case Slider slider:
                    _now.Add(slider.NormalizedValue);
                    _now.Add(slider.TrackColor);
                    _now.Add(slider.FillColor);
                    _now.Add(slider.KnobColor);
                    break;
                case InputField field:
                    _now.Add(field.Text);
                    _now.Add(field.DisplayText);
                    _now.Add(field.Placeholder);
                    _now.Add(field.FontSize);
                    _now.Add(field.TextColor);
                    _now.Add(field.BackgroundColor);
                    _now.Add(field.IsFocused);
                    // The caret blinks while the field has the focus.
                    if (field.IsFocused) _now.Add(UiRenderer.CaretShown(runtime.Time.SinceStart));
                    break;
                case ScrollView view:
                    _now.Add(view.Background);
                    break;
            }
        }
    }

    void Add(Image image)
    {
        _now.Add(image.Color);
        _now.Add(image.Texture);
        _now.Add(image.CornerRadius);
        _now.Add((int)image.Shape);
        _now.Add(image.Icon);
        _now.Add(image.IconColor);
        _now.Add(image.FillAmount);
        _now.Add((int)image.FillMethod);
        _now.Add(image.PreserveAspect);
        _now.Add(image.Outline);
        _now.Add(image.OutlineColor);
        _now.Add(image.GetComponent<InputField>() is { IsFocused: true });
    }
}
