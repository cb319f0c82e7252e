using System.Numerics;
using Engine;

namespace Engine.Tests.Physics;

public class OverlapQueryTests
{
    /// <summary>
    /// Random scenes of all three shapes, some nested under rotated and scaled parents, that move,
    /// switch off and on, deactivate and get destroyed between queries. The grid query must give
    /// exactly what a scan of every live collider gives, in world order: the colliders too big for
    /// the grid first, then ring by ring of cells outward from the centre's cell, in enabling order
    /// within a cell; a short buffer keeps the first of that order.
    /// </summary>
    [Fact]
    public void Sphere_query_matches_a_brute_force_scan_over_random_changing_scenes()
    {
        var rng = new System.Random(12345);
        int nonEmpty = 0, truncated = 0;
        for (int scene = 0; scene < 120; scene++)
        {
            new HeadlessHost(0.02f, seed: scene);
            var all = new List<Collider>();
            var enabledOrder = new List<Collider>(); // what the world should report, in order
            var parents = new List<Transform>();
            for (int p = 0; p < 3; p++)
            {
                var parent = new GameObject("parent" + p).transform;
                parent.position = RandomPoint(rng, 20f);
                parent.rotation = RandomRotation(rng);
                parent.localScale = new Vector3(Range(rng, 0.5f, 2f), Range(rng, 0.5f, 2f), Range(rng, 0.5f, 2f));
                parents.Add(parent);
            }
            int count = rng.Next(5, 60);
            for (int k = 0; k < count; k++)
            {
                var go = new GameObject("c" + k) { layer = rng.Next(0, 4) };
                if (rng.NextDouble() < 0.25) go.transform.SetParent(parents[rng.Next(parents.Count)], false);
                Place(go.transform, rng);
                Collider c = (k % 3) switch
                {
                    0 => Sphere(go, rng),
                    1 => Capsule(go, rng),
                    _ => Box(go, rng),
                };
                all.Add(c);
                enabledOrder.Add(c);
            }

            // some scenes churn hard, so the world has to pack its slots while keeping the order
            bool churn = scene % 8 == 0;
            for (int round = 0; round < 6; round++)
            {
                if (churn)
                {
                    for (int k = 0; k < 120; k++)
                    {
                        var go = new GameObject("n" + k) { layer = rng.Next(0, 4) };
                        Place(go.transform, rng);
                        var c = Sphere(go, rng);
                        all.Add(c);
                        enabledOrder.Add(c);
                    }
                }
                foreach (var c in all.ToList())
                {
                    if (!c) continue;
                    if (churn && rng.NextDouble() < 0.4) { EngineObject.DestroyImmediate(c.gameObject); enabledOrder.Remove(c); continue; }
                    double roll = rng.NextDouble();
                    if (roll < 0.3) Place(c.transform, rng);
                    else if (roll < 0.36) { c.enabled = !c.enabled; Toggle(enabledOrder, c, c.enabled && c.gameObject.activeInHierarchy); }
                    else if (roll < 0.40) { c.gameObject.SetActive(!c.gameObject.activeSelf); Toggle(enabledOrder, c, c.enabled && c.gameObject.activeInHierarchy); }
                    else if (roll < 0.42) { EngineObject.DestroyImmediate(c.gameObject); enabledOrder.Remove(c); }
                    else if (roll < 0.45 && c is SphereCollider s) s.radius = Range(rng, 0.1f, 2f);
                    else if (roll < 0.55) c.queryGroup = rng.Next(0, 4); // regrouped where it stands, enabled or not
                }
                if (rng.NextDouble() < 0.5) parents[rng.Next(parents.Count)].rotation = RandomRotation(rng);

                // the grid answers first, before anything else has looked at the moved colliders
                var queries = new List<(Vector3 center, float radius, int mask, Collider[] buffer, int n)>();
                for (int q = 0; q < 8; q++)
                {
                    var center = RandomPoint(rng, 24f);
                    float radius = q == 0 ? 0f : Range(rng, 0.5f, 12f);
                    int mask = rng.NextDouble() < 0.3 ? 1 << rng.Next(0, 4) : ~0;
                    var buffer = new Collider[rng.NextDouble() < 0.2 ? rng.Next(0, 4) : 128];
                    int n = Engine.Physics.OverlapSphereNonAlloc(center, radius, buffer, mask);
                    queries.Add((center, radius, mask, buffer, n));
                }
                foreach (var (center, radius, mask, buffer, n) in queries)
                {
                    var expected = enabledOrder.Where(c =>
                        (mask & (1 << c.gameObject.layer)) != 0 &&
                        Vector3.Distance(FreshClosestPoint(c, center), center) <= radius)
                        .OrderBy(c => WorldOrder(c, center, radius)).ToList(); // stable: enabling order within a cell
                    Assert.Equal(expected.Take(buffer.Length).ToList(), buffer.Take(n).ToList());
                    Assert.Equal(expected, Engine.Physics.OverlapSphere(center, radius, mask)); // every hit, the buffer grown as needed
                    // with first groups: those groups' hits in world order, then the others in world order
                    int first = 1 << rng.Next(0, 4) | 1 << rng.Next(0, 4);
                    var ordered = expected.Where(c => (first & (1 << c.queryGroup)) != 0)
                        .Concat(expected.Where(c => (first & (1 << c.queryGroup)) == 0)).ToList();
                    var collect = new Collect { hits = new List<Collider>(), stopAfter = rng.Next(1, 40) };
                    Engine.Physics.OverlapSphereGroupsFirst(center, radius, first, ref collect, mask);
                    Assert.Equal(ordered.Take(collect.stopAfter).ToList(), collect.hits);
                    // those groups alone: the first part of that order, and nothing of the other groups
                    var inGroups = new Collect { hits = new List<Collider>(), stopAfter = collect.stopAfter };
                    Engine.Physics.OverlapSphereInGroups(center, radius, first, ref inGroups, mask);
                    Assert.Equal(expected.Where(c => (first & (1 << c.queryGroup)) != 0).Take(inGroups.stopAfter).ToList(), inGroups.hits);
                    if (n > 0) nonEmpty++;
                    if (expected.Count > buffer.Length) truncated++;
                }
            }
        }
        // the scenes must exercise hits and full buffers, not just empty space
        Assert.True(nonEmpty > 1500, $"only {nonEmpty} queries hit something");
        Assert.True(truncated > 50, $"only {truncated} queries overflowed their buffer");
    }

