namespace Game;

/// <summary>
/// Settings the screens hand to the next battle scene: its seed and how many soldiers each cell of
/// an army map stands for. Read by the battle controller when the scene is built; they stay as set
/// until changed (an engine reset keeps them, so a launcher may set them before it starts the engine).
/// </summary>
public static class BattleSettings
{
    public const int DEFAULT_SEED = 1;
    public const int MAX_SOLDIERS_PER_CELL_SIDE = 4;

    static int _soldiersPerCellSide = 1;

    /// <summary>Seed of the next battle's random source: the same armies and seed fight the same battle.</summary>
    public static int Seed { get; set; } = DEFAULT_SEED;

    /// <summary>Soldiers along each side of a cell: 1 (one per cell), 2 (2x2), 3 (3x3) or 4 (4x4); other values are clamped.</summary>
    public static int SoldiersPerCellSide
    {
        get => _soldiersPerCellSide;
        set => _soldiersPerCellSide = Math.Clamp(value, 1, MAX_SOLDIERS_PER_CELL_SIDE);
    }

    public static void Reset()
    {
        Seed = DEFAULT_SEED;
        _soldiersPerCellSide = 1;
    }
}
