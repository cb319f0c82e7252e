using System.Text;

namespace Model;

/// <summary>
/// The two stored forms of an army map. The list form (inside a level record) walks the cells row by row;
/// the joined form (in the preference store) is 100 comma-separated fields column by column. Each form is
/// only ever read in its own order; the two are never converted into each other.
/// </summary>
public static class ArmyMapForms
{
    static int X => Constants.SIDE_MAP_SIZE.x;
    static int Y => Constants.SIDE_MAP_SIZE.y;

    /// <summary>A new army map with no units (missing strings).</summary>
    public static string[,] Empty() => new string[X, Y];

    /// <summary>Comma-joined cells, column by column; a missing string adds nothing, so an empty map is 99 commas.</summary>
    public static string ToJoined(string[,] map)
    {
        var sb = new StringBuilder();
        var cells = MapUtils.MapToList(map);
        for (int k = 0; k < cells.Count; k++)
        {
            if (k != 0) sb.Append(',');
            sb.Append(cells[k]);
        }
        return sb.ToString();
    }

    /// <summary>
    /// Splits at every comma, keeping empty fields, and fills the cells column by column. Fields past the
    /// hundredth do not belong to any cell; they are dropped with a warning.
    /// </summary>
    public static string[,] FromJoined(string text)
    {
        string[] fields = (text ?? "").Split(',');
        if (fields.Length > X * Y)
            Debug.LogWarning($"Army map text has {fields.Length} fields, more than the {X * Y} cells; the extra fields are ignored.");
        return MapUtils.ListToMap(fields);
    }

    /// <summary>Reads a joined map from the preference store ("" when absent).</summary>
    public static string[,] ReadPref(string key) => FromJoined(PrefManager.GetString(key, ""));

    /// <summary>Stores the joined form under <paramref name="key"/>, replacing what was there.</summary>
    public static void WritePref(string key, string[,] map) => PrefManager.SetString(key, ToJoined(map));

    /// <summary>Row by row: entry k is cell [k mod X, k div X]. Raises "Map size not match" for a map of other dimensions.</summary>
    public static void WriteRowList(string[,] map, List<string> list)
    {
        if (map.GetLength(0) != X || map.GetLength(1) != Y) throw new ArgumentException("Map size not match");
        list.Clear();
        for (int y = 0; y < Y; y++)
            for (int x = 0; x < X; x++)
                list.Add(map[x, y]);
    }

    /// <summary>Reads the row-by-row list form. Raises "Map Size Doesn't match" unless it holds exactly X·Y entries.</summary>
    public static string[,] ReadRowList(IReadOnlyList<string> list)
    {
        if (list == null || list.Count != X * Y) throw new InvalidOperationException("Map Size Doesn't match");
        var map = new string[X, Y];
        for (int y = 0; y < Y; y++)
            for (int x = 0; x < X; x++)
                map[x, y] = list[y * X + x];
        return map;
    }

    /// <summary>True when the cell holds no unit (a missing or an empty string).</summary>
    public static bool IsEmptyCell(string cell) => string.IsNullOrEmpty(cell);

    /// <summary>Number of cells that hold a unit.</summary>
    public static int CountUnits(string[,] map)
    {
        int n = 0;
        foreach (string c in map) if (!IsEmptyCell(c)) n++;
        return n;
    }
}
