using System.Numerics;
using Engine;

namespace Game.Tests.battle;

public class FacingTests
{
    public static TheoryData<Vector3, float> Scores => new()
    {
        { new Vector3(0, 0, 5), 0f },
        { new Vector3(1, 0, 1), 45f },
        { new Vector3(1, 0, 0), 90f },       // exactly sideways is not behind
        { new Vector3(-1, 0, -1), 315f },    // 135 degrees, behind
        { new Vector3(0, 0, -2), 360f },
        { Vector3.Zero, 0f },
        // too short to measure: no angle, but still behind
        { new Vector3(0, 0, -1e-8f), 180f },
    };

    [Theory]
    [MemberData(nameof(Scores))]
    public void Facing_score_is_the_angle_plus_180_behind(Vector3 to, float expected)
    {
        Assert.Equal(expected, Defendable.FacingScore(Vec.Forward, to), 3);
    }

    [Fact]
    public void A_striker_hits_the_opponent_ahead_even_when_one_behind_is_listed_first_and_nearer()
    {
        var f = new BattleFixture();
        // all three inside one cell of the physics grid, where the query lists them in the order they joined
        var at = new Vector3(2f, 0f, 2f);
        var striker = f.Spawn("striker", BattleFixture.Melee(damage: 10f, reach: 1.6f), at, DefendableGroup.Player);
        var behind = f.Spawn("dummy", BattleFixture.Melee(damage: 0f), at + new Vector3(-1f, 0, 0), DefendableGroup.Enemy);
        var ahead = f.Spawn("dummy", BattleFixture.Melee(damage: 0f), at + new Vector3(1f, 0, 1f), DefendableGroup.Enemy);
        f.Register();
        striker.StartWorking();
        f.host.Step();
        Assert.Equal(new IDefendable[] { behind, ahead }, striker.EnemiesInRange);

        Assert.True(f.RunUntil(() => ahead.Health < 100f || behind.Health < 100f, 3f));
        Assert.Equal(90f, ahead.Health);
        Assert.Equal(100f, behind.Health);
    }
}
