/*
 * Tests DataFolderLock against a second attempt in this process and against the flock command run
 * as a child process on the same lock file. TryAcquire gives either a lock with a null message or
 * null with a refusal text, and Dispose lets the folder go. In the two-process test the child
 * holds first and this process is refused, then the roles are swapped. Without a flock command
 * that test ends early.
 */
using System.Diagnostics;
using Engine;
using Xunit.Abstractions;

namespace Engine.Tests.Storage;

/// <summary>
/// One game per data folder. The lock is the system's (an advisory lock on the lock file), so it is
/// checked here against another process as well as a second attempt in this one.
/// </summary>
public class DataFolderLockTests
{
    readonly ITestOutputHelper _out;
    public DataFolderLockTests(ITestOutputHelper output) => _out = output;

    /// <summary>
    /// One line per entry in ordinal order: files with length and last write time, folders with a
    /// slash. Equal strings therefore mean that nothing was added, removed, resized or rewritten.
    /// </summary>
    static string Snapshot(string folder) => string.Join("\n", Directory.GetFileSystemEntries(folder, "*", SearchOption.AllDirectories)
        .OrderBy(p => p, StringComparer.Ordinal)
        .Select(p => p + (File.Exists(p) ? $" {new FileInfo(p).Length} {File.GetLastWriteTimeUtc(p).Ticks}" : "/")));

    [Fact]
    public void A_second_attempt_is_refused_by_name_until_the_holder_lets_go()
    {
        new HeadlessHost();
        string folder = Application.dataRoot;
        using var first = DataFolderLock.TryAcquire(folder, out string none);
        Assert.NotNull(first);
        Assert.Null(none);
        // This file belongs to the holder, so a refused attempt must not tidy it away; the
        // snapshots around the attempt would show it.
        File.WriteAllText(Path.Combine(folder, ".playerprefs.json.deadbeef.tmp"), "an interrupted write of the holder");
        string before = Snapshot(folder);

        Assert.Null(DataFolderLock.TryAcquire(folder, out string refusal));
        Assert.Equal(DataFolderLock.InUseMessage(folder), refusal);
        Assert.Contains("already running", refusal);
        Assert.Contains(folder, refusal);
        Assert.Equal(before, Snapshot(folder));
        // Asked after the refusal, to show that the failed attempt did not release the holder's
        // lock.
        Assert.True(DataFolderLock.IsHeld(folder));

        // The using declaration disposes it again when the method ends, so a second Dispose must
        // do no harm.
        first.Dispose();
        Assert.False(DataFolderLock.IsHeld(folder));
        using var again = DataFolderLock.TryAcquire(folder, out _);
        Assert.NotNull(again);
    }

    /// <summary>
    /// With -n flock gives up at once instead of waiting, and with -c it runs the command while
    /// holding the lock. Returns null when the command cannot be started.
    /// </summary>
    static Process StartFlock(string lockFile, string command)
    {
        try
        {
            var info = new ProcessStartInfo("flock") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (string a in new[] { "-n", lockFile, "-c", command }) info.ArgumentList.Add(a);
            return Process.Start(info);
        }
        catch (System.ComponentModel.Win32Exception) { return null; }
    }

    [Fact]
    public void Another_process_holding_the_folder_refuses_this_one_and_this_one_refuses_it()
    {
        new HeadlessHost();
        string folder = Application.dataRoot;
        string lockFile = Path.Combine(folder, DataFolderLock.FILE_NAME);
        File.WriteAllText(lockFile, "");

        using var holder = StartFlock(lockFile, "echo held; sleep 30");
        if (holder == null) { _out.WriteLine("Skipped: no flock command on this machine."); return; }
        try
        {
            // The shell prints only once flock has the lock, so this blocking read removes the
            // race. Had flock been refused, the line would be null and the check would fail.
            Assert.Equal("held", holder.StandardOutput.ReadLine());
            Assert.Null(DataFolderLock.TryAcquire(folder, out string refusal));
            Assert.Contains("already running", refusal);
        }
        finally
        {
            // the shell and its sleep hold the lock too
            holder.Kill(entireProcessTree: true);
            holder.WaitForExit();
        }

        // the killed children let go a moment after the parent
        DataFolderLock held = null;
        // At most 100 tries with 20 ms between them, about two seconds, ending at the first
        // success.
        for (int i = 0; i < 100 && held == null; i++)
        {
            held = DataFolderLock.TryAcquire(folder, out _);
            if (held == null) Thread.Sleep(20);
        }
        // A using statement accepts null, so a lock that was never obtained fails at the assertion
        // below.
        using (held)
        {
            Assert.NotNull(held);
            using var other = StartFlock(lockFile, "true");
            other.WaitForExit();
            // The command "true" would exit with 0, so 1 can only come from flock being refused
            // the lock.
            Assert.Equal(1, other.ExitCode);
        }
    }
}
