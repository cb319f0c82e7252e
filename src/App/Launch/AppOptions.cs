using Engine.RaylibBackend;

namespace App;

/// <summary>What the root command was asked to do: which screen or battle to open, and how the window runs.</summary>
public sealed class AppOptions
{
    public readonly RaylibHostOptions host = new();
    /// <summary>Start on this registered scene instead of the game's first one (a diagnostic view).</summary>
    public string scene;
    /// <summary>Open the battle of this level (0: none).</summary>
    public int level;
    /// <summary>Fight without a window and print the result (with <see cref="level"/>).</summary>
    public bool headless;
    /// <summary>With <see cref="level"/>: both armies fill their whole map (a load check).</summary>
    public bool fullArmies;
}
