/*
 * Hard-codes the models an empty catalogue is filled with, each assembled from simple solids
 * through its own MeshBuilder. ModelCatalogue.BuiltInFiles takes the meshes from All and writes a
 * package and a thumbnail for each, using the mesh name as file, template and catalogue name.
 * Seeding stops when the catalogue has rows, so an edit here does not change a catalogue that is
 * already filled.
 */
using System.Numerics;

namespace Varnelle.Server.Catalogue;

/// <summary>The models the catalogue starts with, built from simple solids, about 30 cm tall.</summary>
public static class BuiltInModels
{
    static readonly Vector4 Wood = new(0.55f, 0.36f, 0.2f, 1);
    static readonly Vector4 DarkWood = new(0.38f, 0.24f, 0.13f, 1);
    static readonly Vector4 Cushion = new(0.78f, 0.18f, 0.2f, 1);
    static readonly Vector4 Metal = new(0.62f, 0.64f, 0.68f, 1);
    static readonly Vector4 Shade = new(0.96f, 0.87f, 0.55f, 1);
    static readonly Vector4 Leaves = new(0.2f, 0.58f, 0.27f, 1);
    static readonly Vector4 Snow = new(0.95f, 0.96f, 0.98f, 1);
    static readonly Vector4 Carrot = new(0.95f, 0.5f, 0.12f, 1);
    static readonly Vector4 Coal = new(0.12f, 0.12f, 0.14f, 1);

    /// <summary>
    /// The order counts: SeedAsync stores each position as SortOrder, so Chair gets 0 and Snowman
    /// 4.
    /// </summary>
    public static IReadOnlyList<ModelMesh> All() => [Chair(), Table(), Lamp(), Tree(), Snowman()];

    public static ModelMesh Chair()
    {
        var b = new MeshBuilder("Chair");
        // Boxes are placed by their centre: a leg 0.22 high centred at 0.11 stands on y = 0 and
        // ends just inside the seat, which starts at 0.2175.
        foreach (var (x, z) in Corners(0.12f, 0.12f))
            b.Box("Wood", Wood, new(x, 0.11f, z), new(0.025f, 0.22f, 0.025f));
        b.Box("Wood", Wood, new(0, 0.23f, 0), new(0.28f, 0.025f, 0.28f));
        b.Box("Cushion", Cushion, new(0, 0.25f, 0.005f), new(0.25f, 0.02f, 0.25f));
        foreach (var x in new[] { -0.12f, 0.12f })
            b.Box("Wood", Wood, new(x, 0.35f, -0.125f), new(0.025f, 0.22f, 0.025f));
        b.Box("Wood", Wood, new(0, 0.42f, -0.125f), new(0.28f, 0.08f, 0.02f));
        return b.Build();
    }

    public static ModelMesh Table()
    {
        var b = new MeshBuilder("Table");
        // A material name keeps the first colour it is given, so the dark legs and the lighter top
        // need different names.
        foreach (var (x, z) in Corners(0.25f, 0.15f))
            b.Box("Wood", DarkWood, new(x, 0.15f, z), new(0.03f, 0.3f, 0.03f));
        b.Box("Top", Wood, new(0, 0.315f, 0), new(0.6f, 0.03f, 0.38f));
        return b.Build();
    }

    public static ModelMesh Lamp()
    {
        var b = new MeshBuilder("Lamp");
        b.Cylinder("Metal", Metal, Vector3.Zero, 0.07f, 0.02f);
        b.Cylinder("Metal", Metal, new(0, 0.02f, 0), 0.008f, 0.26f, 12);
        b.Sphere("Shade", Shade, new(0, 0.28f, 0), 0.025f, 8, 12);
        b.Frustum("Shade", Shade, new(0, 0.23f, 0), 0.1f, 0.05f, 0.11f);
        return b.Build();
    }

    public static ModelMesh Tree()
    {
        var b = new MeshBuilder("Tree");
        b.Cylinder("Bark", DarkWood, Vector3.Zero, 0.03f, 0.1f, 12);
        // A top radius of 0 makes cones; each starts below the tip of the one beneath (0.07 to
        // 0.21, then 0.15 to 0.27), which leaves no gap.
        b.Frustum("Leaves", Leaves, new(0, 0.07f, 0), 0.14f, 0, 0.14f);
        b.Frustum("Leaves", Leaves, new(0, 0.15f, 0), 0.11f, 0, 0.12f);
        b.Frustum("Leaves", Leaves, new(0, 0.22f, 0), 0.08f, 0, 0.1f);
        return b.Build();
    }

    public static ModelMesh Snowman()
    {
        var b = new MeshBuilder("Snowman");
        b.Sphere("Snow", Snow, new(0, 0.08f, 0), 0.08f);
        b.Sphere("Snow", Snow, new(0, 0.2f, 0), 0.06f);
        b.Sphere("Snow", Snow, new(0, 0.29f, 0), 0.042f);
        // The quarter turn about x swings the cone's +y axis to +z, so the nose runs from z =
        // 0.038, just inside the head's radius of 0.042, out to 0.088.
        b.Frustum("Carrot", Carrot, new(0, 0.29f, 0.038f), 0.009f, 0, 0.05f, 12, Matrix4x4.CreateRotationX(MathF.PI / 2));
        foreach (var x in new[] { -0.016f, 0.016f })
            b.Sphere("Coal", Coal, new(x, 0.305f, 0.036f), 0.006f, 6, 8);
        foreach (var y in new[] { 0.17f, 0.2f, 0.23f })
            b.Sphere("Coal", Coal, new(0, y, 0.058f), 0.007f, 6, 8);
        return b.Build();
    }

    static IEnumerable<(float X, float Z)> Corners(float x, float z) => [(-x, -z), (x, -z), (x, z), (-x, z)];
}
