using Varnelle.App.Drawing;
using Varnelle.App.Media;

namespace Varnelle.App.Tests.Saving;

/// <summary>
/// What saved drawings and the other members already hold: a brush's index and a kind's name. New brushes and
/// kinds may come after these; these never move or change.
/// </summary>
public sealed class StoredNamesTests
{
    [Fact]
    public void Brushes_keep_their_indexes_and_the_line_is_the_first()
    {
        Assert.Equal(["Line", "Sphere", "Cube", "Star"], BrushKinds.All.Take(4).Select(b => b.Name));
        Assert.True(BrushKinds.IsLine(BrushKinds.First));
        Assert.Single(BrushKinds.All, b => b.IsLine);
        Assert.Equal(BrushKinds.All.Count, BrushKinds.All.Select(b => b.Name).Distinct().Count());
    }

    [Fact]
    public void Placed_kinds_keep_their_stored_names_and_each_reads_back_from_an_object_name()
    {
        Assert.Equal(["Image", "Video", "GreenScreenVideo", "Model"], PlacedKinds.All.Take(4).Select(k => k.Name));
        // An object's kind is read from the start of its name: each kind's names read as that kind.
        foreach (var k in PlacedKinds.All)
            Assert.Equal(k, PlacedKinds.OfObject(k.Name + "2019/07/04 03:25:09"));
    }
}
