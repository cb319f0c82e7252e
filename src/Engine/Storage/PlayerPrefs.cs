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
/// for another type gives the caller's default. Changes made inside a <see cref="BeginTransaction"/> scope
/// reach the disk together, as one write, when the scope commits.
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

    // open transaction scopes: changes wait in memory until the outermost one commits
    static int _depth;
    static bool _abandoned;
    static bool _pending;
    static Dictionary<string, Entry> _before;
    static int _transactionGeneration;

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
            if (key != null && _entries.Remove(key)) Changed();
        }
    }

    public static void DeleteAll()
    {
        lock (_lock)
        {
            EnsureLoaded();
            _entries.Clear();
            Changed();
        }
    }

    /// <summary>Writes now if an earlier write failed; every change is already written when it happens.</summary>
    public static void Save()
    {
        lock (_lock)
        {
            if (_loadedPath != null && _dirty && _depth == 0) Write();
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
            _depth = 0;
            _abandoned = _pending = false;
            _before = null;
            _transactionGeneration++;
        }
    }

    static void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            EnsureLoaded();
            _entries[key] = entry;
            Changed();
        }
    }

    static void Changed()
    {
        if (_depth > 0) _pending = true;
        else Write();
    }

    // ---------------------------------------------------------------- transactions

    /// <summary>
    /// One scope of changes that must reach the disk together (a battle's coins, completion and unlock).
    /// Inside it every change is made in memory at once, so reads see it, but the file is written only
    /// when the outermost scope commits: one temporary file, one rename. A scope disposed without
    /// <see cref="Commit"/> (an error part-way) puts the values back as they were before it began.
    /// Scopes nest; an inner one joins the outer one. Main thread only, like the rest of the game.
    /// </summary>
    public sealed class Transaction : IDisposable
    {
        readonly bool _outermost;
        readonly int _generation;
        bool _done;

        internal Transaction(bool outermost, int generation)
        {
            _outermost = outermost;
            _generation = generation;
        }

        // a reload of the store in between ends every open scope without a trace
        bool Stale => _generation != _transactionGeneration;

        /// <summary>Ends the scope; the outermost one writes every change made inside it, as one file.</summary>
        public void Commit()
        {
            if (_done) throw new InvalidOperationException("This preference scope is already finished.");
            _done = true;
            lock (_lock)
            {
                if (Stale) return;
                _depth--;
                if (!_outermost) return;
                if (_abandoned || _depth != 0)
                {
                    Restore();
                    throw new InvalidOperationException(_abandoned
                        ? "An inner preference scope was left without committing; nothing was written."
                        : "An inner preference scope is still open; nothing was written.");
                }
                try
                {
                    if (_pending && _loadedPath != null) Write();
                }
                catch
                {
                    // the write died part-way: memory goes back to what the disk still holds
                    Restore();
                    throw;
                }
                _before = null;
                _pending = false;
            }
        }

        /// <summary>Without a <see cref="Commit"/>: the changes of the whole transaction are undone.</summary>
        public void Dispose()
        {
            if (_done) return;
            _done = true;
            lock (_lock)
            {
                if (Stale) return;
                _depth--;
                if (_outermost) Restore();
                else _abandoned = true;
            }
        }
    }

    /// <summary>Opens a scope whose changes are written together; see <see cref="Transaction"/>.</summary>
    public static Transaction BeginTransaction()
    {
        lock (_lock)
        {
            EnsureLoaded();
            bool outermost = _depth == 0;
            if (outermost)
            {
                _before = new Dictionary<string, Entry>(_entries, StringComparer.Ordinal);
                _abandoned = _pending = false;
            }
            _depth++;
            return new Transaction(outermost, _transactionGeneration);
        }
    }

    /// <summary>True while a transaction scope is open.</summary>
    public static bool inTransaction { get { lock (_lock) return _depth > 0; } }

    static void Restore()
    {
        if (_before != null)
        {
            _entries.Clear();
            foreach (var (k, v) in _before) _entries[k] = v;
        }
        _before = null;
        _depth = 0;
        _abandoned = _pending = false;
        _transactionGeneration++;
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
        if (Directory.Exists(_loadedPath))
        {
            SetAside(move: true, "a folder stands where the file should be");
            return;
        }
        if (StoragePaths.LeadsOutOfDataRoot(_loadedPath) && StoragePaths.Exists(_loadedPath))
        {
            // never read (or later write) through a link to a file outside the data folder
            SetAside(move: true, "it is a link leading out of the data folder");
            return;
        }
        if (!File.Exists(_loadedPath)) return;

        string text;
        try { text = File.ReadAllText(_loadedPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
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
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException or DecoderFallbackException or FormatException)
        {
            _entries.Clear();
            SetAside(move: true, e.Message);
            return;
        }
        if (problems.Count > 0) SetAside(move: false, string.Join("; ", problems.Take(5)) + (problems.Count > 5 ? $"; and {problems.Count - 5} more" : ""));
    }

    static void ReadSection(JsonElement root, string name, Kind kind, List<string> problems)
    {
        if (!root.TryGetProperty(name, out var section)) return;
        if (section.ValueKind != JsonValueKind.Object) { problems.Add($"\"{name}\" is not an object"); return; }
        foreach (var p in section.EnumerateObject())
        {
            try { ReadEntry(p, name, kind, problems); }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException or FormatException)
            {
                // a key or text that is not valid Unicode (a lone surrogate escape): that entry only
                problems.Add($"{name} entry with an unreadable key or text ({e.Message})");
            }
        }
    }

    static void ReadEntry(JsonProperty p, string name, Kind kind, List<string> problems)
    {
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
    /// One error line in the log either way.
    /// </summary>
    static void SetAside(bool move, string reason)
    {
        reason = StoragePaths.Excerpt(reason, 300);
        string aside = null, error;
        if (move) aside = StoragePaths.SetAside(_loadedPath, out error);
        else
        {
            try
            {
                aside = StoragePaths.AsidePath(_loadedPath);
                File.Copy(_loadedPath, aside);
                error = null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { aside = null; error = e.Message; }
        }
        if (aside != null)
        {
            Debug.LogError(move
                ? $"PlayerPrefs: {_loadedPath} is damaged ({reason}); it was moved to {aside} and the game starts with default settings."
                : $"PlayerPrefs: {_loadedPath} is partly damaged ({reason}); the readable values were loaded and a copy was kept at {aside}.");
            return;
        }
        // The damaged file cannot be kept safe elsewhere, so writes go to a fresh file beside it instead.
        string fallback = StoragePaths.AsidePath(_loadedPath) + ".json";
        Debug.LogError($"PlayerPrefs: {_loadedPath} is damaged ({reason}) and could not be set aside ({error}); preferences are written to {fallback}.");
        _loadedPath = fallback;
    }
}
