using System.Numerics;
using Engine;

namespace Engine.Tests.SimPerf;

public class OverlapVisitorTests
{
    /// <summary>Records the hits it is handed and ends the query after a given number.</summary>
    struct Recorder : IOverlapVisitor
    {
        public List<Collider> seen;
        public int stopAfter;

        public bool Visit(Collider collider)
        {
            seen.Add(collider);
            return seen.Count < stopAfter;
        }
    }

    /// <summary>
    /// Crowds big enough for both the grid walk and the whole-world scan, with holes left by disabled
    /// colliders: the visitor must be handed exactly the array query's hits in the same order, and a
    /// visitor that stops after k hits must have seen exactly the first k.
    /// </summary>
    [Theory]
    [InlineData(1, 40)]
    [InlineData(2, 250)]
    [InlineData(3, 400)]
    public void Visitor_sees_the_array_querys_hits_in_order_and_stops_when_asked(int seed, int count)
    {
        new HeadlessHost(0.02f, seed);
        var rng = new System.Random(seed);
        var colliders = new List<Collider>();
        for (int k = 0; k < count; k++)
        {
            var go = new GameObject("c" + k) { layer = rng.Next(0, 3) };
            go.transform.position = new Vector3(Range(rng, -22f, 22f), Range(rng, -1f, 1f), Range(rng, -12f, 12f));
            Collider c = k % 2 == 0 ? go.AddComponent<SphereCollider>() : go.AddComponent<CapsuleCollider>();
            colliders.Add(c);
        }
        foreach (var c in colliders) if (rng.NextDouble() < 0.2) c.enabled = false;

        int longOnes = 0;
        for (int q = 0; q < 60; q++)
        {
            var center = new Vector3(Range(rng, -24f, 24f), 0f, Range(rng, -14f, 14f));
            float radius = q % 3 == 0 ? Range(rng, 10f, 24f) : Range(rng, 0.2f, 4f);
            int mask = q % 5 == 0 ? 1 << rng.Next(0, 3) : Engine.Physics.AllLayers;
            var buffer = new Collider[1024];
            int n = Engine.Physics.OverlapSphereNonAlloc(center, radius, buffer, mask);
            var expected = buffer.Take(n).ToList();
            if (n > 20) longOnes++;

            var all = new Recorder { seen = new List<Collider>(), stopAfter = int.MaxValue };
            Engine.Physics.OverlapSphere(center, radius, ref all, mask);
            Assert.Equal(expected, all.seen);

            int k = n == 0 ? 1 : rng.Next(1, n + 1);
            var some = new Recorder { seen = new List<Collider>(), stopAfter = k };
            Engine.Physics.OverlapSphere(center, radius, ref some, mask);
            Assert.Equal(expected.Take(k).ToList(), some.seen);
        }
        if (count >= 250) Assert.True(longOnes > 5, $"only {longOnes} queries had many hits");
    }

    static float Range(System.Random r, float lo, float hi) => lo + (float)r.NextDouble() * (hi - lo);
}
