namespace Model;

/// <summary>Army map to flat list and back, column by column (the order of the joined form).</summary>
public static class MapUtils
{
    /// <summary>All cells, outer loop over the first index (x), inner over the second (y).</summary>
    public static List<string> MapToList(string[,] map)
    {
        int xs = map.GetLength(0), ys = map.GetLength(1);
        var list = new List<string>(xs * ys);
        for (int x = 0; x < xs; x++)
            for (int y = 0; y < ys; y++)
                list.Add(map[x, y]);
        return list;
    }

    /// <summary>
    /// Entry k goes to cell [k div ySize, k mod ySize]. Cells past the end of the list stay empty;
    /// entries past the last cell have no place and are left out.
    /// </summary>
    public static string[,] ListToMap(IList<string> list, int xSize = -1, int ySize = -1)
    {
        if (xSize < 0) xSize = Constants.SIDE_MAP_SIZE.x;
        if (ySize < 0) ySize = Constants.SIDE_MAP_SIZE.y;
        var map = new string[xSize, ySize];
        if (ySize == 0) return map;
        int n = Math.Min(list.Count, xSize * ySize);
        for (int k = 0; k < n; k++) map[k / ySize, k % ySize] = list[k];
        return map;
    }
}
