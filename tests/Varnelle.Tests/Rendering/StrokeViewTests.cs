using System.Numerics;
using Varnelle.Desktop.Rendering;

namespace Varnelle.Tests.Rendering;

public class StrokeViewTests
{
    // An eye at the origin looking along -Z, 60 degrees high, square, seeing from 0.1 to 10 units.
    static readonly StrokeView View = new(
        Matrix4x4.CreatePerspectiveFieldOfView(MathF.PI / 3, 1, 0.1f, 10), Vector3.Zero, pixelAtUnit: 0.001f, reduceDetail: true);

    [Theory]
    [InlineData(0, 0, -5, true)]     // ahead
    [InlineData(0, 0, 5, false)]     // behind
    [InlineData(-20, 0, -5, false)]  // far to the left
    [InlineData(20, 0, -5, false)]   // far to the right
    [InlineData(0, 20, -5, false)]   // far above
    [InlineData(0, -20, -5, false)]  // far below
    [InlineData(0, 0, -20, false)]   // beyond the far plane
    [InlineData(3.2, 0, -5, true)]   // a box reaching into the view from its side
    public void A_box_is_seen_unless_it_lies_wholly_outside_one_side_of_the_view(float x, float y, float z, bool seen)
    {
        var centre = new Vector3(x, y, z);
        Assert.Equal(seen, View.Sees(centre - Vector3.One * 0.5f, centre + Vector3.One * 0.5f));
    }

    [Fact]
    public void The_error_a_box_allows_grows_with_its_nearest_distance_and_is_zero_around_the_eye_or_at_full_detail()
    {
        Assert.Equal(0, View.AllowedError(-Vector3.One, Vector3.One));
        var near = View.AllowedError(new Vector3(-1, -1, -3), new Vector3(1, 1, -2));
        var far = View.AllowedError(new Vector3(-1, -1, -9), new Vector3(1, 1, -8));
        Assert.Equal(StrokeView.TolerancePixels * 0.001f * 2, near, 5);
        Assert.Equal(4 * near, far, 5);
        var full = new StrokeView(Matrix4x4.Identity, Vector3.Zero, 0.001f, reduceDetail: false);
        Assert.Equal(0, full.AllowedError(new Vector3(-1, -1, -9), new Vector3(1, 1, -8)));
    }
}
