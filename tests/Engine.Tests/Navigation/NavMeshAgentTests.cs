using System.Numerics;
using Engine;

namespace Engine.Tests.Navigation;

public class NavMeshAgentTests
{
    static NavMeshAgent Agent(string name, Vector3 at, float radius = 0.5f, float speed = 3.5f)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        var a = go.AddComponent<NavMeshAgent>();
        a.radius = radius;
        a.speed = speed;
        return a;
    }

    static float Flat(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();

    [Theory]
    [InlineData(0.2f, true)]
    [InlineData(0.2f, false)]
    [InlineData(0f, true)]
    [InlineData(1.5f, true)]
    public void Agent_walks_to_its_destination_stops_within_the_stopping_distance_and_faces_its_way(float stoppingDistance, bool autoBraking)
    {
        var host = new HeadlessHost(0.02f);
        var a = Agent("a", new Vector3(0, 0, 0));
        a.stoppingDistance = stoppingDistance;
        a.autoBraking = autoBraking;
        var goal = new Vector3(10, 0, 5);
        Assert.True(a.SetDestination(goal));
        Assert.True(a.hasPath);
        Assert.False(a.pathPending);

        float peak = 0f;
        for (int i = 0; i < 300; i++)
        {
            host.Step();
            peak = MathF.Max(peak, a.velocity.Length());
        }
        Assert.InRange(peak, 3.3f, 3.5f + 1e-4f); // reaches cruising speed, never more
        // braking lands inside the stopping distance; without it the agent may coast a little past
        float slack = autoBraking ? 0.01f : 0.8f;
        Assert.InRange(Flat(a.transform.position, goal), 0f, MathF.Max(stoppingDistance, 0.01f) + slack);
        Assert.InRange(a.remainingDistance, 0f, MathF.Max(stoppingDistance, 0.01f) + slack);
        Assert.True(a.velocity.Length() < 1e-3f);
        Assert.Equal(0f, a.transform.position.Y);
        var dir = Vector3.Normalize(goal);
        // coasting past the goal it turns back to it, so only the braking agent is sure to face its way
        if (autoBraking) Assert.True(Vector3.Dot(a.transform.forward, dir) > 0.99f, $"faces {a.transform.forward}");

        var rest = a.transform.position;
        host.Step(50);
        Assert.Equal(rest, a.transform.position);
    }

    [Fact]
    public void Stopped_agent_brakes_to_zero_and_holds_then_walks_on_when_released()
    {
        var host = new HeadlessHost(0.02f);
        var a = Agent("a", Vector3.Zero);
        a.acceleration = 8f;
        a.SetDestination(new Vector3(100, 0, 0));
        host.Step(50);
        Assert.True(a.velocity.X > 3f);

        a.isStopped = true;
        host.Step(25); // 3.5 / 8 s of braking, and some more
        Assert.Equal(0f, a.velocity.Length(), 4);
        var held = a.transform.position;
        host.Step(100);
        Assert.Equal(held, a.transform.position);
        Assert.True(a.hasPath); // the path is kept for later

        a.isStopped = false;
        host.Step(50);
        Assert.True(a.transform.position.X > held.X + 2f);

        a.ResetPath();
        host.Step(50);
        Assert.False(a.hasPath);
        Assert.Equal(0f, a.velocity.Length(), 4);
    }

    [Fact]
    public void Disabled_agent_neither_moves_nor_blocks_and_rejects_destinations()
    {
        var host = new HeadlessHost(0.02f);
        var ghost = Agent("ghost", new Vector3(5, 0, 0));
        ghost.enabled = false;
        Assert.False(ghost.SetDestination(new Vector3(-10, 0, 0)));
        var walker = Agent("walker", Vector3.Zero);
        walker.SetDestination(new Vector3(10, 0, 0));
        host.Step(200);
        Assert.Equal(new Vector3(5, 0, 0), ghost.transform.position);
        Assert.Equal(Vector3.Zero, ghost.velocity);
        // it went straight through where the disabled one stands
        Assert.Equal(10f, walker.transform.position.X, 2);
        Assert.Equal(0f, walker.transform.position.Z, 4);

        // once enabled it takes up room again and the walker has to go round it
        ghost.enabled = true;
        walker.SetDestination(new Vector3(0, 0, 0));
        float closest = float.MaxValue;
        for (int i = 0; i < 300; i++)
        {
            host.Step();
            closest = MathF.Min(closest, Flat(walker.transform.position, ghost.transform.position));
        }
        Assert.True(closest > 0.9f, $"came within {closest}");
        Assert.Equal(new Vector3(5, 0, 0), ghost.transform.position);
        Assert.True(Flat(walker.transform.position, Vector3.Zero) < 0.05f);
    }

    /// <summary>
    /// A ring of agents all sent to the spot where a stopped one stands: they must end up packed
    /// around it (as a crowd surrounds its target), not stacked on one point, and the one that
    /// stands still is not shoved aside.
    /// </summary>
    [Theory]
    [InlineData(24, 0.5f)]
    [InlineData(60, 0.5f)]
    [InlineData(40, 0.35f)]
    public void Crowd_sent_to_one_point_spreads_around_it(int count, float radius)
    {
        var host = new HeadlessHost(0.02f);
        var target = Agent("target", Vector3.Zero, radius);
        target.isStopped = true;
        var rng = new System.Random(7);
        var crowd = new List<NavMeshAgent>();
        for (int i = 0; i < count; i++)
        {
            float angle = i * MathF.Tau / count;
            float dist = 10f + (float)rng.NextDouble() * 4f;
            var a = Agent("u" + i, new Vector3(MathF.Cos(angle) * dist, 0, MathF.Sin(angle) * dist), radius);
            a.stoppingDistance = 0.2f;
            crowd.Add(a);
        }
        for (int t = 0; t < 500; t++) // 10 s; destinations refreshed as the battle does
        {
            if (t % 5 == 0) foreach (var a in crowd) a.SetDestination(target.transform.position);
            host.Step();
        }

        var all = crowd.Append(target).Select(a => a.transform.position).ToList();
        Assert.All(all, p => Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Z)));
        float minGap = float.MaxValue;
        for (int i = 0; i < all.Count; i++)
            for (int j = i + 1; j < all.Count; j++)
                minGap = MathF.Min(minGap, Flat(all[i], all[j]));
        Assert.True(minGap > 2f * radius * 0.9f, $"two agents {minGap} apart, radius {radius}");
        Assert.True(Flat(target.transform.position, Vector3.Zero) < 0.05f, $"target shoved to {target.transform.position}");

        // packed close: the crowd fits in a disc not much wider than the packing of its bodies
        float packedRadius = 2f * radius * MathF.Sqrt((count + 1) / 0.8f / MathF.PI * 0.25f * 4f);
        float farthest = all.Max(p => Flat(p, Vector3.Zero));
        Assert.True(farthest < packedRadius * 1.6f + 1f, $"farthest {farthest}, packing radius {packedRadius}");
        // and the agents next to the target touch it
        int touching = crowd.Count(a => Flat(a.transform.position, Vector3.Zero) < 2f * radius + 0.15f);
        Assert.True(touching >= 5, $"only {touching} agents reached the target");
    }

    [Fact]
    public void Two_agents_meeting_head_on_pass_each_other_without_overlapping()
    {
        var host = new HeadlessHost(0.02f);
        var a = Agent("a", new Vector3(-6, 0, 0));
        var b = Agent("b", new Vector3(6, 0, 0));
        a.SetDestination(new Vector3(6, 0, 0));
        b.SetDestination(new Vector3(-6, 0, 0));
        float closest = float.MaxValue;
        for (int i = 0; i < 400; i++)
        {
            host.Step();
            closest = MathF.Min(closest, Flat(a.transform.position, b.transform.position));
        }
        Assert.True(closest > 0.95f, $"came within {closest}");
        Assert.True(Flat(a.transform.position, new Vector3(6, 0, 0)) < 0.05f, $"a ended at {a.transform.position}");
        Assert.True(Flat(b.transform.position, new Vector3(-6, 0, 0)) < 0.05f, $"b ended at {b.transform.position}");
    }

    [Fact]
    public void Warp_move_and_bounds_place_the_agent_directly()
    {
        var host = new HeadlessHost(0.02f);
        NavMesh.SetBounds(new Vector2(-5, -5), new Vector2(5, 5));
        var a = Agent("a", Vector3.Zero);
        Assert.True(a.Warp(new Vector3(2, 0, 2)));
        Assert.Equal(new Vector3(2, 0, 2), a.transform.position);
        a.Move(new Vector3(1, 0, 0));
        Assert.Equal(new Vector3(3, 0, 2), a.nextPosition);
        Assert.True(a.SetDestination(new Vector3(50, 0, 2))); // beyond the field: clamped onto it
        host.Step(300);
        Assert.InRange(a.transform.position.X, 4f, 4.5f + 1e-4f); // the centre stays a radius inside
        Assert.False(a.SetDestination(new Vector3(float.NaN, 0, 0)));
    }
}

