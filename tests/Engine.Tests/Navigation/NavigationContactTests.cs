using System.Numerics;
using Engine;

namespace Engine.Tests.Navigation;

/// <summary>
/// The touching pairs each agent keeps decide the pushes, so they must be exactly the ones a plain walk
/// finds: every agent of higher index within the radii and the margin, met in the grid's order, the first
/// twelve of them. Crowds packed so that rows run past eight agents and the cap is reached, some at rest
/// and some walking, checked against that walk over all agents.
/// </summary>
public class NavigationContactTests
{
    [Theory]
    [InlineData(1, 9, 3f)]
    [InlineData(2, 150, 5f)]
    [InlineData(3, 150, 7f)]
    [InlineData(4, 400, 12f)]
    public void Each_agent_keeps_the_first_touching_agents_of_higher_index_in_grid_order(int seed, int n, float box)
    {
        var host = new HeadlessHost(0.02f);
        var random = new System.Random(seed);
        for (int i = 0; i < n; i++)
        {
            var go = new GameObject("a" + i);
            go.transform.position = new Vector3((float)random.NextDouble() * box - box / 2, 0, (float)random.NextDouble() * box - box / 2);
            var a = go.AddComponent<NavMeshAgent>();
            a.radius = 0.2f + (float)random.NextDouble() * 0.4f;
            if (random.Next(3) == 0) a.SetDestination(new Vector3((float)random.NextDouble() * 20 - 10, 0, (float)random.NextDouble() * 20 - 10));
        }
        host.Step();

        Assert.Equal(n, NavigationWorld.AgentCount);
        int capped = 0;
        var expected = new List<int>();
        for (int i = 0; i < n; i++)
        {
            expected.Clear();
            var p = NavigationWorld._pos[i];
            for (int s = 0; s < n && expected.Count < 12; s++)
            {
                int j = NavigationWorld._sorted[s];
                if (j <= i) continue;
                var rel = NavigationWorld._pos[j] - p;
                float reach = NavigationWorld._radius[i] + NavigationWorld._radius[j] + 0.25f;
                if (rel.LengthSquared() < reach * reach) expected.Add(j);
            }
            if (expected.Count == 12) capped++;
            var kept = NavigationWorld._contacts.AsSpan(i * 12, NavigationWorld._contactCount[i]).ToArray();
            Assert.Equal(expected, kept);
        }
        if (n >= 150) Assert.True(capped > 0, "the crowd never reached the cap");
    }
}
