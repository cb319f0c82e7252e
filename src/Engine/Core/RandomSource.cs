namespace Engine;

/// <summary>
/// One seeded xorshift128+ stream. The engine's <see cref="Random"/> and any source of the game's
/// own (the battle's, so its draws don't depend on what menus drew before) each hold one.
/// </summary>
public struct RandomSource
{
    public ulong s0, s1;

    public static RandomSource FromSeed(int seed)
    {
        ulong z = (ulong)(uint)seed + 0x9E3779B97F4A7C15UL;
        return new RandomSource { s0 = SplitMix(ref z), s1 = SplitMix(ref z) };
    }

    static ulong SplitMix(ref ulong z)
    {
        ulong x = z += 0x9E3779B97F4A7C15UL;
        x = (x ^ (x >> 30)) * 0xBF58476D1CE4E5B9UL;
        x = (x ^ (x >> 27)) * 0x94D049BB133111EBUL;
        return x ^ (x >> 31);
    }

    public ulong Next()
    {
        ulong a = s0, b = s1;
        s0 = b;
        a ^= a << 23;
        s1 = a ^ b ^ (a >> 17) ^ (b >> 26);
        return s1 + b;
    }

    /// <summary>Uniform in [0, 1], both ends included.</summary>
    public float NextValue() => (float)((Next() >> 40) / (double)((1UL << 24) - 1));

    /// <summary>Uniform float in [min, max], both ends included.</summary>
    public float Range(float min, float max) => min + (max - min) * NextValue();

    /// <summary>Uniform integer in [min, max); min when max &lt;= min.</summary>
    public int Range(int min, int max)
    {
        if (max <= min) return min;
        ulong span = (ulong)((long)max - min);
        return (int)(min + (long)(Next() % span));
    }
}
