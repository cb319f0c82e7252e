using System.Numerics;
using Engine;

namespace Engine.Tests.Navigation;

/// <summary>
/// The neighbour grid decides the order agents meet their neighbours in, and so how a crowd moves.
/// A crowd moves the same whether its grid is a dense table or a sorted list (one agent far off
/// forces the second), and whether it sits on either side of the origin.
/// </summary>
public class NavigationGridTests
{
    static Vector3[] Run(Vector3 offset, Vector3? loner)
    {
        var host = new HeadlessHost(0.02f);
        var crowd = new List<NavMeshAgent>();
        // two groups crossing through each other around the offset, so the push and steer caps are reached
        for (int i = 0; i < 80; i++)
        {
            var go = new GameObject("a" + i);
            float side = i < 40 ? -1f : 1f;
            go.transform.position = offset + new Vector3(side * (4f + i % 5 * 0.7f), 0, (i % 40 / 5 - 4) * 0.75f);
            var a = go.AddComponent<NavMeshAgent>();
            a.radius = 0.4f + i % 3 * 0.1f;
            a.avoidancePriority = i % 4 * 20;
            crowd.Add(a);
        }
        if (loner.HasValue)
        {
            var go = new GameObject("loner");
            go.transform.position = loner.Value;
            go.AddComponent<NavMeshAgent>();
        }
        host.Step();
        foreach (var a in crowd)
            a.SetDestination(offset + new Vector3(-a.transform.position.X + offset.X, 0, 0.3f * (a.transform.position.Z - offset.Z)));
        host.Step(400);
        return crowd.Select(a => a.transform.position - offset).ToArray();
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(-37.3f, 12.6f)]
    [InlineData(1000f, -2000f)]
    public void A_crowd_moves_the_same_with_a_dense_grid_and_with_a_sorted_one(float x, float z)
    {
        var offset = new Vector3(x, 0, z);
        var near = Run(offset, offset + new Vector3(0, 0, 40));
        var far = Run(offset, offset + new Vector3(6000, 0, -6000));
        Assert.Equal(near, far);
        // and the groups did press on each other: some made it through to the other side, others are held up in the jam
        int crossed = Enumerable.Range(0, near.Length).Count(i => i < 40 ? near[i].X > 0.5f : near[i].X < -0.5f);
        Assert.InRange(crossed, 10, near.Length - 1);
    }

    /// <summary>
    /// The grid's order against a plain sort of the agents by cell (x, then z, then index), and its rows
    /// against each agent's own position, velocity and radius: crowds of random size and spread, some
    /// packed into few cells (many agents to a cell), some scattered past the dense table's limit.
    /// </summary>
    [Theory]
    [InlineData(11, 40, 3f, true)]
    [InlineData(12, 300, 20f, true)]
    [InlineData(13, 300, 2000f, false)]
    [InlineData(14, 7, 500f, false)]
    public void The_grid_sorts_agents_by_cell_then_index_and_copies_their_state_alongside(int seed, int n, float box, bool dense)
    {
        var host = new HeadlessHost(0.02f);
        var random = new System.Random(seed);
        for (int i = 0; i < n; i++)
        {
            var go = new GameObject("a" + i);
            go.transform.position = new Vector3((float)random.NextDouble() * box - box / 2, 0, (float)random.NextDouble() * box - box / 2);
            var a = go.AddComponent<NavMeshAgent>();
            a.radius = 0.2f + (float)random.NextDouble() * 0.4f;
            if (random.Next(2) == 0) a.SetDestination(go.transform.position + new Vector3((float)random.NextDouble() * 8 - 4, 0, (float)random.NextDouble() * 8 - 4));
        }
        for (int step = 0; step < 3; step++)
        {
            host.Step();
            Assert.Equal(dense, NavigationWorld._dense);
            float size = NavigationWorld._cellSize;
            int Cell(float v) => (int)MathF.Floor(Math.Clamp(v / size, -1e8f, 1e8f));
            var expected = Enumerable.Range(0, n)
                .OrderBy(i => Cell(NavigationWorld._pos[i].X)).ThenBy(i => Cell(NavigationWorld._pos[i].Y)).ThenBy(i => i).ToArray();
            Assert.Equal(expected, NavigationWorld._sorted.AsSpan(0, n).ToArray());
            for (int s = 0; s < n; s++)
            {
                int i = expected[s];
                Assert.Equal(NavigationWorld._pos[i].X, NavigationWorld._sortedX[s]);
                Assert.Equal(NavigationWorld._pos[i].Y, NavigationWorld._sortedZ[s]);
                Assert.Equal(NavigationWorld._vel[i].X, NavigationWorld._sortedVelX[s]);
                Assert.Equal(NavigationWorld._vel[i].Y, NavigationWorld._sortedVelZ[s]);
                Assert.Equal(NavigationWorld._radius[i], NavigationWorld._sortedRadius[s]);
            }
        }
    }
}