    [Fact]
    public void Groups_standing_apart_come_out_in_the_same_order_as_the_whole_result_sorted_by_group()
    {
        // two sides on two halves of the field, as armies stand: a walk for one side skips the other's cells,
        // and must still give that side's hits in world order as they march, cross over and change sides
        var rng = new System.Random(11);
        for (int scene = 0; scene < 40; scene++)
        {
            new HeadlessHost(0.02f, seed: scene);
            var all = new List<Collider>();
            for (int k = 0; k < 60; k++)
            {
                bool left = k % 2 == 0;
                var go = new GameObject("u" + k);
                go.transform.position = new Vector3((left ? -1f : 1f) * Range(rng, 4f, 24f), 0f, Range(rng, -10f, 10f));
                var c = Sphere(go, rng);
                c.queryGroup = left ? 1 : 2;
                all.Add(c);
            }
            for (int round = 0; round < 8; round++)
            {
                foreach (var c in all)
                {
                    double roll = rng.NextDouble();
                    var at = c.transform.position;
                    if (roll < 0.6) c.transform.position = at + new Vector3(c.queryGroup == 1 ? 1.5f : -1.5f, 0f, Range(rng, -1f, 1f));
                    else if (roll < 0.65) c.queryGroup = 3 - c.queryGroup;
                }
                for (int q = 0; q < 10; q++)
                {
                    var center = new Vector3(Range(rng, -26f, 26f), 0f, Range(rng, -12f, 12f));
                    float radius = Range(rng, 1f, 24f);
                    int first = rng.NextDouble() < 0.5 ? 1 << 1 : 1 << 2;
                    var expected = Engine.Physics.OverlapSphere(center, radius).ToList();
                    var ordered = expected.Where(c => (first & (1 << c.queryGroup)) != 0)
                        .Concat(expected.Where(c => (first & (1 << c.queryGroup)) == 0)).ToList();
                    var collect = new Collect { hits = new List<Collider>(), stopAfter = 1000 };
                    Engine.Physics.OverlapSphereGroupsFirst(center, radius, first, ref collect);
                    Assert.Equal(ordered, collect.hits);
                    var inGroups = new Collect { hits = new List<Collider>(), stopAfter = 1000 };
                    Engine.Physics.OverlapSphereInGroups(center, radius, first, ref inGroups);
                    Assert.Equal(expected.Where(c => (first & (1 << c.queryGroup)) != 0).ToList(), inGroups.hits);
                }
            }
        }
    }

