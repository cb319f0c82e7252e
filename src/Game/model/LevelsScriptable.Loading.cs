using System.Text.Json;

namespace Model;

public partial class LevelsScriptable
{
    /// <summary>The content file that holds the catalogue loaded under <see cref="DEFAULT_NAME"/>.</summary>
    public const string CONTENT_FILE = "levels.json";

    public static string ContentFolder => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// The catalogue stored under <paramref name="name"/> in the content folder. When
    /// <paramref name="knownIds"/> is given, every unit named by an enemy map must be among them.
    /// The game's catalogue also takes the designed levels of the data folder over the shipped ones.
    /// </summary>
    public static LevelsScriptable Load(string name = DEFAULT_NAME, ICollection<string> knownIds = null)
    {
        string file = name == DEFAULT_NAME ? CONTENT_FILE : name + ".json";
        var catalogue = LoadFile(Path.Combine(ContentFolder, file), knownIds);
        if (name == DEFAULT_NAME) Authoring.DesignedLevels.ApplyTo(catalogue, knownIds);
        return catalogue;
    }

    /// <summary>The shipped catalogue alone, without the designed levels (content checks).</summary>
    public static LevelsScriptable LoadShipped(ICollection<string> knownIds = null) =>
        LoadFile(Path.Combine(ContentFolder, CONTENT_FILE), knownIds);

    /// <summary>A catalogue file of the content; one without any level is refused (a campaign needs one to start).</summary>
    public static LevelsScriptable LoadFile(string path, ICollection<string> knownIds = null)
    {
        var catalogue = Parse(ContentLimits.ReadFile(path, "level catalogue"), Path.GetFileName(path), knownIds);
        if (catalogue.Count == 0) throw new CatalogueException($"{Path.GetFileName(path)}: the level catalogue holds no levels");
        return catalogue;
    }

    /// <summary>
    /// Reads a catalogue ({"_levels": [stored level records]}) and checks every level, so that bad content
    /// fails here, naming the file and the level, instead of deep inside a battle: each enemy map has
    /// exactly X·Y entries, names only known units, and no level number appears twice.
    /// </summary>
    public static LevelsScriptable Parse(string json, string sourceName, ICollection<string> knownIds = null)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json ?? ""); }
        catch (JsonException e) { throw new CatalogueException($"{sourceName}: not a valid level catalogue ({StoragePaths.Excerpt(e.Message, 300)})", e); }

        var catalogue = new LevelsScriptable();
        var problems = new List<string>();
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object
                || !doc.RootElement.TryGetProperty("_levels", out var list)
                || list.ValueKind != JsonValueKind.Array)
                throw new CatalogueException($"{sourceName}: a level catalogue needs a \"_levels\" array");

            var numbers = new HashSet<int>();
            int index = 0;
            foreach (var element in list.EnumerateArray())
            {
                string label = $"level #{index}";
                if (element.ValueKind != JsonValueKind.Object)
                {
                    problems.Add($"{sourceName}: {label}: not a level record ({element.ValueKind.ToString().ToLowerInvariant()})");
                    index++;
                    continue;
                }
                try
                {
                    var level = JsonUtility.FromJson<Level>(element.GetRawText())
                                ?? throw new ArgumentException("not a level record");
                    label = $"level {level.LevelNo}";
                    foreach (string p in Check(level, knownIds)) problems.Add($"{sourceName}: {label}: {p}");
                    if (!numbers.Add(level.LevelNo)) problems.Add($"{sourceName}: {label}: the level number is used twice");
                    catalogue._levels.Add(level);
                }
                catch (Exception e) when (e is ArgumentException or InvalidOperationException or FormatException)
                {
                    problems.Add($"{sourceName}: {label}: {StoragePaths.Excerpt(e.Message, 300)}");
                }
                index++;
            }
        }
        if (problems.Count > 0)
            throw new CatalogueException(string.Join("\n", problems.Take(20)) + (problems.Count > 20 ? $"\n... and {problems.Count - 20} more" : ""));
        return catalogue;
    }

    /// <summary>
    /// The reward and budget values of <paramref name="level"/> that the game cannot pay or spend
    /// (outside 0 to <see cref="ContentLimits.MAX_REWARD_COINS"/> or <see cref="ContentLimits.MAX_RESOURCE"/>),
    /// each naming its stored field; empty when all are in range.
    /// </summary>
    public static IEnumerable<string> BoundsProblems(ILevel level)
    {
        var budget = level.Abilities == null ? new Abilities() : new Abilities(level.Abilities);
        var extra = level.AbilitiesExtra == null ? new Abilities() : new Abilities(level.AbilitiesExtra);
        foreach (string p in new[]
                 {
                     ContentLimits.Range("_rewardCoins", level.RewardCoins, ContentLimits.MAX_REWARD_COINS),
                     ContentLimits.Range("_abilities._ability1", budget.ability1, ContentLimits.MAX_RESOURCE),
                     ContentLimits.Range("_abilities._ability2", budget.ability2, ContentLimits.MAX_RESOURCE),
                     ContentLimits.Range("_abilities._manPower", budget.manPower, ContentLimits.MAX_RESOURCE),
                     ContentLimits.Range("_abilitiesExtra._ability1", extra.ability1, ContentLimits.MAX_RESOURCE),
                     ContentLimits.Range("_abilitiesExtra._ability2", extra.ability2, ContentLimits.MAX_RESOURCE),
                     ContentLimits.Range("_abilitiesExtra._manPower", extra.manPower, ContentLimits.MAX_RESOURCE),
                 })
            if (p != null) yield return p;
    }

    static IEnumerable<string> Check(Level level, ICollection<string> knownIds)
    {
        foreach (string p in BoundsProblems(level)) yield return p;

        int cells = Constants.SIDE_MAP_SIZE.x * Constants.SIDE_MAP_SIZE.y;
        var list = level.EnemyMapList;
        if (list == null || list.Count != cells)
        {
            yield return $"the enemy map has {list?.Count ?? 0} entries, {cells} expected";
            yield break;
        }
        if (knownIds == null) yield break;
        for (int k = 0; k < list.Count; k++)
        {
            string id = list[k];
            if (string.IsNullOrEmpty(id) || knownIds.Contains(id)) continue;
            yield return $"the enemy map names unknown unit {ContentLimits.Quote(id)} at x = {k % Constants.SIDE_MAP_SIZE.x}, y = {k / Constants.SIDE_MAP_SIZE.x}";
        }
    }
}
