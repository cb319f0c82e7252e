using System.Numerics;
using Engine;

namespace Game.Tests.battle;

/// <summary>
/// Mass battles put a block of soldiers on every cell. However wide the battle's soldiers, every one
/// starts clear of all the others, each block around its own cell, so there is nothing to settle
/// before the first step; one soldier per cell still stands on the plain grid.
/// </summary>
public class MassPlacementTests
{
    static string[,] Map(params (int x, int y, string id)[] cells)
    {
        var map = new string[10, 10];
        foreach (var (x, y, id) in cells) map[x, y] = id;
        return map;
    }

    // neighbouring cells of the widest kind (the catapult) next to the narrowest, in both armies and both ranks
    static readonly string[,] Player = Map((9, 4, "catapult"), (9, 5, "archer"), (8, 4, "swordsman"), (8, 5, "catapult"), (0, 0, "light_rider"));
    static readonly string[,] Enemy = Map((9, 4, "e_swordsman"), (9, 5, "e_swordsman"), (8, 4, "e_longbowman"), (0, 9, "e_heavy_rider"));

    [Theory]
    [InlineData(2, 1)]
    [InlineData(3, 1)]
    [InlineData(4, 1)]
    [InlineData(4, 2)]
    public void Every_soldier_of_a_mass_battle_starts_clear_of_the_others_in_its_own_cell(int perSide, int ranks)
    {
        new HeadlessHost();
        var catalogues = HeadlessBattle.LoadContentCatalogues();
        var lookup = HeadlessBattle.Lookup(catalogues);
        var battle = new HeadlessBattle(lookup, Enumerable.Repeat(Player, ranks).ToList(), Enumerable.Repeat(Enemy, ranks).ToList(),
            seed: 1, soldiersPerCellSide: perSide);

        var units = battle.Units;
        Assert.Equal(9 * perSide * perSide * ranks, units.Count);
        for (int i = 0; i < units.Count; i++)
            for (int j = i + 1; j < units.Count; j++)
            {
                var a = units[i].transform.position;
                var b = units[j].transform.position;
                float gap = Vector2.Distance(new(a.X, a.Z), new(b.X, b.Z)) - units[i].Radius - units[j].Radius;
                Assert.True(gap > 0f, $"soldiers {i} and {j} overlap by {-gap}");
            }
        Assert.Equal(0, NavMesh.SettleAgents(8));

        // a block's soldiers stand around the (spread) centre of their own cell, nearer to it than to any other cell
        float spread = ArmyPlacement.Spread(perSide, 0.9f);
        int block = perSide * perSide;
        for (int b = 0; b < units.Count / block; b++)
        {
            var centre = Vector3.Zero;
            for (int k = 0; k < block; k++) centre += units[b * block + k].transform.position / block;
            for (int k = 0; k < block; k++)
            {
                var offset = units[b * block + k].transform.position - centre;
                Assert.True(MathF.Abs(offset.X) < spread && MathF.Abs(offset.Z) < spread, $"soldier {k} of block {b} is {offset} off its cell");
            }
        }
    }

    [Fact]
    public void The_spread_grows_with_the_block_and_the_widest_soldier_and_is_none_for_one_per_cell()
    {
        Assert.Equal(1f, ArmyPlacement.Spread(1, 0.9f));
        Assert.Equal(1f, ArmyPlacement.Spread(2, 0.4f)); // 2 soldiers of 0.9 fit along a cell of 2
        Assert.Equal(4 * (1.8f + ArmyPlacement.CLEARANCE) / 2f, ArmyPlacement.Spread(4, 0.9f), 5);
        Assert.Equal(1f, ArmyPlacement.Spread(4, 0f));
        Assert.Equal(new Vector3(3, 0, -1), ArmyPlacement.Place(new Vector3(1, 0, 1), new Vector3(3, 0, -1), 1, 0, 1f));
        // spread about the grid's centre, not the world's
        Assert.Equal(new Vector3(5, 0, -3), ArmyPlacement.Place(new Vector3(1, 0, 1), new Vector3(3, 0, -1), 1, 0, 2f));
    }

    [Fact]
    public void A_second_rank_stands_a_map_behind_the_first_on_each_side()
    {
        new HeadlessHost();
        var lookup = HeadlessBattle.Lookup(HeadlessBattle.LoadContentCatalogues());
        var front = Map((9, 4, "swordsman"));
        var battle = new HeadlessBattle(lookup, new[] { front, front }, new[] { Map((9, 4, "e_swordsman")), Map((9, 4, "e_swordsman")) });
        var u = battle.Units.Select(x => x.transform.position).ToArray();
        float depth = HeadlessBattle.SIDE_X * GroupMap.UNIT_SIZE.X;
        Assert.Equal(u[0] - new Vector3(depth, 0, 0), u[1]);
        Assert.Equal(u[2] + new Vector3(depth, 0, 0), u[3]);
        Assert.True(u[0].X < u[2].X);
    }
}
