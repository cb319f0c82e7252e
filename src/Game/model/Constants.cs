namespace Model;

/// <summary>Fixed names and numbers shared across the game.</summary>
public static class Constants
{
    /// <summary>Every army map is this many cells: x columns (rear to front) by y rows.</summary>
    public static readonly VecInt SIDE_MAP_SIZE = new(10, 10);
}
