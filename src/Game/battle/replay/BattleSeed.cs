namespace Game;

/// <summary>
/// The seed of the battle being fought and of the next one the battle scene builds. A replay sets
/// <see cref="Next"/> to its record's seed before it loads the scene.
/// </summary>
public static class BattleSeed
{
    public const int DEFAULT = 1;

    static BattleSeed() => Application.engineReset += () => { Next = DEFAULT; Current = DEFAULT; };

    /// <summary>The seed the next battle scene starts its random source from.</summary>
    public static int Next { get; set; } = DEFAULT;

    /// <summary>The seed of the battle scene built last.</summary>
    public static int Current { get; private set; } = DEFAULT;

    /// <summary>Called by the scene as it is built, before any unit draws a number.</summary>
    internal static void Apply()
    {
        Current = Next;
        Random.InitState(Current);
    }
}
