using Model;

namespace Authoring;

/// <summary>
/// Random armies within a budget, the way a player who knows nothing about the level might lay one
/// out: cells taken in a random order, each given a random kind that still fits, until no kind fits
/// or the grid is full. The same generator state gives the same army.
/// </summary>
public static class RandomArmy
{
    public static string[,] Build(IAbilities budget, IReadOnlyList<IAbilities> costs, IReadOnlyList<string> ids, System.Random rng)
    {
        var map = ArmyMapForms.Empty();
        int X = map.GetLength(0), Y = map.GetLength(1);
        var max = new Abilities(budget);
        var total = new Abilities();
        var cells = new int[X * Y];
        for (int i = 0; i < cells.Length; i++) cells[i] = i;
        // Fisher-Yates with the caller's generator, so the order is part of the seeded plan
        for (int i = cells.Length - 1; i > 0; i--)
        {
            int j = rng.Next(i + 1);
            (cells[i], cells[j]) = (cells[j], cells[i]);
        }
        var fitting = new List<int>(costs.Count);
        foreach (int cell in cells)
        {
            fitting.Clear();
            for (int k = 0; k < costs.Count; k++)
                if (!(total + new Abilities(costs[k])).GreaterThanInAnyProperties(max)) fitting.Add(k);
            if (fitting.Count == 0) break;
            int pick = fitting[rng.Next(fitting.Count)];
            map[cell / Y, cell % Y] = ids[pick];
            total += new Abilities(costs[pick]);
        }
        return map;
    }

    public static string[,] Build(IAbilities budget, IReadOnlyList<IDefendable> kinds, System.Random rng) =>
        Build(budget, kinds.Cast<IAbilities>().ToList(), kinds.Select(k => k.id).ToList(), rng);
}
