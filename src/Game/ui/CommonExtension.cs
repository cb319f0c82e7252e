/// <summary>Dictionary helpers.</summary>
public static class CommonExtension
{
    /// <summary>Replaces the value of a present key, otherwise adds the pair.</summary>
    public static void AddOrUpdate<TKey, TValue>(this IDictionary<TKey, TValue> dict, TKey key, TValue value) => dict[key] = value;

    /// <summary>The value of a present key, otherwise the value type's default.</summary>
    public static TValue GetOrDefault<TKey, TValue>(this IDictionary<TKey, TValue> dict, TKey key) =>
        dict.TryGetValue(key, out var value) ? value : default;
}
