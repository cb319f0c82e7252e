using Model;

namespace Game;

/// <summary>
/// A sensible army for a level the player has not laid out yet: melee in the front rows, riders
/// behind them, shooters at the back, filled from the middle of each row outward while the budget
/// holds (reaching it exactly is allowed).
/// </summary>
public static class DefaultArmy
{
    enum Role { Melee, Rider, Ranged }

    /// <summary>
    /// The army the player brings to <paramref name="level"/>: the one last laid out on it when it has
    /// units and names only known kinds, otherwise a default army of unlocked kinds within the budget.
    /// </summary>
    public static string[,] ForLevel(ILevel level)
    {
        var saved = level.LastLoadedMap;
        if (saved != null && ArmyMapForms.CountUnits(saved) > 0)
        {
            var unknown = FirstUnknown(saved);
            if (unknown == null) return saved;
            Debug.LogWarning($"The saved army for level {level.LevelNo} names an unknown unit '{unknown}'; a default army takes its place.");
        }
        return Build(level.Abilities, ResourceManager.PlayerDefendables.Where(d => !ResourceManager.IsItemLocked(d)));
    }

    /// <summary>The first identifier of <paramref name="map"/> that is not in the catalogue, or null.</summary>
    public static string FirstUnknown(string[,] map)
    {
        if (map == null) return null;
        foreach (var id in map)
            if (!string.IsNullOrEmpty(id) && ResourceManager.GetDefendableById(id) == null) return id;
        return null;
    }

    public static string[,] Build(IAbilities budget, IEnumerable<Model.IDefendable> kinds)
    {
        var map = ArmyMapForms.Empty();
        var available = kinds.Where(k => k?.defendablePrefab != null).ToList();
        if (available.Count == 0) return map;

        var max = new Abilities(budget);
        var total = new Abilities();
        int X = Constants.SIDE_MAP_SIZE.x, Y = Constants.SIDE_MAP_SIZE.y;
        var byRole = available.GroupBy(RoleOf).ToDictionary(g => g.Key, g => g.ToList());

        // front rows first; each row asks for one role, falling back to any kind that still fits
        for (int row = 0; row < X; row++)
        {
            int x = X - 1 - row;
            var wanted = row < 2 ? Role.Melee : row < 3 ? Role.Rider : row < 5 ? Role.Ranged : Role.Melee;
            var preferred = byRole.TryGetValue(wanted, out var list) ? list : available;
            for (int k = 0; k < Y; k++)
            {
                // 4, 5, 3, 6, 2, 7, ...: the middle of the row first
                int y = Y / 2 + (k % 2 == 0 ? -(k / 2) - 1 : k / 2);
                if (y < 0 || y >= Y) continue;
                var kind = preferred[(x + y) % preferred.Count];
                if (!Fits(total, kind, max)) kind = available.FirstOrDefault(c => Fits(total, c, max));
                if (kind == null) return map;
                map[x, y] = kind.id;
                total += new Abilities(kind);
            }
        }
        return map;
    }

    static bool Fits(Abilities total, Model.IDefendable kind, Abilities max) =>
        !(total + new Abilities(kind)).GreaterThanInAnyProperties(max);

    static Role RoleOf(Model.IDefendable kind) => kind.defendablePrefab switch
    {
        ArcherDefendable or CatapultDefendable => Role.Ranged,
        CavalryDefendable => Role.Rider,
        _ => Role.Melee,
    };
}
