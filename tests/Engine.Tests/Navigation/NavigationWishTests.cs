using System.Numerics;
using Engine;

namespace Engine.Tests.Navigation;

/// <summary>
/// A moving agent's eased wish, its speed, direction and look-ahead are worked out while the agents are
/// read, before the gather; they must be, bit for bit, what the plain sums give from the agent's wish and
/// the time it has been held up. A crowd with random wishes and random held-up times (none for some).
/// </summary>
public class NavigationWishTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_moving_agents_eased_wish_is_the_plain_sums(int seed)
    {
        var host = new HeadlessHost(0.02f);
        var random = new System.Random(seed);
        var agents = new List<NavMeshAgent>();
        for (int i = 0; i < 200; i++)
        {
            var go = new GameObject("a" + i);
            go.transform.position = new Vector3((float)random.NextDouble() * 60 - 30, 0, (float)random.NextDouble() * 60 - 30);
            var a = go.AddComponent<NavMeshAgent>();
            a.speed = 0.5f + (float)random.NextDouble() * 6f;
            a.SetDestination(new Vector3((float)random.NextDouble() * 60 - 30, 0, (float)random.NextDouble() * 60 - 30));
            agents.Add(a);
        }
        host.Step();
        int moving = 0, held = 0;
        for (int i = 0; i < agents.Count; i++)
        {
            // a held-up time of zero for a third of them, anything up to the longest for the rest
            agents[i]._stuck = random.Next(3) == 0 ? 0f : (float)random.NextDouble() * 0.6f;
            agents[i].SetDestination(new Vector3((float)random.NextDouble() * 60 - 30, 0, (float)random.NextDouble() * 60 - 30));
        }
        host.Step();

        for (int i = 0; i < agents.Count; i++)
        {
            if (!NavigationWorld._moving[i]) continue;
            moving++;
            float stuck = NavigationWorld._stuck[i];
            if (stuck != 0f) held++;
            var want = NavigationWorld._desired[i] * (1f - (1f - 0.2f) * (stuck / 0.6f));
            float speed = want.Length();
            Bits(want.X, NavigationWorld._want[i].X);
            Bits(want.Y, NavigationWorld._want[i].Y);
            Bits(speed, NavigationWorld._wantSpeed[i]);
            var dir = want / speed;
            Bits(dir.X, NavigationWorld._dir[i].X);
            Bits(dir.Y, NavigationWorld._dir[i].Y);
            Bits(MathF.Min(speed * 0.3f, 1.5f), NavigationWorld._look[i]);
        }
        Assert.True(moving > 100 && held > 30 && held < moving, $"{moving} moving, {held} held up");
    }

    static void Bits(float expected, float actual) =>
        Assert.Equal(BitConverter.SingleToInt32Bits(expected), BitConverter.SingleToInt32Bits(actual));
}
