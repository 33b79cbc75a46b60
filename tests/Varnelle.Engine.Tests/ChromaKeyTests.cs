using Varnelle.Engine.Rendering;

namespace Varnelle.Engine.Tests;

/// <summary>The chroma key done on pixels, as an exported frame of a keyed video gets it.</summary>
public sealed class ChromaKeyTests
{
    [Theory]
    [InlineData(0, 255, 0, 0.3f, 0)] // the key colour goes
    [InlineData(20, 235, 30, 0.3f, 0)] // and what lies near it
    [InlineData(255, 0, 0, 0.3f, 255)] // a colour far from it stays
    [InlineData(255, 255, 255, 0.3f, 255)]
    [InlineData(0, 255, 0, 0f, 255)] // a threshold of 0 keys nothing
    public void A_pixel_is_clear_within_the_threshold_of_the_key_colour_and_opaque_far_from_it(byte r, byte g, byte b, float threshold, byte alpha)
    {
        var pixel = new[] { r, g, b, (byte)255 };
        new ChromaKey(Color.Green, threshold).Apply(pixel);
        Assert.Equal(alpha, pixel[3]);
    }

    [Fact]
    public void The_soft_edge_lets_through_part_of_a_colour_just_beyond_the_threshold_and_takes_away_its_green_tint()
    {
        // Distances from pure green grow along this row of greenish greys; some fall in the soft edge.
        var row = Enumerable.Range(0, 64).SelectMany(i => new[] { (byte)(i * 4), (byte)255, (byte)(i * 4), (byte)255 }).ToArray();
        var before = row.ToArray();
        new ChromaKey(Color.Green, 0.3f).Apply(row);
        var alphas = Enumerable.Range(0, 64).Select(i => row[4 * i + 3]).ToArray();
        Assert.Equal(alphas.Order(), alphas); // the farther from the key, the more opaque
        Assert.Contains(alphas, a => a is > 0 and < 255);
        var edge = Array.FindIndex(alphas, a => a is > 0 and < 255);
        Assert.True(row[4 * edge + 1] < before[4 * edge + 1], "a pixel in the edge keeps all its green");
    }
}