    /// <summary>
    /// Three sides in blocks far apart, as armies stand before they meet: a walk after some groups looks
    /// only where those groups stand, and must still hand out what a scan finds, in world order, as the
    /// blocks march through each other, thin out (destroyed, switched off), and units change sides.
    /// </summary>
    [Fact]
    public void Group_walks_over_blocks_apart_match_a_scan_as_they_march_thin_out_and_change_sides()
    {
        var rng = new System.Random(5);
        int hits = 0;
        for (int scene = 0; scene < 25; scene++)
        {
            new HeadlessHost(0.02f, seed: scene);
            var live = new List<Collider>();
            var homes = new[] { new Vector3(-40f, 0f, 0f), new Vector3(40f, 0f, 8f), new Vector3(0f, 0f, 50f) };
            var marches = new[] { new Vector3(2.5f, 0f, 0f), new Vector3(-2.5f, 0f, 0f), new Vector3(0f, 0f, -3f) };
            for (int k = 0; k < 150; k++)
            {
                int side = k % 3;
                var go = new GameObject("u" + k);
                go.transform.position = homes[side] + new Vector3(Range(rng, -12f, 12f), Range(rng, -1f, 1f), Range(rng, -12f, 12f));
                var c = k % 2 == 0 ? Sphere(go, rng) : Capsule(go, rng);
                c.queryGroup = side + 1;
                live.Add(c);
            }
            for (int round = 0; round < 20; round++)
            {
                // one kind of change a round, so each must bring the walks up to date on its own
                int kind = rng.Next(0, 4);
                if (kind == 3)
                {
                    // reinforcements enabled where their side never stood
                    int side = rng.Next(0, 3);
                    var at = new Vector3(Range(rng, -60f, 60f), 0f, Range(rng, -20f, 60f));
                    for (int k = 0; k < 5; k++)
                    {
                        // made whole while inactive, so switching on files it and changes nothing else
                        var go = new GameObject("r" + k);
                        go.SetActive(false);
                        go.transform.position = at + new Vector3(Range(rng, -3f, 3f), 0f, Range(rng, -3f, 3f));
                        var c = Sphere(go, rng);
                        c.queryGroup = side + 1;
                        go.SetActive(true);
                        live.Add(c);
                    }
                }
                foreach (var c in kind == 3 ? new List<Collider>() : live.ToList())
                {
                    double roll = rng.NextDouble();
                    int side = c.queryGroup - 1;
                    if (kind == 0) c.transform.position += marches[side] + new Vector3(Range(rng, -0.5f, 0.5f), 0f, Range(rng, -0.5f, 0.5f));
                    else if (kind == 1 && roll < 0.1) c.queryGroup = 1 + rng.Next(0, 3); // where it stands
                    else if (kind == 2 && roll < 0.05) { EngineObject.DestroyImmediate(c.gameObject); live.Remove(c); }
                    else if (kind == 2 && roll < 0.1) { c.enabled = false; live.Remove(c); }
                }
                for (int q = 0; q < 12; q++)
                {
                    // from inside a block, between blocks, or far off
                    var center = q < 6 && live.Count > 0 ? live[rng.Next(live.Count)].transform.position : new Vector3(Range(rng, -70f, 70f), 0f, Range(rng, -30f, 70f));
                    float radius = Range(rng, 0.5f, 30f);
                    int first = 1 << rng.Next(1, 4);
                    if (rng.NextDouble() < 0.3) first |= 1 << rng.Next(0, 4);
                    var expected = live.Where(c => Vector3.Distance(FreshClosestPoint(c, center), center) <= radius)
                        .OrderBy(c => WorldOrder(c, center, radius)).ToList();
                    var ordered = expected.Where(c => (first & (1 << c.queryGroup)) != 0)
                        .Concat(expected.Where(c => (first & (1 << c.queryGroup)) == 0)).ToList();
                    var collect = new Collect { hits = new List<Collider>(), stopAfter = rng.NextDouble() < 0.5 ? rng.Next(1, 10) : 1000 };
                    Engine.Physics.OverlapSphereGroupsFirst(center, radius, first, ref collect);
                    Assert.Equal(ordered.Take(collect.stopAfter).ToList(), collect.hits);
                    hits += collect.hits.Count;
                }
            }
        }
        Assert.True(hits > 5000, $"only {hits} hits");
    }

