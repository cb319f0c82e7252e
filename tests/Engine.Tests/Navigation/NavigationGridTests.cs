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
}
