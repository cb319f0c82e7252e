using System.Numerics;
using Engine;

namespace Engine.Tests.Physics;

public class CellTableTests
{
    /// <summary>
    /// Entries filed, moved within their cells, moved across cells and removed at random: after each
    /// refit every cell holds its entries in ascending slot order, and its box and groups are exactly
    /// (to the bit) the minimum and maximum over those entries, as one entry after another would give them.
    /// A cell whose entries only moved within it since it was last fitted may keep a wider box, one that
    /// still holds every entry and every group; the first entry to leave, or to change group, fits it again.
    /// </summary>
    [Fact]
    public void Cell_boxes_and_runs_match_their_entries_after_random_changes()
    {
        var rng = new System.Random(7);
        for (int scene = 0; scene < 30; scene++)
        {
            var table = new CellTable();
            table.Reserve(rng.Next(0, 3000)); // room made ahead or not: a window that moves within it is used again
            var where = new Dictionary<int, (int x, int z, int cell, CellTable.Entry e)>();
            var hints = new Dictionary<int, int>();
            var loose = new HashSet<int>(); // cells whose box may be wider than their entries
            int nextSlot = 0;
            for (int round = 0; round < 40; round++)
            {
                int changes = rng.Next(1, 60);
                for (int c = 0; c < changes; c++)
                {
                    double roll = rng.NextDouble();
                    if (roll < 0.4 || where.Count == 0)
                    {
                        // mostly a few cells, so runs grow past one block of four and shrink again; now and then
                        // one far off, so the window of cells found by number widens and moves
                        double spot = rng.NextDouble();
                        int reach = spot < 0.01 ? 300 : spot < 0.06 ? 12 : 2;
                        int x = rng.Next(-reach, reach), z = rng.Next(-reach, reach), slot = nextSlot++;
                        var e = RandomEntry(rng, slot);
                        table.Reserve(where.Count + 1);
                        int added = table.Add(x, z, e, out int at);
                        where[slot] = (x, z, added, e);
                        hints[slot] = at;
                        if (!where.Values.Any(w => w.cell == added && w.e.slot != slot)) loose.Remove(added); // a fresh box
                    }
                    else
                    {
                        var slots = where.Keys.ToList();
                        int slot = slots[rng.Next(slots.Count)];
                        var (x, z, cell, _) = where[slot];
                        if (roll < 0.7)
                        {
                            // from where it was last seen (stale once lower slots came or went), or from nowhere
                            var e = RandomEntry(rng, slot);
                            if (e.groupBit == where[slot].e.groupBit) loose.Add(cell); else loose.Remove(cell);
                            if (rng.NextDouble() < 0.5) table.Update(cell, e);
                            else
                            {
                                int hint = hints.GetValueOrDefault(slot, rng.Next(-1, 40));
                                table.Update(cell, ref hint, e);
                                hints[slot] = hint;
                            }
                            where[slot] = (x, z, cell, e);
                        }
                        else if (roll < 0.85) { table.Remove(cell, slot); where.Remove(slot); loose.Remove(cell); }
                        else
                        {
                            table.Remove(cell, slot);
                            where.Remove(slot);
                            loose.Remove(cell);
                            int nx = rng.Next(-2, 2), nz = rng.Next(-2, 2);
                            var e = RandomEntry(rng, slot);
                            int added = table.Add(nx, nz, e, out int at);
                            if (!where.Values.Any(w => w.cell == added)) loose.Remove(added);
                            where[slot] = (nx, nz, added, e);
                            hints[slot] = at; // and the entries after it in that run have moved on one
                        }
                    }
                }
                table.Refit();
                foreach (var (x, z, cell, _) in where.Values) Assert.Equal(cell, table.Find(x, z));
                foreach (var group in where.Values.GroupBy(w => w.cell))
                {
                    Assert.Single(group.Select(w => (w.x, w.z)).Distinct()); // one cell, one pair of numbers
                    var expected = group.Select(w => w.e).OrderBy(e => e.slot).ToList();
                    ref var head = ref table.HeadOf(group.Key);
                    Assert.Equal(expected.Count, head.count);
                    var blocks = table.BlocksOf(group.Key);
                    for (int i = 0; i < expected.Count; i++) Assert.Equal(expected[i].slot, CellTable.Get(blocks, i).slot);
                    var box = head.box;
                    float minX = expected[0].minX, minZ = expected[0].minZ, minY = expected[0].minY;
                    float maxX = expected[0].maxX, maxZ = expected[0].maxZ, maxY = expected[0].maxY;
                    int groups = 0;
                    foreach (var e in expected)
                    {
                        minX = MathF.Min(minX, e.minX); minZ = MathF.Min(minZ, e.minZ); minY = MathF.Min(minY, e.minY);
                        maxX = MathF.Max(maxX, e.maxX); maxZ = MathF.Max(maxZ, e.maxZ); maxY = MathF.Max(maxY, e.maxY);
                        groups |= e.groupBit;
                    }
                    if (loose.Contains(group.Key))
                    {
                        Assert.True(box.minX <= minX && box.minZ <= minZ && box.minY <= minY, "a box that lost an entry");
                        Assert.True(box.maxX >= maxX && box.maxZ >= maxZ && box.maxY >= maxY, "a box that lost an entry");
                        Assert.Equal(groups, box.groups & groups);
                        continue;
                    }
                    Assert.Equal(Bits(minX, minZ, minY, maxX, maxZ, maxY), Bits(box.minX, box.minZ, box.minY, box.maxX, box.maxZ, box.maxY));
                    Assert.Equal(groups, box.groups);
                }
            }
        }
    }

    static int[] Bits(params float[] v) => v.Select(BitConverter.SingleToInt32Bits).ToArray();

    static CellTable.Entry RandomEntry(System.Random rng, int slot)
    {
        // signed zeros now and then: the box must keep the sign a scan in order would keep
        float R() => rng.NextDouble() < 0.1 ? (rng.Next(2) == 0 ? 0f : -0f) : (float)(rng.NextDouble() * 8 - 4);
        float x0 = R(), x1 = R(), z0 = R(), z1 = R(), y0 = R(), y1 = R();
        return new CellTable.Entry
        {
            minX = MathF.Min(x0, x1), maxX = MathF.Max(x0, x1), minZ = MathF.Min(z0, z1), maxZ = MathF.Max(z0, z1),
            minY = MathF.Min(y0, y1), maxY = MathF.Max(y0, y1), slot = slot, groupBit = 1 << rng.Next(0, 5),
            a = new Vector3(R(), R(), R()), b = new Vector3(R(), R(), R()), radius = (float)rng.NextDouble(), kind = rng.Next(0, 3),
        };
    }
}
