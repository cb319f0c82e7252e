namespace Map;

/// <summary>The square grid layout of a placement grid's tiles.</summary>
public class GridLayoutMap : GridLayoutGroupWithExtra<MapTileUI> { }
