using System.Globalization;
using System.Text.RegularExpressions;

/// <summary>
/// A persistent string-to-string store in the app's data folder: one JSON line per pair, at most
/// <see cref="maxLinePerFile"/> lines per data file, the list of data files kept in the preference store
/// under "file_path". Every set and delete rewrites the whole file that holds the key before it returns;
/// the rewrite goes through a temporary file and a rename, so a crash leaves the old or the new file.
/// Reads never touch the disk after initialisation.
/// </summary>
public partial class DataManager : Singleton<DataManager>
{
    [Serializable]
    public class KeyValue
    {
        public string key;
        public string value;

        public KeyValue(string key, string value)
        {
            this.key = key;
            this.value = value;
        }
    }

    public class KeyValueWithDetails : KeyValue
    {
        public int lineNo;
        public string filePath { get; }

        public KeyValueWithDetails(int lineNo, string filePath, string key, string value) : base(key, value)
        {
            this.lineNo = lineNo;
            this.filePath = filePath;
        }

        public KeyValueWithDetails(int lineNo, string filePath, KeyValue keyValue) : this(lineNo, filePath, keyValue.key, keyValue.value) { }
    }

    [Serializable]
    public class FilePaths
    {
        // Spelled as the stored preference spells it.
        public List<string> filePtahs;

        public FilePaths(List<string> filePtahs) => this.filePtahs = filePtahs;
    }

    public const int maxLinePerFile = 10000;
    public const string filePathKey = "file_path";
    public const string GunNamesFile = "gunNames.json";
    public static string GunNamesFileName => GunNamesFile;

    static readonly Regex DataFileName = new(@"^data_[0-9]+_file\.json$", RegexOptions.CultureInvariant);

    static string folderPath;
    static object _lockObj;
    static object lockObj => LazyInitializer.EnsureInitialized(ref _lockObj);

    readonly Dictionary<string, KeyValueWithDetails> keyValueDict = new(StringComparer.Ordinal);
    // Iterated in the order the data files were added.
    readonly OrderedDictionary<string, List<string>> keyStringsForFileDict = new(StringComparer.Ordinal);

    /// <summary>The data folder the live store uses.</summary>
    public static string FolderPath => folderPath;

    static DataManager Live =>
        Instance ? Instance : throw new InvalidOperationException("DataManager is used before its scene object was created.");

    protected override void OnInit()
    {
        base.OnInit();
        Initialise();
    }

    void Initialise()
    {
        folderPath = Path.GetFullPath(Application.persistentDataPath);
        keyValueDict.Clear();
        keyStringsForFileDict.Clear();

        var paths = ReadFileList();
        paths.Sort(StringComparer.Ordinal);
        foreach (string path in paths)
        {
            if (keyStringsForFileDict.ContainsKey(path)) continue;
            if (!IsInsideDataFolder(path))
            {
                Debug.LogWarning($"DataManager: ignoring listed file \"{path}\", which is not a data file of {folderPath}.");
                continue;
            }
            if (!File.Exists(path))
            {
                Debug.LogWarning($"DataManager: listed data file {path} is missing; skipped.");
                continue;
            }
            keyStringsForFileDict.Add(path, new List<string>(File.ReadAllLines(path)));
        }

        foreach (var (path, lines) in keyStringsForFileDict)
        {
            for (int k = 0; k < lines.Count; k++)
            {
                var kv = ParseLine(lines[k]);
                if (kv == null)
                {
                    Debug.LogWarning($"DataManager: line {k} of {path} is not a key-value pair; skipped.");
                    continue;
                }
                if (keyValueDict.ContainsKey(kv.key)) continue;
                keyValueDict.Add(kv.key, new KeyValueWithDetails(k, path, kv));
            }
        }
    }

    static List<string> ReadFileList()
    {
        string json = PlayerPrefs.GetString(filePathKey, "");
        if (string.IsNullOrWhiteSpace(json)) return new List<string>();
        try
        {
            var list = JsonUtility.FromJson<FilePaths>(json)?.filePtahs;
            return list == null ? new List<string>() : list.Where(p => !string.IsNullOrEmpty(p)).ToList();
        }
        catch (ArgumentException e)
        {
            Debug.LogWarning($"DataManager: the data file list is unreadable ({e.Message}); starting without files.");
            return new List<string>();
        }
    }