public class CrowdHistoryTests
{
    // a tight crowd all heading for one point, so the contact and neighbour caps decide the steering
    static List<NavMeshAgent> Crowd(int n, float spacing)
    {
        var agents = new List<NavMeshAgent>();
        int side = (int)MathF.Ceiling(MathF.Sqrt(n));
        for (int i = 0; i < n; i++)
        {
            var go = new GameObject("a" + i);
            go.transform.position = new Vector3(i % side * spacing, 0, i / side * spacing);
            var a = go.AddComponent<NavMeshAgent>();
            a.radius = 0.5f;
            a.speed = 3.5f;
            agents.Add(a);
        }
        return agents;
    }

    static Vector3[] Run(HeadlessHost host, int n)
    {
        var crowd = Crowd(n, 0.6f);
        host.Step();
        foreach (var a in crowd) a.SetDestination(new Vector3(3, 0, 3));
        host.Step(90);
        var at = crowd.Select(a => a.transform.position).ToArray();
        foreach (var a in crowd) EngineObject.DestroyImmediate(a.gameObject);
        return at;
    }

    [Fact]
    public void A_crowd_steers_the_same_after_a_bigger_crowd_has_come_and_gone()
    {
        var host = new HeadlessHost(0.02f);
        var first = Run(host, 60);
        Run(host, 1500);
        Assert.Equal(first, Run(host, 60));
    }
}