    [Fact]
    public void Results_come_nearest_cells_first_in_enabling_order_within_a_cell_and_a_small_buffer_keeps_the_first()
    {
        new HeadlessHost(0.02f);
        var names = new[] { "a", "b", "c", "d", "e" };
        // cells of four: a and b two rings out on either side, c and d in the centre's cell, e one ring out
        var xs = new[] { 9f, -5f, 1f, 2.5f, -2f };
        var cs = names.Select((n, i) =>
        {
            var go = new GameObject(n);
            go.transform.position = new Vector3(xs[i], 0f, 2f);
            return (Collider)go.AddComponent<SphereCollider>();
        }).ToArray();

        string Query(int size)
        {
            var buf = new Collider[size];
            int n = Engine.Physics.OverlapSphereNonAlloc(new Vector3(0f, 0f, 2f), 10f, buf);
            Assert.All(buf.Skip(n), c => Assert.Null(c));
            return string.Concat(buf.Take(n).Select(c => c.name));
        }

        Assert.Equal("cdeba", Query(8)); // the ring two out: the row's left end before its right end
        Assert.Equal("cde", Query(3));
        Assert.Equal("", Query(0));
        Assert.Equal("cdeba", Query(8)); // the same again

        cs[2].enabled = false;
        Assert.Equal("deba", Query(8));
        cs[2].enabled = true; // joins again last, so it follows d in their cell
        Assert.Equal("dceba", Query(8));
        cs[0].transform.position = new Vector3(-5.5f, 0f, 2f); // into b's cell, enabled before it
        Assert.Equal("dceab", Query(8));
        Assert.Equal(5, Engine.Physics.OverlapSphere(new Vector3(0f, 0f, 2f), 10f).Length);

        cs[3].gameObject.SetActive(false);
        Assert.Equal("ceab", Query(8));
        EngineObject.DestroyImmediate(cs[4].gameObject);
        Assert.Equal("cab", Query(8));
    }

