using System.Text;

public partial class DataManager
{
    /// <summary>Replaces "gunNames.json" with the list, wrapped as {"Items": [...]}.</summary>
    public static void SaveToJSON<T>(List<T> toSave) => WriteFile(GetPath(GunNamesFileName), JsonHelper.ToJson(toSave.ToArray()));

    /// <summary>
    /// Reads "gunNames.json" (the argument is not used): an empty list when the file is absent, empty or "{}".
    /// </summary>
    /// A file that cannot be read as such a list is moved aside with a log line, and the list starts empty.
    public static List<T> ReadFromJSON<T>(string filename)
    {
        string path = GetPath(GunNamesFileName);
        string content = ReadFile(path);
        if (string.IsNullOrEmpty(content) || content == "{}") return new List<T>();
        try
        {
            return new List<T>(JsonHelper.FromJson<T>(content));
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or FormatException)
        {
            SetAsideDamaged(path, StoragePaths.Excerpt(e.Message, 200));
            return new List<T>();
        }
    }

    public static string GetPath(string filename) => Application.persistentDataPath + "/" + filename;

    public static void WriteFile(string path, string content)
    {
        lock (lockObj)
        {
            SetAsideIfObstacle(path);
            AtomicFile.WriteAllText(path, content);
        }
    }

    /// <summary>
    /// The whole text, or "" when there is no file. A folder or an outward link in its place, or a file
    /// that cannot be read, is moved aside with a log line and reads as "".
    /// </summary>
    public static string ReadFile(string path)
    {
        if (SetAsideIfObstacle(path) || !File.Exists(path)) return "";
        try { return File.ReadAllText(path, Encoding.UTF8); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SetAsideDamaged(path, e.Message);
            return "";
        }
    }

    static void SetAsideDamaged(string path, string reason)
    {
        string aside = StoragePaths.SetAside(path, out string error);
        Debug.LogError(aside != null
            ? $"DataManager: {path} is damaged ({reason}); it was moved to {aside} and an empty list is used."
            : $"DataManager: {path} is damaged ({reason}) and could not be moved ({error}); an empty list is used.");
    }
}
