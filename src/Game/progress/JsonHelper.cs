/// <summary>Arrays as JSON: the record serialiser only takes records, so the array rides in a wrapper's "Items".</summary>
public static class JsonHelper
{
    [Serializable]
    public class Wrapper<T>
    {
        public T[] Items;
    }

    /// <summary>The wrapper's items; a JSON null, or a wrapper without "Items", is an empty array.</summary>
    public static T[] FromJson<T>(string json) => JsonUtility.FromJson<Wrapper<T>>(json)?.Items ?? Array.Empty<T>();

    public static string ToJson<T>(T[] array) => ToJson(array, false);

    public static string ToJson<T>(T[] array, bool prettyPrint) => JsonUtility.ToJson(new Wrapper<T> { Items = array }, prettyPrint);
}
