/*
 * Writes one level to a JSON file and turns such a file back into a level. Export takes its text
 * from LevelJson.Record. Read loads the text and hands it to Parse, which checks the root and the
 * level number, then fills the level through Triple, Int and Map. Each helper throws
 * ImportException at its first bad value, so a level comes back only when its checks have passed.
 * No state is kept between calls.
 */
using System.Globalization;
using System.Text.Json;
using Model;

namespace Authoring;

/// <summary>
/// One level as one readable JSON file, to carry a designed level from one machine to another. The file
/// holds a single record in the shape of the shipped catalogue's entries. Reading checks every field and
/// refuses the file with a message naming it and the field, so a bad file never reaches the designed levels.
/// </summary>
public static class LevelTransfer
{
    /// <summary>
    /// Read turns file access errors into this type and Parse does so for JSON syntax errors, so a
    /// caller can show one kind of message.
    /// </summary>
    public sealed class ImportException : Exception
    {
        public ImportException(string message) : base(message) { }
    }

    /// <summary>
    /// Empty cells are written as "", which Map turns back into null on reading.
    /// </summary>
    public static void Export(ILevel level, string path)
    {
        ArgumentNullException.ThrowIfNull(level);
        AtomicFile.WriteAllText(path, LevelJson.Record(level) + "\n");
    }

    /// <summary>Reads and checks a level file; unit identifiers must be among <paramref name="knownIds"/>.</summary>
    public static Model.Level Read(string path, ICollection<string> knownIds)
    {
        string file = Path.GetFileName(path);
        string json;
        try { json = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ImportException($"{file}: cannot be read ({e.Message})");
        }
        return Parse(json, file, knownIds);
    }

    /// <summary>
    /// A null json is parsed as empty text and so refused as invalid JSON; file only labels the
    /// messages.
    /// </summary>
    public static Model.Level Parse(string json, string file, ICollection<string> knownIds)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json ?? "", new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException e) { throw new ImportException($"{file}: not valid JSON ({e.Message})"); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new ImportException($"{file}: a level file holds one level object");
            int levelNo = Int(root, "_levelNo", file, required: true);
            // Int has already refused negative numbers, so 0 is the value stopped here.
            if (levelNo < 1) throw new ImportException($"{file}: _levelNo: {levelNo} is not a level number (1 or more)");
            // The initializers run in written order, so a file with several faults reports only
            // the first.
            return new Model.Level
            {
                LevelNo = levelNo,
                Abilities = Triple(root, "_abilities", file, required: true),
                AbilitiesExtra = Triple(root, "_abilitiesExtra", file, required: false),
                RewardCoins = Int(root, "_rewardCoins", file, required: false),
                EnemyMap = Map(root, file, knownIds),
                Unlocked = false,
            };
        }
    }

    /// <summary>
    /// An optional triple that is absent gives a default Abilities, but one that is present must be
    /// an object holding all three numbers; an explicit null is refused.
    /// </summary>
    static Abilities Triple(JsonElement root, string name, string file, bool required)
    {
        if (!root.TryGetProperty(name, out var t))
        {
            if (required) throw new ImportException($"{file}: {name}: missing");
            return new Abilities();
        }
        if (t.ValueKind != JsonValueKind.Object) throw new ImportException($"{file}: {name}: must be an object with _ability1, _ability2 and _manPower");
        return new Abilities(
            Int(t, "_ability1", file, required: true, prefix: name + "."),
            Int(t, "_ability2", file, required: true, prefix: name + "."),
            Int(t, "_manPower", file, required: true, prefix: name + "."));
    }

    /// <summary>
    /// An absent optional number reads as 0. The prefix only lengthens the name in messages, as in
    /// "_abilities._manPower".
    /// </summary>
    static int Int(JsonElement obj, string name, string file, bool required, string prefix = "")
    {
        string field = prefix + name;
        if (!obj.TryGetProperty(name, out var v))
        {
            if (required) throw new ImportException($"{file}: {field}: missing");
            return 0;
        }
        if (v.ValueKind != JsonValueKind.Number)
            throw new ImportException($"{file}: {field}: {Shown(v)} is not a number");
        // Fractions and values beyond 32 bits fail here, such as 2.5 or 3000000000.
        if (!v.TryGetInt32(out int n))
            throw new ImportException($"{file}: {field}: {v.GetRawText()} is not a whole number in range");
        if (n < 0) throw new ImportException($"{file}: {field}: {n} is below 0");
        return n;
    }

    /// <summary>
    /// The list runs row by row with x fastest: in rows of ten, index 23 is x = 3, y = 2. The
    /// length must match exactly, or later cells would have no certain place.
    /// </summary>
    static string[,] Map(JsonElement root, string file, ICollection<string> knownIds)
    {
        int X = Constants.SIDE_MAP_SIZE.x, Y = Constants.SIDE_MAP_SIZE.y;
        if (!root.TryGetProperty("enemyMapList", out var list)) throw new ImportException($"{file}: enemyMapList: missing");
        if (list.ValueKind != JsonValueKind.Array) throw new ImportException($"{file}: enemyMapList: must be a list of {X * Y} unit identifiers");
        int count = list.GetArrayLength();
        if (count != X * Y)
            throw new ImportException($"{file}: enemyMapList: holds {count} cells, but a map is {X} by {Y} ({X * Y} cells)");
        var cells = new List<string>(count);
        int k = 0;
        foreach (var cell in list.EnumerateArray())
        {
            string id = cell.ValueKind switch
            {
                JsonValueKind.String => cell.GetString(),
                JsonValueKind.Null => "",
                _ => throw new ImportException($"{file}: enemyMapList[{k}]: {Shown(cell)} is not a unit identifier"),
            };
            // Empty cells skip the lookup, and a null knownIds turns it off altogether.
            if (!string.IsNullOrEmpty(id) && knownIds != null && !knownIds.Contains(id))
                throw new ImportException($"{file}: enemyMapList[{k}] (x = {k % X}, y = {k / X}): unknown unit id \"{id}\"");
            cells.Add(string.IsNullOrEmpty(id) ? null : id);
            k++;
        }
        return ArmyMapForms.ReadRowList(cells);
    }

    /// <summary>
    /// Keeps messages short by cutting raw JSON after 40 characters, since the wrong value may be a
    /// whole nested object.
    /// </summary>
    static string Shown(JsonElement v)
    {
        string raw = v.GetRawText();
        return raw.Length > 40 ? raw[..40] + "..." : raw;
    }
}
