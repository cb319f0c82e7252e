using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Engine;

/// <summary>
/// The preference store: typed values (int, float, string) under string keys, kept in one JSON file in
/// the data root (<see cref="Application.preferencesFilePath"/>). Every change is written at once through
/// <see cref="AtomicFile"/>, so the file on disk is always a complete old or new copy. A file that cannot
/// be read is set aside under a ".damaged-" name with an error in the log, never overwritten, and the
/// store starts with what it could read (defaults when nothing). A key holds one type at a time; asking
/// for another type gives the caller's default.
/// </summary>
public static class PlayerPrefs
{
    enum Kind : byte { Int, Float, String }

    readonly struct Entry
    {
        public readonly Kind kind;
        public readonly int i;
        public readonly float f;
        public readonly string s;
        public Entry(int v) { kind = Kind.Int; i = v; f = 0; s = null; }
        public Entry(float v) { kind = Kind.Float; i = 0; f = v; s = null; }
        public Entry(string v) { kind = Kind.String; i = 0; f = 0; s = v ?? ""; }
    }

    const int FormatVersion = 1;
    static readonly object _lock = new();
    static readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    static string _loadedPath;
    static bool _dirty;

    /// <summary>The file the store reads and writes now.</summary>
    public static string filePath { get { lock (_lock) { EnsureLoaded(); return _loadedPath; } } }

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (_lock)
        {
            EnsureLoaded();
            return _entries.TryGetValue(key, out var e) && e.kind == Kind.Int ? e.i : defaultValue;
        }
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_lock)
        {
            EnsureLoaded();
            return _entries.TryGetValue(key, out var e) && e.kind == Kind.Float ? e.f : defaultValue;
        }
    }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (_lock)
        {
            EnsureLoaded();
            return _entries.TryGetValue(key, out var e) && e.kind == Kind.String ? e.s : defaultValue;
        }
    }

    public static void SetInt(string key, int value) => Set(key, new Entry(value));
    public static void SetFloat(string key, float value) => Set(key, new Entry(value));
    public static void SetString(string key, string value) => Set(key, new Entry(value));

    public static bool HasKey(string key)
    {
        lock (_lock)
        {
            EnsureLoaded();
            return key != null && _entries.ContainsKey(key);
        }
    }

    public static void DeleteKey(string key)
    {
        lock (_lock)
        {
            EnsureLoaded();
            if (key != null && _entries.Remove(key)) Write();
        }
    }

    public static void DeleteAll()
    {
        lock (_lock)
        {
            EnsureLoaded();
            _entries.Clear();
            Write();
        }
    }

    /// <summary>Writes now if an earlier write failed; every change is already written when it happens.</summary>
    public static void Save()
    {
        lock (_lock)
        {
            if (_loadedPath != null && _dirty) Write();
        }
    }

    /// <summary>Forgets the values in memory; the next access reads the file at the current data root again.</summary>
    public static void Reload()
    {
        lock (_lock)
        {
            _entries.Clear();
            _loadedPath = null;
            _dirty = false;
        }
    }

    static void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            EnsureLoaded();
            _entries[key] = entry;
            Write();
        }
    }

    // ---------------------------------------------------------------- file

    static void Write()
    {
        _dirty = true;
        try
        {
            AtomicFile.WriteAllText(_loadedPath, Serialize());
            _dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The value stays in memory and the next change (or Save) tries again; the old file is intact.
            Debug.LogError($"PlayerPrefs: could not write {_loadedPath}: {e.Message}");
        }
    }

    static string Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", FormatVersion);
            WriteSection(w, "ints", Kind.Int);
            WriteSection(w, "floats", Kind.Float);
            WriteSection(w, "strings", Kind.String);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    static void WriteSection(Utf8JsonWriter w, string name, Kind kind)
    {
        w.WriteStartObject(name);
        foreach (var (key, e) in _entries)
        {
            if (e.kind != kind) continue;
            switch (kind)
            {
                case Kind.Int: w.WriteNumber(key, e.i); break;
                // As text so that NaN and infinities survive, and the value reads back bit for bit.
                case Kind.Float: w.WriteString(key, e.f.ToString("R", CultureInfo.InvariantCulture)); break;
                default: w.WriteString(key, e.s); break;
            }
        }
        w.WriteEndObject();
    }

    static void EnsureLoaded()
    {
        if (_loadedPath != null) return;
        _loadedPath = Application.preferencesFilePath;
        _entries.Clear();
        _dirty = false;
        if (!File.Exists(_loadedPath)) return;

        string text;
        try { text = File.ReadAllText(_loadedPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Unreadable for now (locked, no permission): run on defaults but never write over it.
            Debug.LogError($"PlayerPrefs: could not read {_loadedPath} ({e.Message}); starting with defaults.");
            SetAside(move: true, e.Message);
            return;
        }

        var problems = new List<string>();
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the file is not a JSON object");
            ReadSection(doc.RootElement, "ints", Kind.Int, problems);
            ReadSection(doc.RootElement, "floats", Kind.Float, problems);
            ReadSection(doc.RootElement, "strings", Kind.String, problems);
        }
        catch (JsonException e)
        {
            _entries.Clear();
            SetAside(move: true, e.Message);
            return;
        }
        if (problems.Count > 0) SetAside(move: false, string.Join("; ", problems));
    }

    static void ReadSection(JsonElement root, string name, Kind kind, List<string> problems)
    {
        if (!root.TryGetProperty(name, out var section)) return;
        if (section.ValueKind != JsonValueKind.Object) { problems.Add($"\"{name}\" is not an object"); return; }
        foreach (var p in section.EnumerateObject())
        {
            var v = p.Value;
            switch (kind)
            {
                case Kind.Int when v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i):
                    _entries[p.Name] = new Entry(i); break;
                case Kind.Float when v.ValueKind == JsonValueKind.String
                                     && float.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out float f):
                    _entries[p.Name] = new Entry(f); break;
                case Kind.String when v.ValueKind == JsonValueKind.String:
                    _entries[p.Name] = new Entry(v.GetString()); break;
                default:
                    problems.Add($"{name} \"{p.Name}\" has an unreadable value"); break;
            }
        }
    }

    /// <summary>
    /// Keeps the damaged bytes under a new name beside the file. Moved when nothing could be read (the
    /// store starts empty); copied when some values were readable, so the original survives the next write.
    /// </summary>
    static void SetAside(bool move, string reason)
    {
        string aside = AsidePath(_loadedPath);
        try
        {
            if (move) File.Move(_loadedPath, aside);
            else File.Copy(_loadedPath, aside);
            Debug.LogError(move
                ? $"PlayerPrefs: {_loadedPath} is damaged ({reason}); it was moved to {aside} and the game starts with default settings."
                : $"PlayerPrefs: {_loadedPath} is partly damaged ({reason}); the readable values were loaded and a copy was kept at {aside}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The damaged file cannot be kept safe elsewhere, so writes go to a fresh file beside it instead.
            string fallback = aside + ".json";
            Debug.LogError($"PlayerPrefs: {_loadedPath} is damaged ({reason}) and could not be set aside ({e.Message}); preferences are written to {fallback}.");
            _loadedPath = fallback;
        }
    }

    static string AsidePath(string path)
    {
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string candidate = $"{path}.damaged-{stamp}";
        for (int n = 2; File.Exists(candidate); n++) candidate = $"{path}.damaged-{stamp}-{n}";
        return candidate;
    }
}
