/*
 * Tests of how the preference store keeps its values on disk. A test builds a HeadlessHost, which
 * starts it on an empty store, changes values through PlayerPrefs, and calls Reload so that later
 * reads have to come from the file and not from memory. Damage is staged either by writing the
 * file directly before a Reload, or through the static AtomicFile.BeforeReplace hook, which has to
 * be cleared again. The damage tests look for copies set aside next to the file under the name
 * "playerprefs.json.damaged-*".
 */
using Engine;

namespace Engine.Tests.Storage;

public class PlayerPrefsTests
{
    sealed class SimulatedCrash : Exception { }

    /// <summary>
    /// The handler closes over the returned list, so errors logged after the return still appear in
    /// it. Call this before the Reload under test, or the error line is missed.
    /// </summary>
    static List<string> CaptureErrors()
    {
        var errors = new List<string>();
        Debug.LogMessageReceived += (m, t) => { if (t == LogType.Error) errors.Add(m); };
        return errors;
    }

    [Fact]
    public void Values_survive_a_restart_with_their_types_and_the_file_lies_outside_the_app_files_folder()
    {
        new HeadlessHost();
        PlayerPrefs.SetInt("Coins", 300);
        PlayerPrefs.SetFloat("volume", 0.35f);
        PlayerPrefs.SetString("name", "ä \"quoted\" \n line");
        PlayerPrefs.SetFloat("nan", float.NaN);

        // No save call comes first: each setter must already have written its value, or the reads
        // below would find nothing.
        PlayerPrefs.Reload();

        Assert.Equal(300, PlayerPrefs.GetInt("Coins"));
        Assert.Equal(0.35f, PlayerPrefs.GetFloat("volume"));
        Assert.Equal("ä \"quoted\" \n line", PlayerPrefs.GetString("name"));
        Assert.True(float.IsNaN(PlayerPrefs.GetFloat("nan")));
        // A key holds one type: other readers give their defaults.
        Assert.Equal(7, PlayerPrefs.GetInt("volume", 7));
        // "Coins" exists, but as an int, so the string reader must act as if the key were absent
        // and give "d".
        Assert.Equal("d", PlayerPrefs.GetString("Coins", "d"));
        Assert.Equal(Application.preferencesFilePath, PlayerPrefs.filePath);
        // The separator is added so that only paths really below the folder match; without it a
        // sibling such as "files2" would count as lying inside "files".
        Assert.False(PlayerPrefs.filePath.StartsWith(Application.persistentDataPath + Path.DirectorySeparatorChar));
    }

    [Fact]
    public void DeleteKey_and_DeleteAll_are_written_at_once()
    {
        new HeadlessHost();
        PlayerPrefs.SetInt("a", 1);
        PlayerPrefs.SetString("b", "x");
        PlayerPrefs.DeleteKey("a");
        // A deletion made only in memory would be undone here, because "a" would come back from
        // the file.
        PlayerPrefs.Reload();
        Assert.False(PlayerPrefs.HasKey("a"));
        Assert.True(PlayerPrefs.HasKey("b"));
        PlayerPrefs.DeleteAll();
        PlayerPrefs.Reload();
        Assert.False(PlayerPrefs.HasKey("b"));
    }

    [Fact]
    public void Each_engine_reset_starts_on_an_empty_store()
    {
        new HeadlessHost();
        PlayerPrefs.SetInt("leak", 1);
        string first = PlayerPrefs.filePath;
        new HeadlessHost();
        Assert.False(PlayerPrefs.HasKey("leak"));
        // A new path, and not just an emptied file, shows that the two hosts share no storage.
        Assert.NotEqual(first, PlayerPrefs.filePath);
    }

    [Fact]
    public void A_crash_between_writing_and_replacing_leaves_the_old_file_whole()
    {
        new HeadlessHost();
        PlayerPrefs.SetInt("Coins", 100);
        PlayerPrefs.SetString("LoadSaveData_1", new string(',', 99));
        string before = File.ReadAllText(PlayerPrefs.filePath);

        // The hook gets the path of the finished temporary copy, just before that copy takes the
        // place of the real file.
        AtomicFile.BeforeReplace = tmp =>
        {
            // Tear the new copy in half, then die before the rename, as a killed process would.
            var bytes = File.ReadAllBytes(tmp);
            File.WriteAllBytes(tmp, bytes[..(bytes.Length / 2)]);
            throw new SimulatedCrash();
        };
        // The hook is static, so it is cleared even when the assertion fails; otherwise every
        // later atomic write would throw as well.
        try
        {
            Assert.Throws<SimulatedCrash>(() => PlayerPrefs.SetInt("Coins", 999));
        }
        finally { AtomicFile.BeforeReplace = null; }

        Assert.Equal(before, File.ReadAllText(PlayerPrefs.filePath));
        // Drops whatever the failed SetInt left in memory, so 100 can only come from the untouched
        // file.
        PlayerPrefs.Reload();
        Assert.Equal(100, PlayerPrefs.GetInt("Coins"));
        Assert.Equal(new string(',', 99), PlayerPrefs.GetString("LoadSaveData_1"));
    }

