/*
 * Puts data files, a stored file list or a whole preference file on disk, starts a DataManager and
 * checks which pairs load, what is logged and what is left on disk. Create makes the store load at
 * once, without a frame step, so files, list and log handler must be in place before it. Several
 * tests then write one more key, since the place it lands shows whether the store's picture of its
 * files is right. The last tests cover JsonHelper and the separate list file, which do not use the
 * numbered data files.
 */
using System.Globalization;
using Engine;

namespace Game.Tests.progress;

/// <summary>
/// The data store finding itself again: a moved folder, an old or damaged file list, odd entries, empty
/// and unreadable data files. Each loads what can be loaded and says what it skipped.
/// </summary>
public class DataManagerRecoveryTests
{
    static DataManager Create() => new GameObject("DataManager").AddComponent<DataManager>();

    static string DataFile(int n) => Path.Combine(Application.persistentDataPath, $"data_{n}_file.json");

    /// <summary>
    /// Nothing is escaped here, so keys and values must be text that JSON can hold as it stands.
    /// </summary>
    static string Line(string key, string value) => $"{{\"key\":\"{key}\",\"value\":\"{value}\"}}";

    /// <summary>
    /// The returned list is live: it keeps filling after the call, so a test takes it before Create
    /// and reads it afterwards. Plain log messages are left out.
    /// </summary>
    static List<string> Log()
    {
        var list = new List<string>();
        Debug.LogMessageReceived += (m, t) => { if (t is LogType.Warning or LogType.Error) list.Add(m); };
        return list;
    }

    static string StoredList() => PlayerPrefs.GetString(DataManager.filePathKey);

    /// <summary>
    /// The three pairs are spread over two files, so a test that finds them all has proved that
    /// both files were loaded.
    /// </summary>
    static void WritePairs()
    {
        File.WriteAllLines(DataFile(0), new[] { Line("GAME_START_COUNTER", "7"), Line("a", "1") });
        File.WriteAllLines(DataFile(1), new[] { Line("b", "2") });
    }

    [Theory]
    // an older version's list: absolute paths into this very folder
    [InlineData("{\"filePtahs\":[\"{folder}/data_0_file.json\",\"{folder}/data_1_file.json\"]}", false)]
    // the folder was moved or restored from a backup: the absolute paths name the old place
    [InlineData("{\"filePtahs\":[\"/home/someone/old/Battlegrid/files/data_0_file.json\",\"/home/someone/old/Battlegrid/files/data_1_file.json\"]}", true)]
    // the list itself is gone or damaged
    [InlineData(null, true)]
    [InlineData("{\"filePtahs\":[\"data_0_file.json\"", true)]
    [InlineData("{\"filePtahs\":\"data_0_file.json\"}", true)]
    [InlineData("[]", true)]
    // odd entries among good ones
    [InlineData("{\"filePtahs\":[\"\",null,42,{\"a\":1},\"data_0_file.json\",\"data_1_file.json\"]}", true)]
    [InlineData("{\"filePtahs\":[\"data_0_file.json\"]}", true)]
    public void Every_data_file_in_the_folder_loads_whatever_the_list_says_and_the_list_is_stored_by_name(string list, bool logged)
    {
        new HeadlessHost();
        WritePairs();
        // A null list means the key is never set. The {folder} mark is filled in here because
        // attribute arguments must be constants and the folder is known only at run time.
        if (list != null) PlayerPrefs.SetString(DataManager.filePathKey, list.Replace("{folder}", Application.persistentDataPath));
        var log = Log();
        Create();

        Assert.Equal((7, "1", "2"), (DataManager.GetInt("GAME_START_COUNTER"), DataManager.GetString("a"), DataManager.GetString("b")));
        Assert.Equal(logged, log.Count > 0);
        // The raw text is compared, so the member name filePtahs is part of the stored format;
        // changing its spelling would break lists already on disk.
        Assert.Equal("{\"filePtahs\":[\"data_0_file.json\",\"data_1_file.json\"]}", StoredList());

        // the next key goes where it belongs and nothing is overwritten
        DataManager.SetString("c", "3");
        Assert.Equal(new[] { Line("GAME_START_COUNTER", "7"), Line("a", "1"), Line("c", "3") }, File.ReadAllLines(DataFile(0)));
    }

