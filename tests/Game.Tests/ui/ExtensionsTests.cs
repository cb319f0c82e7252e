/*
 * Pins down the edge behaviour of the game's extension methods for sequences, dictionaries,
 * vectors, dates and sides. Lambdas that record their calls, together with TrackingSequence, show
 * how far a source is read and whether it is released. Item ties a key to its position, so Minimum
 * and Maximum can be checked by index even where keys are equal. The shuffle test builds a
 * HeadlessHost first, because the order depends on the engine's seed.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.ui;

public class ExtensionsTests
{
    static readonly string[] Abcd = { "a", "b", "c", "d" };

    /// <summary>
    /// The limit is compared only after an item has gone out, so 0 and -3 still yield "a", the same
    /// as 1, and 10 simply runs to the end of the source.
    /// </summary>
    [Theory]
    [InlineData(2, "ab")]
    [InlineData(0, "a")]
    [InlineData(-3, "a")]
    [InlineData(1, "a")]
    [InlineData(10, "abcd")]
    public void Where_limit_is_tested_after_each_yielded_item(int max, string expected)
    {
        var tested = new List<string>();
        var result = Abcd.Where(s => { tested.Add(s); return true; }, max);
        Assert.Empty(tested); // lazy
        Assert.Equal(expected, string.Concat(result));
        Assert.Equal(expected, string.Concat(tested)); // never tested past the limit
    }

    [Fact]
    public void Where_counts_only_passing_items()
    {
        var tested = new List<int>();
        // The limit counts items that pass: 2 and 4 do, and enumeration stops there, so 5 and 6
        // are never tested.
        var result = new[] { 1, 2, 3, 4, 5, 6 }.Where(i => { tested.Add(i); return i % 2 == 0; }, 2).ToList();
        Assert.Equal(new[] { 2, 4 }, result);
        Assert.Equal(new[] { 1, 2, 3, 4 }, tested);
    }

    [Theory]
    [InlineData(2, "AB")]
    [InlineData(0, "A")]
    [InlineData(5, "ABCD")]
    public void Select_limit_and_selector_calls(int max, string expected)
    {
        int calls = 0;
        var result = Abcd.Select(s => { calls++; return s.ToUpperInvariant(); }, max);
        Assert.Equal(0, calls);
        Assert.Equal(expected, string.Concat(result));
        // The selector runs once for each item yielded and not ahead of it, so "AB" costs two
        // calls.
        Assert.Equal(expected.Length, calls);
    }

    /// <summary>
    /// An empty source has no first item to let through, so even a limit of 0 yields nothing.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void Select_over_empty_yields_nothing(int max) =>
        Assert.Empty(Array.Empty<int>().Select(i => i, max));

    [Fact]
    public void Limited_enumeration_releases_the_source()
    {
        var source = new TrackingSequence(5);
        // Stops after one of five items, so the source's finally block runs only if the enumerator
        // is disposed.
        Assert.Single(source.Where(_ => true, 1));
        Assert.True(source.disposed);
    }

    /// <summary>
    /// Sets disposed from the iterator's finally block, which runs at the end of the sequence or on
    /// an early Dispose, but only once enumeration has begun.
    /// </summary>
    sealed class TrackingSequence : IEnumerable<int>
    {
        readonly int _count;
        public bool disposed;
        public TrackingSequence(int count) { _count = count; }
        public IEnumerator<int> GetEnumerator()
        {
            try { for (int i = 0; i < _count; i++) yield return i; }
            finally { disposed = true; }
        }
        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }

    /// <summary>
    /// Keys with the expected index, -1 meaning no pick. A key wins only if strictly below the best
    /// so far: in 3, 1, 1 the second 1 does not replace the first, giving index 1. NaN and positive
    /// infinity never win.
    /// </summary>
    public static TheoryData<float[], int> MinimumCases => new()
    {
        { new[] { 3f, 1f, 1f }, 1 },
        { new[] { float.NaN, 2f, float.NaN }, 1 },
        { new[] { float.PositiveInfinity, float.PositiveInfinity }, -1 },
        { new[] { float.NaN }, -1 },
        { new[] { float.NegativeInfinity, -5f }, 0 },
        { new float[0], -1 },
    };

    /// <summary>
    /// A key has to be strictly above float.MinValue to count, so neither that value nor negative
    /// infinity is ever picked. That is why -3.4e38 wins over -3.4028235e38 at index 1.
    /// </summary>
    public static TheoryData<float[], int> MaximumCases => new()
    {
        { new[] { 1f, 3f, 3f }, 1 },
        { new[] { float.NegativeInfinity, float.NegativeInfinity }, -1 },
        { new[] { float.MinValue, float.NaN }, -1 },
        { new[] { -3.4028235e38f, -3.4e38f }, 1 },
        { new[] { float.NaN, -7f }, 1 },
        { new[] { 2f, float.PositiveInfinity }, 1 },
        { new float[0], -1 },
    };

    [Theory]
    [MemberData(nameof(MinimumCases))]
    public void Minimum_picks_first_strictly_smallest(float[] keys, int expectedIndex)
    {
        var items = keys.Select((k, i) => new Item(i, k)).ToList();
        // Item is a reference type, so no pick comes back as null and is turned into -1 here.
        Assert.Equal(expectedIndex, items.Minimum(x => x.key)?.index ?? -1);
    }

    [Theory]
    [MemberData(nameof(MaximumCases))]
    public void Maximum_picks_first_strictly_largest(float[] keys, int expectedIndex)
    {
        var items = keys.Select((k, i) => new Item(i, k)).ToList();
        Assert.Equal(expectedIndex, items.Maximum(x => x.key)?.index ?? -1);
    }

    sealed record Item(int index, float key);

    [Fact]
    public void Minimum_and_maximum_without_key_name_predicate()
    {
        var items = new[] { "x" };
        Assert.Equal("predicate", Assert.Throws<ArgumentNullException>(() => items.Minimum(null)).ParamName);
        Assert.Equal("predicate", Assert.Throws<ArgumentNullException>(() => items.Maximum(null)).ParamName);
    }

    [Fact]
    public void ForEach_passes_positions_and_tolerates_a_missing_action()
    {
        var seen = new List<(int, string)>();
        Abcd.ForEach((int i, string s) => seen.Add((i, s)));
        Assert.Equal(new[] { (0, "a"), (1, "b"), (2, "c"), (3, "d") }, seen);

        var source = new TrackingSequence(3);
        // The cast selects the overload that takes only the item. Since disposed is set only after
        // enumeration has begun, the source is evidently read and released even with no action.
        source.ForEach((Action<int>)null);
        Assert.True(source.disposed);
    }

    [Fact]
    public void Randomize_is_a_seeded_permutation()
    {
        // Building the host reseeds the random numbers as a side effect, so the instance is not
        // kept. Building it again with 7 must repeat the same order.
        new HeadlessHost(seed: 7);
        var first = Enumerable.Range(0, 20).Randomize().ToList();
        new HeadlessHost(seed: 7);
        var again = Enumerable.Range(0, 20).Randomize().ToList();
        Assert.Equal(Enumerable.Range(0, 20), first.OrderBy(i => i));
        Assert.Equal(first, again);
        Assert.NotEqual(Enumerable.Range(0, 20), first);
    }

    /// <summary>
    /// A value outside the named sides, such as 5, is treated like Player and gives Enemy.
    /// </summary>
    [Theory]
    [InlineData(DefendableGroup.Player, DefendableGroup.Enemy)]
    [InlineData(DefendableGroup.Enemy, DefendableGroup.Player)]
    [InlineData((DefendableGroup)5, DefendableGroup.Enemy)]
    public void GetOpponent_maps_sides(DefendableGroup group, DefendableGroup expected) =>
        Assert.Equal(expected, group.GetOpponent());

    [Fact]
    public void ToXZ_puts_y_on_z()
    {
        Assert.Equal(new Vector3(2, 0, 5), new Vector2(2, 5).ToXZ());
        // From a Vector3 the y becomes the new z, and the old z of 9 is dropped.
        Assert.Equal(new Vector3(2, 0, 5), new Vector3(2, 5, 9).ToXZ());
    }

    /// <summary>
    /// .NET numbers Sunday 0, but here it is 7. The time of 23:59 shows that a late hour does not
    /// push the date into the next day.
    /// </summary>
    [Theory]
    [InlineData(2026, 12, 20, 7)] // Sunday
    [InlineData(2026, 12, 21, 1)] // Monday
    [InlineData(2026, 12, 26, 6)] // Saturday
    public void ToWeekOfDay_numbers_monday_to_sunday(int y, int m, int d, int expected) =>
        Assert.Equal(expected, new DateTime(y, m, d, 23, 59, 0).ToWeekOfDay());

    [Fact]
    public void Dictionary_upsert_and_default()
    {
        var dict = new Dictionary<string, int> { ["a"] = 1 };
        dict.AddOrUpdate("a", 5);
        dict.AddOrUpdate("b", 2);
        Assert.Equal(5, dict["a"]);
        Assert.Equal(2, dict.GetOrDefault("b"));
        // A missing key gives the type's default, so for int it looks the same as a stored 0; for
        // a reference type it is null.
        Assert.Equal(0, dict.GetOrDefault("zzz"));
        Assert.Null(new Dictionary<int, string>().GetOrDefault(3));
    }
}