    /// <summary>
    /// Cells far apart cannot all sit in one dense index: the far ones are found through the table
    /// behind it (nearer ones widen the index), also after colliders trade places between the two,
    /// and a crowd that empties a cell and fills another is still found whole.
    /// </summary>
    [Theory]
    [InlineData(300f)]
    [InlineData(3e5f)]
    [InlineData(-2e6f)]
    public void Colliders_in_cells_far_apart_are_found_near_and_far_as_they_move(float far)
    {
        new HeadlessHost(0.02f);
        Collider At(string name, Vector3 p)
        {
            var go = new GameObject(name);
            go.transform.position = p;
            return go.AddComponent<SphereCollider>();
        }
        var home = At("home", new Vector3(1f, 0f, 1f));
        var away = At("away", new Vector3(far, 0f, -far));
        var crowd = Enumerable.Range(0, 40).Select(i => At("c" + i, new Vector3(10f + 0.05f * i, 0f, 10f))).ToList();
        string Near(Vector3 p, float r) => string.Join(",", Engine.Physics.OverlapSphere(p, r).Select(c => c.name));

        Assert.Equal("home", Near(new Vector3(1f, 0f, 1f), 1f));
        Assert.Equal("away", Near(new Vector3(far, 0f, -far), 1f));
        Assert.Equal(string.Join(",", crowd.Select(c => c.name)), Near(new Vector3(11f, 0f, 10f), 2f));

        away.transform.position = new Vector3(2f, 0f, 1f); // from the far cell into the home one
        home.transform.position = new Vector3(far + 1f, 0f, -far);
        Assert.Equal("away", Near(new Vector3(1.5f, 0f, 1f), 1f));
        Assert.Equal("home", Near(new Vector3(far + 1f, 0f, -far), 0.5f));

        foreach (var c in crowd) c.transform.position += new Vector3(-30f, 0f, 0f); // the whole crowd to another cell
        Assert.Empty(Engine.Physics.OverlapSphere(new Vector3(11f, 0f, 10f), 2f));
        Assert.Equal(string.Join(",", crowd.Select(c => c.name)), Near(new Vector3(-19f, 0f, 10f), 2f));
    }

    /// <summary>
    /// Shapes the sphere barely touches or barely misses, near the origin and far out where floats are
    /// coarse: the grid's quick tests must leave such cases to the same exact test the collider's own
    /// closest point gives, so the query agrees with it to the last bit on either side of the boundary.
    /// </summary>
    [Theory]
    [InlineData("sphere", 0f)]
    [InlineData("sphere", 5000f)]
    [InlineData("capsule", 0f)]
    [InlineData("capsule", 5000f)]
    [InlineData("tilted", 0f)]
    [InlineData("tilted", -70000f)]
    [InlineData("turned", 0f)] // upright and turned about its axis, as a unit stands
    [InlineData("turned", -30000f)]
    [InlineData("hanging", 0f)] // upright and upside down: its segment runs from the top end down
    [InlineData("hanging", 4000f)]
    [InlineData("box", 3000f)]
    public void Grazing_shapes_are_found_exactly_when_their_closest_point_is_within_the_radius(string shape, float offset)
    {
        new HeadlessHost(0.02f);
        var rng = new System.Random(7);
        var go = new GameObject(shape);
        go.transform.position = new Vector3(offset + 0.3f, 0.9f, offset - 0.2f);
        Collider c = shape switch
        {
            "sphere" => go.AddComponent<SphereCollider>(),
            "box" => go.AddComponent<BoxCollider>(),
            _ => go.AddComponent<CapsuleCollider>(),
        };
        if (shape == "tilted") go.transform.rotation = Quat.Euler(35f, 20f, 10f);
        if (shape == "turned") go.transform.rotation = Quat.LookRotation(new Vector3(0.6f, 0f, -0.8f));
        if (shape == "hanging") go.transform.rotation = new Quaternion(1f, 0f, 0f, 0f); // half a turn about x, exactly
        if (c is CapsuleCollider capsule)
        {
            capsule.center = new Vector3(0f, 0.9f, 0f);
            capsule.radius = 0.45f;
            Engine.Physics.CheckSphere(Vector3.Zero, 0f);
            if (shape is "turned" or "hanging") // the cases are about segments that stand upright
                Assert.True(capsule._segA.X == capsule._segB.X && capsule._segA.Z == capsule._segB.Z && capsule._segA.Y != capsule._segB.Y);
        }
        var buffer = new Collider[4];
        int hits = 0, misses = 0;
        for (int i = 0; i < 400; i++)
        {
            // a centre in some direction, then the radius set to its distance from the shape, nudged by a few ulps or more
            var dir = Vector3.Normalize(new Vector3(Range(rng, -1f, 1f), Range(rng, -1f, 1f), Range(rng, -1f, 1f)));
            var center = go.transform.position + dir * Range(rng, 1.5f, 9f); // outside every shape here
            float gap = Vector3.Distance(c.ClosestPoint(center), center);
            float radius = (i % 4) switch
            {
                0 => gap,
                1 => BitIncrement(gap, rng.Next(1, 64)),
                2 => BitIncrement(gap, -rng.Next(1, 64)),
                _ => gap * (1f + Range(rng, -1e-4f, 1e-4f)),
            };
            bool expected = Vector3.DistanceSquared(c.ClosestPoint(center), center) <= radius * radius;
            int n = Engine.Physics.OverlapSphereNonAlloc(center, radius, buffer);
            Assert.True(expected == (n == 1), $"centre {center}, radius {radius}: the collider says {expected}, the query found {n}");
            if (expected) hits++; else misses++;
        }
        // both sides of the boundary are met
        Assert.True(hits > 50 && misses > 50, $"{hits} hits, {misses} misses");
    }

