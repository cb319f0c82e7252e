namespace Game;

/// <summary>
/// The battle's own seeded random source (xorshift128+). Units draw from it alone, so a battle's
/// draws depend on its seed and its events, not on what menus, the intro or the loading screen
/// drew before it. Seeded when a battle is built.
/// </summary>
public static class BattleRandom
{
    static RandomSource _source;

    static BattleRandom()
    {
        InitState(1);
        Application.engineReset += () => InitState(1);
    }

    public static void InitState(int seed) => _source = RandomSource.FromSeed(seed);

    /// <summary>Uniform in [0, 1], both ends included.</summary>
    public static float value => _source.NextValue();

    /// <summary>Uniform float in [min, max], both ends included.</summary>
    public static float Range(float min, float max) => _source.Range(min, max);

    /// <summary>Uniform integer in [min, max); min when max &lt;= min.</summary>
    public static int Range(int min, int max) => _source.Range(min, max);
}
