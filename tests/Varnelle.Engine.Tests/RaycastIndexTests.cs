/*
 * Builds a random scene of 600 sphere and box colliders and compares Runtime.Raycast with a plain
 * loop over the same colliders, once after creation, once after moves and reshapes, and once after
 * hiding, destroying and reparenting. One seeded Random supplies the scene, the edits and the rays
 * in turn, so runs repeat, but one extra draw shifts all later values. The collider list keeps its
 * destroyed entries; the loop relies on IsActiveAndEnabled to leave them out.
 */
using System.Numerics;
using Varnelle.Engine.Physics;
using Varnelle.Engine.Scene;

namespace Varnelle.Engine.Tests;

/// <summary>Ray casts through the collider tree find what testing every collider finds, as the scene changes.</summary>
public class RaycastIndexTests
{
    [Fact]
    public void The_tree_answers_like_a_test_of_every_collider_as_objects_come_move_reshape_and_go()
    {
        using var t = new TestRuntime();
        var random = new Random(7);
        var parents = Enumerable.Range(0, 8).Select(i => t.Runtime.CreateObject("group" + i)).ToArray();
        var colliders = new List<Collider>();
        for (var i = 0; i < 600; i++)
        {
            // Multiples of 3 taken modulo 8 run through 0, 3, 6, 1, 4, 7, 2, 5, so each group gets
            // colliders and no later group edit is idle.
            var parent = i % 3 == 0 ? parents[i % parents.Length].Transform : null;
            var o = t.Runtime.CreateObject("c" + i, parent);
            o.Transform.LocalPosition = RandomPoint(random, 4);
            o.Transform.LocalScale = new Vector3(0.05f + (float)random.NextDouble() * 0.3f);
            colliders.Add(i % 2 == 0 ? o.AddComponent<SphereCollider>() : o.AddComponent<BoxCollider>());
        }
        AssertSameAsEveryCollider(t.Runtime, colliders, random);

        // These group edits change where the children are without touching the children's own
        // transforms, so the tree has to follow ancestors too.
        foreach (var p in parents.Take(4)) p.Transform.Position += new Vector3(1.5f, -0.5f, 0.25f);
        parents[4].Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.7f, 0.2f, 0);
        parents[5].Transform.LocalScale = new Vector3(2);
        for (var i = 0; i < colliders.Count; i += 7) colliders[i].Transform.Position = RandomPoint(random, 4);
        // Steps of 11 from 1 give 1, 12, 23 and so on, odd and even by turns, so both boxes and
        // spheres are reshaped.
        for (var i = 1; i < colliders.Count; i += 11)
        {
            if (colliders[i] is SphereCollider s) s.Radius = 1.2f;
            else ((BoxCollider)colliders[i]).Size = new Vector3(2, 0.2f, 2);
        }
        AssertSameAsEveryCollider(t.Runtime, colliders, random);

        for (var i = 2; i < colliders.Count; i += 5) colliders[i].SceneObject.SetActive(false);
        for (var i = 3; i < colliders.Count; i += 13) colliders[i].Enabled = false;
        parents[6].SetActive(false);
        for (var i = 4; i < colliders.Count; i += 9) t.Runtime.Destroy(colliders[i].SceneObject);
        parents[7].Transform.SetParent(parents[0].Transform);
        // Destroy completes with the frame, so one must run before comparing; the earlier edits
        // are compared without a frame between.
        t.Host.Frame();
        AssertSameAsEveryCollider(t.Runtime, colliders, random);
    }

    static void AssertSameAsEveryCollider(Runtime runtime, List<Collider> colliders, Random random)
    {
        var hits = 0;
        for (var i = 0; i < 300; i++)
        {
            var origin = RandomPoint(random, 8);
            // Rays start within 8 units of the centre on each axis and aim at a point within 4,
            // where the colliders were scattered.
            var ray = new Ray(origin, Vector3.Normalize(RandomPoint(random, 4) - origin));
            // The nearest hit wins; with no hit FirstOrDefault gives null, which must match a null
            // from the runtime.
            var expected = colliders.Where(c => c.IsActiveAndEnabled).Select(c => c.Raycast(ray, float.PositiveInfinity))
                .Where(h => h is not null).OrderBy(h => h!.Value.Distance).FirstOrDefault();
            var actual = runtime.Raycast(ray);
            Assert.Equal(expected?.Collider, actual?.Collider);
            if (expected is not null) hits++;
        }
        Assert.True(hits > 50, $"only {hits} of the rays hit anything: the check would prove little");
    }

    /// <summary>
    /// Each axis falls between -extent and extent: a draw of 0.75 with extent 4 gives 0.25 * 2 * 4
    /// = 2.
    /// </summary>
    static Vector3 RandomPoint(Random random, float extent) =>
        new Vector3((float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f) * 2 * extent;
}
