namespace Map;

/// <summary>One tile of a placement grid: the unit on it, and the event it raises when touched.</summary>
public interface IMapTile
{
    /// <summary>The unit on the tile, or none.</summary>
    Model.IDefendable defendable { get; set; }

    /// <summary>Raised with the tile when it is pressed, or entered by a press in progress.</summary>
    event Action<IMapTile> OnClickMapTile;
}