    [Fact]
    public void A_save_written_by_the_previous_version_loads_unchanged_with_nothing_set_aside()
    {
        new HeadlessHost();
        string folder = Application.persistentDataPath;
        // Serialised twice because the list is itself JSON kept as a string inside the JSON
        // preference file: the inner call escapes the path, the outer one the whole list.
        string listed = System.Text.Json.JsonSerializer.Serialize("{\"filePtahs\":[" + System.Text.Json.JsonSerializer.Serialize(DataFile(0)) + "]}");
        // as the previous version wrote it: the list holds absolute paths
        File.WriteAllText(Application.preferencesFilePath,
            "{\n  \"format\": 1,\n  \"ints\": {\n    \"Coins\": 140,\n    \"level_2\": 0,\n    \"level_completed_1\": 1\n  },\n" +
            "  \"floats\": {\n    \"volume\": \"0.8\"\n  },\n  \"strings\": {\n    \"LoadSaveData_1\": \"" + new string(',', 99) + "\",\n" +
            "    \"file_path\": " + listed + "\n  }\n}");
        File.WriteAllLines(DataFile(0), new[] { Line("GAME_START_COUNTER", "9"), Line("GameOverLeft", "2") });
        var log = Log();
        Create();

        // level_2 is read with a default of 1, so the 0 must come from the file. The volume is
        // stored as the text "0.8" and still reads as a float.
        Assert.Equal((140, 0, 1, 0.8f), (PlayerPrefs.GetInt("Coins"), PlayerPrefs.GetInt("level_2", 1), PlayerPrefs.GetInt("level_completed_1"), PlayerPrefs.GetFloat("volume")));
        Assert.Equal(new string(',', 99), PlayerPrefs.GetString("LoadSaveData_1"));
        Assert.Equal((9, 2), (DataManager.GetInt("GAME_START_COUNTER"), DataManager.GetInt("GameOverLeft")));
        Assert.Empty(log);
        // The search starts at the data root and goes through all subfolders, so a preference file
        // set aside would be found as well as a data file.
        Assert.Empty(Directory.GetFileSystemEntries(Application.dataRoot, "*.damaged-*", SearchOption.AllDirectories));
        Assert.Equal("{\"filePtahs\":[\"data_0_file.json\"]}", StoredList());
        Assert.True(Directory.Exists(folder));
    }

    [Fact]
    public void A_store_whose_folder_moved_keeps_its_pairs_at_the_new_place()
    {
        new HeadlessHost();
        Create();
        DataManager.SetInt("GAME_START_COUNTER", 4);
        string oldRoot = Application.dataRoot;
        // The new root is a sibling of the old one, so the move stays within one parent folder.
        string newRoot = Path.Combine(Path.GetDirectoryName(oldRoot)!, Path.GetFileName(oldRoot) + "-moved");
        Directory.Move(oldRoot, newRoot);

        new HeadlessHost();
        // The override must be set before Create, which is when the store looks for its files.
        Application.dataRootOverride = newRoot;
        var log = Log();
        Create();
        Assert.Equal(4, DataManager.GetInt("GAME_START_COUNTER"));
        Assert.Empty(log);
    }

    [Fact]
    public void An_empty_data_file_loads_no_pairs_with_a_log_line_and_then_takes_new_ones()
    {
        new HeadlessHost();
        File.WriteAllText(DataFile(0), "");
        File.WriteAllLines(DataFile(1), new[] { Line("b", "2") });
        PlayerPrefs.SetString(DataManager.filePathKey, "{\"filePtahs\":[\"data_0_file.json\",\"data_1_file.json\"]}");
        var log = Log();
        Create();

        Assert.Equal("2", DataManager.GetString("b"));
        Assert.Single(log, l => l.Contains(DataFile(0)) && l.Contains("empty"));
        DataManager.SetString("c", "3");
        Assert.Equal(new[] { Line("c", "3") }, File.ReadAllLines(DataFile(0)));
    }

    [Fact]
    public void A_folder_where_a_data_file_should_be_is_moved_aside_and_never_crashes_a_write()
    {
        new HeadlessHost();
        // A folder with the data file's name exists, but can be neither read nor written as a
        // file.
        Directory.CreateDirectory(DataFile(0));
        File.WriteAllLines(DataFile(1), new[] { Line("b", "2") });
        PlayerPrefs.SetString(DataManager.filePathKey, "{\"filePtahs\":[\"data_0_file.json\",\"data_1_file.json\"]}");
        var log = Log();
        Create();

        Assert.Equal("2", DataManager.GetString("b"));
        Assert.Single(log, l => l.Contains(DataFile(0)) && l.Contains("moved"));
        DataManager.SetString("c", "3");
        DataManager.SaveToJSON(new List<string> { "x" });
        // With number 0 moved aside, the new pair is added to data file 1 behind the loaded one.
        // The list saved just before goes to its own file and leaves these lines alone.
        Assert.Equal(new[] { Line("b", "2"), Line("c", "3") }, File.ReadAllLines(DataFile(1)));
        Assert.Single(Directory.GetDirectories(Application.persistentDataPath, "data_0_file.json.damaged-*"));
    }

