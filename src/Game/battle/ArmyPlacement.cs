namespace Game;

/// <summary>
/// Where the soldiers of a battle stand. With one soldier per cell each stands on its cell's centre.
/// A mass battle puts a block on every cell, spread evenly over the cell's area; when the battle's
/// widest soldiers would not stand clear of each other that way, the whole grid is spread about its
/// centre (blocks, gaps and the space between the armies alike) until they do. Every soldier then
/// starts clear of the others and the navigation has nothing to push apart before the first step.
/// </summary>
public static class ArmyPlacement
{
    /// <summary>Room left between two neighbouring soldiers of the widest kind in a mass battle.</summary>
    public const float CLEARANCE = 0.1f;

    /// <summary>
    /// How far the grid is spread about its centre: 1 with one soldier per cell, else enough that
    /// <paramref name="perSide"/> soldiers of radius <paramref name="widestRadius"/> fit along a cell's side.
    /// </summary>
    public static float Spread(int perSide, float widestRadius)
    {
        if (perSide <= 1 || !(widestRadius > 0f)) return 1f;
        float cell = MathF.Min(GroupMap.UNIT_SIZE.X, GroupMap.UNIT_SIZE.Y);
        return MathF.Max(1f, perSide * (2f * widestRadius + CLEARANCE) / cell);
    }

    /// <summary>
    /// The place of soldier <paramref name="index"/> of the block on the cell centred at <paramref name="cell"/>,
    /// for a grid centred at <paramref name="gridCentre"/> and spread by <paramref name="spread"/>.
    /// </summary>
    public static Vector3 Place(Vector3 gridCentre, Vector3 cell, int perSide, int index, float spread)
    {
        var offset = GroupMap.BlockOffset(perSide, index);
        // unspread, the numbers stay exactly those of the plain grid
        if (spread == 1f) return cell + offset;
        return gridCentre + (cell - gridCentre) * spread + offset * spread;
    }

    /// <summary>Radius of the widest soldier on the maps (0 for empty maps or kinds without an agent).</summary>
    public static float WidestRadius(Func<string, Model.IDefendable> lookup, IEnumerable<string[,]> maps)
    {
        float widest = 0f;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var map in maps)
        {
            if (map == null) continue;
            foreach (var id in map)
            {
                if (string.IsNullOrEmpty(id) || !seen.Add(id)) continue;
                var prefab = lookup(id)?.defendablePrefab;
                if (prefab) widest = MathF.Max(widest, prefab.Radius);
            }
        }
        return widest;
    }
}
