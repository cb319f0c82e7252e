using System.Globalization;

namespace Model;

/// <summary>
/// The bounds content must keep to. They are far above anything the campaign uses, and low enough
/// that no sum the game makes (a full grid of the dearest unit, a balance plus a reward) can wrap
/// a 32-bit integer.
/// </summary>
public static class ContentLimits
{
    /// <summary>Most coins one level may pay.</summary>
    public const int MAX_REWARD_COINS = 1_000_000;
    /// <summary>Largest value of one resource in a budget, a video bonus or a unit's cost.</summary>
    public const int MAX_RESOURCE = 1_000_000;
    /// <summary>Largest coin price of a unit.</summary>
    public const int MAX_PRICE = 1_000_000;
    /// <summary>Most rewarded videos a unit may ask for.</summary>
    public const int MAX_VIDEOS = 1_000;
    /// <summary>Longest identifier of a unit kind (the grid and the preference keys carry it).</summary>
    public const int MAX_ID_LENGTH = 64;
    /// <summary>Longest shown name of a unit kind.</summary>
    public const int MAX_NAME_LENGTH = 64;
    /// <summary>Largest content file read; a catalogue is a few kilobytes, so anything near this is damage.</summary>
    public const long MAX_FILE_BYTES = 16L * 1024 * 1024;
    /// <summary>How much of a bad text a message quotes.</summary>
    public const int EXCERPT_LENGTH = 40;

    /// <summary>Null when <paramref name="value"/> is within 0..<paramref name="max"/>; otherwise the problem, naming <paramref name="field"/>.</summary>
    public static string Range(string field, long value, long max)
    {
        if (value >= 0 && value <= max) return null;
        return $"{field}: {value.ToString(CultureInfo.InvariantCulture)} is outside 0 to {max.ToString(CultureInfo.InvariantCulture)}";
    }

    /// <summary>The text of a content file; a file too large to be a catalogue is refused by name before it is read.</summary>
    public static string ReadFile(string path, string what)
    {
        string name = Path.GetFileName(path);
        try
        {
            long length = new FileInfo(path).Length;
            if (length > MAX_FILE_BYTES)
                throw new CatalogueException($"{name}: the {what} is {length / (1024 * 1024)} MiB, far more than any {what} holds (at most {MAX_FILE_BYTES / (1024 * 1024)} MiB)");
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new CatalogueException($"{name}: cannot read the {what} ({e.Message})", e);
        }
    }

    /// <summary>A short quote of <paramref name="text"/> for a message.</summary>
    public static string Quote(string text) => "\"" + StoragePaths.Excerpt(text, EXCERPT_LENGTH) + "\"";
}
