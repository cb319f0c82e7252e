namespace Model;

/// <summary>
/// A catalogue of unit kinds (the game loads one for each side). Its records are fixed once loaded;
/// callers get copies. <see cref="Init"/> writes each record into its kind's template object so every
/// unit made from it knows its own record.
/// </summary>
public class DefendableGroupScriptableObject : IInitializable
{
    public const string DEFAULT_NAME = "DefendableScriptable";

    public string name = DEFAULT_NAME;
    public List<Defendable> _defendables = new();

    /// <summary>Problems found while loading (one line each, naming the file and the record); bad records were left out.</summary>
    public List<string> loadErrors = new();

    public DefendableGroupScriptableObject() { }

    public DefendableGroupScriptableObject(IEnumerable<Defendable> defendables)
    {
        _defendables.AddRange(defendables);
    }

    /// <summary>Copies of the records, in catalogue order.</summary>
    public IEnumerable<IDefendable> defendables
    {
        get
        {
            foreach (var d in _defendables) yield return new Defendable(d);
        }
    }

    /// <summary>Plain flag for the initialisable convention; <see cref="Init"/> leaves it alone.</summary>
    public bool initialized { get; set; }

    /// <summary>Gives every template a copy of its record; with a template shared by two records, the later wins.</summary>
    public void Init()
    {
        foreach (var d in _defendables)
        {
            if (d.defendablePrefab != null) d.defendablePrefab.Model = new Defendable(d);
        }
    }

    /// <summary>Reads a catalogue file (see <see cref="DefendableCatalogueJson"/>); a missing or unreadable file throws with its name.</summary>
    public static DefendableGroupScriptableObject LoadFile(string path) => DefendableCatalogueJson.LoadFile(path);

    /// <summary>A catalogue from the game's content folder, by file name (for example "units_player.json").</summary>
    public static DefendableGroupScriptableObject LoadContent(string fileName) =>
        DefendableCatalogueJson.LoadFile(Path.Combine(DefendableCatalogueJson.ContentFolder, fileName));

    /// <summary>A catalogue from JSON text; <paramref name="sourceName"/> names it in error reports.</summary>
    public static DefendableGroupScriptableObject FromJson(string json, string sourceName) =>
        DefendableCatalogueJson.Parse(json, sourceName);
}
