namespace Game;

/// <summary>
/// The last <see cref="KEEP"/> battle records, one small JSON file each in the "battles" folder of the
/// data folder. Writes are crash-safe (temporary file, then rename); nothing here follows a link: a
/// "battles" that is a link is not written into, and links among the records are neither read as
/// records nor pruned.
/// </summary>
public static class BattleRecordStore
{
    public const int KEEP = 20;
    public const string FOLDER = "battles";
    const string PREFIX = "battle-";

    public static string Folder => Path.Combine(Application.persistentDataPath, FOLDER);

    /// <summary>Writes a new record file and prunes the oldest beyond <see cref="KEEP"/>; its path, or null when it could not be written.</summary>
    public static string Save(BattleRecord record) => Save(record, null);

    /// <summary>Writes <paramref name="record"/> to <paramref name="path"/> (a new file when null).</summary>
    public static string Save(BattleRecord record, string path)
    {
        try
        {
            string folder = Folder;
            if (IsLink(folder))
            {
                Debug.LogWarning($"Battle record not written: the {FOLDER} folder is a link.");
                return null;
            }
            Directory.CreateDirectory(folder);
            path ??= Path.Combine(folder, FormattableString.Invariant($"{PREFIX}{DateTime.UtcNow:yyyyMMdd-HHmmss-fff}-{record.Seed}.json"));
            if (IsLink(path))
            {
                Debug.LogWarning($"Battle record not written: {Path.GetFileName(path)} is a link.");
                return null;
            }
            AtomicFile.WriteAllText(path, record.ToJson());
            Prune(folder);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"Battle record not written: {e.Message}");
            return null;
        }
    }

    /// <summary>The record files, newest first (names sort by time).</summary>
    public static List<string> List()
    {
        string folder = Folder;
        if (!Directory.Exists(folder) || IsLink(folder)) return new List<string>();
        return Directory.EnumerateFiles(folder, PREFIX + "*.json")
            .Where(f => !IsLink(f))
            .OrderByDescending(f => Path.GetFileName(f), StringComparer.Ordinal)
            .ToList();
    }

    static void Prune(string folder)
    {
        foreach (var old in List().Skip(KEEP))
        {
            try { File.Delete(old); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Debug.LogWarning($"Old battle record kept: {e.Message}"); }
        }
    }

    /// <summary>Reads a record file; a file that is missing or not a record raises <see cref="FormatException"/> naming it.</summary>
    public static BattleRecord Load(string path)
    {
        string json;
        try { json = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new FormatException($"{path}: cannot be read ({e.Message})");
        }
        return BattleRecord.Parse(json, path);
    }

    static bool IsLink(string path)
    {
        try
        {
            // the link itself is looked at, dangling or not
            return new FileInfo(path).LinkTarget != null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return true; }
    }
}
