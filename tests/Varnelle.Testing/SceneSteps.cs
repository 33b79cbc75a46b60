using System.Numerics;
using Varnelle.Engine;
using Varnelle.Engine.Hosting;
using Varnelle.Engine.Rendering;
using Varnelle.Engine.Scene;
using Varnelle.Engine.UI;
using Xunit.Sdk;

namespace Varnelle.Testing;

/// <summary>
/// The steps of a scene test on the headless host: frames, waits counted in frames, taps and drags on named
/// objects, waits for an object or a text. Every step fails the test on an error-level log line that the test did
/// not expect (<see cref="ExpectError"/>). Between the frames of a wait (<see cref="FrameWait"/>) the host waits up
/// to a millisecond for outside work (a download, a decode, the server's answer) to hand back its result.
/// </summary>
public abstract class SceneSteps
{
    public abstract HeadlessHost Host { get; }
    public abstract Runtime Runtime { get; }
    /// <summary>Where the runtime's error lines go; a fixture passes <c>Errors.Factory()</c> in its runtime's options.</summary>
    public ErrorLog Errors { get; } = new();

    /// <summary>An error line containing <paramref name="fragment"/> is what the test provokes.</summary>
    public void ExpectError(string fragment) => Errors.Expect(fragment);

    /// <summary>More to say when a wait fails (the scene, a status line).</summary>
    protected virtual string State() => $"scene {Runtime.Scenes.ActiveSceneName}";

    /// <summary>One frame of every device the test drives; a fixture of several devices steps them all.</summary>
    protected virtual void StepFrame() => Host.Frame();

    public void Frame()
    {
        StepFrame();
        CheckLog();
    }

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++) Frame();
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; fails after <paramref name="frames"/> frames.</summary>
    public void Until(Func<bool> condition, string what, int frames = FrameWait.Steps)
    {
        FrameWait.Until(Frame, condition, what, frames, State, Runtime.MainThread.WaitForWork);
        CheckLog();
    }

    public void WaitForObject(string name) => Until(() => Runtime.Find(name) is not null, "an active object " + name);

    /// <summary>Waits until an active text on the screen or in the scene reads exactly <paramref name="text"/>.</summary>
    public void WaitForText(string text) => Until(() => ShowsText(text), $"the text \"{text}\"");

    public bool ShowsText(string text) =>
        Runtime.Objects.FindComponents<UiText>().Any(t => t.Text == text) || Runtime.Objects.FindComponents<TextMesh3D>().Any(t => t.Text == text);

    /// <summary>The centre of an active UI element on the screen (origin bottom left).</summary>
    public virtual Vector2 PointOf(string name)
    {
        var o = Runtime.Find(name) ?? throw new XunitException($"No active object {name}; {State()}.");
        var rect = o.GetComponent<RectTransform>() ?? throw new XunitException($"{name} is not a UI element.");
        return rect.ScreenRect.Center;
    }

    /// <summary>A finger tap on the centre of an active UI element.</summary>
    public void Tap(string name) => TapAt(PointOf(name));

    public void TapAt(Vector2 point)
    {
        Host.Tap(point);
        CheckLog();
    }

    /// <summary>A finger dragged in <paramref name="steps"/> frames, then lifted.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 10)
    {
        Host.Drag(from, to, steps);
        CheckLog();
    }

    void CheckLog()
    {
        if (Errors.TakeUnexpected() is { } line) throw new XunitException("An error was logged: " + line);
    }
}
