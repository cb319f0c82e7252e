/*
 * Exercises the key-value store on real files: where a pair is written, how line numbers follow
 * changes, what a restart loads and what is refused. Pairs sit one per line in numbered data
 * files, the names of those files sit in PlayerPrefs under file_path, and DataManager.Details
 * gives the file and line of a key. Create loads the store at once, so a test that prepares files
 * must write them and their list first. Restart repeats the load on the same folder, which
 * separates what is on disk from what was only in memory.
 */
using Engine;

namespace Game.Tests.progress;

public class DataManagerTests
{
    /// <summary>
    /// Assert.Throws matches the exact type, so a private one cannot be confused with an exception
    /// raised by the store itself.
    /// </summary>
    sealed class SimulatedCrash : Exception { }

    static DataManager Create() => new GameObject("DataManager").AddComponent<DataManager>();

    /// <summary>A new run of the app on the same disk: the engine resets, the store loads from its files.</summary>
    static void Restart()
    {
        // The root is remembered before the new host is made and set again before Create, so that
        // the store loads the files of the run before.
        string root = Application.dataRootOverride;
        new HeadlessHost();
        Application.dataRootOverride = root;
        Create();
    }

    static string DataFile(int n) => Path.Combine(Application.persistentDataPath, $"data_{n}_file.json");

    /// <summary>
    /// The text goes in unescaped, so a caller passes it as it should look on disk, with the
    /// backslashes before quotes included.
    /// </summary>
    static string Line(string key, string value) => $"{{\"key\":\"{key}\",\"value\":\"{value}\"}}";

    /// <summary>
    /// Collects warnings only, from the moment of the call; errors do not appear in the list.
    /// </summary>
    static List<string> Warnings()
    {
        var list = new List<string>();
        Debug.LogMessageReceived += (m, t) => { if (t == LogType.Warning) list.Add(m); };
        return list;
    }

    [Fact]
    public void First_counter_on_a_fresh_install_creates_data_file_0_and_lists_it()
    {
        new HeadlessHost();
        Create();
        DataManager.SetInt("GAME_START_COUNTER", 1);

        // Numbers are stored as JSON strings, so the 1 stands in quotes.
        Assert.Equal(new[] { Line("GAME_START_COUNTER", "1") }, File.ReadAllLines(DataFile(0)));
        // names relative to the data folder, so a moved folder keeps its pairs
        Assert.Equal("{\"filePtahs\":[\"data_0_file.json\"]}", PlayerPrefs.GetString("file_path"));
        Restart();
        Assert.Equal(1, DataManager.GetInt("GAME_START_COUNTER"));
    }

    [Fact]
    public void Setting_a_key_again_rewrites_its_line_in_place()
    {
        new HeadlessHost();
        Create();
        DataManager.SetString("a", "1");
        DataManager.SetString("b", "2");
        DataManager.SetString("c", "3");
        DataManager.SetString("b", "two \"quoted\" ä");
        // A null is stored as an empty value. The key then exists, which is why the read after the
        // restart gives "" and not the default.
        DataManager.SetString("n", null);

        // Quotes are escaped but ä is written as itself, and b keeps its place between a and c.
        Assert.Equal(new[] { Line("a", "1"), Line("b", "two \\\"quoted\\\" ä"), Line("c", "3"), Line("n", "") }, File.ReadAllLines(DataFile(0)));
        // Line numbers count from 0, so the second line is 1.
        Assert.Equal(1, DataManager.Details("b").lineNo);
        Restart();
        Assert.Equal("two \"quoted\" ä", DataManager.GetString("b"));
        Assert.Equal("", DataManager.GetString("n", "default"));
    }

