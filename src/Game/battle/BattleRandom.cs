namespace Game;

/// <summary>
/// The battle's own seeded random source (xorshift128+). Units draw from it alone, so a battle's
/// draws depend on its seed and its events, not on what menus, the intro or the loading screen
/// drew before it. Seeded when a battle is built.
/// </summary>
public static class BattleRandom
{
    static ulong _s0, _s1;

    static BattleRandom()
    {
        InitState(1);
        Application.engineReset += () => InitState(1);
    }

    public static void InitState(int seed)
    {
        ulong z = (ulong)(uint)seed + 0x9E3779B97F4A7C15UL;
        _s0 = SplitMix(ref z);
        _s1 = SplitMix(ref z);
    }

    static ulong SplitMix(ref ulong z)
    {
        ulong x = z += 0x9E3779B97F4A7C15UL;
        x = (x ^ (x >> 30)) * 0xBF58476D1CE4E5B9UL;
        x = (x ^ (x >> 27)) * 0x94D049BB133111EBUL;
        return x ^ (x >> 31);
    }

    static ulong Next()
    {
        ulong s1 = _s0, s0 = _s1;
        _s0 = s0;
        s1 ^= s1 << 23;
        _s1 = s1 ^ s0 ^ (s1 >> 17) ^ (s0 >> 26);
        return _s1 + s0;
    }

    /// <summary>Uniform in [0, 1], both ends included.</summary>
    public static float value => (float)((Next() >> 40) / (double)((1UL << 24) - 1));

    /// <summary>Uniform float in [min, max], both ends included.</summary>
    public static float Range(float min, float max) => min + (max - min) * value;

    /// <summary>Uniform integer in [min, max); min when max &lt;= min.</summary>
    public static int Range(int min, int max)
    {
        if (max <= min) return min;
        ulong span = (ulong)((long)max - min);
        return (int)(min + (long)(Next() % span));
    }
}
