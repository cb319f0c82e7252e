using System.Numerics;
using Engine;

namespace Engine.Tests.Physics;

/// <summary>
/// A collider on a transform whose world placement is its own (no parent, or a parent at the origin
/// with nothing above it) keeps what its rotation and scale gave it and, while they stay the same to
/// the bit, only shifts its shape when it moves; a refresh that leaves the shape as it was leaves
/// the grid as it was. Both must give the numbers a refresh from scratch gives, to the last bit: the
/// cached shape and the grid's copy are compared with one built the straightforward way
/// (TransformPoint, rotation, lossyScale), over random walks, turns, rescalings, shape edits and
/// changes of parent.
/// </summary>
public class KeptShapeTests
{
    [Fact]
    public void Kept_shapes_and_the_grid_copies_match_a_refresh_from_scratch_bit_for_bit()
    {
        var rng = new System.Random(2024);
        int shifted = 0, turned = 0, unchanged = 0;
        for (int scene = 0; scene < 40; scene++)
        {
            new HeadlessHost(0.02f, seed: scene);
            var holder = new GameObject("holder").transform; // at the origin: its children's placement is their own
            var tilted = new GameObject("tilted").transform;
            tilted.position = new Vector3(3f, 1f, -2f);
            tilted.rotation = Quat.Euler(10f, 30f, 0f);
            var all = new List<Collider>();
            for (int k = 0; k < 30; k++)
            {
                var go = new GameObject("c" + k);
                if (k % 5 == 1) go.transform.SetParent(holder, false);
                if (k % 5 == 2) go.transform.SetParent(tilted, false);
                go.transform.position = Spot(rng);
                go.transform.rotation = Yaw(rng);
                Collider c = (k % 3) switch
                {
                    0 => Capsule(go, rng),
                    1 => Box(go, rng),
                    _ => Sphere(go, rng),
                };
                all.Add(c);
            }
            for (int round = 0; round < 25; round++)
            {
                foreach (var c in all)
                {
                    var t = c.transform;
                    double roll = rng.NextDouble();
                    if (roll < 0.45) t.position += new Vector3(Range(rng, -0.2f, 0.2f), 0f, Range(rng, -0.2f, 0.2f)); // a step
                    else if (roll < 0.6) t.rotation = Yaw(rng); // a turn on the spot
                    else if (roll < 0.65) t.rotation = t.rotation; // the same rotation written again
                    else if (roll < 0.7) t.rotation = Quat.LookRotation(new Vector3(Range(rng, -1f, 1f), 0f, Range(rng, -1f, 1f)));
                    else if (roll < 0.74) t.localRotation = Quat.Euler(Range(rng, -180f, 180f), Range(rng, -180f, 180f), Range(rng, -180f, 180f));
                    else if (roll < 0.78) t.localScale = new Vector3(Range(rng, 0.5f, 2f), Range(rng, 0.5f, 2f), Range(rng, 0.5f, 2f));
                    else if (roll < 0.81) Reshape(c, rng);
                    else if (roll < 0.83) t.SetParent(rng.Next(3) switch { 0 => null, 1 => holder, _ => tilted }, rng.NextDouble() < 0.5);
                    else if (roll < 0.85) { t.position = Vector3.Zero; t.rotation = Quaternion.Identity; t.localScale = Vector3.One; }
                    else if (roll < 0.87) { t.localPosition += new Vector3(0.1f, 0f, 0f); t.rotation = Yaw(rng); } // both at once
                }
                // now and then the holder leaves the origin and comes back, so its children change hands between the two ways
                if (rng.NextDouble() < 0.15) holder.position = holder.position == Vector3.Zero ? new Vector3(0.5f, 0f, 0f) : Vector3.Zero;
                if (rng.NextDouble() < 0.1) holder.localScale = holder.localScale == Vector3.One ? new Vector3(1.5f, 1f, 1f) : Vector3.One;

                var before = all.ToDictionary(c => c, c => (shape: Snapshot(c), stamp: c._poseStamp, rotation: c._worldRotation));
                Engine.Physics.CheckSphere(Vector3.Zero, 0.1f); // the query refreshes what moved
                foreach (var c in all)
                {
                    var kept = Snapshot(c);
                    var fresh = FromScratch(c);
                    Assert.Equal(fresh, kept);
                    Assert.True(PhysicsWorld.GridCopyOf(c, out var entry));
                    Assert.Equal(GridPart(fresh), GridPart(entry));
                    if (before[c].stamp == c._poseStamp) continue; // not refreshed
                    if (GridPart(before[c].shape).SequenceEqual(GridPart(kept))) unchanged++; // a turn that left the shape where it was
                    else if (before[c].rotation.Equals(c._worldRotation)) shifted++;
                    else turned++;
                }
            }
        }
        // every way a refresh can go is taken many times over
        Assert.True(shifted > 1000 && turned > 1000 && unchanged > 500, $"shifted {shifted}, turned {turned}, unchanged {unchanged}");
    }