    [Fact]
    public void The_10001st_key_starts_data_file_1_at_line_0()
    {
        new HeadlessHost();
        // Fill file 0 on disk the way the store writes it, rather than 10000 full rewrites.
        File.WriteAllLines(DataFile(0), Enumerable.Range(0, DataManager.maxLinePerFile).Select(i => Line("k" + i, "v")));
        // The list is stored with an absolute path here; the last assert of this test expects it
        // back as a bare name.
        PlayerPrefs.SetString("file_path", JsonUtility.ToJson(new DataManager.FilePaths(new List<string> { DataFile(0) })));
        Create();
        // The keys run from k0 to k9999, so the last of the 10000 lines has number 9999 and the
        // file is full.
        Assert.Equal(9999, DataManager.Details("k9999").lineNo);

        DataManager.SetString("k10000", "new");

        Assert.Equal(DataManager.maxLinePerFile, File.ReadAllLines(DataFile(0)).Length);
        Assert.Equal(new[] { Line("k10000", "new") }, File.ReadAllLines(DataFile(1)));
        var details = DataManager.Details("k10000");
        // Line numbers start again at 0 in each data file, so a key is located only by line and
        // file together.
        Assert.Equal((0, DataFile(1)), (details.lineNo, details.filePath));
        Assert.Equal(new[] { "data_0_file.json", "data_1_file.json" }, JsonUtility.FromJson<DataManager.FilePaths>(PlayerPrefs.GetString("file_path")).filePtahs);
    }

    [Theory]
    [InlineData("abc", 5, 0)]
    [InlineData("12", 5, 12)]
    [InlineData("-7", 5, -7)]
    [InlineData("1.5", 5, 0)]
    [InlineData(null, 5, 5)]
    public void GetInt_gives_0_for_text_that_is_not_a_number_and_the_default_only_when_absent(string stored, int def, int expected)
    {
        new HeadlessHost();
        Create();
        // A null case leaves the key unset, because storing null would create it with an empty
        // value and the default would not be used.
        if (stored != null) DataManager.SetString("GAME_START_COUNTER", stored);
        Assert.Equal(expected, DataManager.GetInt("GAME_START_COUNTER", def));
        // The float read follows the same rule: 3 when the key is absent, 0 for text such as
        // "abc", and otherwise the parsed number, so "1.5" is 0 as an int but not as a float.
        Assert.Equal(stored == null ? 3f : (float.TryParse(stored, out float f) ? f : 0f), DataManager.GetFloat("GAME_START_COUNTER", 3f));
    }

    [Fact]
    public void DeleteKey_renumbers_the_lines_after_it_and_survives_a_restart()
    {
        new HeadlessHost();
        Create();
        foreach (string k in new[] { "k0", "k1", "k2", "k3", "k4" }) DataManager.SetString(k, k);

        DataManager.DeleteKey("k2");
        // Deleting an unknown key must neither throw nor remove a line; the count of 4 below
        // covers both deletes.
        DataManager.DeleteKey("absent");

        Assert.Equal(4, File.ReadAllLines(DataFile(0)).Length);
        Assert.Equal(2, DataManager.Details("k3").lineNo);
        Assert.Equal(3, DataManager.Details("k4").lineNo);
        DataManager.SetString("k4", "changed");
        Assert.Equal(Line("k4", "changed"), File.ReadAllLines(DataFile(0))[3]);
        Restart();
        Assert.False(DataManager.HasKey("k2"));
        Assert.Equal("k3", DataManager.GetString("k3"));
        Assert.Equal(3, DataManager.Details("k4").lineNo);
    }

    [Fact]
    public void Deleting_a_line_does_not_shift_a_key_whose_first_copy_is_in_another_file()
    {
        new HeadlessHost();
        File.WriteAllLines(DataFile(0), new[] { Line("dup", "first"), Line("x", "x") });
        File.WriteAllLines(DataFile(1), new[] { Line("gone", "g"), Line("y", "y"), Line("dup", "second") });
        PlayerPrefs.SetString("file_path", JsonUtility.ToJson(new DataManager.FilePaths(new List<string> { DataFile(0), DataFile(1) })));
        Create();
        Assert.Equal("first", DataManager.GetString("dup"));

        DataManager.DeleteKey("gone");
        DataManager.SetString("dup", "updated");

        Assert.Equal(new[] { Line("dup", "updated"), Line("x", "x") }, File.ReadAllLines(DataFile(0)));
        // The second copy keeps its old value, since a write changes only the copy the store
        // points to.
        Assert.Equal(new[] { Line("y", "y"), Line("dup", "second") }, File.ReadAllLines(DataFile(1)));
    }

