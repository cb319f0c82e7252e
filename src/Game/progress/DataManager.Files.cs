using System.Text;

public partial class DataManager
{
    /// <summary>Replaces "gunNames.json" with the list, wrapped as {"Items": [...]}.</summary>
    public static void SaveToJSON<T>(List<T> toSave) => WriteFile(GetPath(GunNamesFileName), JsonHelper.ToJson(toSave.ToArray()));

    /// <summary>
    /// Reads "gunNames.json" (the argument is not used): an empty list when the file is absent, empty or "{}".
    /// </summary>
    public static List<T> ReadFromJSON<T>(string filename)
    {
        string content = ReadFile(GetPath(GunNamesFileName));
        if (string.IsNullOrEmpty(content) || content == "{}") return new List<T>();
        var items = JsonHelper.FromJson<T>(content);
        return items == null ? new List<T>() : new List<T>(items);
    }

    public static string GetPath(string filename) => Application.persistentDataPath + "/" + filename;

    public static void WriteFile(string path, string content)
    {
        lock (lockObj) AtomicFile.WriteAllText(path, content);
    }

    public static string ReadFile(string path) => File.Exists(path) ? File.ReadAllText(path, Encoding.UTF8) : "";
}