    /// <summary>The list comes from the preference store, which a user can edit: only our own data files directly in the folder are used.</summary>
    static bool IsInsideDataFolder(string path)
    {
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return false; }
        return full == path
               && string.Equals(Path.GetDirectoryName(full), folderPath, StringComparison.Ordinal)
               && DataFileName.IsMatch(Path.GetFileName(full));
    }

    static KeyValue ParseLine(string line)
    {
        if (string.IsNullOrWhiteSpace(line)) return null;
        try
        {
            var kv = JsonUtility.FromJson<KeyValue>(line);
            if (kv?.key == null) return null;
            // A hand-edited line without a value reads as the writer would have stored it: empty, never null.
            kv.value ??= "";
            return kv;
        }
        catch (ArgumentException) { return null; }
    }

    static string LineOf(string key, string value) => JsonUtility.ToJson(new KeyValue(key, value ?? ""));

    void AddKeyValue(KeyValue pair)
    {
        if (pair?.key == null) return;
        string line = LineOf(pair.key, pair.value);

        if (keyValueDict.TryGetValue(pair.key, out var known))
        {
            if (!keyStringsForFileDict.TryGetValue(known.filePath, out var fileLines)) throw new InvalidOperationException();
            known.value = pair.value ?? "";
            fileLines[known.lineNo] = line;
            WriteLines(known.filePath, fileLines);
            return;
        }

        foreach (var (path, lines) in keyStringsForFileDict)
        {
            if (lines.Count >= maxLinePerFile) continue;
            keyValueDict[pair.key] = new KeyValueWithDetails(lines.Count, path, pair.key, pair.value ?? "");
            lines.Add(line);
            WriteLines(path, lines);
            return;
        }

        string newPath = NewDataFilePath();
        lock (lockObj)
        {
            if (!File.Exists(newPath)) File.WriteAllText(newPath, "");
        }
        var newLines = new List<string>();
        keyStringsForFileDict.Add(newPath, newLines);
        PlayerPrefs.SetString(filePathKey, JsonUtility.ToJson(new FilePaths(keyStringsForFileDict.Keys.ToList())));
        keyValueDict[pair.key] = new KeyValueWithDetails(0, newPath, pair.key, pair.value ?? "");
        newLines.Add(line);
        WriteLines(newPath, newLines);
    }

    /// <summary>
    /// "data_" + (number of data files) + "_file.json"; a number whose file is already loaded or lies
    /// on disk unlisted is passed over, so a new file never overwrites pairs the store holds or could recover.
    /// </summary>
    string NewDataFilePath()
    {
        for (int n = keyStringsForFileDict.Count; ; n++)
        {
            string path = folderPath + Path.DirectorySeparatorChar + "data_" + n.ToString(CultureInfo.InvariantCulture) + "_file.json";
            if (!keyStringsForFileDict.ContainsKey(path) && !File.Exists(path)) return path;
        }
    }

    static void WriteLines(string path, List<string> lines)
    {
        lock (lockObj) AtomicFile.WriteAllLines(path, lines);
    }

    void RemoveKey(string key)
    {
        if (!keyValueDict.Remove(key, out var gone)) return;
        if (!keyStringsForFileDict.TryGetValue(gone.filePath, out var lines)) return;
        lines.RemoveAt(gone.lineNo);
        for (int k = gone.lineNo; k < lines.Count; k++)
        {
            var kv = ParseLine(lines[k]);
            // Only the pair this line belongs to moves up; a duplicate of a key held elsewhere keeps its place.
            if (kv != null && keyValueDict.TryGetValue(kv.key, out var moved) && moved.filePath == gone.filePath && moved.lineNo == k + 1)
                moved.lineNo = k;
        }
        WriteLines(gone.filePath, lines);
    }

    /// <summary>Test view of where a key is stored.</summary>
    internal static KeyValueWithDetails Details(string key) => Live.keyValueDict.GetValueOrDefault(key);

    // ---------------------------------------------------------------- typed access

    public static void SetString(string key, string value) => Live.AddKeyValue(new KeyValue(key, value));

    public static string GetString(string key, string defValue = "") =>
        Live.keyValueDict.TryGetValue(key, out var kv) ? kv.value : defValue;

    public static void SetInt(string key, int value) => SetString(key, value.ToString(CultureInfo.InvariantCulture));

    /// <summary>The default only when the key is absent; a stored text that is not a whole number reads as 0.</summary>
    public static int GetInt(string key, int defValue = 0)
    {
        if (!Live.keyValueDict.TryGetValue(key, out var kv)) return defValue;
        return int.TryParse(kv.value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : 0;
    }

    public static void SetFloat(string key, float value) => SetString(key, value.ToString(CultureInfo.CurrentCulture));

    public static float GetFloat(string key, float defValue = 0)
    {
        if (!Live.keyValueDict.TryGetValue(key, out var kv)) return defValue;
        return float.TryParse(kv.value, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.CurrentCulture, out float v) ? v : 0;
    }

    public static bool HasKey(string key) => Live.keyValueDict.ContainsKey(key);

    public static void DeleteKey(string key) => Live.RemoveKey(key);

    /// <summary>Deletes every file directly in the data folder, then loads again: no keys, and the next key starts file 0.</summary>
    public static void DeleteAll()
    {
        var live = Live;
        lock (lockObj)
        {
            foreach (string file in Directory.GetFiles(folderPath)) File.Delete(file);
        }
        live.Initialise();
    }
}
