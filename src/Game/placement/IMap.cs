namespace Map;

/// <summary>A square grid of tiles holding an army; indices are [x = column from the left, y = row from the bottom].</summary>
public interface IMap
{
    /// <summary>Raised with the grid after any change of its units (also after a touch that changed nothing).</summary>
    event Action<IMap> MapUpdated;

    IMapTile[,] MapTiles { get; }

    /// <summary>The summed cost of every unit on the grid, a new value each time.</summary>
    Model.IAbilities totalAbilities { get; }
}
