/*
 * Turns the JSON text of a unit catalogue into a DefendableGroupScriptableObject. LoadFile fetches
 * the text and hands it to Parse, which walks the array and takes each record through
 * deserializing, Validate, the duplicate check and Build, in that order. Build relies on what
 * Validate has established. A failure of the document as a whole throws, while a failure inside
 * one record becomes a line in loadErrors and the walk goes on.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Game;

namespace Model;

/// <summary>
/// Reads a unit catalogue file. The file is an object with a "defendables" array; each record has
/// "id", "name", "locked", "manPower", "ability1", "ability2", "advance", "lockDetails" and "unit"
/// (the kind's <see cref="UnitTuning"/>). A record that cannot be used is left out and listed in
/// <see cref="DefendableGroupScriptableObject.loadErrors"/> by file and record name (the game refuses
/// such a catalogue at start-up; tools may use the rest). A file that is missing or not JSON at all
/// throws <see cref="CatalogueException"/>.
/// </summary>
public static class DefendableCatalogueJson
{
    public const string PLAYER_FILE = "units_player.json";
    public const string ENEMY_FILE = "units_enemy.json";

    /// <summary>Where the catalogue files are copied next to the game.</summary>
    public static string ContentFolder => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// Used for single records only; Parse gives the document its own options, so comments and
    /// trailing commas have to be allowed in both places. IncludeFields is needed because the
    /// record classes below hold public fields, which the serializer skips by default. Enum values
    /// must be written by name; a number fails the record.
    /// </summary>
    static readonly JsonSerializerOptions _options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new JsonStringEnumConverter(allowIntegerValues: false) },
    };

    /// <summary>
    /// A field missing from the JSON keeps its default (null, 0 or false), so Validate is what
    /// tells a required value from an optional one.
    /// </summary>
    internal sealed class RecordJson
    {
        public string id;
        public string name;
        public bool locked;
        public int manPower;
        public int ability1;
        public int ability2;
        public bool advance;
        public LockDetailsJson lockDetails;
        public UnitTuning unit;
    }

    internal sealed class LockDetailsJson
    {
        public UnlockJson videoUnlock;
        public UnlockJson coinsUnlock;
    }

    /// <summary>
    /// Serves both kinds of unlock: Build takes videos only from videoUnlock and coins only from
    /// coinsUnlock, so the other number has no effect.
    /// </summary>
    internal sealed class UnlockJson
    {
        public int videos;
        public int coins;
        public bool ios;
        public bool android;
    }

    public static DefendableGroupScriptableObject LoadFile(string path)
    {
        return Parse(ContentLimits.ReadFile(path, "unit catalogue"), Path.GetFileName(path));
    }

    public static DefendableGroupScriptableObject Parse(string json, string sourceName)
    {
        JsonDocument doc;
        try
        {
            // Null text is parsed as empty text, which is not valid JSON, so it ends in the same
            // CatalogueException as damaged text.
            doc = JsonDocument.Parse(json ?? "", new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            throw new CatalogueException($"{sourceName}: not a valid unit catalogue ({e.Message})", e);
        }

        // The elements read from the document's memory, so the whole walk has to finish before it
        // is disposed.
        using (doc)
        {
            // The kind is tested first because TryGetProperty throws on anything but an object.
            // The name "defendables" is matched with exact case, unlike the fields of a record.
            if (doc.RootElement.ValueKind != JsonValueKind.Object
                || !doc.RootElement.TryGetProperty("defendables", out var list)
                || list.ValueKind != JsonValueKind.Array)
                throw new CatalogueException($"{sourceName}: a unit catalogue needs a \"defendables\" array");

            var catalogue = new DefendableGroupScriptableObject { name = Path.GetFileNameWithoutExtension(sourceName) };
            // Ids are compared by exact characters, so two that differ only in case count as
            // different units.
            var seen = new HashSet<string>(StringComparer.Ordinal);
            int index = 0;
            foreach (var element in list.EnumerateArray())
            {
                // Made outside the try so that the catch below can name the record even when
                // deserializing fails.
                string label = RecordLabel(element, index);
                try
                {
                    var record = element.Deserialize<RecordJson>(_options)
                        ?? throw new CatalogueException("the record is empty");
                    string problem = Validate(record);
                    // Validate runs first, so a record it rejects does not claim its id, and a
                    // later valid record may still use it.
                    if (problem == null && !seen.Add(record.id)) problem = "the id is used twice";
                    if (problem != null) throw new CatalogueException(problem);
                    catalogue._defendables.Add(Build(record));
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    // any damage to one record is reported by file and record, never as a crash
                    // reported by whoever loads the catalogue (the game refuses it whole)
                    catalogue.loadErrors.Add($"{sourceName}: record {label}: {StoragePaths.Excerpt(e.Message, 300)}");
                }
                // Rejected records are counted too, so the number in a message is the zero-based
                // position in the file's array.
                index++;
            }
            // Without this an empty array would look like a clean load. When records were
            // rejected, their own lines already explain the empty result.
            if (catalogue._defendables.Count == 0 && catalogue.loadErrors.Count == 0)
                catalogue.loadErrors.Add($"{sourceName}: the catalogue holds no unit kinds");
            return catalogue;
        }
    }

    /// <summary>
    /// Works on the raw element, since the record may not deserialize; without a string under the
    /// exact name "id" the label is just the position, such as #3.
    /// </summary>
    static string RecordLabel(JsonElement element, int index)
    {
        if (element.ValueKind == JsonValueKind.Object && element.TryGetProperty("id", out var id) && id.ValueKind == JsonValueKind.String)
            return $"#{index} '{StoragePaths.Excerpt(id.GetString(), ContentLimits.EXCERPT_LENGTH)}'";
        return $"#{index}";
    }

    /// <summary>The first reason the record cannot be used, or null.</summary>
    internal static string Validate(RecordJson r)
    {
        // Tested first because the checks after it use the id without a null test.
        if (string.IsNullOrWhiteSpace(r.id)) return "the id is missing";
        if (r.id.Length > ContentLimits.MAX_ID_LENGTH) return $"id: longer than {ContentLimits.MAX_ID_LENGTH} characters ({r.id.Length})";
        if (r.id.Contains(',')) return "the id contains a comma (army maps are stored comma-separated)";
        if (r.id.Any(char.IsControl)) return "id: contains a control character";
        if (string.IsNullOrWhiteSpace(r.name)) return "the name is missing";
        if (r.name.Length > ContentLimits.MAX_NAME_LENGTH) return $"name: longer than {ContentLimits.MAX_NAME_LENGTH} characters ({r.name.Length})";
        if (r.manPower < 0 || r.ability1 < 0 || r.ability2 < 0) return "a cost is negative";
        // Negative costs have already returned, so Range can only report values that are too
        // large: 1000001 gives "manPower: 1000001 is outside 0 to 1000000".
        string problem = ContentLimits.Range("manPower", r.manPower, ContentLimits.MAX_RESOURCE)
                         ?? ContentLimits.Range("ability1", r.ability1, ContentLimits.MAX_RESOURCE)
                         ?? ContentLimits.Range("ability2", r.ability2, ContentLimits.MAX_RESOURCE);
        if (problem != null) return problem;
        if (r.unit == null) return "the \"unit\" tuning is missing";
        // With any part of the lock details missing, the comparison is against null and therefore
        // false, so the details are optional.
        if (r.lockDetails?.coinsUnlock?.coins < 0) return "the coin price is negative";
        // Missing lock details count as 0, which is in range. A negative video count is caught
        // here, as it has no check of its own.
        problem = ContentLimits.Range("lockDetails.coinsUnlock.coins", r.lockDetails?.coinsUnlock?.coins ?? 0, ContentLimits.MAX_PRICE)
                  ?? ContentLimits.Range("lockDetails.videoUnlock.videos", r.lockDetails?.videoUnlock?.videos ?? 0, ContentLimits.MAX_VIDEOS);
        if (problem != null) return problem;
        return UnitTemplates.Validate(r.unit);
    }

    /// <summary>
    /// Needs a record that passed Validate. Missing lock details become zero amounts with both
    /// platform flags false, so the result always carries a ProductLockDetails.
    /// </summary>
    static Defendable Build(RecordJson r)
    {
        var video = r.lockDetails?.videoUnlock;
        var coins = r.lockDetails?.coinsUnlock;
        var lockDetails = new ProductLockDetails(
            new ProductLockDetails.VideoUnlockDetails(video?.videos ?? 0, video?.ios ?? false, video?.android ?? false),
            new ProductLockDetails.CoinsUnlockDetails(coins?.coins ?? 0, coins?.ios ?? false, coins?.android ?? false));
        // The template comes first because the icon is made from its game object. The template
        // does not receive its record here; the catalogue's Init does that.
        var template = UnitTemplates.Build(r.id, r.unit);
        var icon = UnitTemplates.Icon(r.id, template.gameObject);
        // Abilities takes ability1, ability2, manPower, not the order of the JSON record; all
        // three are integers, so a swap would compile unnoticed.
        return new Defendable(r.id, r.name, icon, r.locked, new Abilities(r.ability1, r.ability2, r.manPower),
            r.advance, template, lockDetails);
    }
}

/// <summary>A unit catalogue that cannot be read at all.</summary>
public sealed class CatalogueException : Exception
{
    public CatalogueException(string message) : base(message) { }
    public CatalogueException(string message, Exception inner) : base(message, inner) { }
}
