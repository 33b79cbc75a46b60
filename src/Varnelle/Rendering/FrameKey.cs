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
    /// <summary>What a key is made of: a hash of the values, and the objects it refers to, compared by identity.</summary>
    sealed class Sum
    {
        public ulong Hash;
        public readonly List<object?> Objects = new();

        public void Clear()
        {
            Hash = 0x9E3779B97F4A7C15;
            Objects.Clear();
        }

        public bool SameAs(Sum other)
        {
            if (Hash != other.Hash || Objects.Count != other.Objects.Count) return false;
            for (var i = 0; i < Objects.Count; i++)
                if (!ReferenceEquals(Objects[i], other.Objects[i])) return false;
            return true;
        }
    }

    Sum _now = new(), _shown = new();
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
        Add(runtime.Screen.Width);
        Add(runtime.Screen.Height);
        var scene = runtime.Renderables;
        Add(scene.Revision);
        var cam = runtime.MainCamera;
        Refer(cam);
        if (cam is not null)
        {
            Add(cam.Transform.LocalToWorld);
            Add(cam.FieldOfView);
            Add(cam.Near);
            Add(cam.Far);
            Add(cam.Background);
            Add(cam.DrawsCameraImage);
        }
        foreach (var light in scene.Lights)
        {
            Add(light.Transform.Forward);
            Add(light.Color);
            Add(light.Intensity);
            Add(light.Ambient);
        }
        foreach (var m in scene.BackdropMeshes) Add(m);
        foreach (var m in scene.Meshes) Add(m);
        // Which material a segment uses is in the revision; what the materials hold is in their versions.
        foreach (var (material, _) in scene.SegmentMaterials) Add(material.Version);
        foreach (var t in scene.Texts)
        {
            Add(t.Text);
            Add(t.Color);
            Add(t.CharacterSize);
            Add((int)t.Anchor);
        }
    }

    /// <summary>Which mesh and material a renderer uses is in the revision; their contents are in their versions.</summary>
    void Add(MeshRenderer m)
    {
        Add(m.Mesh?.Version ?? -1);
        if (m.Material is not { } material) return;
        Add(material.Version);
        Add(material.MainTexture);
    }

    void AddUi(Runtime runtime)
    {
        runtime.Ui.CollectDrawOrder(_drawOrder);
        Add(_drawOrder.Count);
        foreach (var e in _drawOrder)
        {
            Refer(e);
            Add(e.Rect.ScreenRect);
            Add(e.Rect.Canvas?.ScaleFactor ?? 1f);
            for (var t = e.Transform.Parent; t is not null; t = t.Parent)
                if (t.SceneObject.GetComponent<ScrollView>() is { } view) Add(view.Rect.ScreenRect);
            var selectable = e as Selectable ?? e.GetComponent<Selectable>();
            if (selectable is not null)
            {
                Add(selectable.Interactable);
                Add(selectable.IsPressed);
                Add(selectable.IsHovered);
            }
            switch (e)
            {
                case Image image: Add(image); break;
                case RawImage raw:
                    Add(raw.Texture);
                    Refer(raw.Material);
                    Add(raw.Material?.Version ?? -1);
                    Add(raw.Color);
                    Add(raw.PreserveAspect);
                    break;
                case UiText text:
                    Add(text.Text);
                    Add(text.FontSize);
                    Add(text.Color);
                    Add((int)text.Alignment);
                    Add((int)text.Weight);
                    Add(text.Wrap);
                    Add(text.Shadow);
                    break;
                case Slider slider:
                    Add(slider.NormalizedValue);
                    Add(slider.TrackColor);
                    Add(slider.FillColor);
                    Add(slider.KnobColor);
                    break;
                case InputField field:
                    Add(field.Text);
                    Add(field.DisplayText);
                    Add(field.Placeholder);
                    Add(field.FontSize);
                    Add(field.TextColor);
                    Add(field.BackgroundColor);
                    Add(field.IsFocused);
                    // The caret blinks while the field has the focus.
                    if (field.IsFocused) Add(UiRenderer.CaretShown(runtime.Time.SinceStart));
                    break;
                case ScrollView view:
                    Add(view.Background);
                    break;
            }
        }
    }

    void Add(Image image)
    {
        Add(image.Color);
        Add(image.Texture);
        Add(image.CornerRadius);
        Add((int)image.Shape);
        Add(image.Icon);
        Add(image.IconColor);
        Add(image.FillAmount);
        Add((int)image.FillMethod);
        Add(image.PreserveAspect);
        Add(image.Outline);
        Add(image.OutlineColor);
        Add(image.GetComponent<InputField>() is { IsFocused: true });
    }

    void Add(Texture? texture)
    {
        Refer(texture);
        if (texture is null) return;
        Add(texture.Version);
        Add(texture.Width);
        Add(texture.Height);
    }

    void Refer(object? o)
    {
        _now.Objects.Add(o);
        Add(o is null ? 0 : RuntimeHelpers.GetHashCode(o));
    }

    void Add(ulong v) => _now.Hash = (BitOperations.RotateLeft(_now.Hash ^ (v * 0xC2B2AE3D27D4EB4F), 31) * 0x9E3779B185EBCA87) + 0x165667B19E3779F9;
    void Add(long v) => Add((ulong)v);
    void Add(int v) => Add((ulong)(uint)v | 0x1_0000_0000UL);
    void Add(bool v) => Add(v ? 3 : 2);
    void Add(float v) => Add(BitConverter.SingleToUInt32Bits(v));
    void Add(Vector3 v) { Add(v.X); Add(v.Y); Add(v.Z); }
    void Add(EngineColor c) { Add(c.R); Add(c.G); Add(c.B); Add(c.A); }
    void Add(UiRect r) { Add(r.X); Add(r.Y); Add(r.Width); Add(r.Height); }

    void Add(Matrix4x4 m)
    {
        Add(m.M11); Add(m.M12); Add(m.M13); Add(m.M21); Add(m.M22); Add(m.M23);
        Add(m.M31); Add(m.M32); Add(m.M33); Add(m.M41); Add(m.M42); Add(m.M43);
    }

    void Add(string? s)
    {
        if (s is null) { Add(-1); return; }
        Add(s.Length);
        foreach (var c in s) Add((ulong)c);
    }
}
