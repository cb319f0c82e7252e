using System.Numerics;

namespace Engine;

/// <summary>
/// The engine's seeded random source (xorshift128+). Everything that is random in a battle draws
/// from here, so a battle with a given seed plays out the same way.
/// </summary>
public static class Random
{
    public struct State { public ulong s0, s1; }

    static State _state;

    static Random() => InitState(1);

    public static void InitState(int seed)
    {
        ulong z = (ulong)(uint)seed + 0x9E3779B97F4A7C15UL;
        _state.s0 = SplitMix(ref z);
        _state.s1 = SplitMix(ref z);
    }

    public static State state { get => _state; set => _state = value; }

    static ulong SplitMix(ref ulong z)
    {
        ulong x = z += 0x9E3779B97F4A7C15UL;
        x = (x ^ (x >> 30)) * 0xBF58476D1CE4E5B9UL;
        x = (x ^ (x >> 27)) * 0x94D049BB133111EBUL;
        return x ^ (x >> 31);
    }

    static ulong Next()
    {
        ulong s1 = _state.s0, s0 = _state.s1;
        _state.s0 = s0;
        s1 ^= s1 << 23;
        _state.s1 = s1 ^ s0 ^ (s1 >> 17) ^ (s0 >> 26);
        return _state.s1 + s0;
    }

    /// <summary>Uniform in [0, 1], both ends included.</summary>
    public static float value => (float)((Next() >> 40) / (double)((1UL << 24) - 1));

    /// <summary>Uniform float in [min, max], both ends included.</summary>
    public static float Range(float min, float max) => min + (max - min) * value;

    /// <summary>Uniform integer in [min, max); returns min when max &lt;= min.</summary>
    public static int Range(int min, int max)
    {
        if (max <= min) return min;
        ulong span = (ulong)((long)max - min);
        return (int)(min + (long)(Next() % span));
    }

    public static Vector2 insideUnitCircle
    {
        get
        {
            float a = Range(0f, MathF.PI * 2f);
            float r = MathF.Sqrt(value);
            return new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
    }
}