    static float BitIncrement(float x, int ulps)
    {
        for (; ulps > 0; ulps--) x = MathF.BitIncrement(x);
        for (; ulps < 0; ulps++) x = MathF.BitDecrement(x);
        return x;
    }

    [Fact]
    public void A_sphere_far_larger_than_the_world_finds_everything_and_one_far_outside_finds_nothing()
    {
        new HeadlessHost(0.02f);
        var ground = new GameObject("ground").AddComponent<BoxCollider>();
        ground.size = new Vector3(400f, 0.1f, 400f); // too big for the cells
        var unit = new GameObject("unit").AddComponent<SphereCollider>();
        unit.transform.position = new Vector3(30f, 0f, -30f);

        Assert.Equal(new Collider[] { ground, unit }, Engine.Physics.OverlapSphere(Vector3.Zero, float.MaxValue));
        Assert.Equal(new Collider[] { ground, unit }, Engine.Physics.OverlapSphere(Vector3.Zero, float.PositiveInfinity));
        Assert.Empty(Engine.Physics.OverlapSphere(new Vector3(1e30f, 0f, 1e30f), 5f));
        Assert.Equal(new Collider[] { ground, unit }, Engine.Physics.OverlapSphere(new Vector3(1e9f, 0f, -30f), 2e9f));
    }

    [Fact]
    public void Raycast_finds_the_nearest_collider_and_the_ground_helper_meets_y_zero()
    {
        new HeadlessHost(0.02f);
        var near = new GameObject("near");
        near.transform.position = new Vector3(0f, 0f, 5f);
        near.AddComponent<BoxCollider>();
        var far = new GameObject("far");
        far.transform.position = new Vector3(0f, 0f, 10f);
        far.AddComponent<SphereCollider>().radius = 2f;

        Assert.True(Engine.Physics.Raycast(new Ray(Vector3.Zero, Vec.Forward), out var hit));
        Assert.Same(near.GetComponent<Collider>(), hit.collider);
        Assert.Equal(4.5f, hit.distance, 4);
        Assert.Equal(-Vec.Forward, hit.normal);
        Assert.False(Engine.Physics.Raycast(new Ray(Vector3.Zero, Vec.Forward), out _, 4f));

        near.SetActive(false);
        Assert.True(Engine.Physics.Raycast(new Ray(Vector3.Zero, Vec.Forward), out hit));
        Assert.Equal(8f, hit.distance, 4);

        var ray = new Ray(new Vector3(0f, 10f, -10f), new Vector3(0f, -1f, 1f));
        Assert.True(Engine.Physics.RaycastGround(ray, out var ground));
        Assert.Equal(new Vector3(0f, 0f, 0f), ground);
        Assert.False(Engine.Physics.RaycastGround(new Ray(Vector3.One, Vec.Up), out _));
    }

