using System.Globalization;
using Model;

namespace Authoring;

/// <summary>
/// The levels saved in the level editor (or imported), kept in one file in the data root beside the
/// preference store, so they outlive the run and are not swept by the key-value store's folder wipe.
/// The file is laid over the shipped catalogue when it loads; the shipped content is never written.
/// Writes go through a temporary file and a rename. A file that cannot be read as a catalogue of known
/// units is moved aside with a log line, and the shipped levels load without it.
/// </summary>
public static class DesignedLevels
{
    public const string FILE_NAME = "designed_levels.json";

    public static string FilePath => Path.Combine(Application.dataRoot, FILE_NAME);

    /// <summary>
    /// For tools that run beside a game holding the data folder (the level check): a damaged file is
    /// left where it is, and only reported.
    /// </summary>
    public static bool LeaveDamagedInPlace;

    /// <summary>The designed records, checked against <paramref name="knownIds"/> when given; empty when there are none.</summary>
    public static List<ILevel> Read(ICollection<string> knownIds = null)
    {
        string path = FilePath;
        var info = new FileInfo(path);
        if (!info.Exists && info.LinkTarget == null) return new List<ILevel>();
        // a link could point anywhere on the machine; the designed levels are only ever a plain file here
        if (info.LinkTarget != null)
        {
            Debug.LogWarning($"{FILE_NAME} is a link, not a file of the data folder; the designed levels are not read from it.");
            return new List<ILevel>();
        }
        string json;
        try { json = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"{FILE_NAME} could not be read ({e.Message}); the shipped levels load without the designed ones.");
            return new List<ILevel>();
        }
        try
        {
            return LevelsScriptable.Parse(json, FILE_NAME, knownIds).levels.ToList();
        }
        catch (CatalogueException e) when (LeaveDamagedInPlace)
        {
            Debug.LogWarning($"{FILE_NAME} is damaged; the shipped levels load without it. {e.Message}");
            return new List<ILevel>();
        }
        catch (CatalogueException e)
        {
            string aside = MoveAside(path);
            Debug.LogWarning($"{FILE_NAME} is damaged and was moved to {Path.GetFileName(aside)}; the shipped levels load without it. {e.Message}");
            return new List<ILevel>();
        }
    }

    /// <summary>Puts every designed level into <paramref name="catalogue"/>, replacing shipped levels of the same number in place.</summary>
    public static int ApplyTo(LevelsScriptable catalogue, ICollection<string> knownIds)
    {
        var designed = Read(knownIds);
        foreach (var level in designed) catalogue.AddOrUpdateLevel(level);
        return designed.Count;
    }

    /// <summary>Adds <paramref name="level"/> to the file, or replaces the designed level of its number.</summary>
    public static void Store(ILevel level)
    {
        ArgumentNullException.ThrowIfNull(level);
        var file = new LevelsScriptable();
        foreach (var l in Read()) file.AddOrUpdateLevel(l);
        file.AddOrUpdateLevel(level);
        AtomicFile.WriteAllText(FilePath, LevelJson.Catalogue(file.levels));
    }

    static string MoveAside(string path)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string aside = $"{path}.damaged-{stamp}";
        for (int n = 2; File.Exists(aside); n++) aside = $"{path}.damaged-{stamp}-{n}";
        try { File.Move(path, aside); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"{FILE_NAME} could not be moved aside ({e.Message}).");
            return path;
        }
        return aside;
    }
}