    [Fact]
    public void A_new_data_file_never_takes_a_number_where_a_folder_stands()
    {
        new HeadlessHost();
        Create();
        // The folder appears after the store has loaded, so it has to be noticed when a number is
        // chosen for the new file; 0 is taken and the pair goes to number 1.
        Directory.CreateDirectory(DataFile(0));
        DataManager.SetString("k", "v");
        Assert.Equal(new[] { Line("k", "v") }, File.ReadAllLines(DataFile(1)));
    }

    [Fact]
    public void A_data_file_linked_out_of_the_data_folder_is_neither_read_nor_written()
    {
        new HeadlessHost();
        string outside = Path.Combine(Application.NewTemporaryFolder("outside"), "secret.json");
        File.WriteAllText(outside, Line("planted", "x") + "\n");
        // The link has a valid data file name and is listed, so only the place it points to sets
        // it apart.
        File.CreateSymbolicLink(DataFile(0), outside);
        PlayerPrefs.SetString(DataManager.filePathKey, "{\"filePtahs\":[\"data_0_file.json\"]}");
        Create();

        Assert.False(DataManager.HasKey("planted"));
        DataManager.SetString("k", "v");
        // Following the link on a write would change this text, so it is compared whole, with its
        // line end.
        Assert.Equal(Line("planted", "x") + "\n", File.ReadAllText(outside));
        // LinkTarget is null for an ordinary file, so no link may be left under a data file name
        // after the write.
        Assert.DoesNotContain(Directory.GetFiles(Application.persistentDataPath, "data_*_file.json"), f => new FileInfo(f).LinkTarget != null);
    }

    [Theory]
    [InlineData("de-DE")]
    [InlineData("fr-FR")]
    [InlineData("en-US")]
    public void Floats_are_stored_in_one_format_whatever_the_locale_and_old_comma_text_still_reads(string culture)
    {
        new HeadlessHost();
        Create();
        // The culture belongs to the running thread, so it is put back in the finally block to
        // keep it from reaching other tests.
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo(culture);
            DataManager.SetFloat("volume", 0.75f);
            // Formatting with the German or French culture would give 0,75, so the point shows
            // that the culture is not used for writing.
            Assert.Equal(Line("volume", "0.75"), File.ReadAllLines(DataFile(0))[0]);
            Assert.Equal(0.75f, DataManager.GetFloat("volume"));

            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            DataManager.SetString("old", "1,5");
            // In the invariant culture the comma can pass as a thousands separator and turn "1,5"
            // into 15, so the expected 1.5 pins the reading as a decimal comma.
            Assert.Equal(1.5f, DataManager.GetFloat("old"));
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    [Theory]
    [InlineData("null")]
    [InlineData("{}")]
    [InlineData("{\"Items\":null}")]
    public void JsonHelper_reads_null_and_a_wrapper_without_items_as_an_empty_list(string json)
    {
        // Assert.Empty rejects null as well, so callers can loop over the result without a null
        // check.
        Assert.Empty(JsonHelper.FromJson<string>(json));
    }

    /// <summary>
    /// The cases are a text cut off in the middle, an escape for half of a surrogate pair, and a
    /// number where the type has a string.
    /// </summary>
    [Theory]
    [InlineData("{\"Items\":[1,")]
    [InlineData("{\"Items\":\"\\ud800\"}")]
    [InlineData("{\"Items\":[{\"name\":5}]}")]
    public void A_damaged_list_file_is_moved_aside_with_one_error_and_reads_empty(string damaged)
    {
        new HeadlessHost();
        Create();
        string path = DataManager.GetPath(DataManager.GunNamesFileName);
        File.WriteAllText(path, damaged);
        var log = Log();

        // The name passed in has no effect: the damaged gunNames file is the one read and moved.
        Assert.Empty(DataManager.ReadFromJSON<DataManagerTests.Gun>("ignored"));
        Assert.Single(log);
        Assert.False(File.Exists(path));
        // The damaged text must survive unchanged under exactly one new name, so that nothing is
        // lost by moving it.
        Assert.Equal(damaged, File.ReadAllText(Assert.Single(Directory.GetFiles(Application.persistentDataPath, "gunNames.json.damaged-*"))));
    }
}