    /// <summary>
    /// Where a collider comes in world order: -1 for a box too big for the cells, else the cell of its
    /// box's centre, by ring around the centre's cell, then row (z), then x.
    /// </summary>
    /// <summary>Keeps the hits it is handed and ends the query after a given number.</summary>
    struct Collect : IOverlapVisitor
    {
        public List<Collider> hits;
        public int stopAfter;

        public bool Visit(Collider collider)
        {
            hits.Add(collider);
            return hits.Count < stopAfter;
        }
    }

    static (int ring, int z, int x) WorldOrder(Collider c, Vector3 center, float radius)
    {
        const float size = PhysicsWorld.CellSize;
        Vector3 lo = c._aabbMin, hi = c._aabbMax;
        if (MathF.Max(hi.X - lo.X, hi.Z - lo.Z) * 0.5f > PhysicsWorld.MaxBinnedHalfSize) return (-1, 0, 0);
        int x = (int)MathF.Floor((lo.X + hi.X) * 0.5f / size), z = (int)MathF.Floor((lo.Z + hi.Z) * 0.5f / size);
        int cx = (int)MathF.Floor(center.X / size), cz = (int)MathF.Floor(center.Z / size);
        return (Math.Max(Math.Abs(x - cx), Math.Abs(z - cz)), z, x);
    }

    /// <summary>The closest point from the transform as it is now, not from any cached shape.</summary>
    static Vector3 FreshClosestPoint(Collider c, Vector3 p)
    {
        c._poseStamp = -1;
        c._turnKept = false;
        return c.ClosestPoint(p);
    }

    static void Toggle(List<Collider> order, Collider c, bool live)
    {
        if (live && !order.Contains(c)) order.Add(c);
        if (!live) order.Remove(c);
    }

    static float Range(System.Random r, float lo, float hi) => lo + (float)r.NextDouble() * (hi - lo);
    static Vector3 RandomPoint(System.Random r, float extent) => new(Range(r, -extent, extent), Range(r, -2f, 2f), Range(r, -extent, extent));
    static Quaternion RandomRotation(System.Random r) => Quat.Euler(Range(r, -180f, 180f), Range(r, -180f, 180f), Range(r, -180f, 180f));

    static void Place(Transform t, System.Random r)
    {
        t.position = RandomPoint(r, 22f);
        if (r.NextDouble() < 0.5) t.rotation = RandomRotation(r);
        if (r.NextDouble() < 0.3) t.localScale = new Vector3(Range(r, 0.3f, 2.5f), Range(r, 0.3f, 2.5f), Range(r, 0.3f, 2.5f));
    }

    static Collider Sphere(GameObject go, System.Random r)
    {
        var c = go.AddComponent<SphereCollider>();
        c.radius = Range(r, 0.1f, 2f);
        c.center = new Vector3(Range(r, -1f, 1f), Range(r, -1f, 1f), Range(r, -1f, 1f));
        return c;
    }

    static Collider Capsule(GameObject go, System.Random r)
    {
        var c = go.AddComponent<CapsuleCollider>();
        c.radius = Range(r, 0.1f, 1.5f);
        c.height = Range(r, 0f, 5f);
        c.direction = r.Next(0, 3);
        c.center = new Vector3(Range(r, -1f, 1f), Range(r, -1f, 1f), Range(r, -1f, 1f));
        return c;
    }

    static Collider Box(GameObject go, System.Random r)
    {
        var c = go.AddComponent<BoxCollider>();
        // now and then a box too big for the grid cells (a wall, the ground)
        c.size = r.NextDouble() < 0.05
            ? new Vector3(Range(r, 20f, 60f), 0.5f, Range(r, 20f, 60f))
            : new Vector3(Range(r, 0.2f, 4f), Range(r, 0.2f, 4f), Range(r, 0.2f, 4f));
        c.center = new Vector3(Range(r, -1f, 1f), Range(r, -1f, 1f), Range(r, -1f, 1f));
        return c;
    }
}
