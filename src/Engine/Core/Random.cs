using System.Numerics;

namespace Engine;

/// <summary>
/// The engine's seeded random source (xorshift128+). Everything that is random in a battle draws
/// from here, so a battle with a given seed plays out the same way.
/// </summary>
public static class Random
{
    public struct State { public ulong s0, s1; }

    static RandomSource _source;

    static Random() => InitState(1);

    public static void InitState(int seed) => _source = RandomSource.FromSeed(seed);

    public static State state
    {
        get => new State { s0 = _source.s0, s1 = _source.s1 };
        set => _source = new RandomSource { s0 = value.s0, s1 = value.s1 };
    }

    /// <summary>Uniform in [0, 1], both ends included.</summary>
    public static float value => _source.NextValue();

    /// <summary>Uniform float in [min, max], both ends included.</summary>
    public static float Range(float min, float max) => _source.Range(min, max);

    /// <summary>Uniform integer in [min, max); returns min when max &lt;= min.</summary>
    public static int Range(int min, int max) => _source.Range(min, max);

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