    [Fact]
    public void Damaged_lines_and_missing_files_are_skipped_with_a_warning_and_the_rest_loads()
    {
        new HeadlessHost();
        var warnings = Warnings();
        File.WriteAllLines(DataFile(1), new[] { Line("a", "1"), "", "{\"key\":", "[1,2]", "{\"value\":\"no key\"}", Line("b", "2") });
        PlayerPrefs.SetString("file_path", JsonUtility.ToJson(new DataManager.FilePaths(new List<string> { DataFile(0), DataFile(1) })));
        Create();

        Assert.Equal("1", DataManager.GetString("a"));
        Assert.Equal("2", DataManager.GetString("b"));
        // The four skipped lines are still counted, so b is at 5 and not at 1.
        Assert.Equal(5, DataManager.Details("b").lineNo);
        Assert.Contains(warnings, w => w.Contains("missing") && w.Contains(DataFile(0)));
        Assert.Equal(4, warnings.Count(w => w.Contains("not a key-value pair")));

        // The damaged lines keep their places, so line numbers stay true on disk.
        DataManager.SetString("b", "3");
        Assert.Equal(Line("b", "3"), File.ReadAllLines(DataFile(1))[5]);
    }

    [Fact]
    public void A_line_without_a_value_reads_as_an_empty_value_not_the_default()
    {
        new HeadlessHost();
        File.WriteAllLines(DataFile(0), new[] { "{\"key\":\"a\"}", "{\"key\":\"b\",\"value\":null}", Line("c", "3") });
        PlayerPrefs.SetString("file_path", JsonUtility.ToJson(new DataManager.FilePaths(new List<string> { DataFile(0) })));
        Create();

        Assert.Equal("", DataManager.GetString("a", "default"));
        Assert.Equal("", DataManager.GetString("b", "default"));
        // An empty value is not a number, so the result is 0; the default of 5 is for an absent
        // key.
        Assert.Equal(0, DataManager.GetInt("a", 5));
        Assert.Equal("3", DataManager.GetString("c"));
    }

    /// <summary>
    /// The listed paths leave the folder directly or through "..", lie in a subfolder, or stay
    /// inside but lack a data file's name. The flag tells whether a file is really put there.
    /// </summary>
    [Theory]
    [InlineData("{root}/data_0_file.json", true)]
    [InlineData("{folder}/../data_0_file.json", true)]
    [InlineData("{folder}/gunNames.json", true)]
    [InlineData("{folder}/sub/data_0_file.json", true)]
    [InlineData("../data_0_file.json", false)]
    [InlineData("sub/data_0_file.json", false)]
    [InlineData("/nonexistent-battlegrid/data_0_file.json", false)]
    public void A_listed_path_outside_the_data_folder_is_refused_and_never_written(string listed, bool create)
    {
        new HeadlessHost();
        var warnings = Warnings();
        string folder = Application.persistentDataPath;
        string path = listed.Replace("{root}", Application.dataRoot).Replace("{folder}", folder);
        if (create)
        {
            // GetFullPath resolves the ".." parts before the parent folder is taken, and
            // CreateDirectory does nothing if that folder exists.
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            File.WriteAllText(path, Line("planted", "x") + "\n");
        }
        PlayerPrefs.SetString("file_path", JsonUtility.ToJson(new DataManager.FilePaths(new List<string> { path })));

        Create();
        DataManager.SetString("k", "v");

        Assert.False(DataManager.HasKey("planted"));
        Assert.Contains(warnings, w => w.Contains("ignoring listed file"));
        // Some refused paths end in data_0_file.json too, yet number 0 inside the folder stays
        // free for the new pair.
        Assert.Equal(new[] { Line("k", "v") }, File.ReadAllLines(DataFile(0)));
        if (create && Path.GetFullPath(path) != DataFile(0)) Assert.Equal(Line("planted", "x") + "\n", File.ReadAllText(path));
        // The refused entry is dropped from the stored list, so it does not come back at the next
        // start.
        Assert.Equal(new[] { "data_0_file.json" }, JsonUtility.FromJson<DataManager.FilePaths>(PlayerPrefs.GetString("file_path")).filePtahs);
    }