    [Fact]
    public void A_torn_temporary_file_left_by_a_killed_process_is_ignored()
    {
        new HeadlessHost();
        PlayerPrefs.SetInt("Coins", 42);
        string dir = Path.GetDirectoryName(PlayerPrefs.filePath)!;
        // Half a JSON text under a temporary name beside the real file. It must neither be read on
        // Reload nor hinder the next write, which is why 43 is stored and read back afterwards.
        File.WriteAllText(Path.Combine(dir, ".playerprefs.json.deadbeef.tmp"), "{\"ints\":{\"Coi");
        PlayerPrefs.Reload();
        Assert.Equal(42, PlayerPrefs.GetInt("Coins"));
        PlayerPrefs.SetInt("Coins", 43);
        PlayerPrefs.Reload();
        Assert.Equal(43, PlayerPrefs.GetInt("Coins"));
    }

    /// <summary>
    /// The cases are JSON cut short, an empty file, valid JSON whose root is an array and not an
    /// object, and a file of NUL characters. All must end the same way.
    /// </summary>
    [Theory]
    [InlineData("{\"ints\":{\"Coins\":30")]
    [InlineData("")]
    [InlineData("[1,2,3]")]
    [InlineData("\0\0\0\0")]
    public void A_damaged_file_is_moved_aside_with_an_error_and_the_game_starts_on_defaults(string damaged)
    {
        new HeadlessHost();
        var errors = CaptureErrors();
        string path = Application.preferencesFilePath;
        File.WriteAllText(path, damaged);
        PlayerPrefs.Reload();

        // The caller's default of 5 shows that no value was taken from the damaged text, not even
        // the 30 in the cut-off case.
        Assert.Equal(5, PlayerPrefs.GetInt("Coins", 5));
        var aside = Directory.GetFiles(Path.GetDirectoryName(path)!, "playerprefs.json.damaged-*");
        Assert.Single(aside);
        Assert.Equal(damaged, File.ReadAllText(aside[0]));
        // The error must name the copy, so that a reader of the log can find the set-aside data.
        Assert.Contains(errors, e => e.Contains("damaged") && e.Contains(aside[0]));

        // New values go to a fresh file; the damaged copy is never overwritten.
        PlayerPrefs.SetInt("Coins", 1);
        Assert.Equal(damaged, File.ReadAllText(aside[0]));
        PlayerPrefs.Reload();
        Assert.Equal(1, PlayerPrefs.GetInt("Coins"));
    }

    [Fact]
    public void A_file_with_one_bad_value_loads_the_rest_and_keeps_a_copy_of_the_original()
    {
        new HeadlessHost();
        var errors = CaptureErrors();
        string path = Application.preferencesFilePath;
        // Only "level_2" is bad: it holds a string in the table of ints. "Coins" before it and the
        // string table after it must both still load.
        string original = "{\"format\":1,\"ints\":{\"Coins\":250,\"level_2\":\"zero\"},\"strings\":{\"file_path\":\"x\"}}";
        File.WriteAllText(path, original);
        PlayerPrefs.Reload();

        Assert.Equal(250, PlayerPrefs.GetInt("Coins"));
        Assert.Equal("x", PlayerPrefs.GetString("file_path"));
        // HasKey is asked because GetInt would give a default and could not tell a dropped entry
        // from a stored zero.
        Assert.False(PlayerPrefs.HasKey("level_2"));
        var aside = Directory.GetFiles(Path.GetDirectoryName(path)!, "playerprefs.json.damaged-*");
        Assert.Equal(original, File.ReadAllText(Assert.Single(aside)));
        Assert.Contains(errors, e => e.Contains("level_2"));
    }

    [Fact]
    public void Two_damaged_files_in_the_same_second_are_both_kept()
    {
        new HeadlessHost();
        string path = Application.preferencesFilePath;
        File.WriteAllText(path, "broken one");
        PlayerPrefs.Reload();
        // Any read will do here: it makes sure the broken text has been loaded and set aside
        // before the next one is written to the same path.
        PlayerPrefs.HasKey("x");
        File.WriteAllText(path, "broken two");
        PlayerPrefs.Reload();
        PlayerPrefs.HasKey("x");
        // Sorted by content, since the order of directory results is not fixed; "broken one" sorts
        // before "broken two".
        var kept = Directory.GetFiles(Path.GetDirectoryName(path)!, "playerprefs.json.damaged-*").Select(File.ReadAllText).OrderBy(s => s);
        Assert.Equal(new[] { "broken one", "broken two" }, kept);
    }
}
