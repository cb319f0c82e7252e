using Game;

/// <summary>Sequence helpers the game leans on; every sequence is enumerated once, front to back.</summary>
public static class Extensions
{
    /// <summary>(x, y) on the ground plane: (x, 0, y).</summary>
    public static Vector3 ToXZ(this Vector2 v) => new(v.X, 0f, v.Y);

    /// <summary>(x, 0, y): z is dropped and y moves to z.</summary>
    public static Vector3 ToXZ(this Vector3 v) => new(v.X, 0f, v.Y);

    /// <summary>Calls <paramref name="action"/> for every item; a missing action still walks the sequence.</summary>
    public static void ForEach<T>(this IEnumerable<T> source, Action<T> action)
    {
        foreach (var item in source) action?.Invoke(item);
    }

    /// <summary>Calls <paramref name="action"/> with each item's 0-based position and the item.</summary>
    public static void ForEach<T>(this IEnumerable<T> source, Action<int, T> action)
    {
        int index = 0;
        foreach (var item in source) action?.Invoke(index++, item);
    }

    /// <summary>
    /// Lazily the items that pass, at most <paramref name="max"/> of them. The limit is checked only
    /// after an item has been yielded, so a limit of 0 or less still lets the first one through;
    /// items past the limit are never tested.
    /// </summary>
    public static IEnumerable<T> Where<T>(this IEnumerable<T> source, Func<T, bool> predicate, int max)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(predicate);
        return WhereIterator(source, predicate, max);
    }

    static IEnumerable<T> WhereIterator<T>(IEnumerable<T> source, Func<T, bool> predicate, int max)
    {
        int count = 0;
        foreach (var item in source)
        {
            if (!predicate(item)) continue;
            yield return item;
            if (++count >= max) yield break;
        }
    }

    /// <summary>Lazily <paramref name="selector"/> of the first items, at most <paramref name="max"/> (at least one for a non-empty source).</summary>
    public static IEnumerable<TResult> Select<T, TResult>(this IEnumerable<T> source, Func<T, TResult> selector, int max)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(selector);
        return SelectIterator(source, selector, max);
    }

    static IEnumerable<TResult> SelectIterator<T, TResult>(IEnumerable<T> source, Func<T, TResult> selector, int max)
    {
        int count = 0;
        foreach (var item in source)
        {
            yield return selector(item);
            if (++count >= max) yield break;
        }
    }

    /// <summary>The item with the smallest key; the earliest of equals. Keys of +infinity or NaN never win. None when empty.</summary>
    public static T Minimum<T>(this IEnumerable<T> source, Func<T, float> predicate)
    {
        if (predicate == null) throw new ArgumentNullException(nameof(predicate));
        ArgumentNullException.ThrowIfNull(source);
        float best = float.PositiveInfinity;
        T result = default;
        foreach (var item in source)
        {
            float key = predicate(item);
            if (key < best) { best = key; result = item; }
        }
        return result;
    }

    /// <summary>
    /// The item with the largest key; the earliest of equals. The search starts at the lowest finite
    /// float, so keys of NaN, -infinity or exactly float.MinValue never win. None when empty.
    /// </summary>
    public static T Maximum<T>(this IEnumerable<T> source, Func<T, float> predicate)
    {
        if (predicate == null) throw new ArgumentNullException(nameof(predicate));
        ArgumentNullException.ThrowIfNull(source);
        float best = float.MinValue;
        T result = default;
        foreach (var item in source)
        {
            float key = predicate(item);
            if (key > best) { best = key; result = item; }
        }
        return result;
    }

    /// <summary>Lazily the same items in random order, drawn from the engine's seeded source.</summary>
    public static IEnumerable<T> Randomize<T>(this IEnumerable<T> source)
    {
        ArgumentNullException.ThrowIfNull(source);
        return RandomizeIterator(source);
    }

    static IEnumerable<T> RandomizeIterator<T>(IEnumerable<T> source)
    {
        var items = new List<T>(source);
        while (items.Count > 0)
        {
            int i = Random.Range(0, items.Count);
            var item = items[i];
            items.RemoveAt(i);
            yield return item;
        }
    }

    /// <summary>The opposing side: Player for Enemy, Enemy for anything else.</summary>
    public static DefendableGroup GetOpponent(this DefendableGroup group) =>
        group == DefendableGroup.Enemy ? DefendableGroup.Player : DefendableGroup.Enemy;
}
