using Model;

namespace Game;

/// <summary>A file that cannot be used as an army; the message names the file and, where it can, the cell.</summary>
public sealed class ArmyFileException : Exception
{
    public ArmyFileException(string message) : base(message) { }
}

/// <summary>
/// An army read from a text file in the joined form: 100 comma-separated fields, column by column
/// (field k is cell [k div 10, k mod 10]), an empty field an empty cell. Blanks around a field and
/// line breaks are allowed, so a file may be laid out by hand.
/// </summary>
public static class ArmyFile
{
    static int X => Constants.SIDE_MAP_SIZE.x;
    static int Y => Constants.SIDE_MAP_SIZE.y;

    /// <summary>Reads and checks <paramref name="path"/>; every non-empty cell must satisfy <paramref name="isKnown"/>.</summary>
    public static string[,] Load(string path, Func<string, bool> isKnown)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ArmyFileException($"{path}: cannot be read ({e.Message})");
        }
        return Parse(text, path, isKnown);
    }

    /// <summary>Checks the joined text; <paramref name="name"/> names it in messages.</summary>
    public static string[,] Parse(string text, string name, Func<string, bool> isKnown)
    {
        var fields = (text ?? "").Split(',');
        if (fields.Length != X * Y)
            throw new ArmyFileException(
                $"{name}: holds {fields.Length} comma-separated cells; an army is {X} by {Y}, {X * Y} cells (99 commas)");
        var map = new string[X, Y];
        for (int k = 0; k < fields.Length; k++)
        {
            string id = fields[k].Trim();
            int x = k / Y, y = k % Y;
            if (id.Length == 0) continue;
            if (!isKnown(id))
                throw new ArmyFileException($"{name}: cell [{x}, {y}] (field {k + 1}) holds '{Printable(id)}', which is not a known unit id");
            map[x, y] = id;
        }
        return map;
    }

    // a binary file or stray control character should not garble the terminal
    static string Printable(string s)
    {
        var sb = new System.Text.StringBuilder();
        foreach (char c in s.Length > 40 ? s[..40] + "…" : s) sb.Append(char.IsControl(c) ? '?' : c);
        return sb.ToString();
    }
}