    /// <summary>What a refresh leaves in the collider, as bits: the world placement it used, the shape it built and the grid's part of it.</summary>
    static int[] Snapshot(Collider c)
    {
        var f = new List<float>();
        void Add(Vector3 v) { f.Add(v.X); f.Add(v.Y); f.Add(v.Z); }
        Add(c._worldCenter);
        f.Add(c._worldRotation.X); f.Add(c._worldRotation.Y); f.Add(c._worldRotation.Z); f.Add(c._worldRotation.W);
        Add(c._worldScale);
        Add(c._aabbMin);
        Add(c._aabbMax);
        c.GridShape(out var a, out var b, out float r);
        Add(a);
        Add(b);
        f.Add(r);
        switch (c)
        {
            case CapsuleCollider k: Add(k._segA); Add(k._segB); f.Add(k._worldRadius); break;
            case BoxCollider x: Add(x._half); f.Add(x._inverseRotation.X); f.Add(x._inverseRotation.Y); f.Add(x._inverseRotation.Z); f.Add(x._inverseRotation.W); break;
            case SphereCollider s: f.Add(s._worldRadius); break;
        }
        return f.Select(BitConverter.SingleToInt32Bits).ToArray();
    }

    /// <summary>The grid's part of <see cref="Snapshot"/> (box, segment ends, radius), from the grid's copy.</summary>
    static int[] GridPart(CellTable.Entry e) =>
        new[] { e.minX, e.minY, e.minZ, e.maxX, e.maxY, e.maxZ, e.a.X, e.a.Y, e.a.Z, e.b.X, e.b.Y, e.b.Z, e.radius }
            .Select(BitConverter.SingleToInt32Bits).ToArray();

    static int[] GridPart(int[] snapshot) => snapshot[10..23];

    /// <summary>The shape built the straightforward way from the transform as it is now; the collider is left as it was.</summary>
    static int[] FromScratch(Collider c)
    {
        var savedCenter = c._worldCenter;
        var savedRotation = c._worldRotation;
        var savedScale = c._worldScale;
        var saved = Snapshot(c);
        var t = c.transform;
        c._worldCenter = t.TransformPoint(c._center);
        c._worldRotation = t.rotation;
        c._worldScale = t.lossyScale;
        c.ComputeWorldShape();
        var fresh = Snapshot(c);
        // put the kept numbers back, so the next round goes on from what the refreshes built
        c._worldCenter = savedCenter;
        c._worldRotation = savedRotation;
        c._worldScale = savedScale;
        c.ComputeWorldShape();
        Assert.Equal(saved, Snapshot(c));
        return fresh;
    }

    static void Reshape(Collider c, System.Random r)
    {
        switch (c)
        {
            case CapsuleCollider k:
                if (r.NextDouble() < 0.5) k.radius = Range(r, 0.2f, 0.8f);
                else k.direction = r.Next(0, 3);
                break;
            case BoxCollider x: x.size = new Vector3(Range(r, 0.3f, 2f), Range(r, 0.3f, 2f), Range(r, 0.3f, 2f)); break;
            case SphereCollider s: s.center = new Vector3(Range(r, -0.5f, 0.5f), Range(r, 0f, 1f), Range(r, -0.5f, 0.5f)); break;
        }
    }

    static float Range(System.Random r, float lo, float hi) => lo + (float)r.NextDouble() * (hi - lo);
    static Vector3 Spot(System.Random r) => new(Range(r, -12f, 12f), 0f, Range(r, -12f, 12f));
    static Quaternion Yaw(System.Random r) => Quat.Euler(0f, Range(r, -180f, 180f), 0f);

    static Collider Capsule(GameObject go, System.Random r)
    {
        var c = go.AddComponent<CapsuleCollider>();
        c.radius = Range(r, 0.3f, 0.9f);
        c.height = Range(r, 1f, 2.5f);
        c.direction = r.NextDouble() < 0.7 ? 1 : r.Next(0, 3);
        c.center = new Vector3(0f, c.height * 0.5f, r.NextDouble() < 0.3 ? 0.4f : 0f);
        return c;
    }

    static Collider Box(GameObject go, System.Random r)
    {
        var c = go.AddComponent<BoxCollider>();
        c.size = new Vector3(Range(r, 0.5f, 2f), Range(r, 0.5f, 2f), Range(r, 0.5f, 2f));
        c.center = new Vector3(Range(r, -0.5f, 0.5f), 0.6f, Range(r, -0.5f, 0.5f));
        return c;
    }

    static Collider Sphere(GameObject go, System.Random r)
    {
        var c = go.AddComponent<SphereCollider>();
        c.radius = Range(r, 0.3f, 1f);
        c.center = new Vector3(0f, Range(r, 0f, 1f), 0f);
        return c;
    }
}
