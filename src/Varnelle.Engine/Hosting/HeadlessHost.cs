using System.Diagnostics;
using System.Numerics;
using Varnelle.Engine.UI;

namespace Varnelle.Engine.Hosting;

/// <summary>
/// Runs a runtime without a window: each frame takes scripted input and a fixed time step (or the
/// real clock), and runs the same frame function as the window host, minus the drawing.
/// </summary>
public sealed class HeadlessHost
{
    readonly Stopwatch _clock = Stopwatch.StartNew();
    double _last;

    public HeadlessHost(Runtime runtime, float? fixedStepSeconds = 1f / 60f)
    {
        Runtime = runtime;
        FixedStep = fixedStepSeconds;
        // Colour picks read the drawn screen; without a window, the UI's pictures stand in for it.
        runtime.ScreenReader ??= new UiPixelReader(runtime);
    }

    public Runtime Runtime { get; }
    public ScriptedInput Input { get; } = new();
    /// <summary>Null runs on the real clock.</summary>
    public float? FixedStep { get; }
    /// <summary>Called between the two halves of every frame, where a window host draws.</summary>
    public Action? BetweenHalves { get; set; }

    public void Frame()
    {
        float dt;
        if (FixedStep is { } step) dt = step;
        else
        {
            var now = _clock.Elapsed.TotalSeconds;
            dt = (float)(now - _last);
            _last = now;
        }
        Runtime.RunFrame(Input.NextFrame(), dt);
        BetweenHalves?.Invoke();
        Runtime.EndFrame();
    }

    public void Frames(int count)
    {
        for (var i = 0; i < count && !Runtime.QuitRequested; i++) Frame();
    }

    public void Seconds(float seconds) => Frames((int)MathF.Ceiling(seconds / (FixedStep ?? 1f / 60f)));

    /// <summary>Runs frames until the condition holds; false if it still fails after the limit.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            if (Runtime.QuitRequested) return condition();
            Frame();
        }
        return condition();
    }

    /// <summary>Finger down, one frame, up, one frame: a tap at a pixel (origin bottom left).</summary>
    public void Tap(Vector2 p, int finger = 0)
    {
        Input.Down(p, finger);
        Frame();
        Input.Up(finger);
        Frame();
    }

    /// <summary>Drags a finger in steps from one point to another, one frame per step, then lifts it.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 10, int finger = 0, bool lift = true)
    {
        Input.Down(from, finger);
        Frame();
        for (var i = 1; i <= steps; i++)
        {
            Input.Move(Vector2.Lerp(from, to, i / (float)steps), finger);
            Frame();
        }
        if (!lift) return;
        Input.Up(finger);
        Frame();
    }
}
