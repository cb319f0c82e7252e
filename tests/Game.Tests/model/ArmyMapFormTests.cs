/*
 * Pins down the two stored forms of a 10 by 10 army map. The joined form is one comma-separated
 * string written column by column, so cell (x, y) is field x * 10 + y. The list form has 100
 * entries written row by row, so the same cell is entry y * 10 + x. The tests write a map, check
 * where its units land and read it back, then try input that is too short, too long or of another
 * size. The last test keeps the joined form in PlayerPrefs.
 */
using Engine;
using Model;

namespace Game.Tests.model;

public class ArmyMapFormTests
{
    static string[,] MapWith(int x, int y, string id)
    {
        var map = ArmyMapForms.Empty();
        map[x, y] = id;
        return map;
    }

    [Theory]
    [InlineData(2, 0, 20, 2)]
    [InlineData(0, 3, 3, 30)]
    [InlineData(9, 9, 99, 99)]
    [InlineData(0, 0, 0, 0)]
    [InlineData(3, 7, 37, 73)]
    public void A_single_unit_sits_column_by_column_in_the_joined_form_and_row_by_row_in_the_list_form(int x, int y, int field, int entry)
    {
        var map = MapWith(x, y, "swordsman");

        string joined = ArmyMapForms.ToJoined(map);
        string[] fields = joined.Split(',');
        Assert.Equal(100, fields.Length);
        Assert.Equal(field, Array.IndexOf(fields, "swordsman"));
        // The fields before the unit are empty and add one comma each, so its character position
        // equals its field number: at (2, 0) twenty commas come first.
        Assert.Equal(field, joined.IndexOf("swordsman", StringComparison.Ordinal));
        Assert.Equal(99 - field, joined.Length - joined.Replace(",", "").Length - field);

        var list = new List<string>();
        ArmyMapForms.WriteRowList(map, list);
        Assert.Equal(100, list.Count);
        Assert.Equal(entry, list.IndexOf("swordsman"));

        Assert.Equal("swordsman", ArmyMapForms.FromJoined(joined)[x, y]);
        Assert.Equal("swordsman", ArmyMapForms.ReadRowList(list)[x, y]);
    }

    [Fact]
    public void An_empty_map_is_99_commas_and_reads_back_as_100_empty_cells()
    {
        Assert.Equal(new string(',', 99), ArmyMapForms.ToJoined(ArmyMapForms.Empty()));
        var back = ArmyMapForms.FromJoined(new string(',', 99));
        Assert.Equal(100, back.Cast<string>().Count(c => c == ""));
        Assert.Equal(0, ArmyMapForms.CountUnits(back));
    }

    [Theory]
    [InlineData("", 0)]
    [InlineData("archer", 1)]
    [InlineData("archer,,knight", 2)]
    public void A_short_joined_text_fills_the_first_cells_in_column_order_and_leaves_the_rest_missing(string text, int units)
    {
        var map = ArmyMapForms.FromJoined(text);
        int fields = text.Split(',').Length;
        Assert.Equal(new[] { 10, 10 }, new[] { map.GetLength(0), map.GetLength(1) });
        Assert.Equal(units, ArmyMapForms.CountUnits(map));
        if (units > 0) Assert.Equal("archer", map[0, 0]);
        if (units > 1) Assert.Equal("knight", map[0, 2]);
        // The first cell past the text must be null, not empty: "archer,,knight" has 3 fields, so
        // that cell is [0, 3]. An empty text still splits into one field, so the check then falls
        // on [0, 1].
        Assert.Null(map[fields / 10, fields % 10]);
        Assert.Null(map[9, 9]);
    }

    [Fact]
    public void Fields_past_the_hundredth_are_dropped_with_a_warning()
    {
        new HeadlessHost();
        var warnings = new List<string>();
        Debug.LogMessageReceived += (m, t) => { if (t == LogType.Warning) warnings.Add(m); };
        // The 99 commas put "last" in field 99, and one more comma makes "extra" the 101st field,
        // the count the warning has to contain.
        var map = ArmyMapForms.FromJoined(new string(',', 99) + "last,extra");
        Assert.Equal("last", map[9, 9]);
        Assert.Single(warnings, w => w.Contains("101"));
    }

    [Fact]
    public void Writing_and_reading_each_form_returns_the_same_cells_with_missing_strings_becoming_empty()
    {
        var map = ArmyMapForms.Empty();
        map[1, 2] = "a"; map[9, 0] = "b"; map[4, 4] = ""; map[0, 9] = "c";

        var fromJoined = ArmyMapForms.FromJoined(ArmyMapForms.ToJoined(map));
        var list = new List<string>();
        ArmyMapForms.WriteRowList(map, list);
        var fromList = ArmyMapForms.ReadRowList(list);

        for (int x = 0; x < 10; x++)
            for (int y = 0; y < 10; y++)
            {
                // The joined form cannot tell a null cell from an empty one, so null comes back as
                // "", while the list form keeps the two apart.
                Assert.Equal(map[x, y] ?? "", fromJoined[x, y]);
                Assert.Equal(map[x, y], fromList[x, y]);
            }
    }

    [Theory]
    [InlineData(10, 9)]
    [InlineData(9, 10)]
    [InlineData(11, 11)]
    public void A_map_of_other_dimensions_is_refused_for_the_list_form(int xs, int ys)
    {
        // The entry already in the list shows that a refused map leaves the list neither cleared
        // nor partly written.
        var list = new List<string> { "keep" };
        var e = Assert.ThrowsAny<Exception>(() => ArmyMapForms.WriteRowList(new string[xs, ys], list));
        Assert.Equal("Map size not match", e.Message);
        Assert.Equal(new[] { "keep" }, list);
    }

    [Theory]
    [InlineData(99)]
    [InlineData(101)]
    [InlineData(0)]
    public void A_list_without_exactly_100_entries_is_refused(int count)
    {
        var e = Assert.ThrowsAny<Exception>(() => ArmyMapForms.ReadRowList(Enumerable.Repeat("", count).ToList()));
        Assert.Equal("Map Size Doesn't match", e.Message);
    }

    [Fact]
    public void MapUtils_uses_the_given_size_and_ignores_what_does_not_fit()
    {
        // With a height of 2, cell (x, y) takes entry x * 2 + y, so "c" lands at [1, 0] and the
        // fifth entry, "e", has no cell.
        var map = MapUtils.ListToMap(new List<string> { "a", "b", "c", "d", "e" }, 2, 2);
        Assert.Equal(("a", "b", "c", "d"), (map[0, 0], map[0, 1], map[1, 0], map[1, 1]));
        Assert.Equal(new[] { "a", "b", "c", "d" }, MapUtils.MapToList(map));
        Assert.Equal(new VecInt(10, 10), Constants.SIDE_MAP_SIZE);
    }

    [Fact]
    public void A_custom_army_key_never_written_reads_as_a_map_with_no_units_and_round_trips_once_written()
    {
        new HeadlessHost();
        var blue = ArmyMapForms.ReadPref("bluePlayer_key");
        Assert.Equal(0, ArmyMapForms.CountUnits(blue));

        ArmyMapForms.WritePref("redPlayer_key", MapWith(2, 0, "e_archer"));
        // Cell (2, 0) is field 20, so 20 commas stand before the unit and 79 after it, 99 in
        // total.
        Assert.Equal(new string(',', 20) + "e_archer" + new string(',', 79), PlayerPrefs.GetString("redPlayer_key"));
        PlayerPrefs.Reload();
        Assert.Equal("e_archer", ArmyMapForms.ReadPref("redPlayer_key")[2, 0]);
    }
}