    [Fact]
    public void DeleteAll_empties_the_store_but_never_the_players_progress()
    {
        new HeadlessHost();
        Create();
        // Coins are kept in PlayerPrefs and not in the store, which is why DeleteAll has to leave
        // them.
        PlayerPrefs.SetInt("Coins", 500);
        DataManager.SetInt("GAME_START_COUNTER", 3);
        DataManager.SaveToJSON(new List<string> { "gun" });
        File.WriteAllText(Path.Combine(Application.persistentDataPath, "other.txt"), "x");

        DataManager.DeleteAll();

        // All files directly in the folder go, including other.txt, which the store did not write.
        Assert.Empty(Directory.GetFiles(Application.persistentDataPath));
        Assert.False(DataManager.HasKey("GAME_START_COUNTER"));
        Assert.Equal(500, PlayerPrefs.GetInt("Coins"));
        DataManager.SetInt("GAME_START_COUNTER", 1);
        Assert.True(File.Exists(DataFile(0)));
        // Reloading takes the values from disk, so the 500 below cannot be a leftover in memory.
        PlayerPrefs.Reload();
        Assert.Equal(500, PlayerPrefs.GetInt("Coins"));
    }

    [Fact]
    public void A_crash_mid_write_leaves_the_data_file_as_it_was()
    {
        new HeadlessHost();
        Create();
        DataManager.SetInt("GAME_START_COUNTER", 7);
        DataManager.SetString("other", "kept");
        string before = File.ReadAllText(DataFile(0));

        // The hook runs before the temporary file takes the place of the data file. Leaving half a
        // line in it and throwing imitates a process that stops in the middle of a write.
        AtomicFile.BeforeReplace = tmp =>
        {
            File.WriteAllText(tmp, "{\"key\":\"GAME_ST");
            throw new SimulatedCrash();
        };
        // The hook is static, so it is cleared in the finally block; otherwise later writes in
        // other tests would throw as well.
        try { Assert.Throws<SimulatedCrash>(() => DataManager.SetInt("GAME_START_COUNTER", 8)); }
        finally { AtomicFile.BeforeReplace = null; }

        Assert.Equal(before, File.ReadAllText(DataFile(0)));
        Restart();
        Assert.Equal(7, DataManager.GetInt("GAME_START_COUNTER"));
        Assert.Equal("kept", DataManager.GetString("other"));
    }

    /// <summary>
    /// The public fields become the JSON members, so their names and order appear in the text
    /// expected below.
    /// </summary>
    [Serializable]
    public class Gun { public string name; public int damage; }

    [Fact]
    public void List_files_round_trip_and_read_empty_when_absent_empty_or_braces()
    {
        new HeadlessHost();
        Create();
        string path = DataManager.GetPath("gunNames.json");
        Assert.Equal(Application.persistentDataPath + "/gunNames.json", path);
        Assert.Empty(DataManager.ReadFromJSON<Gun>("ignored"));

        DataManager.SaveToJSON(new List<Gun>());
        Assert.Equal("{\"Items\":[]}", File.ReadAllText(path));
        Assert.Empty(DataManager.ReadFromJSON<Gun>("ignored"));

        DataManager.SaveToJSON(new List<Gun> { new() { name = "bow", damage = 3 } });
        Assert.Equal("{\"Items\":[{\"name\":\"bow\",\"damage\":3}]}", File.ReadAllText(path));
        // A different name still returns the saved bow, because the argument does not choose the
        // file.
        var back = DataManager.ReadFromJSON<Gun>("other.json");
        Assert.Equal(("bow", 3), (back[0].name, back[0].damage));

        foreach (string text in new[] { "", "{}" })
        {
            File.WriteAllText(path, text);
            Assert.Empty(DataManager.ReadFromJSON<Gun>("x"));
        }
        // A missing file reads as empty text instead of throwing, the same text that gives an
        // empty list in the loop above.
        Assert.Equal("", DataManager.ReadFile(Path.Combine(Application.persistentDataPath, "none.json")));
    }

    [Fact]
    public void JsonHelper_wraps_arrays_in_Items()
    {
        Assert.Equal("{\"Items\":[1,2]}", JsonHelper.ToJson(new[] { 1, 2 }));
        // The second argument asks for indented output, which shows as line breaks.
        Assert.Contains("\n", JsonHelper.ToJson(new[] { 1, 2 }, true));
        Assert.Equal(new[] { "a", "b" }, JsonHelper.FromJson<string>("{\"Items\":[\"a\",\"b\"]}"));
    }
}
