/*
 * Tests of grouped preference changes, which are readable at once but reach the file only when the
 * outermost scope commits. Two kinds of evidence are combined: the number of file replacements,
 * counted through AtomicFile.BeforeReplace, and the values found in memory or after a Reload. A
 * scope is opened with BeginTransaction, marked good with Commit and ended with Dispose; ending it
 * without Commit restores the earlier values. Scopes nest, and one uncommitted inner scope spoils
 * the outer one.
 */
using Engine;

namespace Engine.Tests.Storage;

/// <summary>Changes that must reach the disk together: one file write per outermost scope, or none.</summary>
public class PlayerPrefsTransactionTests
{
    sealed class SimulatedKill : Exception { }

    /// <summary>Counts the preference file's renames while <paramref name="act"/> runs.</summary>
    static int Writes(Action act)
    {
        // Only temporary names of the preference file count, so atomic writes of other files do
        // not disturb the result. The helper takes over the single static hook and sets it to null
        // at the end, so the action must not install a hook of its own.
        int writes = 0;
        AtomicFile.BeforeReplace = tmp => { if (Path.GetFileName(tmp).StartsWith(".playerprefs.json.", StringComparison.Ordinal)) writes++; };
        try { act(); }
        finally { AtomicFile.BeforeReplace = null; }
        return writes;
    }

    [Fact]
    public void Changes_inside_a_scope_are_read_at_once_and_written_as_one_file_on_commit()
    {
        new HeadlessHost();
        PlayerPrefs.SetInt("Coins", 5);
        string before = File.ReadAllText(PlayerPrefs.filePath);

        int writes = Writes(() =>
        {
            using var tx = PlayerPrefs.BeginTransaction();
            PlayerPrefs.SetInt("level_2", 0);
            // The read inside the scope sees the pending state: 5 + 20 = 25, while the file still
            // holds 5.
            PlayerPrefs.SetInt("Coins", PlayerPrefs.GetInt("Coins") + 20);
            using (var inner = PlayerPrefs.BeginTransaction())
            {
                PlayerPrefs.SetInt("level_completed_1", 1);
                // An inner commit writes nothing by itself; the file is compared with its old text
                // below, before the outer commit.
                inner.Commit();
            }
            PlayerPrefs.DeleteKey("gone");
            Assert.Equal(25, PlayerPrefs.GetInt("Coins"));
            Assert.True(PlayerPrefs.inTransaction);
            Assert.Equal(before, File.ReadAllText(PlayerPrefs.filePath));
            tx.Commit();
        });

        Assert.Equal(1, writes);
        Assert.False(PlayerPrefs.inTransaction);
        PlayerPrefs.Reload();
        // The default of 1 for "level_2" tells a stored 0 from a missing key, which would give 1.
        Assert.Equal((25, 0, 1), (PlayerPrefs.GetInt("Coins"), PlayerPrefs.GetInt("level_2", 1), PlayerPrefs.GetInt("level_completed_1")));
    }

    [Fact]
    public void A_scope_left_without_commit_puts_every_value_back_and_writes_nothing()
    {
        new HeadlessHost();
        PlayerPrefs.SetInt("Coins", 5);
        PlayerPrefs.SetString("name", "kept");

        int writes = Writes(() =>
        {
            try
            {
                using var tx = PlayerPrefs.BeginTransaction();
                PlayerPrefs.SetInt("Coins", 99);
                PlayerPrefs.DeleteKey("name");
                PlayerPrefs.SetFloat("new", 1.5f);
                throw new InvalidOperationException("fails part-way");
            }
            catch (InvalidOperationException) { }
        });

        Assert.Equal(0, writes);
        Assert.Equal((5, "kept", false), (PlayerPrefs.GetInt("Coins"), PlayerPrefs.GetString("name"), PlayerPrefs.HasKey("new")));
        // A write after the rollback saves the whole store again, so a value wrongly kept from the
        // abandoned scope would show up after the Reload.
        PlayerPrefs.SetInt("after", 1);
        PlayerPrefs.Reload();
        Assert.Equal((5, "kept", 1), (PlayerPrefs.GetInt("Coins"), PlayerPrefs.GetString("name"), PlayerPrefs.GetInt("after")));
    }

    [Fact]
    public void An_inner_scope_left_without_commit_undoes_the_whole_transaction()
    {
        new HeadlessHost();
        PlayerPrefs.SetInt("Coins", 5);
        var outer = PlayerPrefs.BeginTransaction();
        PlayerPrefs.SetInt("Coins", 6);
        // The inner scope ends here without Commit, which dooms the outer one too, although the
        // outer has not failed itself.
        using (PlayerPrefs.BeginTransaction()) PlayerPrefs.SetInt("Coins", 7);

        // The outer Commit must refuse by throwing, and must do so before any file is replaced.
        // Dispose then brings back 5, neither 6 nor 7.
        Assert.Equal(0, Writes(() => Assert.Throws<InvalidOperationException>(outer.Commit)));
        outer.Dispose();
        Assert.Equal(5, PlayerPrefs.GetInt("Coins"));
        Assert.False(PlayerPrefs.inTransaction);
    }

    [Fact]
    public void A_kill_during_the_commit_leaves_the_old_file_and_memory_agrees_with_it()
    {
        new HeadlessHost();
        PlayerPrefs.SetInt("Coins", 5);
        string before = File.ReadAllText(PlayerPrefs.filePath);
        var tx = PlayerPrefs.BeginTransaction();
        PlayerPrefs.SetInt("Coins", 25);
        PlayerPrefs.SetInt("level_completed_1", 1);

        // Throws with the new copy written but not yet in place, so the commit fails at its last
        // step.
        AtomicFile.BeforeReplace = _ => throw new SimulatedKill();
        try { Assert.Throws<SimulatedKill>(tx.Commit); }
        finally { AtomicFile.BeforeReplace = null; }
        // Dispose after a failed Commit must still roll back, or memory would say 25 while the
        // file says 5.
        tx.Dispose();

        Assert.Equal(before, File.ReadAllText(PlayerPrefs.filePath));
        Assert.Equal((5, false), (PlayerPrefs.GetInt("Coins"), PlayerPrefs.HasKey("level_completed_1")));
    }

    [Fact]
    public void A_reload_ends_an_open_scope_and_its_late_dispose_changes_nothing()
    {
        new HeadlessHost();
        var stale = PlayerPrefs.BeginTransaction();
        PlayerPrefs.SetInt("Coins", 9);
        PlayerPrefs.Reload();
        Assert.False(PlayerPrefs.inTransaction);

        // Written outside any scope, since Reload ended the old one. The late Dispose must not
        // roll this back to the state from before the stale scope.
        PlayerPrefs.SetInt("Coins", 3);
        stale.Dispose();
        // One write straight away shows that the stale Dispose left no scope open that would hold
        // the change back.
        Assert.Equal(1, Writes(() => PlayerPrefs.SetInt("Coins", 4)));
        PlayerPrefs.Reload();
        Assert.Equal(4, PlayerPrefs.GetInt("Coins"));
    }
}
