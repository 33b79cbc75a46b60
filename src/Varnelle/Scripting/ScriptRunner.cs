/*
 * Plays a list of steps against a running app as a lazy sequence of frames. Frames takes the steps
 * in order and Run turns each into a sequence of its own; every item passed on gives control back
 * to the host for one frame. Input steps act first and then yield, so a frame passes before the
 * script goes on, while checks and other instant steps yield nothing. Waiting steps test their
 * condition again each frame through Until. Bad arguments and failed checks surface as ScriptError
 * with the step's line.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Varnelle.App.Platform;
using Varnelle.App.Platform.Rooms;
using Varnelle.Engine;
using Varnelle.Engine.Input;
using Varnelle.Engine.Rendering;
using Varnelle.Engine.Scene;
using Varnelle.Engine.UI;

namespace Varnelle.Desktop.Scripting;

/// <summary>
/// Runs a script one frame at a time: <see cref="Frames"/> yields once per frame the host should run.
/// A failed check or a bad step throws <see cref="ScriptError"/> naming its line.
/// </summary>
public sealed class ScriptRunner(IScriptHost host, IReadOnlyList<ScriptStep> steps, string baseDirectory)
{
    /// <summary>
    /// In seconds, for "wait until" and "type-from" when the step names no timeout.
    /// </summary>
    const float DefaultTimeout = 10f;
    Runtime R => host.Runtime;

    /// <summary>
    /// Set only by the "quit" step, so it stays false when a script merely runs out of steps.
    /// </summary>
    public bool QuitRequested { get; private set; }

    /// <summary>
    /// Nothing runs until the result is enumerated. The items are always true; only their number
    /// matters.
    /// </summary>
    public IEnumerable<bool> Frames()
    {
        foreach (var step in steps)
        {
            if (QuitRequested) yield break;
            IEnumerable<bool> frames;
            // Run merely picks a sequence. The steps' bodies are iterators, so their argument
            // checks and actions run at the first MoveNext below, which is why that call has its
            // own guard.
            try { frames = Run(step); }
            catch (ScriptError) { throw; }
            catch (Exception e) when (e is FormatException or ArgumentException or IOException or UnauthorizedAccessException)
            {
                throw new ScriptError(step.Line, e.Message);
            }
            using var it = frames.GetEnumerator();
            // Stepped by hand because C# forbids yield return inside a try that has a catch:
            // MoveNext is guarded and the yield stands outside.
            while (true)
            {
                bool more;
                try { more = it.MoveNext(); }
                catch (ScriptError) { throw; }
                catch (Exception e) when (e is FormatException or ArgumentException or IOException or UnauthorizedAccessException)
                {
                    // Only these kinds of failure are put down to the script; other exceptions
                    // pass through unchanged.
                    throw new ScriptError(step.Line, e.Message);
                }
                // A step that yielded nothing ends here without costing a frame, and the next one
                // starts at once.
                if (!more) break;
                yield return true;
            }
        }
    }

    /// <summary>
    /// The wrapper decides the timing: Once gives the runtime a frame to take in the input, Now
    /// goes straight on. So "expect" after "key" sees the state after that frame, while a step
    /// after "scene" starts before another frame has run.
    /// </summary>
    IEnumerable<bool> Run(ScriptStep s) => s.Command switch
    {
        "wait" => Wait(s),
        "tap" => Tap(s),
        "down" => Once(() => host.Input.Down(Target(s, 0))),
        "move" => Once(() => host.Input.Move(Target(s, 0))),
        "up" => Once(() => host.Input.Up()),
        "drag" => Drag(s),
        "pinch" => TwoFingers(s, pinch: true),
        "twist" => TwoFingers(s, pinch: false),
        "key" => Once(() => host.Input.PressKey(ParseKey(s, Arg(s, 0)))),
        "hold" => Once(() => host.Input.HoldKey(ParseKey(s, Arg(s, 0)))),
        "release" => Once(() => host.Input.ReleaseKey(ParseKey(s, Arg(s, 0)))),
        "type" => Once(() => host.Input.Type(Arg(s, 0))),
        "paste" => Once(() => host.Input.Paste(Arg(s, 0))),
        "type-from" => TypeFrom(s),
        "drop" => Once(() => host.Input.Drop(PathOf(Arg(s, 0)))),
        "pose" => Now(() => Pose(s)),
        "scene" => Now(() => R.Scenes.Load(Arg(s, 0))),
        "screenshot" => Screenshot(s),
        "dump" => Now(() => WriteFile(PathOf(Arg(s, 0)), StateDump.ToJson(R))),
        "expect" => Now(() => Expect(s)),
        "quit" => Now(() => QuitRequested = true),
        "cut" => Now(() => CutNetwork(s)),
        "kill" => Now(() => System.Diagnostics.Process.GetCurrentProcess().Kill()),
        _ => throw new ScriptError(s.Line, $"unknown step \"{s.Command}\" (see the README for the script language)"),
    };

    /// <summary>
    /// The yield break makes this an iterator, so the action waits for MoveNext and its errors get
    /// the step's line.
    /// </summary>
    static IEnumerable<bool> Now(Action act)
    {
        act();
        yield break;
    }

    static IEnumerable<bool> Once(Action act)
    {
        act();
        yield return true;
    }

    /// <summary>
    /// Takes three forms: "until" with a condition, seconds of scene time such as "2.5s", or a
    /// number of frames.
    /// </summary>
    IEnumerable<bool> Wait(ScriptStep s)
    {
        var first = Arg(s, 0);
        if (first == "until")
        {
            var what = Arg(s, 1);
            var value = Arg(s, 2);
            // "room" and "objects" take a count after the name: members of the room, objects with the prefix.
            var counted = what is "room" or "objects";
            // In "until room Hall 3 timeout 20s" the fourth argument is a count, so the timeout is
            // looked for at index 4. In "until room Hall timeout 20s" it is the word itself, so
            // the count is 1 and the index 3.
            var rest = counted && s.Args.Count > 3 && s.Args[3] != "timeout" ? 4 : 3;
            var count = rest == 4 ? Int(s, s.Args[3]) : 1;
            var timeout = Timeout(s, rest);
            // The conditions read the runtime afresh each time they are called; an unknown kind
            // fails here, before any frame is spent.
            Func<bool> holds = what switch
            {
                "object" => () => R.Find(value) is not null,
                "text" => () => VisibleTexts().Any(t => t.Contains(value, StringComparison.Ordinal)),
                "scene" => () => R.Scenes.ActiveSceneName == value,
                "room" => () => RoomHolds(value, count),
                "objects" => () => R.Objects.AllActive().Count(o => o.Name.StartsWith(value, StringComparison.Ordinal)) >= count,
                _ => throw new ScriptError(s.Line, $"wait until expects object, objects, text, scene or room, not \"{what}\""),
            };
            foreach (var frame in Until(s, holds, timeout, $"the {what} \"{value}\" never appeared")) yield return frame;
            yield break;
        }
        // "30frames" also ends in s and must not be read as seconds.
        if (first.EndsWith('s') && !first.EndsWith("frames"))
        {
            // Measured on the scene's clock, not the wall's. The small slack in the loop keeps a
            // rounding shortfall in that clock from costing one more frame.
            var until = R.Time.SinceStart + Seconds(s, first);
            while (R.Time.SinceStart < until - 1e-6) yield return true;
            yield break;
        }
        // Reads "30 frames", "30frames" and plain "30" alike; the slice drops the six letters of
        // "frames". Zero goes on without a frame.
        var frames = s.Args.Count > 1 && s.Args[1].StartsWith("frame") ? Int(s, first) : first.EndsWith("frames") ? Int(s, first[..^6]) : Int(s, first);
        for (var i = 0; i < frames; i++) yield return true;
    }

    /// <summary>An optional "timeout Ns" at <paramref name="index"/>; the default limit otherwise.</summary>
    float Timeout(ScriptStep s, int index) =>
        s.Args.Count > index + 1 && s.Args[index] == "timeout" ? Seconds(s, s.Args[index + 1]) : DefaultTimeout;

    /// <summary>Frames until the condition holds, or a failure saying <paramref name="failure"/> once the limit has passed.</summary>
    IEnumerable<bool> Until(ScriptStep s, Func<bool> holds, float timeout, string failure)
    {
        // The limit must pass on both clocks: headless frames cost next to nothing, so scene time alone runs
        // out long before a reply from the network or another program, and slow frames make the wall clock
        // alone cut short what the scene does by its own time.
        var until = R.Time.SinceStart + timeout;
        var wall = Stopwatch.StartNew();
        // The condition is tested before the limit, so one that already holds costs no frame, and
        // one that comes true on the last frame still passes.
        while (!holds())
        {
            if (R.Time.SinceStart > until && wall.Elapsed.TotalSeconds > timeout)
                throw new ScriptError(s.Line, $"waited {timeout:0.#} s, but {failure}");
            yield return true;
        }
    }

    /// <summary>
    /// type-from FILES PATTERN [timeout Ns]: types what the regular expression finds (its first group, else the
    /// whole match) in the newest file that FILES names, relative to the data folder; it waits for such a file.
    /// </summary>
    IEnumerable<bool> TypeFrom(ScriptStep s)
    {
        var files = Arg(s, 0);
        // Built once, before the waiting starts, so a bad pattern fails at once. Each match may
        // take a second at most.
        Regex pattern;
        try { pattern = new Regex(Arg(s, 1), RegexOptions.None, TimeSpan.FromSeconds(1)); }
        catch (ArgumentException e) { throw new ScriptError(s.Line, $"\"{Arg(s, 1)}\" is not a regular expression: {e.Message}"); }
        // Set inside the condition, so the text typed is the very one that ended the wait, and the
        // file is not searched again.
        string? found = null;
        foreach (var frame in Until(s, () => (found = NewestMatch(files, pattern)) is not null, Timeout(s, 2),
                     $"no file \"{files}\" in the data folder holds \"{pattern}\"")) yield return frame;
        host.Input.Type(found!);
        yield return true;
    }

    /// <summary>
    /// Null means "not yet" to the waiting step: no folder, no file, a file that cannot be read
    /// now, or no match in it.
    /// </summary>
    string? NewestMatch(string files, Regex pattern)
    {
        var path = Path.Combine(R.Folders.Root, files);
        var folder = Path.GetDirectoryName(path)!;
        if (!Directory.Exists(folder)) return null;
        // Only the newest file is searched, even if an older one would match. Equal write times
        // are settled by name, so the choice does not depend on the order of listing.
        var newest = new DirectoryInfo(folder).EnumerateFiles(Path.GetFileName(path))
            .OrderByDescending(f => f.LastWriteTimeUtc).ThenByDescending(f => f.Name, StringComparer.Ordinal).FirstOrDefault();
        if (newest is null) return null;
        string text;
        try { text = File.ReadAllText(newest.FullName); }
        catch (IOException) { return null; } // still being written: the next frame reads it again
        var match = pattern.Match(text);
        // Group 0 is the whole match, so a count above 1 means that the pattern has a group. On
        // "code 4821", the pattern "code (\d+)" gives 4821, and without the brackets the whole
        // text.
        return !match.Success ? null : match.Groups.Count > 1 ? match.Groups[1].Value : match.Value;
    }

    /// <summary>"cut network SECONDS": the room traffic is lost both ways for that long, as a dropped network would lose it.</summary>
    void CutNetwork(ScriptStep s)
    {
        if (Arg(s, 0) != "network") throw new ScriptError(s.Line, "\"cut\" takes \"network SECONDS\"");
        // A bare number above zero; unlike "wait", this takes no trailing s.
        if (!double.TryParse(Arg(s, 1), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var seconds) || seconds <= 0)
            throw new ScriptError(s.Line, $"\"{Arg(s, 1)}\" is not a number of seconds");
        if (RoomService.Of(R)?.Client is not { } client) throw new ScriptError(s.Line, "there is no room service to cut off");
        client.CutNetworkFor(TimeSpan.FromSeconds(seconds));
    }

    /// <summary>This device is in the room with at least that many members, or the lobby lists it with that many.</summary>
    bool RoomHolds(string name, int members)
    {
        // Without a client the answer is no rather than an error, so a wait goes on until the
        // service is there or the limit passes.
        if (RoomService.Of(R)?.Client is not { } client) return false;
        // Once this device is in the room, its own player list decides and the lobby's figure is
        // not consulted.
        if (client.CurrentRoom?.Name == name) return client.Players.Count >= members;
        return client.RoomList.Any(r => r.Name == name && r.PlayerCount >= members);
    }

    /// <summary>
    /// Down and up fall in separate frames, so there is one in which the finger is seen pressed.
    /// The step takes two frames.
    /// </summary>
    IEnumerable<bool> Tap(ScriptStep s)
    {
        var p = Target(s, 0);
        host.Input.Down(p);
        yield return true;
        host.Input.Up();
        yield return true;
    }

    IEnumerable<bool> Drag(ScriptStep s)
    {
        // The widths say where the next argument starts: in "drag 10 20 Knob steps 5" the start
        // takes two, the end one, and "steps" is found at index 3. Both points are fixed before
        // the touch, so a target that moves meanwhile is not followed.
        var (from, used) = TargetWithWidth(s, 0);
        var (to, used2) = TargetWithWidth(s, used);
        var stepsIndex = used + used2;
        var count = s.Args.Count > stepsIndex + 1 && s.Args[stepsIndex] == "steps" ? Int(s, s.Args[stepsIndex + 1]) : 10;
        host.Input.Down(from);
        yield return true;
        // Counting from 1 skips a move to the start, where the finger already is, and makes the
        // last move land on the end. The default 10 moves take 12 frames with the press and the
        // release.
        for (var i = 1; i <= count; i++)
        {
            host.Input.Move(Vector2.Lerp(from, to, i / (float)count));
            yield return true;
        }
        host.Input.Up();
        yield return true;
    }

    /// <summary>Two fingers about the screen centre, spreading (pinch FACTOR) or turning (twist DEGREES).</summary>
    IEnumerable<bool> TwoFingers(ScriptStep s, bool pinch)
    {
        var amount = Float(s, Arg(s, 0));
        var count = s.Args.Count > 2 && s.Args[1] == "steps" ? Int(s, s.Args[2]) : 10;
        var centre = R.Screen.Size / 2;
        // The fingers start 15% of the screen's shorter side from the centre.
        var radius = MathF.Min(R.Screen.Width, R.Screen.Height) * 0.15f;
        // Where a finger is at share t of the gesture; adding half a turn for finger 1 keeps it
        // opposite finger 0. On a 1000 by 800 screen "pinch 2" takes the radius from 120 through
        // 180 at the middle to 240. "twist 90" keeps 120 and stands at 45 degrees halfway,
        // counter-clockwise since y points up.
        Vector2 At(float t, int finger)
        {
            var r = pinch ? radius * (1 + (amount - 1) * t) : radius;
            var angle = (pinch ? 0 : amount * MathF.PI / 180f * t) + finger * MathF.PI;
            return centre + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * r;
        }
        host.Input.Down(At(0, 0), 0);
        host.Input.Down(At(0, 1), 1);
        yield return true;
        for (var i = 1; i <= count; i++)
        {
            // Both fingers move before the yield, so no frame sees one of them moved alone.
            host.Input.Move(At(i / (float)count, 0), 0);
            host.Input.Move(At(i / (float)count, 1), 1);
            yield return true;
        }
        host.Input.Up(0);
        host.Input.Up(1);
        yield return true;
    }

    IEnumerable<bool> Screenshot(ScriptStep s)
    {
        if (host.Screenshot is null) throw new ScriptError(s.Line, "screenshots need a window: run without --headless (under xvfb-run where there is no display)");
        var path = PathOf(Arg(s, 0));
        var dir = Path.GetDirectoryName(path);
        // Checked before the request is made, so that a wrong path fails at this step.
        if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir)) throw new ScriptError(s.Line, $"the folder \"{dir}\" does not exist");
        host.Screenshot(path);
        yield return true; // taken when this frame is drawn
    }

    void Pose(ScriptStep s)
    {
        var control = R.Services.Get<IDevicePoseControl>() ?? throw new ScriptError(s.Line, "this scene has no device pose to set");
        // The arguments are X Y Z, then optionally yaw and pitch in degrees. Yaw comes first in
        // the script but second in the vector: "0 1.6 0 90 -20" gives the angles (-20, 90, 0).
        var pos = new Vector3(Float(s, Arg(s, 0)), Float(s, Arg(s, 1)), Float(s, Arg(s, 2)));
        var yaw = s.Args.Count > 3 ? Float(s, s.Args[3]) : 0;
        var pitch = s.Args.Count > 4 ? Float(s, s.Args[4]) : 0;
        control.SetPose(pos, Rotations.FromEulerDegrees(new Vector3(pitch, yaw, 0)));
    }

    /// <summary>
    /// Looks once, at the state as it is now, and throws on a mismatch; something that takes time
    /// to appear needs "wait until" first.
    /// </summary>
    void Expect(ScriptStep s)
    {
        var what = Arg(s, 0);
        var value = Arg(s, 1);
        switch (what)
        {
            case "object" or "active":
                if (R.Find(value) is null) throw new ScriptError(s.Line, $"expected an active object \"{value}\", found none");
                break;
            case "no-object":
                if (R.Find(value) is not null) throw new ScriptError(s.Line, $"expected no active object \"{value}\"");
                break;
            case "text":
                // A part of a text is enough, but case counts. The failure lists up to twelve
                // texts to show what was there instead.
                if (!VisibleTexts().Any(t => t.Contains(value, StringComparison.Ordinal)))
                    throw new ScriptError(s.Line, $"expected the text \"{value}\" on screen; visible: {string.Join(" | ", VisibleTexts().Take(12))}");
                break;
            case "scene":
                if (R.Scenes.ActiveSceneName != value) throw new ScriptError(s.Line, $"expected scene \"{value}\", the scene is \"{R.Scenes.ActiveSceneName}\"");
                break;
            default:
                throw new ScriptError(s.Line, $"expect takes object, no-object, text or scene, not \"{what}\"");
        }
    }

    /// <summary>
    /// UI texts in draw order, then the 3D labels. A field counts by what it displays, not by its
    /// raw text, and an empty one is left out, so its placeholder is not found.
    /// </summary>
    IEnumerable<string> VisibleTexts()
    {
        foreach (var e in R.Ui.ElementsInDrawOrder())
        {
            if (e is UiText t && t.Text.Length > 0) yield return t.Text;
            if (e is InputField f && f.Text.Length > 0) yield return f.DisplayText;
        }
        foreach (var label in R.Objects.FindComponents<TextMesh3D>()) yield return label.Text;
    }

    Vector2 Target(ScriptStep s, int index) => TargetWithWidth(s, index).Point;

    /// <summary>
    /// A pixel "X Y" (origin bottom left), the name of a UI element or 3D object, or "object NAME" for a name
    /// that would read as a number (the model tiles "0", "1", ...).
    /// </summary>
    (Vector2 Point, int Width) TargetWithWidth(ScriptStep s, int index)
    {
        // The width is the number of arguments used, which Drag needs to find its second point.
        // "120 40" and "object 0" use two, a plain name one. "object" is tested first so that a
        // name like "0" is not taken for an X.
        var first = Arg(s, index);
        if (first == "object") return (PointOf(s, Arg(s, index + 1)), 2);
        if (float.TryParse(first, NumberStyles.Float, CultureInfo.InvariantCulture, out var x))
            return (new Vector2(x, Float(s, Arg(s, index + 1))), 2);
        return (PointOf(s, first), 1);
    }

    Vector2 PointOf(ScriptStep s, string first)
    {
        var o = R.Find(first) ?? throw new ScriptError(s.Line, $"no active object is called \"{first}\"");
        // UI elements are hit at the centre of their rectangle; anything else goes through the
        // main camera from its position.
        if (o.GetComponent<RectTransform>() is { } rect) return rect.ScreenRect.Center;
        var cam = R.MainCamera ?? throw new ScriptError(s.Line, $"\"{first}\" is a 3D object, but there is no camera");
        var p = cam.WorldToScreenPoint(o.Transform.Position);
        // A point behind the camera has no place on the screen, so its X and Y must not be used.
        if (p.Z <= 0) throw new ScriptError(s.Line, $"\"{first}\" is behind the camera");
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// Relative paths start at the script's base directory, whereas "type-from" looks in the data
    /// folder.
    /// </summary>
    string PathOf(string path) => Path.IsPathRooted(path) ? path : Path.Combine(baseDirectory, path);

    static void WriteFile(string path, string text)
    {
        var dir = Path.GetDirectoryName(path);
        // No step is known here, so a plain IOException is thrown, and Frames turns it into a
        // ScriptError with the line.
        if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir)) throw new IOException($"the folder \"{dir}\" does not exist");
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// The steps' check for missing arguments: reading one that is not there ends the script with
    /// the command's name.
    /// </summary>
    static string Arg(ScriptStep s, int i) =>
        i < s.Args.Count ? s.Args[i] : throw new ScriptError(s.Line, $"\"{s.Command}\" needs more arguments");

    /// <summary>
    /// Numbers use the invariant culture, so "1.5" reads the same under any regional setting.
    /// </summary>
    static float Float(ScriptStep s, string v) =>
        float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : throw new ScriptError(s.Line, $"\"{v}\" is not a number");

    /// <summary>
    /// Zero is allowed, negative numbers are refused.
    /// </summary>
    static int Int(ScriptStep s, string v) =>
        int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) && i >= 0 ? i : throw new ScriptError(s.Line, $"\"{v}\" is not a count");

    /// <summary>
    /// The s is optional: "2.5s" and "2.5" both give 2.5.
    /// </summary>
    static float Seconds(ScriptStep s, string v) => Float(s, v.TrimEnd('s'));

    /// <summary>
    /// Key names match in any case. None is refused, since it stands for no key.
    /// </summary>
    static Key ParseKey(ScriptStep s, string name) =>
        Enum.TryParse<Key>(name, ignoreCase: true, out var k) && k != Key.None ? k
        : name.Length == 1 && char.IsDigit(name[0]) ? Key.Digit0 + (name[0] - '0')
        : throw new ScriptError(s.Line, $"unknown key \"{name}\"");
}
