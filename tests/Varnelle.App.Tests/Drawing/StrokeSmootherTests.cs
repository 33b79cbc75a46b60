using System.Numerics;
using Varnelle.App.Drawing;

namespace Varnelle.App.Tests.Drawing;

/// <summary>
/// The smoothing of a line on finger paths as a hand makes them, one point a frame at the drawing depth: shaky
/// (a fixed seed, so every run sees the same path), with corners, held still and flung.
/// </summary>
public class StrokeSmootherTests
{
    const float Width = 0.008f;
    static readonly Vector3 Centre = new(0, 1.4f, -0.5f);

    /// <summary>A hand's shake: up to <paramref name="amount"/> in each direction, the same on every run.</summary>
    static Func<Vector3> Shake(float amount, int seed = 7)
    {
        var random = new Random(seed);
        float Next() => (float)(random.NextDouble() * 2 - 1) * amount;
        return () => new Vector3(Next(), Next(), Next() * 0.3f);
    }

    static Vector3 OnCircle(float radius, float angle) => Centre + radius * new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0);

    /// <summary>A circle of 10 cm drawn in two seconds with a shake of 1.5 mm.</summary>
    static List<Vector3> NoisyCircle(out Func<Vector3, float> offCircle)
    {
        const float radius = 0.1f;
        var shake = Shake(0.0015f);
        offCircle = p => MathF.Abs(Vector2.Distance(new Vector2(p.X, p.Y), new Vector2(Centre.X, Centre.Y)) - radius);
        return Enumerable.Range(0, 121).Select(i => OnCircle(radius, i * MathF.Tau / 120) + shake()).ToList();
    }

    [Fact]
    public void A_shaky_circle_keeps_under_half_the_nodes_and_every_one_near_the_circle_ending_at_the_finger()
    {
        var path = NoisyCircle(out var offCircle);
        var kept = StrokeSmoother.Smooth(path, Width);

        Assert.True(kept.Count <= path.Count / 2, $"{kept.Count} nodes of {path.Count} frames");
        Assert.All(kept, p => Assert.True(offCircle(p) <= Width / 2, $"{p} is {offCircle(p) * 1000:0.0} mm off the circle"));
        Assert.Equal(path[0], kept[0]);
        var lastStep = Vector3.Distance(path[^1], path[^2]);
        Assert.True(Vector3.Distance(kept[^1], path[^1]) <= lastStep, "the last node is more than a frame behind the finger");
    }

    [Fact]
    public void The_corners_of_a_zigzag_are_kept_where_they_were_drawn()
    {
        // Legs of 5 cm at 5 mm a frame, turning 90 degrees each time.
        var corners = new List<Vector3> { Centre };
        for (var i = 1; i <= 6; i++) corners.Add(corners[^1] + 0.05f * Vector3.Normalize(new Vector3(1, i % 2 == 1 ? 1 : -1, 0)));
        var shake = Shake(0.0005f);
        var path = new List<Vector3>();
        for (var leg = 0; leg < corners.Count - 1; leg++)
            for (var step = 0; step < 10; step++) path.Add(Vector3.Lerp(corners[leg], corners[leg + 1], step / 10f) + (leg + step == 0 ? Vector3.Zero : shake()));
        path.Add(corners[^1]);

        var kept = StrokeSmoother.Smooth(path, Width);

        foreach (var corner in corners)
            Assert.True(kept.Min(k => Vector3.Distance(k, corner)) <= Width / 4, $"no node near the corner {corner}");
        Assert.True(kept.Count < path.Count / 2, $"{kept.Count} nodes of {path.Count} frames");
        // Between the corners the line stays on the legs.
        Assert.All(kept, k => Assert.True(
            Enumerable.Range(0, corners.Count - 1).Min(i => StrokeSmoother.DistanceToSegment(k, corners[i], corners[i + 1])) <= Width / 2));
    }

    /// <summary>Straight paths: how far a frame, how much shake, how many frames; at most how many nodes.</summary>
    [Theory]
    [InlineData(0.005f, 0.0005f, 120, 22)] // a slow steady line: about one node in every six frames
    [InlineData(0.04f, 0f, 12, 13)]        // flung: 4 cm a frame, each frame's point is a node worth having
    [InlineData(0f, 0.001f, 60, 1)]        // a finger held still with a shake makes its one node
    public void A_straight_path_stays_straight_and_keeps_up(float perFrame, float shakeAmount, int frames, int maxNodes)
    {
        var shake = Shake(shakeAmount);
        var direction = Vector3.Normalize(new Vector3(1, 0.3f, 0));
        var path = Enumerable.Range(0, frames).Select(i => Centre + i * perFrame * direction + (i == 0 ? Vector3.Zero : shake())).ToList();

        var kept = StrokeSmoother.Smooth(path, Width);

        Assert.InRange(kept.Count, 1, maxNodes);
        var end = path[^1];
        Assert.All(kept, k => Assert.True(StrokeSmoother.DistanceToSegment(k, Centre, Centre + frames * perFrame * direction) <= Width / 2 + shakeAmount));
        var behind = Vector3.Distance(kept[^1], end);
        Assert.True(behind <= Math.Max(perFrame, Width / 2), $"the last node is {behind * 1000:0.0} mm behind the finger");
        for (var i = 1; i < kept.Count; i++) Assert.True(Vector3.Distance(kept[i], kept[i - 1]) >= StrokeSmoother.ToleranceShare * Width);
    }

    [Fact]
    public void Shapes_are_spaced_by_their_size_and_never_filtered()
    {
        var path = Enumerable.Range(0, 40).Select(i => Centre + new Vector3(i * 0.001f, (i % 2) * 0.0005f, 0)).ToList();
        var kept = StrokeSmoother.Smooth(path, Width, line: false);

        Assert.All(kept, k => Assert.Contains(k, path));
        for (var i = 1; i < kept.Count; i++) Assert.True(Vector3.Distance(kept[i], kept[i - 1]) >= StrokeSmoother.ShapeSpacingShare * Width);
        Assert.InRange(kept.Count, 8, 10);
    }
}
