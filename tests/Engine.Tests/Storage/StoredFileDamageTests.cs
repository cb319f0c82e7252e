/*
 * Tests of what happens when the preference file, or a folder on the way to it, is not what the
 * store expects: bad text, a folder in its place, or a symbolic link. Each case builds the
 * obstacle by hand at Application.preferencesFilePath or below Application.dataRoot, then triggers
 * loading or writing and checks the surviving values, the set-aside copy and the logged errors.
 * The last tests call StoragePaths and DataFolderLock directly, for link resolution and for the
 * removal of leftover temporary files.
 */
using Engine;

namespace Engine.Tests.Storage;

/// <summary>
/// Every way the preference file can fail to read takes the same path: set aside, one error line,
/// start on what could be read. Nothing is read or written through a link leading out of the data root.
/// </summary>
public class StoredFileDamageTests
{
    /// <summary>
    /// Collects only error-level messages, and goes on doing so after the return, so it must be
    /// called before the damage is loaded.
    /// </summary>
    static List<string> CaptureErrors()
    {
        var errors = new List<string>();
        Debug.LogMessageReceived += (m, t) => { if (t == LogType.Error) errors.Add(m); };
        return errors;
    }

    /// <summary>
    /// Asks for entries of every kind and not just files, because a folder or a link can be set
    /// aside as well.
    /// </summary>
    static string[] Aside(string path) =>
        Directory.GetFileSystemEntries(Path.GetDirectoryName(path)!, Path.GetFileName(path) + ".damaged-*");

    /// <summary>
    /// The cases are a high surrogate alone in a value, a low one in the middle of a value, and a
    /// high one in a key. The doubled backslash keeps them as JSON escapes, so the bytes on disk
    /// are plain ASCII and the trouble appears only when the string is decoded.
    /// </summary>
    [Theory]
    [InlineData("{\"format\":1,\"ints\":{\"Coins\":250},\"strings\":{\"name\":\"\\ud800\"}}")]
    [InlineData("{\"format\":1,\"ints\":{\"Coins\":250},\"strings\":{\"name\":\"ok \\udc00 then\"}}")]
    [InlineData("{\"format\":1,\"ints\":{\"\\ud800\":7,\"Coins\":250}}")]
    public void A_lone_surrogate_loses_only_its_own_entry_with_one_error_and_a_copy_kept(string original)
    {
        new HeadlessHost();
        var errors = CaptureErrors();
        string path = Application.preferencesFilePath;
        File.WriteAllText(path, original);
        PlayerPrefs.Reload();

        Assert.Equal(250, PlayerPrefs.GetInt("Coins"));
        Assert.False(PlayerPrefs.HasKey("name"));
        Assert.Equal(original, File.ReadAllText(Assert.Single(Aside(path))));
        Assert.Single(errors);

        // After a partial load the store must still be writable, and the new file must load
        // without the bad entry.
        PlayerPrefs.SetInt("Coins", 260);
        PlayerPrefs.Reload();
        Assert.Equal(260, PlayerPrefs.GetInt("Coins"));
    }

    [Fact]
    public void A_folder_where_the_file_should_be_is_moved_aside_and_the_first_write_makes_the_file()
    {
        new HeadlessHost();
        var errors = CaptureErrors();
        string path = Application.preferencesFilePath;
        // Nothing has been stored yet, so the path is free and a folder can take its name.
        Directory.CreateDirectory(path);
        File.WriteAllText(Path.Combine(path, "inside.txt"), "kept");
        PlayerPrefs.Reload();

        Assert.Equal(7, PlayerPrefs.GetInt("Coins", 7));
        PlayerPrefs.SetInt("Coins", 30);

        Assert.True(File.Exists(path));
        string aside = Assert.Single(Aside(path));
        // The folder is moved with its contents, not deleted: the file inside is found under the
        // new name.
        Assert.Equal("kept", File.ReadAllText(Path.Combine(aside, "inside.txt")));
        Assert.Single(errors, e => e.Contains("folder") && e.Contains(aside));
        PlayerPrefs.Reload();
        Assert.Equal(30, PlayerPrefs.GetInt("Coins"));
    }

    [Fact]
    public void A_link_to_a_file_outside_the_data_root_is_neither_read_nor_written()
    {
        new HeadlessHost();
        var errors = CaptureErrors();
        string outside = Path.Combine(Application.NewTemporaryFolder("outside"), "elsewhere.json");
        const string foreign = "{\"format\":1,\"ints\":{\"Coins\":999}}";
        File.WriteAllText(outside, foreign);
        string path = Application.preferencesFilePath;
        File.CreateSymbolicLink(path, outside);
        PlayerPrefs.Reload();

        // Neither 999 from the foreign file nor an exception: the link is treated as if there were
        // no stored values.
        Assert.Equal(0, PlayerPrefs.GetInt("Coins"));
        PlayerPrefs.SetInt("Coins", 5);

        Assert.Equal(foreign, File.ReadAllText(outside));
        // A null LinkTarget means the path is now an ordinary file. Writing through the link would
        // have left it a link and changed the foreign text.
        Assert.Null(new FileInfo(path).LinkTarget);
        Assert.Single(errors, e => e.Contains("link"));
        PlayerPrefs.Reload();
        Assert.Equal(5, PlayerPrefs.GetInt("Coins"));
    }

