/*
 * Builds a JSON snapshot of the runtime for a script to write out. Build walks the active objects,
 * the UI elements, the 3D labels and the store in turn, and ToJson renders the result as indented
 * text; nothing in the runtime is assigned along the way.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Varnelle.Engine;
using Varnelle.Engine.Rendering;
using Varnelle.Engine.UI;

namespace Varnelle.Desktop.Scripting;

/// <summary>What a script's dump step writes: the scene, its objects, visible texts, fields and stored keys.</summary>
public static class StateDump
{
    /// <summary>Keys whose values are secrets: shown masked.</summary>
    static readonly string[] SecretMarks = ["LOGIN", "PASSWORD", "TOKEN", "SECRET", "OTP"];

    public static JsonObject Build(Runtime runtime)
    {
        var objects = new JsonArray();
        foreach (var o in runtime.Objects.AllActive())
        {
            if (IsBackdrop(o)) continue;
            var t = o.Transform;
            objects.Add(new JsonObject
            {
                ["name"] = o.Name,
                ["tag"] = o.Tag,
                ["position"] = Vec(t.Position),
                ["scale"] = Vec(t.LocalScale),
                ["rotation"] = Vec(Varnelle.Engine.Scene.Rotations.ToEulerDegrees(t.Rotation)),
            });
        }
        var texts = new JsonArray();
        // Keyed by field name, so of two fields with the same name the later in draw order
        // remains.
        var fields = new JsonObject();
        foreach (var e in runtime.Ui.ElementsInDrawOrder())
        {
            if (e is UiText { Text.Length: > 0 } text) texts.Add(text.Text);
            if (e is InputField field) fields[field.Name] = field.ContentType == ContentType.Password ? Mask(field.Text) : field.Text;
        }
        foreach (var label in runtime.Objects.FindComponents<TextMesh3D>())
            if (label.Text.Length > 0) texts.Add(label.Text);
        // Keys are sorted to keep dumps comparable. Strings and integers are written as values;
        // any other type appears as null.
        var store = new JsonObject();
        foreach (var key in runtime.Store.Keys.Order())
            store[key] = runtime.Store.Get(key) switch
            {
                string s when IsSecret(key) => Mask(s),
                string s => s,
                int i => i,
                _ => null,
            };
        return new JsonObject
        {
            ["scene"] = runtime.Scenes.ActiveSceneName,
            ["frame"] = runtime.Time.FrameCount,
            ["objects"] = objects,
            ["texts"] = texts,
            ["fields"] = fields,
            ["store"] = store,
        };
    }

    public static string ToJson(Runtime runtime) => Build(runtime).ToJsonString(new JsonSerializerOptions { WriteIndented = true });

    /// <summary>
    /// Climbs from the object to the root, so everything beneath a backdrop is left out too.
    /// </summary>
    static bool IsBackdrop(Engine.Scene.SceneObject o)
    {
        for (var t = o.Transform; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<CameraBackdrop>() is not null) return true;
        return false;
    }

    /// <summary>
    /// Matches a mark anywhere in the key, in any case: "userToken" contains "TOKEN".
    /// </summary>
    static bool IsSecret(string key) => SecretMarks.Any(m => key.Contains(m, StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// The fixed mask hides the length, while an empty value stays empty, so a dump still shows
    /// whether something was entered.
    /// </summary>
    static string Mask(string value) => value.Length == 0 ? "" : "***";

    static JsonArray Vec(System.Numerics.Vector3 v) => new(Round(v.X), Round(v.Y), Round(v.Z));

    /// <summary>
    /// Four decimals drop float noise: 0.1f widens to about 0.1000000015 and is written as 0.1.
    /// </summary>
    static double Round(float f) => Math.Round(f, 4);
}
