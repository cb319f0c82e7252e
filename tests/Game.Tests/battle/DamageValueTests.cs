/*
 * Checks SimpleDefendable.DamageValue against a plain recomputation, over a long random run of
 * changes and across a copied unit. Afresh holds the formula, RandomList feeds the random run, and
 * Same compares the two results. Both tests create a HeadlessHost before any game object and read
 * DamageValue between changes, so a stale average shows up as a mismatch.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.battle;

/// <summary>
/// A unit's threat keeps the average of its special damages between reads; it must give the very bits
/// the sum worked out afresh gives, whatever the damage and the list were set to since.
/// </summary>
public class DamageValueTests
{
    /// <summary>The threat worked out from scratch.</summary>
    static float Afresh(float damage, AttackDamage[] specials)
    {
        // Without specials the damage counts in full, not halved, and the division by a zero
        // length below is avoided.
        if (specials == null || specials.Length == 0) return damage;
        float sum = 0;
        for (int i = 0; i < specials.Length; i++) sum += specials[i].damage;
        // Damage 12 with specials 30 and 7 gives (12 + 18.5) * 0.5 = 15.25.
        return (damage + sum / specials.Length) * 0.5f;
    }

    static AttackDamage[] RandomList(System.Random rng)
    {
        // Gives -1 to 4, where -1 becomes a null list and 0 an empty one.
        int n = rng.Next(6) - 1;
        if (n < 0) return null;
        var list = new AttackDamage[n];
        for (int i = 0; i < n; i++) list[i] = new AttackDamage("kind" + rng.Next(3), (float)(rng.NextDouble() * 80.0 - 10.0));
        return list;
    }

    /// <summary>
    /// Comparing bits is stricter than ==, which treats 0 and -0 as equal.
    /// </summary>
    static void Same(float expected, float actual, string what) =>
        Assert.True(BitConverter.SingleToInt32Bits(expected) == BitConverter.SingleToInt32Bits(actual), $"{what}: {expected} vs {actual}");

    [Fact]
    public void The_threat_follows_every_change_of_damage_and_list()
    {
        new HeadlessHost(0.02f);
        var rng = new System.Random(5);
        var unit = new GameObject("unit").AddComponent<SimpleDefendable>();
        float damage = 0f;
        for (int round = 0; round < 2000; round++)
        {
            // A roll of 3 matches no case, so the threat is read again with nothing changed.
            switch (rng.Next(4))
            {
                case 0:
                    damage = (float)(rng.NextDouble() * 50.0);
                    unit.ConfigureTemplate(damage, null, null);
                    break;
                case 1:
                    unit.specialDamages = RandomList(rng);
                    break;
                case 2:
                    // a list of the same length and other values, set in place of the old one
                    var old = unit.specialDamages;
                    if (old == null) break;
                    var other = (AttackDamage[])old.Clone();
                    for (int i = 0; i < other.Length; i++) other[i].damage += 1f + i;
                    unit.specialDamages = other;
                    break;
            }
            Same(Afresh(damage, unit.specialDamages), unit.DamageValue, $"round {round}");
        }
    }

    [Fact]
    public void A_copy_rates_itself_by_its_own_damage_and_list()
    {
        new HeadlessHost(0.02f);
        var original = new GameObject("unit").AddComponent<SimpleDefendable>();
        original.ConfigureTemplate(12f, null, null);
        original.specialDamages = new[] { new AttackDamage("rider", 30f), new AttackDamage("archer", 7f) };
        // Reading here, before the copy is made, means the original has already worked out its
        // threat when it is instantiated.
        Same(Afresh(12f, original.specialDamages), original.DamageValue, "original");

        var copy = EngineObject.Instantiate(original, Vector3.Zero, Quaternion.Identity);
        Same(Afresh(12f, copy.specialDamages), copy.DamageValue, "copy");
        copy.ConfigureTemplate(3f, null, null);
        copy.specialDamages = new[] { new AttackDamage("rider", 1f) };
        // The copy now rates (3 + 1) * 0.5 = 2, while the original must stay at 15.25.
        Same(Afresh(3f, copy.specialDamages), copy.DamageValue, "changed copy");
        Same(Afresh(12f, original.specialDamages), original.DamageValue, "original after the copy changed");
    }
}