    [Fact]
    public void A_files_folder_linked_out_of_the_data_root_is_replaced_by_a_real_one_and_never_written_through()
    {
        new HeadlessHost();
        string outside = Application.NewTemporaryFolder("outside");
        string files = Path.Combine(Application.dataRoot, "files");
        // The link has to exist before persistentDataPath is read in this test, because the folder
        // that property hands back is the repaired one.
        Directory.CreateSymbolicLink(files, outside);

        // a writer that reaches the linked folder by its name is refused
        Assert.Throws<IOException>(() => AtomicFile.WriteAllText(Path.Combine(files, "data_0_file.json"), "x"));
        string folder = Application.persistentDataPath;
        AtomicFile.WriteAllText(Path.Combine(folder, "data_0_file.json"), "x");

        Assert.Null(new DirectoryInfo(folder).LinkTarget);
        Assert.Empty(Directory.GetFileSystemEntries(outside));
        // The link itself was renamed and kept, while the folder it pointed to stayed empty.
        Assert.Single(Aside(files));
    }

    [Fact]
    public void Links_are_followed_to_where_they_lead_and_a_loop_counts_as_leading_out()
    {
        new HeadlessHost();
        string root = Application.dataRoot;
        Directory.CreateDirectory(Path.Combine(root, "real"));
        // A relative target is resolved from the folder holding the link, so "inner" leads to
        // "real" under the same root.
        Directory.CreateSymbolicLink(Path.Combine(root, "inner"), "real");
        // "a" points to "b" and "b" back to "a", so following them never reaches a real path; the
        // check must stop and answer true.
        File.CreateSymbolicLink(Path.Combine(root, "a"), Path.Combine(root, "b"));
        File.CreateSymbolicLink(Path.Combine(root, "b"), Path.Combine(root, "a"));
        File.CreateSymbolicLink(Path.Combine(root, "up"), Path.Combine("..", "..", "x.json"));

        // The root is resolved on the expected side too, since the data root may itself be reached
        // through a link. "f.json" does not exist, so a missing last part must not stop the
        // resolution.
        Assert.Equal(Path.Combine(StoragePaths.RealPath(root), "real", "f.json"), StoragePaths.RealPath(Path.Combine(root, "inner", "f.json")));
        Assert.False(StoragePaths.LeadsOutOfDataRoot(Path.Combine(root, "inner", "f.json")));
        Assert.True(StoragePaths.LeadsOutOfDataRoot(Path.Combine(root, "a")));
        Assert.True(StoragePaths.LeadsOutOfDataRoot(Path.Combine(root, "up")));
        // A plain file in the system's temporary folder gives false: the question is whether a
        // link leads out of the root.
        Assert.False(StoragePaths.LeadsOutOfDataRoot(Path.GetTempFileName()));
    }

    /// <summary>
    /// A name is swept only if it has a leading dot, a ".json" name, eight hex digits and ".tmp".
    /// Each false case breaks this somewhere: a lock file, no hex part, eight characters that are
    /// not hex, and no leading dot.
    /// </summary>
    [Theory]
    [InlineData(".playerprefs.json.deadbeef.tmp", true)]
    [InlineData(".data_0_file.json.0123abcd.tmp", true)]
    [InlineData(".battlegrid.lock", false)]
    [InlineData(".notes.tmp", false)]
    [InlineData(".x.json.nothex!!.tmp", false)]
    [InlineData("playerprefs.json.deadbeef.tmp", false)]
    public void Taking_the_data_folder_sweeps_the_temporary_files_of_interrupted_writes(string name, bool swept)
    {
        new HeadlessHost();
        string root = Application.dataRoot;
        string files = Application.persistentDataPath;
        File.WriteAllText(Path.Combine(root, name), "half");
        File.WriteAllText(Path.Combine(files, name), "half");
        // Acquiring the lock is what sweeps, so the files must be in place first. Both the root
        // and the files folder are covered.
        using (var held = DataFolderLock.TryAcquire(root, out string refusal))
        {
            Assert.NotNull(held);
            Assert.Null(refusal);
        }
        Assert.Equal(!swept, File.Exists(Path.Combine(root, name)));
        Assert.Equal(!swept, File.Exists(Path.Combine(files, name)));
    }
}
