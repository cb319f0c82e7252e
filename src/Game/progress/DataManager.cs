using System.Globalization;
using System.Text.RegularExpressions;

/// <summary>
/// A persistent string-to-string store in the app's data folder: one JSON line per pair, at most
/// <see cref="maxLinePerFile"/> lines per data file, the list of data files kept in the preference store
/// under "file_path" by their names relative to the folder (so a moved or restored folder keeps its
/// pairs; data files found in the folder but missing from the list are loaded too). Every set and delete rewrites the whole file that holds the key before it returns;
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

        var listed = ReadFileList(out bool listNeedsRewrite);
        var names = new SortedSet<string>(listed, StringComparer.Ordinal);
        foreach (string name in ScanFolder())
        {
            if (names.Add(name))
            {
                Debug.LogWarning($"DataManager: {name} in {folderPath} is not in the data file list; its pairs are loaded.");
                listNeedsRewrite = true;
            }
        }

        // names sort as the paths did: by their text
        foreach (string name in names)
        {
            string path = PathOf(name);
            if (SetAsideIfObstacle(path)) { listNeedsRewrite = true; continue; }
            if (!File.Exists(path))
            {
                Debug.LogWarning($"DataManager: listed data file {path} is missing; skipped.");
                listNeedsRewrite = true;
                continue;
            }
            List<string> lines;
            try { lines = new List<string>(File.ReadAllLines(path)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                string aside = StoragePaths.SetAside(path, out string error);
                Debug.LogError(aside != null
                    ? $"DataManager: {path} cannot be read ({e.Message}); it was moved to {aside} and its pairs start on defaults."
                    : $"DataManager: {path} cannot be read ({e.Message}) and could not be set aside ({error}); skipped.");
                listNeedsRewrite = true;
                continue;
            }
            if (lines.Count == 0) Debug.LogWarning($"DataManager: data file {path} is empty; it holds no pairs.");
            keyStringsForFileDict.Add(path, lines);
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

        // a list that was damaged, absolute, incomplete or stale is written again as it now stands
        if (listNeedsRewrite && (keyStringsForFileDict.Count > 0 || PlayerPrefs.HasKey(filePathKey))) WriteFileList();
    }

    static string PathOf(string name) => folderPath + Path.DirectorySeparatorChar + name;

    /// <summary>The list as stored: the data files' names, relative to the data folder, in the order they were created.</summary>
    void WriteFileList() =>
        PlayerPrefs.SetString(filePathKey, JsonUtility.ToJson(new FilePaths(keyStringsForFileDict.Keys.Select(Path.GetFileName).ToList())));

    /// <summary>
    /// The names in "file_path". Entries are names relative to the data folder; an absolute entry (as
    /// older versions stored them) is taken by its name when it points into the folder. Anything else is
    /// skipped with a log line, and <paramref name="needsRewrite"/> tells the caller to store the list again.
    /// </summary>
    static List<string> ReadFileList(out bool needsRewrite)
    {
        needsRewrite = false;
        var names = new List<string>();
        string json = PlayerPrefs.GetString(filePathKey, "");
        if (string.IsNullOrWhiteSpace(json)) return names;

        System.Text.Json.JsonDocument doc;
        try { doc = System.Text.Json.JsonDocument.Parse(json); }
        catch (System.Text.Json.JsonException e)
        {
            Debug.LogWarning($"DataManager: the data file list is unreadable ({StoragePaths.Excerpt(e.Message, 120)}); the data files in {folderPath} are loaded instead.");
            needsRewrite = true;
            return names;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != System.Text.Json.JsonValueKind.Object
                || !doc.RootElement.TryGetProperty("filePtahs", out var list)
                || list.ValueKind != System.Text.Json.JsonValueKind.Array)
            {
                Debug.LogWarning($"DataManager: the data file list has no \"filePtahs\" array; the data files in {folderPath} are loaded instead.");
                needsRewrite = true;
                return names;
            }
            int index = 0;
            foreach (var entry in list.EnumerateArray())
            {
                string name = EntryName(entry, index++, ref needsRewrite);
                if (name != null && !names.Contains(name)) names.Add(name);
            }
        }
        return names;
    }

    static string EntryName(System.Text.Json.JsonElement entry, int index, ref bool needsRewrite)
    {
        string text = null;
        try { if (entry.ValueKind == System.Text.Json.JsonValueKind.String) text = entry.GetString(); }
        catch (InvalidOperationException) { text = null; }
        if (string.IsNullOrEmpty(text))
        {
            string what = entry.ValueKind switch
            {
                System.Text.Json.JsonValueKind.Null => "null",
                System.Text.Json.JsonValueKind.String => "empty",
                _ => "not a file name (" + entry.ValueKind.ToString().ToLowerInvariant() + ")",
            };
            Debug.LogWarning($"DataManager: entry {index} of the data file list is {what}; skipped.");
            needsRewrite = true;
            return null;
        }
        if (Path.IsPathRooted(text))
        {
            needsRewrite = true;
            if (IsInsideDataFolder(text)) return Path.GetFileName(text);
        }
        else if (DataFileName.IsMatch(text)) return text;
        Debug.LogWarning($"DataManager: ignoring listed file \"{StoragePaths.Excerpt(text, 80)}\", which is not a data file of {folderPath}.");
        needsRewrite = true;
        return null;
    }

    /// <summary>The data files lying directly in the folder, found by their names.</summary>
    static IEnumerable<string> ScanFolder()
    {
        string[] entries;
        try { entries = Directory.GetFileSystemEntries(folderPath, "data_*_file.json"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return Array.Empty<string>(); }
        return entries.Select(Path.GetFileName).Where(n => DataFileName.IsMatch(n));
    }

    /// <summary>An old absolute entry: our own data file directly in the folder, by its full path.</summary>
    static bool IsInsideDataFolder(string path)
    {
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return false; }
        return full == path
               && string.Equals(Path.GetDirectoryName(full), folderPath, StringComparison.Ordinal)
               && DataFileName.IsMatch(Path.GetFileName(full));
    }

    /// <summary>
    /// A folder, or a link leading out of the data folder, where a data file should be is moved aside
    /// with a log line, so neither reading nor writing goes through it. True when something was there.
    /// </summary>
    static bool SetAsideIfObstacle(string path)
    {
        if (!StoragePaths.IsObstacle(path)) return false;
        string aside = StoragePaths.SetAside(path, out string error);
        Debug.LogError(aside != null
            ? $"DataManager: {path} is not a plain data file (a folder, or a link leading out of the data folder); it was moved to {aside}."
            : $"DataManager: {path} is not a plain data file (a folder, or a link leading out of the data folder) and could not be moved ({error}).");
        return true;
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
            if (!File.Exists(newPath)) AtomicFile.WriteAllText(newPath, "");
        }
        var newLines = new List<string>();
        keyStringsForFileDict.Add(newPath, newLines);
        WriteFileList();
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
            if (!keyStringsForFileDict.ContainsKey(path) && !StoragePaths.Exists(path)) return path;
        }
    }

    static void WriteLines(string path, List<string> lines)
    {
        lock (lockObj)
        {
            SetAsideIfObstacle(path);
            AtomicFile.WriteAllLines(path, lines);
        }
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

    /// <summary>Stored in the invariant culture ("1.5" everywhere), so the value reads back the same under any locale.</summary>
    public static void SetFloat(string key, float value) => SetString(key, value.ToString("R", CultureInfo.InvariantCulture));

    /// <summary>
    /// Read in the invariant culture; text that only parses in the device's own format (written by an
    /// older version under a locale with a decimal comma) is read that way. 0 for text that is no number.
    /// </summary>
    public static float GetFloat(string key, float defValue = 0)
    {
        if (!Live.keyValueDict.TryGetValue(key, out var kv)) return defValue;
        if (float.TryParse(kv.value, NumberStyles.Float, CultureInfo.InvariantCulture, out float v)) return v;
        return float.TryParse(kv.value, NumberStyles.Float, CultureInfo.CurrentCulture, out v) ? v : 0;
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
